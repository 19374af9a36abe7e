using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Game.Mining;
using OreIsles.Game.Player;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Game.Tests.Mining;

public class LootPoolTests
{
    /// <summary>
    /// Returns the pieces that were not in the runtime before the drop, found by comparing the Loot
    /// components before and after it.
    /// </summary>
    private static List<Node> Throw(MiningFixture f, Ore ore)
    {
        f.Runtime.Random.Reseed(MiningFixture.SeedDrawing(3));
        var before = f.Runtime.Components.FindAll(new List<Loot>());
        ore.SpawnLoot();
        var pieces = new List<Node>();
        foreach (var l in f.Runtime.Components.FindAll(new List<Loot>()))
            if (!before.Contains(l)) pieces.Add(l.Node);
        return pieces;
    }

    [Fact]
    public void CollectedPiece_ThrownAgain_ComesBackFresh_AndItsEarlierDropDoesNotReleaseIt()
    {
        using var f = new MiningFixture();
        var ore = f.AddTile(Vector3.Zero).oreBlock!;
        f.Host.Step();
        ore.SetCollider(false);   // the player stands in the pile and catches the first pieces mid-jump
        ore.lootIndex = 1;
        var first = Throw(f, ore);
        Assert.Equal(3, first.Count);
        f.Host.StepSeconds(0.5f);
        Assert.Equal(3, f.Inventory!.oreCount);

        // With the player far away the second drop stays uncollected, so its pieces can be
        // examined.
        f.Player!.Position = MiningFixture.Far;
        f.Host.Step();
        ore.lootIndex = 2;
        var second = Throw(f, ore);
        // Both lists are sorted by hash code, because the pool may hand the same nodes back in
        // another order.
        Assert.Equal(first.OrderBy(n => n.GetHashCode()), second.OrderBy(n => n.GetHashCode()));
        foreach (var node in second)
        {
            var loot = node.GetComponent<Loot>()!;
            Assert.Equal(2, loot.index);
            Assert.False(loot.canMove);
            // Child 2 must be on and the others as in the template, so child 1, shown by the first
            // throw, has to be off again.
            for (int v = 0; v < node.ChildCount; v++)
                Assert.Equal(v == 2 || f.LootTemplate.Root.GetChild(v).ActiveSelf, node.GetChild(v).ActiveSelf);
        }

        // About 0.87 s after the first throw but only 0.35 s after the second, so a release left
        // over from the first would show here.
        f.Host.StepSeconds(0.35f);   // the first drops' jump is over, the second ones' is not
        Assert.All(second, n => Assert.False(n.GetComponent<Loot>()!.canMove));
        f.Host.StepSeconds(0.45f);
        Assert.All(second, n => Assert.True(n.GetComponent<Loot>()!.canMove));
        Assert.Equal(3, f.Inventory.oreCount);
    }

    [Fact]
    public void Mining_SteadyThrowAndCollect_AllocatesNothing()
    {
        using var f = new MiningFixture();
        var ore = f.AddTile(Vector3.Zero).oreBlock!;
        f.Host.Step();
        ore.SetCollider(false);
        f.Inventory!.backpack = null;   // slots shown for the first time are not steady play
        long allocated = 0;
        int collected = 0;

        void Cycle()
        {
            int held = f.Inventory.oreCount;
            ore.resourceCount = Ore.RechargedCount;
            ore.lootIndex = (ore.lootIndex + 1) % ore.piles.Length;
            f.Runtime.Random.Reseed(MiningFixture.SeedDrawing(3));
            allocated += Allocations.Once(() =>
            {
                ore.SpawnLoot();
                f.Host.StepSeconds(1f);
            });
            collected += f.Inventory.oreCount - held;
            f.Inventory.oreCount = held;   // spent again, as play does: the counter shows counts it showed before
        }

        for (int i = 0; i < 4; i++) Cycle();
        // The least of a few rounds, as Allocations.Steady takes it: a first round may pay for code
        // run for the first time; a real allocation shows in all.
        long least = long.MaxValue;
        for (int round = 0; round < 3 && least != 0; round++)
        {
            allocated = collected = 0;
            for (int i = 0; i < 5; i++) Cycle();
            least = Math.Min(least, allocated);
        }
        allocated = least;
        Assert.Equal(15, collected);
        Assert.Equal(0, allocated);
    }
}
