using OreIsles.Engine.Storage;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Game.Tests.Level;

public class LevelLabelsTests
{
    [Fact]
    public void LevelStart_BuildsTheLabelTextsOfEverySite_SwitchedOffOnesToo_WithoutWakingThem()
    {
        using var run = new LevelRun(new MemoryKeyValueStore());
        run.Host.Step();   // the level's first frame: its starts
        var all = new List<IPreparesLabels>();
        foreach (var root in run.Host.Scene.Roots) root.GetComponentsInChildren(all);
        var sleeping = all.OfType<Engine.Core.Component>().Where(c => !c.Node.ActiveInHierarchy).ToList();
        Assert.Contains(sleeping, c => c is Building);
        Assert.Contains(sleeping, c => c is RequirementText);

        // Built already: asking again builds nothing (once: a second time would say nothing).
        Assert.Equal(0, Allocations.Once(() => { foreach (var c in all) c.PrepareLabels(); }));
        // And the switched-off parts were not brought to life for it.
        var listed = run.Runtime.Components.FindAll(new List<Building>());
        Assert.All(sleeping.OfType<Building>(), b => Assert.DoesNotContain(b, listed));
    }
}
