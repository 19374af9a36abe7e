/*
 * Follows ore from a pile to the player's totals, and checks the prefabs and the frame loop that
 * this road relies on. The walking test steers only the joystick and lets the simulation do the
 * rest, then compares what the pile lost with the inventory, the backpack, the saved store and the
 * HUD. The remaining tests inspect child order, colours and allocations directly, because other
 * code finds varieties and tile parts by child index.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;
using OreIsles.Game.Authoring;
using OreIsles.Game.Core;
using OreIsles.Game.Mining;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Game.Tests.Mining;

public class OreRoadTests
{
    [Fact]
    public void OreRoad_WalkPastABlock_BallSmashesIt_AndEveryPieceEndsOnTheBackStoreAndHud()
    {
        using var f = new MiningFixture(withBall: true);
        var ore = f.AddTile(new Vector3(3.6f, 0, 1.5f)).oreBlock!;
        // Variety 2 is set and shown by hand, so the backpack slots have a known look to match
        // later.
        ore.lootIndex = 2;
        foreach (var pile in ore.piles) pile.SetActive(pile == ore.piles[2]);
        f.Host.Step(10);
        Assert.Equal(16, ore.resourceCount);   // at rest the ball does not reach it

        f.Walk(0f, 1f);
        bool hit = f.Host.StepUntil(() => ore.resourceCount < 16, 120);
        Assert.True(hit, "the swinging ball never reached the block");
        Assert.True(f.Player!.Position.Z > 0.5f);        // the stick walked the player up the map
        Assert.True(f.Orbit!.radius > 2f && f.Orbit.rotationSpeed > 0f);   // it was the swing that struck
        f.Walk(0f, 0f);

        Assert.True(f.Host.StepUntil(() => f.LootCount == 0, 300), "loot left lying");
        // Counted only once no loot is left, so pieces from further hits during the collecting are
        // included.
        int thrown = 16 - ore.resourceCount;
        var inventory = f.Inventory!;
        Assert.Equal(thrown, inventory.oreCount);
        // The inventory counts all pieces but the backpack can show only as many as it has slots,
        // so the expected list is cut to the slot count.
        Assert.Equal(Enumerable.Repeat(2, Math.Min(thrown, f.Backpack!.oreBackpack.Count)), f.ShownVarieties());
        Assert.Equal(thrown, f.Runtime.Store.GetInt(Constants.INVENTORY_ORE_STORE_KEY));
        Assert.Equal("ORE : " + thrown, f.OreText.text);
    }

    [Fact]
    public void Prefabs_VarietyLooks_AreSharedByPileLootAndSlot_AndDifferBetweenVarieties()
    {
        var loot = MiningPrefabs.LootPiece(MiningFixture.Project).Root;
        var slot = MiningPrefabs.BackpackSlot().Root;
        var ore = MiningPrefabs.OrePile(MiningPrefabs.LootPiece(MiningFixture.Project)).Root.GetComponent<Ore>()!;
        Assert.Equal(MiningPrefabs.Varieties, ore.piles.Length);
        Assert.Equal(ore.piles.Length + 2, ore.Node.ChildCount);   // piles first, then the two always shown
        Assert.Equal(ore.piles.Length, loot.ChildCount);
        Assert.Equal(ore.piles.Length + 1, slot.ChildCount);

        // Grows with the loop: a repeated main colour makes Add return false, and a look is
        // checked against the main colours of the varieties before it.
        var seen = new HashSet<Color>();
        for (int v = 0; v < MiningPrefabs.Varieties; v++)
        {
            var look = Colours(loot.GetChild(v));
            Assert.Equal(look, Colours(slot.GetChild(v)));
            Assert.Equal(look, Colours(ore.piles[v]));
            Assert.Same(ore.piles[v], ore.Node.GetChild(v));
            Assert.True(seen.Add(MiningPrefabs.VarietyColor(v)));
            Assert.Contains(MiningPrefabs.VarietyColor(v), look);
            foreach (var other in seen) if (other != MiningPrefabs.VarietyColor(v)) Assert.DoesNotContain(other, look);
        }
    }

    /// <summary>
    /// Reduces a model to the set of its mesh colours, so neither mesh order nor repeats affect the
    /// comparison.
    /// </summary>
    private static HashSet<Color> Colours(Node model)
    {
        var renderers = new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers);
        return renderers.Select(r => r.color).ToHashSet();
    }

    [Fact]
    public void Prefabs_Tile_ClearFoliageKeepsGrassGroundOreAndSoil()
    {
        using var f = new MiningFixture(withPlayer: false);
        var block = f.AddTile(Vector3.Zero);
        var tile = block.Node;
        // These go in behind the tile's own children, which gives ClearFoliage something to remove
        // while the first four must keep their places.
        for (int i = 0; i < 6; i++) tile.CreateChild("Sprinkled" + i);
        block.ClearFoliage();
        Assert.Same(block.grassBlock, tile.GetChild(0));
        Assert.Same(block.groundBlock, tile.GetChild(1));
        Assert.Same(block.oreBlock!.Node, tile.GetChild(2));
        Assert.Equal("Soil", tile.GetChild(3).Name);
    }

    [Fact]
    public void SteadyWalk_WithTheBallSpinning_AllocatesNothingPerFrame()
    {
        using var f = new MiningFixture(withBall: true);
        // The tile lies behind a player walking towards +z, so no hit throws loot during the
        // measured frames.
        f.AddTile(new Vector3(0, 0, -30));
        f.Walk(0.6f, 0.8f);
        f.Host.Step(120);   // warm-up: pools and caches filled, ball at full swing

        long allocated = Allocations.Steady(() => f.Host.Step(120));

        Assert.Equal(0, allocated);
        Assert.Equal(500f, f.Orbit!.rotationSpeed);
    }
}
