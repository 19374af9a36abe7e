using OreIsles.Engine.Physics;
using OreIsles.Engine.Storage;
using OreIsles.Game.Construction;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Game.Tests.Level;

/// <summary>What the level does in the middle of play builds nothing once the level has started:
/// its texts, keys, routines and room are made at the start.</summary>
public class SteadyBytesTests
{
    [Fact]
    public void PayingIntoAndFinishingEverySite_TheFirstCoinOfEveryPoint_AndEveryStorageStepsRelabel_AllocateNothing()
    {
        using var run = new LevelRun(new MemoryKeyValueStore());
        // The level's first frames: its starts, and the showcase of the restored camera position.
        int showcase = (int)(CameraManager.ShowcaseSeconds * 60) + 10;
        run.Host.Step(showcase);
        // Sites in the order the level holds them, each once the one before is shown: a finished
        // site switches on the next one of the chain, raises its island and turns the camera.
        var paid = new List<string>();
        while (Array.Find(run.Data.buildings, b => b.Node.ActiveInHierarchy && !b.isBuilt) is { } site)
        {
            site.amountGiven = Math.Max(0, site.amountRequired - 2);
            Assert.Equal(0, Allocations.Once(site.Pay));   // the site's first ore saved under its key
            // The finished site's box turning solid is the physics layer's own change, measured with it.
            if (site.GetComponent<BoxCollider>() is { } box && !site.isStationary) box.isTrigger = false;
            Assert.Equal(0, Allocations.Once(site.Pay));   // the last one: it finishes
            Assert.True(site.isBuilt);
            paid.Add(site.Node.Name);
            run.Host.Step(showcase);
        }
        foreach (var point in run.Data.hiddenIslands)
        {
            if (!point.Node.ActiveInHierarchy || point.isBuilt || point.amountRequired < 2) continue;
            Assert.Equal(0, Allocations.Once(point.Pay));
            paid.Add(point.Node.Name);
        }
        Assert.True(paid.Count >= 3, string.Join(", ", paid));

        // Every storage step the shop sells gives the generator a larger store, which its label shows
        // at the next claim.
        var generator = run.Runtime.Components.FindFirst<OreGenerator>();
        var shop = run.Runtime.Components.FindFirst<Upgrades>();
        Assert.True(generator?.building?.Interaction != null && shop != null, "the generator and the shop run once their sites are finished");
        var claim = generator.building.Interaction;
        var visitor = run.Inventory;
        for (int step = 0; step < Upgrades.MaxSteps(shop.generatorStoragePrice); step++)
        {
            generator.UpgradeMaxStorage(Upgrades.StorageStep);
            Assert.Equal(0, Allocations.Once(() => claim(visitor)));
            Assert.EndsWith("/" + generator.oreMaxStorage, generator.text!.text!.text);
        }
    }

    [Fact]
    public void TheLegacySite_SwitchedOnInPlay_ShowsAndLogsTheTextsMadeWithTheScene()
    {
        using var run = new LevelRun(new MemoryKeyValueStore());
        run.Host.Step();
        var site = Assert.Single(run.Data.legacyBuildings);
        Assert.False(site.Node.ActiveInHierarchy);
        site.Node.SetActive(true);   // as its bridge does once it has risen
        run.Host.Step();
        Assert.True(site.Node.ActiveInHierarchy);
        Assert.Equal($"{site.storedOre}/{site.targetOre}", site.text!.text!.text);
        int parts = site.builtObj.Length, step = site.targetOre / parts;
        var expected = Enumerable.Range(1, parts - 1).Select(k => $"{site.Node.Name}: checkpoint {k * step}");
        Assert.Equal(expected, run.Host.LogSink.Entries.Select(e => e.Message).Where(m => m.StartsWith(site.Node.Name + ": checkpoint", StringComparison.Ordinal)));
    }
}
