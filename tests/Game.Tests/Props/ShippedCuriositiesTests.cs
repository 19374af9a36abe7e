/*
 * Checks that the shipped level connects its special props properly, and that the windmill really
 * assembles when played. LevelRun loads the level on an empty store; the first test only inspects
 * references between components, while the second lets the run's driver play until the windmill's
 * platform is finished and then waits out the assembly.
 */
using OreIsles.Engine.Storage;
using OreIsles.Game.Construction;
using OreIsles.Game.Tests.Level;
using Xunit;

namespace OreIsles.Game.Tests.Props;

/// <summary>The windmill, the requirement labels and the watchtower as the shipped level has them.</summary>
public class ShippedCuriositiesTests
{
    /// <summary>Every T of the game scene, on inactive nodes too (the watchtower waits for its bridge).</summary>
    private static List<T> All<T>(LevelRun run) where T : class
    {
        var found = new List<T>();
        // The search starts from the scene roots and adds to one list, so the results of all the
        // roots are kept together.
        foreach (var root in run.Host.Scene.Roots) root.GetComponentsInChildren(found);
        return found;
    }

    [Fact]
    public void ShippedLevel_WiresTheWindmillTheRequirementLabelsAndTheWatchtower()
    {
        using var run = new LevelRun(new MemoryKeyValueStore());
        var chain = run.Data.buildings;

        var prop = Assert.Single(All<SpecialProp>(run));
        Assert.Contains(prop.platformBuilding, chain);
        Assert.DoesNotContain(prop.building, chain);   // shown, never paid or stored
        Assert.NotEmpty(prop.building!.partsObj);
        Assert.True(prop.island!.isStationary);

        var labels = All<RequirementText>(run);
        // Each building that asks for more than level 1 needs exactly one label, and both must
        // name the same level, since the number is held in two places.
        foreach (var gated in chain.Where(b => b.levelRequired > 1))
        {
            var label = Assert.Single(labels, l => l.building == gated);
            Assert.Equal(gated.levelRequired, label.levelRequirement);
            Assert.NotNull(label.text);
            Assert.Same(run.Stats, label.stat);
        }

        var site = Assert.Single(All<BuildingOld>(run));
        Assert.Equal([site], run.Data.legacyBuildings);
        var trigger = Assert.Single(All<BridgeOld>(run));
        Assert.Contains(trigger.building, chain);
        Assert.Same(site.Node, trigger.hiddenIsland!.building);   // the bridge brings the site with it
    }

    [Fact]
    public void ShippedLevel_FinishingTheWindmillsPlatform_AssemblesTheWindmill()
    {
        using var run = new LevelRun(new MemoryKeyValueStore());
        var prop = All<SpecialProp>(run)[0];
        var windmill = prop.building!;
        Assert.All(windmill.partsObj, p => Assert.False(p.ActiveSelf));

        // A negative result means that the platform was not finished within three minutes' worth
        // of frames.
        Assert.True(run.StepUntil(() => prop.platformBuilding!.isBuilt, 3 * LevelRun.FramesPerMinute) >= 0,
            $"the driver did not finish '{prop.platformBuilding!.Node.Name}': {run.Progress()}");
        // The bridge comes first, then one interval per part; the extra half second absorbs frame
        // rounding.
        run.Host.StepSeconds(SpecialProp.BridgeSeconds + windmill.partsObj.Length * SpecialProp.PartSeconds + 0.5f);

        Assert.True(prop.island!.isBridgeSet);
        Assert.All(windmill.partsObj, p => Assert.True(p.ActiveSelf));
        Assert.False(windmill.isBuilt);
    }
}
