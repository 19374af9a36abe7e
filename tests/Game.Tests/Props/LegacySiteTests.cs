/*
 * Checks the life of a BuildingOld site: a player in reach pays it one ore at a time, parts switch
 * on at checkpoints, completion opens the next building of the chain, and a listed site carries
 * its ore and finished state into the next run. The tests place the site with AddLegacySite inside
 * the fixture's configure callback, then step the host and read the label, the active parts, the
 * inventory and the log. Progress and checkpoints are read from Info messages, so the wording of
 * those messages is part of what is tested. Restarts are played by building several fixtures over
 * one store.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Rendering;
using OreIsles.Engine.Storage;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Game.Tests.BuildingLoop;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Game.Tests.Props;

public class LegacySiteTests
{
    /// <summary>
    /// Seconds between two transfers, so a site of 10 ore is paid up about 2.5 s after it starts.
    /// </summary>
    private const float Rate = 0.25f;
    private const float Radius = 2f;
    private static readonly Vector3 SitePos = new(20, 0, 0);
    /// <summary>
    /// 60 units from the site along x, far outside the radius of 2, so a run that starts here pays
    /// nothing.
    /// </summary>
    private static readonly Vector3 Away = new(-40, 0, 0);

    /// <summary>A legacy site "Old Mill" at <see cref="SitePos"/> with <paramref name="parts"/> inactive
    /// parts, its label, a collect point and a flying ore model; the chain gets a hidden "Next" building.</summary>
    private static BuildingOld AddLegacySite(BuildingFixture f, int target, int parts, bool listed = false)
    {
        var node = f.Scene.CreateNode("OldMill");
        node.Position = SitePos;
        var site = node.AddComponent<BuildingOld>();
        site.targetOre = target;
        site.builtObj = new Node[parts];
        for (int i = 0; i < parts; i++) site.builtObj[i] = node.CreateChild("Part" + i, active: false);
        site.transferRate = Rate;
        site.transferRadius = Radius;
        site.userMask = LayerMask.Of(BuildingFixture.Project, Constants.USER_MASK);
        site.collectPos = node.CreateChild("CollectPos");
        site.orePrefab = new Template("old ore", new Node("legacy ore"));
        site.buildingName = "Old Mill";
        var labelNode = node.CreateChild("Label");
        site.text = labelNode.AddComponent<WorldSpaceText>();
        site.text.text = labelNode.AddComponent<TextLabel>();
        // Index 0 stays the fixture's own building. Two hidden entries follow, so the chain has
        // room to move twice, and a buildingIndex of 1 proves that it moved only once.
        f.Cameras.buildings = [f.Cameras.buildings[0], f.Scene.CreateNode("Next", active: false), f.Scene.CreateNode("AfterNext", active: false)];
        // Listing the site with the data manager is what gives it stored state; its place in this
        // array is the number at the end of its store keys.
        if (listed) f.Data.legacyBuildings = [site];
        return site;
    }

    private static string Label(BuildingOld site) => site.text!.text!.text;

    /// <summary>
    /// Indices of the active parts joined in order, so "012" means the first three are on. This
    /// reads unambiguously only up to ten parts.
    /// </summary>
    private static string Shown(BuildingOld site) =>
        string.Concat(Enumerable.Range(0, site.builtObj.Length).Where(i => site.builtObj[i].ActiveSelf));

    /// <summary>
    /// The rest of each Info message that starts with the node name and the given word: "OldMill:
    /// checkpoint 4" gives "4" for "checkpoint ".
    /// </summary>
    private static List<string> Logged(BuildingFixture f, string what) =>
        f.Host.LogSink.Entries.Where(e => e.Level == LogLevel.Info && e.Message.StartsWith("OldMill: " + what, StringComparison.Ordinal))
            .Select(e => e.Message[("OldMill: " + what).Length..]).ToList();

    /// <summary>
    /// Checkpoints are multiples of target / parts in whole numbers, one fewer than there are
    /// parts: 10 / 4 gives 2, 4, 6, and the last part waits for the tenth ore. With 3 / 5 the step
    /// is 0, a count no transfer ends on, so parts 0 to 3 stay off and completion shows part 4
    /// alone.
    /// </summary>
    [Theory]
    // target, parts, logged checkpoints, parts switched on after each transfer
    [InlineData(10, 4, new[] { 2, 4, 6 }, new[] { "", "0", "0", "01", "01", "012", "012", "012", "012", "0123" })]
    [InlineData(3, 5, new[] { 0, 0, 0, 0 }, new[] { "", "", "4" })]
    public void PlayerInReach_PaysOneOrePerRate_PartsAtCheckpointsAndTheLastEntryWithCompletion(int target, int parts, int[] checkpoints, string[] shownAfter)
    {
        BuildingOld site = null!;
        using var f = new BuildingFixture(configure: fx =>
        {
            site = AddLegacySite(fx, target, parts);
            fx.Player.Position = SitePos + new Vector3(Radius - 0.5f, 0, 0);
            fx.Inventory.oreCount = 20;
        });

        var times = new List<double>();
        var shown = new List<string>();
        var labels = new List<string>();
        var quotientsAt = new List<int>();
        int ore = 20;
        // Runs a second past the expected end, so a site that went on taking ore after completion
        // would fail the count below.
        while (f.Runtime.Time.TimeSinceStart < target * Rate + 1.0)
        {
            f.Host.Step();
            // Only frames in which ore left the player are sampled, which gives the lists one
            // entry per transfer. The next line also rules out two ore leaving in one frame.
            if (f.Inventory.oreCount == ore) continue;
            Assert.Equal(ore - 1, f.Inventory.oreCount);
            ore = f.Inventory.oreCount;
            times.Add(f.Runtime.Time.TimeSinceStart);
            shown.Add(Shown(site));
            labels.Add(Label(site));
            quotientsAt.Add(Logged(f, "progress ").Count);
        }

        Assert.Equal(checkpoints.Select(c => c.ToString()), Logged(f, "checkpoint "));
        Assert.Equal(shownAfter, shown);
        Assert.Equal(20 - target, f.Inventory.oreCount);
        for (int i = 1; i < times.Count; i++) Assert.Equal(Rate, times[i] - times[i - 1], 1e-4);
        // Every transfer before completion logs its quotient, 0; completion logs none.
        Assert.Equal(Enumerable.Range(1, target - 1).Append(target - 1), quotientsAt);
        Assert.All(Logged(f, "progress "), q => Assert.Equal("0", q));
        // The label counts 1/10 to 9/10 and then, in place of 10/10, shows the building's name.
        var counts = Enumerable.Range(1, target - 1).Select(n => $"{n}/{target}").Append("Old Mill");
        Assert.Equal(counts, labels);
        Assert.True(site.IsBuilt);
        // Completion unlocks the next building of the chain, and only that.
        Assert.Equal(1, f.Cameras.buildingIndex);
        Assert.True(f.Cameras.buildings[1].ActiveSelf);
        Assert.Same(f.Cameras.buildings[1], f.Showcase.follow);
        // Unlike the newer buildings, a legacy site gives no experience for being finished.
        Assert.Equal(0f, f.Stats.currentXP);
        Assert.False(f.Store.HasKey(Constants.LEGACY_ORE_STORE_KEY + "0"));   // not listed: keeps nothing
    }

    [Theory]
    // ore carried, distance from the site
    [InlineData(0, 0.5f)]
    [InlineData(5, Radius + 0.5f)]
    public void NoOreOrOutOfReach_SetsNothingOff(int ore, float distance)
    {
        BuildingOld site = null!;
        using var f = new BuildingFixture(configure: fx =>
        {
            site = AddLegacySite(fx, 10, 4);
            fx.Player.Position = SitePos + new Vector3(distance, 0, 0);
            fx.Inventory.oreCount = ore;
        });
        f.Host.StepSeconds(2f);

        Assert.Equal(0, site.storedOre);
        Assert.Equal(ore, f.Inventory.oreCount);
        Assert.Equal("0/10", Label(site));
        Assert.Equal("", Shown(site));
        // "legacy ore" is the name of the template's node, so finding none in the scene shows that
        // no ore model was sent flying.
        Assert.Null(f.Scene.FindNode("legacy ore"));
        Assert.Empty(Logged(f, "progress "));
        Assert.Equal(0, f.Cameras.buildingIndex);
    }

    [Fact]
    public void Restarts_ReceivedOreAndFinishedStateCarryOver_NoOreTakenTwiceAndTheChainMovesOnce()
    {
        var store = new MemoryKeyValueStore();
        BuildingOld site = null!;
        // Each call builds a new scene over the same store and points site at that scene's
        // building, so later asserts look at the latest run. Earlier fixtures are disposed before
        // the next is built.
        BuildingFixture Run(int ore, bool inReach) => new(store: store, configure: fx =>
        {
            site = AddLegacySite(fx, 10, 4, listed: true);
            fx.Player.Position = inReach ? SitePos : Away;
            fx.Inventory.oreCount = ore;
        });

        using (var first = Run(ore: 4, inReach: true))
        {
            // Two seconds is time for about eight transfers, so the payment stops because the four
            // ore run out, not because time does.
            first.Host.StepSeconds(2f);
            Assert.Equal(4, site.storedOre);
            Assert.Equal(0, first.Inventory.oreCount);
        }

        using (var second = Run(ore: 0, inReach: false))
        {
            second.Host.Step();
            Assert.Equal(4, site.storedOre);
            Assert.Equal("4/10", Label(site));
            // Four received ore have passed the checkpoints 2 and 4, so the restore must switch on
            // the first two parts without any new transfer.
            Assert.Equal("01", Shown(site));
            Assert.Equal(0, second.Inventory.oreCount);   // the four paid before are not asked for again
            second.Inventory.oreCount = 9;
            second.Player.Position = SitePos;
            second.Host.StepSeconds(3f);
            Assert.True(site.IsBuilt);
            // Six ore were still missing: 9 - 6 = 3. They take about 1.5 s of the three seconds
            // stepped.
            Assert.Equal(3, second.Inventory.oreCount);
            Assert.Equal(1, second.Cameras.buildingIndex);
        }

        using var third = Run(ore: 0, inReach: true);
        third.Host.Step();   // the saved 3 ore are back; give the player more to offer
        Assert.Equal(3, third.Inventory.oreCount);
        third.Inventory.oreCount = 7;
        third.Host.StepSeconds(2f);
        Assert.True(site.IsBuilt);
        Assert.Equal("Old Mill", Label(site));
        Assert.Equal("0123", Shown(site));
        // The player stands on the site with ore to give, so an unchanged count shows that a
        // restored finished site takes no more.
        Assert.Equal(7, third.Inventory.oreCount);
        Assert.Equal(1, third.Cameras.buildingIndex);   // not a step further for finishing it "again"
        Assert.Equal(1, store.GetInt(Constants.CAMERA_VALUES_STORE_KEY));
        Assert.Empty(Logged(third, "progress "));
    }

    [Fact]
    public void SteadyFrames_PlayerWaitingWithoutOre_AndARequirementLabel_AllocateNothing()
    {
        BuildingOld site = null!;
        using var f = new BuildingFixture(configure: fx =>
        {
            site = AddLegacySite(fx, 10, 4);
            fx.Player.Position = SitePos;
            var building = fx.AddSite(new Vector3(0, 0, 30), 12, levelRequired: 1);
            var requirement = building.text!.Node.AddComponent<RequirementText>();
            requirement.text = building.text;
            requirement.building = building;
            requirement.stat = fx.Stats;
            requirement.levelRequirement = 2;
            // Leaves the label to RequirementText alone; otherwise the building would write to the
            // same text.
            building.text = null;
        });
        f.Host.StepSeconds(CameraManager.ShowcaseSeconds + 0.5f);   // past the opening look
        Assert.Equal(0, Allocations.Steady(() => f.Host.Step(120)));   // a sphere query by the site and a label rewrite every frame
        Assert.Equal("0/10", Label(site));
    }

    [Fact]
    public void Restore_DamagedStoredOre_StartsFromNothingWithAWarning()
    {
        var store = new MemoryKeyValueStore();
        // A negative amount is impossible in play. The site must fall back to 0 and name the key
        // in a warning instead of counting up from -5.
        store.SetInt(Constants.LEGACY_ORE_STORE_KEY + "0", -5);
        store.SetInt(Constants.LEGACY_BUILT_STORE_KEY + "0", 0);
        BuildingOld site = null!;
        using var f = new BuildingFixture(store: store, configure: fx => site = AddLegacySite(fx, 10, 4, listed: true));
        f.Host.Step();
        Assert.Equal(0, site.storedOre);
        Assert.Equal("0/10", Label(site));
        Assert.False(site.IsBuilt);
        Assert.True(f.Host.LogSink.Contains(LogLevel.Warning, Constants.LEGACY_ORE_STORE_KEY + "0"));
    }
}
