/*
 * Checks how an OreGenerator fills over simulated time and how its ore reaches the inventory. A
 * generator makes one ore on its first frame and then one per generateSpeed seconds until
 * oreMaxStorage is reached. Tests claim the ore either by stepping a frame with the player at the
 * interaction spot of a finished site, or by calling the building's Interaction delegate directly,
 * with null for nobody there. Results are read from the counters, the label text and the backpack
 * slots.
 */
using System.Numerics;
using OreIsles.Game.Construction;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Game.Tests.Economy;

public class OreGeneratorTests
{
    private static string Label(OreGenerator g) => g.text!.text!.text;

    [Fact]
    public void Generator_EmptyStore_FirstOreOnFirstFrameThenFullAfterFiftyEightSeconds()
    {
        using var f = new EconomyFixture();
        var g = f.AddGenerator(Vector3.Zero, stored: 0, storage: 30, speed: 2f);
        f.Host.Step();
        Assert.Equal(1, g.oreGenerated);
        Assert.Equal("ORE GENERATOR \n1/30", Label(g));

        // Ore n comes 2 × (n − 1) seconds after the first, so the thirtieth is due at 58 s. At
        // 57.9 s there are 29, and 0.2 s later the store is full.
        f.Host.StepSeconds(57.9f);
        Assert.Equal(29, g.oreGenerated);
        f.Host.StepSeconds(0.2f);
        Assert.Equal(30, g.oreGenerated);
        f.Host.StepSeconds(10f);
        Assert.Equal(30, g.oreGenerated);
        Assert.Equal("ORE GENERATOR \n30/30", Label(g));
    }

    [Fact]
    public void Claim_PlayerAtFinishedSiteWithSevenStored_AddsSevenOreWithRandomLooksAndEmptiesLabel()
    {
        using var f = new EconomyFixture();
        // An interval of 1000 s leaves the first-frame ore as the only one made during the test,
        // which keeps the counts fixed.
        var g = f.AddGenerator(new Vector3(10, 0, 0), stored: 6, speed: 1000f);
        f.Host.Step();   // the first frame makes the seventh
        Assert.Equal(7, g.oreGenerated);

        g.building!.isBuilt = true;
        f.MovePlayerTo(g.building.interactionPos!);
        f.Host.Step();

        Assert.Equal(0, g.oreGenerated);
        Assert.Equal(7, f.Inventory.oreCount);
        Assert.Equal(7, f.Store.GetInt("INVENTORY_ORE"));
        Assert.Equal("ORE GENERATOR \n0/30", Label(g));
        var looks = ShownLooks(f);
        // ShownLooks adds nothing for a slot without a visible look, so a count of 7 also proves
        // that each claimed ore shows one.
        Assert.Equal(7, looks.Count);
        Assert.All(looks, v => Assert.InRange(v, 0, 3));
        // With four equally likely looks, seven equal draws would come up once in 4096 runs.
        Assert.True(looks.Distinct().Count() > 1, "every claimed ore draws its own look");
    }

    [Fact]
    public void Claim_NobodyThere_LeavesStoreAndLabelAlone()
    {
        using var f = new EconomyFixture();
        var g = f.AddGenerator(Vector3.Zero, stored: 4, speed: 1000f);
        f.Host.Step();
        // A marker text: any rewrite of the label would replace it.
        g.text!.text!.text = "untouched";
        g.building!.Interaction!(null);
        Assert.Equal(5, g.oreGenerated);
        Assert.Equal("untouched", Label(g));
    }

    [Fact]
    public void Claim_EmptyStore_AddsNothingButRewritesLabel()
    {
        using var f = new EconomyFixture();
        var g = f.AddGenerator(Vector3.Zero, stored: 0, speed: 1000f);
        f.Host.Step();
        g.building!.Interaction!(f.Inventory);   // takes the first ore
        g.text!.text!.text = "stale";
        // The second claim finds an empty store: the inventory stays at 1, yet the label is
        // written again.
        g.building.Interaction!(f.Inventory);
        Assert.Equal(1, f.Inventory.oreCount);
        Assert.Equal("ORE GENERATOR \n0/30", Label(g));
    }

    [Fact]
    public void StorageUpgrade_WhileFullForAWhile_GeneratesNextOreOnTheNextFrame()
    {
        using var f = new EconomyFixture();
        var g = f.AddGenerator(Vector3.Zero, stored: 30, storage: 30, speed: 2f);
        f.Host.StepSeconds(5f);
        Assert.Equal(30, g.oreGenerated);

        // The next ore has been overdue while the store was full, so it comes as soon as there is
        // room. The wait does not pile up: 5 s at full storage yield one ore, not two.
        g.UpgradeMaxStorage(30);
        f.Host.Step();
        Assert.Equal(31, g.oreGenerated);
        Assert.Equal("ORE GENERATOR \n31/60", Label(g));
        f.Host.StepSeconds(1.9f);   // the interval starts again from the new ore
        Assert.Equal(31, g.oreGenerated);
    }

    /// <summary>
    /// Only 1 s passes, less than the interval of 2 s. The ore still comes at once, because it has
    /// been due since the first frame and only the full store held it back.
    /// </summary>
    [Fact]
    public void EmptiedFullStore_NextOreComesOnTheVeryNextFrame()
    {
        using var f = new EconomyFixture();
        var g = f.AddGenerator(Vector3.Zero, stored: 30, storage: 30, speed: 2f);
        f.Host.StepSeconds(1f);
        g.building!.Interaction!(f.Inventory);
        f.Host.Step();
        Assert.Equal(1, g.oreGenerated);
    }

    [Theory]
    [InlineData(2f)]       // upgraded to exactly 0
    [InlineData(2.075f)]   // and past it
    public void SpeedUpgrade_ToZeroOrBelow_OneOrePerFrameUntilFull(float upgrade)
    {
        using var f = new EconomyFixture();
        var g = f.AddGenerator(Vector3.Zero, stored: 0, storage: 5, speed: 2f);
        // The interval becomes 2 − 2 = 0 or 2 − 2.075 = −0.075. Both mean an ore on each frame: 3
        // after three frames, then a stop at the storage limit of 5.
        g.UpgradeGeneratorSpeed(upgrade);
        f.Host.Step(3);
        Assert.Equal(3, g.oreGenerated);
        f.Host.Step(5);
        Assert.Equal(5, g.oreGenerated);
    }

    [Fact]
    public void Claim_PlayerWaiting_RewritesSameLabelWithoutAllocating()
    {
        using var f = new EconomyFixture();
        // Storage of 0 leaves no room for new ore, so the label's numbers cannot change between
        // claims.
        var g = f.AddGenerator(Vector3.Zero, storage: 0, speed: 1000f);
        g.building!.isBuilt = true;
        f.MovePlayerTo(g.building.interactionPos!);
        f.Host.Step(10);
        string label = Label(g);
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 200; i++) g.building.Interaction!(f.Inventory);
        }));
        // Compares references, not text: the same string object must still be in place after all
        // the claims.
        Assert.Same(label, Label(g));
    }

    /// <summary>
    /// Reads the look of each visible backpack slot: the index, 0 to 3, of its first active child.
    /// Hidden slots are skipped, and the break keeps it to one entry per slot.
    /// </summary>
    private static List<int> ShownLooks(EconomyFixture f)
    {
        var shown = new List<int>();
        foreach (var slot in f.Backpack.oreBackpack)
        {
            if (!slot.ActiveInHierarchy) continue;
            for (int v = 0; v < 4; v++) if (slot.GetChild(v).ActiveSelf) { shown.Add(v); break; }
        }
        return shown;
    }
}
