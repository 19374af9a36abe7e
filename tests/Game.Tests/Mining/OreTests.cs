/*
 * Checks the life of an ore pile: how many pieces a hit throws, how they land and are collected,
 * and how an empty pile sinks and regrows after 24 seconds. Hits come either from direct calls or
 * from a tagged sphere moved into the pile and away again, which needs physics steps before the
 * colliders meet. Timing tests sample just before and just after a deadline, so the frames spent
 * inside Strike count towards their sums. Ball switching and the tile's own look and foliage
 * methods are covered at the end.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;
using OreIsles.Game.Authoring;
using OreIsles.Game.Core;
using OreIsles.Game.Mining;
using OreIsles.Game.Player;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Game.Tests.Mining;

public class OreTests
{
    /// <summary>
    /// Index of the pile whose own active flag is set, or -1 when none is. A second active pile
    /// fails the calling test.
    /// </summary>
    private static int ShownPile(Ore ore)
    {
        int shown = -1;
        for (int i = 0; i < ore.piles.Length; i++)
        {
            if (!ore.piles[i].ActiveSelf) continue;
            Assert.Equal(-1, shown);   // never two looks at once
            shown = i;
        }
        return shown;
    }

    /// <summary>
    /// The pieces thrown are the smaller of stock and draw: a stock of 2 with a draw of 3 throws 2
    /// and leaves 0, while a stock of 5 throws 3 and leaves 2.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 2)]   // fewer pieces left than drawn: only what it has
    [InlineData(5, 3, 3)]
    [InlineData(1, 2, 1)]
    [InlineData(0, 3, 0)]
    public void SpawnLoot_Draw_ThrowsAtMostTheStockAndNeverGoesBelowZero(int stock, int draw, int thrown)
    {
        using var f = new MiningFixture(withPlayer: false);
        var ore = f.AddTile(Vector3.Zero, stock).oreBlock!;
        ore.lootIndex = 3;
        f.Host.Step();

        // Reseeded after the first step, so that draws made while the ore starts cannot use up the
        // chosen one.
        f.Runtime.Random.Reseed(MiningFixture.SeedDrawing(draw));
        ore.SpawnLoot();

        Assert.Equal(stock - thrown, ore.resourceCount);
        var pieces = f.Runtime.Components.FindAll(new List<Loot>());
        Assert.Equal(thrown, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(3, p.index));
        Assert.All(pieces, p => Assert.True(p.Node.GetChild(3).ActiveSelf));
    }

    [Fact]
    public void LootDrop_Piece_LandsWithinFourUnitsAtBlockHeightAndIsReleasedAfterItsJump()
    {
        using var f = new MiningFixture(withPlayer: false);
        var origin = new Vector3(6, 0.5f, -2);
        var ore = f.AddTile(origin).oreBlock!;
        f.Host.Step();
        ore.SpawnLoot();
        var pieces = f.Runtime.Components.FindAll(new List<Loot>());
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(pieces);

        // The two samples bracket the end of the jump: a piece is still held at 0.7 s and free at
        // 0.8 s.
        f.Host.StepSeconds(0.7f);
        Assert.All(pieces, p => Assert.False(p.canMove));
        f.Host.StepSeconds(0.1f);
        foreach (var p in pieces)
        {
            Assert.True(p.canMove);
            var offset = p.Node.Position - origin;
            Assert.Equal(0f, offset.Y, 4);
            // The limit holds for each axis on its own, so a piece in a corner may lie about 5.7
            // units away.
            Assert.InRange(offset.X, -4f, 4f);
            Assert.InRange(offset.Z, -4f, 4f);
        }
    }

    /// <summary>
    /// No frame passes between the thirty calls, so no drop can finish and be used again; they must
    /// all exist before the measuring starts.
    /// </summary>
    [Fact]
    public void APile_ThrowingMorePiecesWithinAJumpThanAnyPileKept_BuildsNoDrop()
    {
        using var f = new MiningFixture(withPlayer: false);
        var ore = f.AddTile(Vector3.Zero, 100).oreBlock!;
        f.Host.Step();   // its start makes the game's drops ahead
        var piece = f.Host.Scene.CreateNode("piece");

        // Two balls striking one pile again and again: thirty pieces in the air at once.
        Assert.Equal(0, Allocations.Once(() => { for (int i = 0; i < 30; i++) ore.LootDrop(piece); }));
    }

    [Fact]
    public void Loot_ThrownOntoThePlayer_IsCollectedDuringItsJump()
    {
        using var f = new MiningFixture();
        var ore = f.AddTile(Vector3.Zero).oreBlock!;
        f.Host.Step();
        ore.SetCollider(false);   // let the player stand in the pile

        ore.SpawnLoot();
        int thrown = 16 - ore.resourceCount;
        Assert.InRange(thrown, 1, 3);
        // Shorter than the jump, which still holds a piece at 0.7 s, so the collecting cannot have
        // waited for the landing.
        f.Host.StepSeconds(0.5f);

        Assert.Equal(0, f.LootCount);
        Assert.Equal(thrown, f.Inventory!.oreCount);
    }

    [Fact]
    public void Ore_EmptyingHitKeepsItStanding_NextHitSinksIt_AndItRegrowsAfter24Seconds()
    {
        using var f = new MiningFixture(withPlayer: false);
        var ore = f.AddTile(new Vector3(0, 0, 10), resourceCount: 1).oreBlock!;
        var box = ore.Node.GetComponent<BoxCollider>()!;
        var burst = ore.Node.GetComponentInChildren<ParticleBurst>()!;
        var hammer = f.AddHammer();
        f.Host.Step(2);   // a physics tick builds the colliders where they stand

        f.Strike(hammer, ore);   // takes the last piece
        Assert.Equal(0, ore.resourceCount);
        // There is no player to collect it, so this piece stays and the count can show that the
        // next hit throws nothing.
        Assert.Equal(1, f.LootCount);
        f.Host.StepSeconds(0.3f);
        Assert.True(box.Enabled);
        Assert.Equal(Vector3.One, ore.Node.LocalScale);

        foreach (var pile in ore.piles) pile.SetActive(false);   // so the regrowth must choose a look
        // Cleared so that the variety message found later must come from the regrowth.
        f.Host.LogSink.Clear();
        f.Strike(hammer, ore);   // empty: shakes, throws nothing, sinks
        Assert.Equal(1, f.LootCount);
        // One burst for each hit, the empty one included.
        Assert.Equal(2, burst.PlayCount);
        Assert.False(box.Enabled);
        f.Host.StepSeconds(0.3f);
        Assert.Equal(Vector3.Zero, ore.Node.LocalScale);

        f.Host.StepSeconds(23.3f);   // about 23.7 s after the sinking hit
        Assert.False(box.Enabled);
        Assert.Equal(0, ore.resourceCount);
        // Strike's six frames add 0.1 s, so this ends about 24.4 s after the sinking hit, past the
        // 24 s wait.
        f.Host.StepSeconds(0.7f);
        Assert.True(box.Enabled);
        Assert.Equal(16, ore.resourceCount);
        Assert.Equal(Vector3.One, ore.Node.LocalScale);
        Assert.Equal(ore.lootIndex, ShownPile(ore));
        Assert.True(f.Host.LogSink.Contains(LogLevel.Info, $"ore variety {ore.lootIndex}"));

        f.Strike(hammer, ore);   // stocked again
        // A hit takes 1 to 3 pieces from 16, leaving 13 to 15.
        Assert.InRange(ore.resourceCount, 13, 15);
    }

    [Fact]
    public void Ore_EveryRechargeSinksForTheFullTime_AlsoAfterOneWasCutShort()
    {
        using var f = new MiningFixture(withPlayer: false);
        var ore = f.AddTile(new Vector3(0, 0, 10), resourceCount: 0).oreBlock!;
        var box = ore.Node.GetComponent<BoxCollider>()!;
        var hammer = f.AddHammer();
        f.Host.Step(2);

        // Call this right after a strike. With the strike's own 0.1 s the pile is checked at about
        // 0.4 s (sunk), 23.8 s (still sunk and empty) and 24.4 s (back at full stock).
        void SinksAndRegrowsAfter24Seconds(string which)
        {
            f.Host.StepSeconds(0.3f);
            Assert.False(box.Enabled, which);
            Assert.Equal(Vector3.Zero, ore.Node.LocalScale);
            f.Host.StepSeconds(23.4f);
            Assert.False(box.Enabled, which);
            Assert.Equal(0, ore.resourceCount);
            f.Host.StepSeconds(0.6f);
            Assert.True(box.Enabled, which);
            Assert.Equal(Ore.RechargedCount, ore.resourceCount);
        }

        for (int round = 1; round <= 2; round++)
        {
            f.Strike(hammer, ore);
            SinksAndRegrowsAfter24Seconds($"recharge {round}");
            // Emptied again so that the next strike starts a recharge instead of throwing loot.
            ore.resourceCount = 0;
        }

        // Switched off part-way through a recharge (its routine is ended with it), then on again.
        f.Strike(hammer, ore);
        f.Host.StepSeconds(10f);
        ore.Node.SetActive(false);
        f.Host.Step();
        ore.Node.SetActive(true);
        // The ended routine can no longer raise the pile, so scale and collider are restored by
        // hand; the stock is still 0, and the next strike therefore sinks it again.
        ore.Node.LocalScale = Vector3.One;
        ore.SetCollider(true);
        f.Host.Step(2);
        f.Strike(hammer, ore);
        SinksAndRegrowsAfter24Seconds("recharge after one cut short");

        // A second recharge started while one runs runs on its own: it regrows the pile once more
        // 24 seconds after its own start.
        ore.resourceCount = 0;
        f.Strike(hammer, ore);
        f.Host.StepSeconds(10f);
        // Called directly, since the collider is off while the pile is sunk and a strike would not
        // register.
        ore.HitOreBlock();   // empty: throws nothing, starts another recharge
        // About 24.4 s after the first start but only 14.3 s after the second, so this refill
        // belongs to the first recharge.
        f.Host.StepSeconds(14.3f);
        Assert.True(box.Enabled);
        Assert.Equal(Ore.RechargedCount, ore.resourceCount);
        // A marker value: it stays 5 at 23.9 s of the second recharge and becomes full at 24.5 s,
        // which shows the second one finishing by itself.
        ore.resourceCount = 5;
        f.Host.StepSeconds(9.6f);
        Assert.Equal(5, ore.resourceCount);
        f.Host.StepSeconds(0.6f);
        Assert.Equal(Ore.RechargedCount, ore.resourceCount);
    }

    [Fact]
    public void ToggleSingleBall_StoodDown_HidesTheBallAndStopsMining_ThenItMinesAgain()
    {
        using var f = new MiningFixture(withBall: true);
        var ore = f.AddTile(new Vector3(0, 0, 20)).oreBlock!;
        var burst = ore.Node.GetComponentInChildren<ParticleBurst>()!;
        // A running orbit would move the ball as well and disturb the positions Strike gives it.
        f.Orbit!.Enabled = false;   // steer the ball by hand
        var ball = f.Swing!.Node;
        var renderer = ball.GetComponent<MeshRenderer>()!;
        var trail = ball.GetComponent<TrailRenderer>()!;
        f.Host.Step();

        f.Swing.ToggleSingleBall(false, Node.Untagged);
        Assert.False(renderer.Enabled);
        Assert.False(f.Swing.ropeRenderer!.Enabled);
        Assert.False(trail.emitting);
        Assert.True(ball.GetComponent<SphereCollider>()!.Enabled);   // still takes part in physics
        // The collider is still on and does enter the pile, so the unchanged stock and the missing
        // burst show that the hit itself is ignored.
        f.Strike(ball, ore);
        Assert.Equal(16, ore.resourceCount);
        Assert.Equal(0, burst.PlayCount);

        f.Swing.ToggleSingleBall(true, Constants.CHAINBALL_MASK);
        Assert.True(renderer.Enabled && f.Swing.ropeRenderer.Enabled && trail.emitting);
        f.Strike(ball, ore);
        Assert.True(ore.resourceCount < 16);
        // Counted from the start of the test, so the strike while stood down added nothing.
        Assert.Equal(1, burst.PlayCount);
    }

    [Fact]
    public void Block_SetOreBlockShowsTheOreWithOneDrawnLook_SetOreOffAndSetDirtSwitchLooks()
    {
        using var f = new MiningFixture(withPlayer: false);
        var tile = f.Runtime.Instantiate(MiningPrefabs.IslandTile(f.LootTemplate, withOre: false));
        var block = tile.GetComponent<Block>()!;
        var ore = block.oreBlock!;
        f.Host.Step();
        Assert.False(ore.Node.ActiveInHierarchy);

        block.SetOreBlock();
        Assert.True(ore.Node.ActiveInHierarchy);
        Assert.Equal(ore.lootIndex, ShownPile(ore));
        // The last two children come after the piles and belong to every look, so they must be
        // visible whichever variety was drawn.
        int n = ore.Node.ChildCount;
        Assert.True(ore.Node.GetChild(n - 1).ActiveSelf && ore.Node.GetChild(n - 2).ActiveSelf);
        Assert.True(f.Host.LogSink.Contains(LogLevel.Info, $"ore variety {ore.lootIndex}"));

        block.SetOreOff();
        Assert.False(ore.Node.ActiveInHierarchy);
        block.SetDirt();
        Assert.False(block.grassBlock!.ActiveSelf);
        Assert.True(block.groundBlock!.ActiveSelf);
    }

    /// <summary>
    /// From index 4 on, every second child goes, beginning with 4 itself: ten children lose 4, 6
    /// and 8, seven lose 4 and 6, five lose only 4, and four lose none.
    /// </summary>
    [Theory]
    [InlineData(10, "0 1 2 3 5 7 9")]
    [InlineData(7, "0 1 2 3 5")]
    [InlineData(5, "0 1 2 3")]
    [InlineData(4, "0 1 2 3")]
    public void ClearFoliage_Children_DestroysEverySecondFoliageChildAndKeepsTheFirstFour(int children, string kept)
    {
        using var f = new MiningFixture(withPlayer: false);
        var tile = f.Runtime.Scenes.ActiveScene.CreateNode("Tile");
        var block = tile.AddComponent<Block>();
        // Each child is named after its starting index, so the names left over tell which
        // positions survived.
        for (int i = 0; i < children; i++) tile.CreateChild(i.ToString());

        block.ClearFoliage();

        Assert.Equal(kept, string.Join(' ', tile.Children.Select(c => c.Name)));
    }
}
