/*
 * Checks single loot pieces: they lie still until released, fly straight to their target, and
 * vanish only when something with an inventory collects them. Piece creates them straight from the
 * template, skipping the ore's throw, so each test decides on release by setting canMove. Movement
 * and trigger contacts happen while the host steps.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Game.Player;
using Xunit;

namespace OreIsles.Game.Tests.Mining;

public class LootTests
{
    private static Loot Piece(MiningFixture f, Vector3 at, int variety, Node target)
    {
        var node = f.Runtime.Instantiate(f.LootTemplate, at, Quaternion.Identity);
        var loot = node.GetComponent<Loot>()!;
        loot.SetPrefab(variety);
        loot.SetTarget(target);
        return loot;
    }

    [Fact]
    public void Loot_Released_FliesStraightAt25UnitsPerSecondAndStopsOnTheTarget()
    {
        using var f = new MiningFixture(withPlayer: false);
        var target = f.Runtime.Scenes.ActiveScene.CreateNode("Target");
        target.Position = new Vector3(10, 2, 0);
        var loot = Piece(f, Vector3.Zero, 1, target);

        f.Host.Step(6);
        Assert.Equal(Vector3.Zero, loot.Node.Position);   // still lying: not released yet

        loot.canMove = true;
        f.Host.Step(12);   // 0.2 s
        // 12 frames at 25 units a second make 5 units, about half of the 10.2 to the target.
        float expected = 25f * 12 / 60f;
        Assert.Equal(expected, loot.Node.Position.Length(), 3);
        Assert.True(Vector3.Distance(Vector3.Normalize(target.Position) * expected, loot.Node.Position) < 1e-3f);

        // 30 more frames would allow 12.5 units, well past the target, so the exact match shows
        // that the piece doesn't overshoot.
        f.Host.Step(30);
        Assert.Equal(target.Position, loot.Node.Position);
    }

    [Fact]
    public void Loot_ReleasedTenUnitsFromThePlayer_IsCollectedByTriggerWithinPointFourSeconds()
    {
        using var f = new MiningFixture();
        var collect = f.Inventory!.collectPos!;
        var loot = Piece(f, collect.Position + new Vector3(10, 0, 0), 2, collect);
        var node = loot.Node;
        loot.canMove = true;

        // 10 units at 25 a second take 0.4 s, or 24 frames; the budget of 25 leaves one to spare.
        Assert.True(f.Host.StepUntil(() => node.IsDestroyed, 25), "not collected within 0.4 s");
        Assert.Equal(1, f.Inventory.oreCount);
        Assert.Equal([2], f.ShownVarieties());
        Assert.Equal(0, f.LootCount);
    }

    [Fact]
    public void Loot_TouchingSomethingWithoutInventory_StaysInTheWorld()
    {
        using var f = new MiningFixture(withPlayer: false);
        var hammer = f.AddHammer();
        // The hammer is both the target and the thing touched. It has a collider but no inventory,
        // so contact alone must not remove the piece.
        var loot = Piece(f, Vector3.Zero, 0, hammer);
        hammer.Position = Vector3.Zero;
        f.Host.Step(10);
        Assert.True(loot.Node.IsAlive);
    }
}
