/*
 * Checks the triggers that wait for a building to be finished: SpecialProp raises a bridge and
 * then assembles a prop part by part, BridgeOld raises a bridge only, and RequirementText turns
 * level and missing ore into a label. The triggers look at their building when the host steps, so
 * the tests pay the building, step once and then expect the reaction. A building finished in play
 * pays the bridge's experience, while one restored from the store raises the bridge without it.
 * Times are measured from the frame in which the trigger first sees the building finished.
 */
using System.Numerics;
using OreIsles.Engine.Rendering;
using OreIsles.Engine.Storage;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Game.Tests.BuildingLoop;
using OreIsles.Game.World;
using Xunit;
using Site = OreIsles.Game.Construction.Building;

namespace OreIsles.Game.Tests.Props;

public class PropTests
{
    private const float Frame = BuildingFixture.FrameTime;

    /// <summary>A store in which building 0 of the data manager was finished in an earlier run.</summary>
    private static MemoryKeyValueStore FinishedBefore()
    {
        // One finished building is recorded, and entry 0 of that record holds building index 0. It
        // matches the [0] that buildingsIndex has after the platform is paid in play.
        var store = new MemoryKeyValueStore();
        store.SetInt(Constants.BUILDINGS_INDEX_STORE_KEY, 1);
        store.SetInt(Constants.BUILDINGS_STORE_KEY + "0", 0);
        return store;
    }

    private sealed record PropScene(Site Platform, Site Prop, HiddenIsland Bridge, SpecialProp Trigger);

    private static PropScene AddProp(BuildingFixture f, int propParts = 4)
    {
        // The platform costs a single ore, so one Pay() finishes it.
        var platform = f.AddSite(new Vector3(20, 0, 0), 1, parts: 1, name: "Platform");
        var prop = f.AddSite(new Vector3(30, 0, 0), 40, parts: propParts, name: "Windmill");
        var bridge = f.AddStationaryBridge(new Vector3(25, 0, 0));
        var trigger = f.Scene.CreateNode("Prop").AddComponent<SpecialProp>();
        trigger.island = bridge;
        trigger.building = prop;
        trigger.platformBuilding = platform;
        // Only the platform is known to the data manager. The windmill stays out of the list, so
        // nothing is stored for it.
        f.Data.buildings = [platform];
        return new PropScene(platform, prop, bridge, trigger);
    }

    [Theory]
    // finished in an earlier run (restored at start-up) or paid in this one; experience the run ends with
    [InlineData(false, 30f + HiddenIsland.XPReward)]
    [InlineData(true, 0f)]
    public void SpecialProp_FourParts_BridgeOnTheFrameItFindsThePlatformFinished_PartsAtTheirTimes(bool restored, float xp)
    {
        PropScene s = null!;
        using var f = new BuildingFixture(store: restored ? FinishedBefore() : null, configure: fx => s = AddProp(fx));
        if (!restored)
        {
            f.Host.StepSeconds(1f);
            Assert.False(s.Trigger.IsBuilt);
            s.Platform.Pay();
            Assert.False(s.Bridge.Node.GetChild(0).ActiveSelf);   // nothing until the prop's next look
        }
        // The prop finds the platform finished during this step, so the start time taken after it
        // is the zero point for the part times below.
        f.Host.Step();
        double start = f.Runtime.Time.TimeSinceStart;
        Assert.True(s.Trigger.IsBuilt);
        Assert.True(s.Bridge.Node.GetChild(0).ActiveSelf);

        var shownAt = new List<float>();
        while (f.Runtime.Time.TimeSinceStart - start < 7.0)
        {
            f.Host.Step();
            // Records a time for every part that has appeared since the last frame, so two parts
            // in one frame would give two equal entries, not a missing one.
            for (int k = shownAt.Count; k < BuildingFixture.ShownParts(s.Prop); k++)
                shownAt.Add((float)(f.Runtime.Time.TimeSinceStart - start));
        }

        // The first part comes 3.5 s after the start and the others 0.75 s apart: 3.5 + 3 * 0.75 =
        // 5.75. A wait ends on a frame boundary, so each may be up to one frame late but not
        // early.
        float[] expected = [3.5f, 4.25f, 5.0f, 5.75f];
        Assert.Equal(expected.Length, shownAt.Count);
        for (int i = 0; i < expected.Length; i++) Assert.InRange(shownAt[i], expected[i] - 1e-4f, expected[i] + Frame + 1e-4f);
        Assert.Equal(Vector3.Zero, s.Platform.platformObj!.LocalScale);   // swept away
        Assert.True(s.Bridge.isBridgeSet);
        // The prop is shown, never finished: no experience, no camera, nothing stored for it.
        Assert.False(s.Prop.isBuilt);
        Assert.Equal(0, s.Prop.amountGiven);
        Assert.NotSame(s.Prop.Node, f.Showcase.follow);
        Assert.Equal([0], f.Data.buildingsIndex);
        Assert.Equal(xp, f.Stats.currentXP);
    }

