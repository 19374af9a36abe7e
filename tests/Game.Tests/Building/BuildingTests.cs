/*
 * Exercises a construction site from its first ore to its finished state: parts shown, label text,
 * platform size, and the steps that run on the last ore. Each test builds a BuildingFixture, adds
 * a site, steps the host so that the site takes part in the frame loop, then pays or changes state
 * directly. Completion reaches into stats, islands, the camera chain and saved data, so one test
 * listens to every store write and reads the order of those steps from it.
 */
using System.Numerics;
using OreIsles.Engine.Audio;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Game.Player;
using OreIsles.Tests;
using Xunit;
using Site = OreIsles.Game.Construction.Building;

namespace OreIsles.Game.Tests.BuildingLoop;

public class BuildingTests
{
    /// <summary>
    /// Far from the player, who stands at the origin, so that the player has no part in tests that
    /// only pay or watch the site.
    /// </summary>
    private static readonly Vector3 Away = new(50, 0, 50);

    /// <summary>
    /// Checkpoints are multiples of required / parts in whole numbers: 10 / 4 = 2 gives 2, 4, 6,
    /// and the last part waits for ore 10. In the last row 3 / 5 = 0 makes the checkpoints 0, which
    /// no payment counted from 1 can match, so only the final part appears, at ore 3.
    /// </summary>
    [Theory]
    // required, parts, checkpoints, the ore at which each part shows
    [InlineData(10, 4, new[] { 2, 4, 6 }, new[] { 2, 4, 6, 10 })]
    [InlineData(10, 3, new[] { 3, 6 }, new[] { 3, 6, 10 })]
    [InlineData(5, 1, new int[0], new[] { 5 })]
    [InlineData(3, 5, new[] { 0, 0, 0, 0 }, new[] { 3 })]
    public void Pay_EachOre_ShowsPartsAtIntegerCheckpointsAndTheLastWithCompletion(int required, int parts, int[] checkpoints, int[] shownAt)
    {
        using var f = new BuildingFixture();
        var site = f.AddSite(Away, required, parts);
        f.Host.Step();
        Assert.Equal(checkpoints, site.Checkpoints);

        var appearances = new List<int>();
        for (int ore = 1; ore <= required; ore++)
        {
            int before = BuildingFixture.ShownParts(site);
            site.Pay();
            // Records the ore number once for each newly shown part, so two parts appearing on one
            // ore would add the number twice and fail the comparison.
            for (int k = before; k < BuildingFixture.ShownParts(site); k++) appearances.Add(ore);
            Assert.Equal(ore == required, site.isBuilt);
        }
        Assert.Equal(shownAt, appearances);

        site.Pay();   // late ore is ignored
        Assert.Equal(required, site.amountGiven);
    }

    [Fact]
    public void Pay_LastOre_RunsCompletionStepsInOrder()
    {
        var log = new List<string>();
        Site? site = null;
        BuildingFixture? fx = null;
        // Each write becomes a snapshot of the state at that moment. Completion happens inside one
        // Pay call, so its inner order could not be seen by looking only after the call returns.
        var store = new WatchedStore(key =>
        {
            // Writes made while the fixture and site are still being set up are skipped. The site
            // variable stays null until the opening look is over, and the snapshot below needs
            // both objects.
            if (site == null || fx == null) return;
            log.Add($"{key} built={site.isBuilt} part={site.partsObj[^1].ActiveSelf} label={site.text!.Node.ActiveSelf} " +
                    $"platform={site.platformObj!.ActiveSelf} xp={fx.Stats.currentXP} cam={fx.Cameras.virtualCamObj!.ActiveSelf} " +
                    $"tile={site.island!.Node.GetChild(0).ActiveSelf}");
        });
        using var f = new BuildingFixture(store: store);
        fx = f;
        // The chain needs a second node to move on to; at its end nothing would be unlocked or
        // stored for the camera.
        f.Cameras.buildings = [f.Cameras.buildings[0], f.Scene.CreateNode("Next", active: false)];
        var s = f.AddSite(Away, 2, parts: 2, important: true);
        s.island = f.AddIsland(2);
        f.Data.buildings = [s];
        f.Host.StepSeconds(CameraManager.ShowcaseSeconds + 0.1f);   // past the opening look
        site = s;
        s.Pay();
        // Drops whatever the first ore wrote, so the log holds only the completion.
        log.Clear();
        s.Pay();

        // The first three writes come from the XP gain: the last part already shows, label and
        // platform are hidden, but the site does not count as built. By the camera write the site
        // is built, the showcase is on and the island's first tile is visible. The building data
        // is saved last, when all of that is in place.
        Assert.Equal(string.Join("\n",
        [
            "STATS_LEVEL built=False part=True label=False platform=False xp=30 cam=False tile=False",
            "STATS_XP built=False part=True label=False platform=False xp=30 cam=False tile=False",
            "TARGET_XP built=False part=True label=False platform=False xp=30 cam=False tile=False",
            "CAMERA_VALUES built=True part=True label=False platform=False xp=30 cam=True tile=True",
            "BUILDINGS0 built=True part=True label=False platform=False xp=30 cam=True tile=True",
            "BUILDINGS_INDEX built=True part=True label=False platform=False xp=30 cam=True tile=True",
            "BUILDINGS_ORE0 built=True part=True label=False platform=False xp=30 cam=True tile=True",
        ]), string.Join("\n", log));
        Assert.Equal(1, f.Cameras.buildingIndex);
        // An important building gives the view to the next node in the chain, not to itself.
        Assert.Same(f.Cameras.buildings[1], f.Showcase.follow);
        Assert.Contains(Sounds.Build, f.Runtime.Sounds.Pending);
    }