    [Fact]
    public void SetProp_FourParts_EndsThreeQuartersOfASecondAfterTheLastPart()
    {
        PropScene s = null!;
        using var f = new BuildingFixture(configure: fx => s = AddProp(fx));
        f.Host.Step();
        // Started by hand, so the platform need not be finished and the sequence's length can be
        // measured from a known frame.
        var sequence = f.Runtime.Sequences.Start(s.Trigger, s.Trigger.SetProp());
        // The whole sequence lasts 5.75 + 0.75 = 6.5 s. Two frames before that the four parts are
        // on but it still runs; two frames later it has ended.
        f.Host.StepSeconds(5.75f + 0.75f - 2 * Frame);
        Assert.Equal(4, BuildingFixture.ShownParts(s.Prop));
        Assert.True(sequence.IsRunning);
        f.Host.StepSeconds(2 * Frame);
        Assert.False(sequence.IsRunning);
    }

    [Fact]
    public void SpecialProp_PlatformNeverFinished_SetsNothingOff()
    {
        PropScene s = null!;
        using var f = new BuildingFixture(configure: fx => s = AddProp(fx));
        // Longer than the 6.5 s a full assembly takes, so a sequence started by mistake would have
        // shown all its parts by now.
        f.Host.StepSeconds(10f);
        Assert.False(s.Trigger.IsBuilt);
        Assert.False(s.Bridge.Node.GetChild(0).ActiveSelf);
        Assert.Equal(0, BuildingFixture.ShownParts(s.Prop));
        Assert.Equal(new Vector3(Site.ShownScale), s.Platform.platformObj!.LocalScale);
        Assert.Equal(0f, f.Stats.currentXP);
    }

    /// <summary>
    /// The level is tested first: at level 3 even a finished building reads "LEVEL 4". From level 4
    /// on, the label gives the missing ore, 12 - 5 = 7, or nothing once the building is finished.
    /// </summary>
    [Theory]
    // player level, building finished, label, canBuild (threshold 4; 7 of 12 ore missing)
    [InlineData(3, false, "LEVEL 4", false)]
    [InlineData(4, false, "7 ORE", true)]
    [InlineData(6, false, "7 ORE", true)]
    [InlineData(4, true, "", true)]
    [InlineData(3, true, "LEVEL 4", false)]
    public void RequirementText_LevelAgainstThreshold_NamesTheLevelTheMissingOreOrNothing(int level, bool built, string label, bool canBuild)
    {
        using var f = new BuildingFixture();
        // The building itself asks only for level 1, so the threshold of 4 can come only from the
        // label's own levelRequirement.
        var site = f.AddSite(new Vector3(20, 0, 0), 12, levelRequired: 1);
        site.amountGiven = 5;
        site.text = null;   // the requirement label alone writes this one
        var labelNode = f.Scene.CreateNode("RequirementLabel");
        var requirement = labelNode.AddComponent<RequirementText>();
        requirement.text = labelNode.AddComponent<WorldSpaceText>();
        requirement.text.text = labelNode.AddComponent<TextLabel>();
        requirement.building = site;
        requirement.stat = f.Stats;
        requirement.levelRequirement = 4;
        // Starts at the opposite of the expected value, so the assert passes only if the component
        // has written it.
        requirement.canBuild = !canBuild;
        f.Stats.level = level;
        site.isBuilt = built;
        f.Host.Step();

        Assert.Equal(label, requirement.text.text.text);
        Assert.Equal(canBuild, requirement.canBuild);

        // Written every frame: the level moving past the threshold shows on the next one.
        f.Stats.level = level < 4 ? 4 : 3;
        f.Host.Step();
        Assert.Equal(!canBuild, requirement.canBuild);
    }