    [Fact]
    public void Pay_LastOreOfOrdinaryBuilding_ShowsTheBuildingItselfWithoutMovingTheChain()
    {
        using var f = new BuildingFixture();
        var site = f.AddSite(Away, 1, parts: 1);
        f.Host.Step();
        site.Pay();
        Assert.True(f.Cameras.virtualCamObj!.ActiveSelf);
        Assert.Same(site.Node, f.Showcase.follow);
        Assert.Same(site.Node, f.Showcase.lookAt);
        // The chain index stays at 0 and its key is not written, so finishing an ordinary site
        // leaves the saved chain progress alone.
        Assert.Equal(0, f.Cameras.buildingIndex);
        Assert.False(f.Store.HasKey(Constants.CAMERA_VALUES_STORE_KEY));
    }

    /// <summary>
    /// Reaching the required level is enough: 3 against 3 already shows ore. The ore figure is what
    /// is still missing, so 12 required with 7 given reads 5.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 0, "LEVEL 3")]
    [InlineData(3, 3, 0, "12 ORE")]
    [InlineData(5, 3, 7, "5 ORE")]
    public void Update_Label_ShowsLevelNeededOrOreMissing(int playerLevel, int levelRequired, int given, string expected)
    {
        using var f = new BuildingFixture();
        f.Stats.level = playerLevel;
        var site = f.AddSite(Away, 12, levelRequired: levelRequired);
        site.amountGiven = given;
        f.Host.Step();
        Assert.Equal(expected, BuildingFixture.Label(site));
    }

    [Fact]
    public void Update_UnchangedLabel_RewritesWithoutAllocating()
    {
        using var f = new BuildingFixture();
        var site = f.AddSite(Away, 12);
        f.Host.Step(3);
        site.text!.text!.text = "stale";
        f.Host.Step();
        Assert.Equal("12 ORE", BuildingFixture.Label(site));   // rewritten every frame
        // Lets the scene settle before measuring; the 60 frames after it must allocate nothing
        // although the label is written in each.
        f.Host.Step(30);

        Assert.Equal(0, Allocations.Steady(() => f.Host.Step(60)));
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(3.0f, false)]
    public void DetectInteraction_FinishedBuilding_TellsTheFunctionWhoIsThereEveryFrame(float playerDistance, bool expectPlayer)
    {
        using var f = new BuildingFixture();
        var site = f.AddSite(new Vector3(0, 0, 10), 1);
        f.Player.Position = new Vector3(playerDistance, 0, 10);
        var heard = new List<UserInventory?>();
        int replaced = 0;
        // The second call replaces the first function instead of adding to it, which the zero
        // count at the end confirms.
        site.SetDelegate(_ => replaced++);
        site.SetDelegate(inv => heard.Add(inv));
        f.Host.Step();
        Assert.Empty(heard);   // not finished yet: no calls

        // Setting the flag directly skips the completion steps, so only the per-frame call to the
        // function is under test. With the player out of reach the function is still called, with
        // null.
        site.isBuilt = true;
        f.Host.Step(5);
        Assert.Equal(5, heard.Count);
        Assert.All(heard, inv => Assert.Equal(expectPlayer ? f.Inventory : null, inv));
        Assert.Equal(0, replaced);
    }

    [Fact]
    public void PlatformScale_InThenOut_SettlesAtShownSizeThenNothing()
    {
        using var f = new BuildingFixture();
        var site = f.AddSite(Away, 4);
        f.Host.StepSeconds(0.5f);
        // The site scales its platform in without being asked. Exact equality holds because the
        // tween has ended on its target by now.
        Assert.Equal(new Vector3(Site.ShownScale), site.platformObj!.LocalScale);
        site.PlatformScaleOut();
        Assert.Equal(Vector3.One, site.platformObj.LocalScale);   // starts from full size
        f.Host.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, site.platformObj.LocalScale);
    }
}