    /// <summary>
    /// The 30 experience belongs to the building and the rest to the bridge. A restore pays
    /// neither, as both were earned in the earlier run.
    /// </summary>
    [Theory]
    // how the watched building ends up: 0 never finished, 1 finished in play, 2 restored at start-up
    [InlineData(0, false, 0f)]
    [InlineData(1, true, 30f + HiddenIsland.XPReward)]
    [InlineData(2, true, 0f)]
    public void BridgeOld_WatchedBuilding_RaisesTheBridgeOnlyOnceItIsFinished(int finish, bool raised, float xp)
    {
        Site building = null!;
        HiddenIsland bridge = null!;
        BridgeOld trigger = null!;
        using var f = new BuildingFixture(store: finish == 2 ? FinishedBefore() : null, configure: fx =>
        {
            building = fx.AddSite(new Vector3(20, 0, 0), 1, parts: 1, name: "Lighthouse");
            bridge = fx.AddStationaryBridge(new Vector3(25, 0, 0));
            trigger = fx.Scene.CreateNode("BridgeTrigger").AddComponent<BridgeOld>();
            trigger.building = building;
            trigger.hiddenIsland = bridge;
            fx.Data.buildings = [building];
        });
        f.Host.StepSeconds(1f);
        if (finish == 1)
        {
            Assert.False(trigger.IsBridgeBuilt);
            building.Pay();
            f.Host.Step();
            Assert.True(bridge.Node.GetChild(0).ActiveSelf);   // on the first frame it is seen finished
        }
        // Gives the bridge time to finish rising: its first child is on from the start, but
        // isBridgeSet and the third child are checked only after this.
        f.Host.StepSeconds(2f);

        Assert.Equal(raised, trigger.IsBridgeBuilt);
        Assert.Equal(raised, bridge.isBridgeSet);
        Assert.Equal(raised, bridge.Node.GetChild(2).ActiveSelf);
        // A raised bridge goes with a platform scaled to zero; an unfinished building keeps its
        // platform at full ShownScale.
        Assert.Equal(raised ? Vector3.Zero : new Vector3(Site.ShownScale), building.platformObj!.LocalScale);
        Assert.Equal(xp, f.Stats.currentXP);
    }

    [Fact]
    public void Triggers_PlatformFinishedInPlayOnTheVeryFirstFrame_StillPayTheBridgesExperience()
    {
        // A player who left with one ore to go, back where it stood and carrying ore, finishes the
        // building before the triggers first look at it: that is play, not a restore.
        var store = new MemoryKeyValueStore();
        // One of the two ore is already in, so the first transfer finishes the building.
        store.SetInt(Constants.BUILDINGS_ORE_STORE_KEY + "0", 1);
        Site platform = null!;
        HiddenIsland propBridge = null!, towerBridge = null!;
        using var f = new BuildingFixture(withDetector: true, store: store, configure: fx =>
        {
            platform = fx.AddSite(new Vector3(20, 0, 0), 2, parts: 1, name: "Platform");
            propBridge = fx.AddStationaryBridge(new Vector3(25, 0, 0), name: "PropBridge");
            towerBridge = fx.AddStationaryBridge(new Vector3(-25, 0, 0), name: "TowerBridge");
            var prop = fx.Scene.CreateNode("Prop").AddComponent<SpecialProp>();
            prop.island = propBridge;
            prop.building = fx.AddSite(new Vector3(30, 0, 0), 40, parts: 2, name: "Windmill");
            prop.platformBuilding = platform;
            var trigger = fx.Scene.CreateNode("BridgeTrigger").AddComponent<BridgeOld>();
            trigger.building = platform;
            trigger.hiddenIsland = towerBridge;
            fx.Data.buildings = [platform];
            fx.Player.Position = platform.Node.Position;
            fx.Inventory.oreCount = 5;
            fx.Stats.targetXP = 1000f;   // room for both rewards and the building's own
        });
        // In this single step the stored ore is restored, the last one is paid (5 becomes 4) and
        // the building is finished, before either trigger has seen it unfinished. A trigger that
        // took "finished at first look" for a restore would pay no experience here.
        f.Host.Step();
        Assert.True(platform.isBuilt);
        Assert.Equal(4, f.Inventory.oreCount);
        f.Host.StepSeconds(1f);

        Assert.True(propBridge.isBridgeSet);
        Assert.True(towerBridge.isBridgeSet);
        // The building's 30 plus one reward for each of the two bridges, which hang on the same
        // platform.
        Assert.Equal(30f + 2 * HiddenIsland.XPReward, f.Stats.currentXP);
    }
}
