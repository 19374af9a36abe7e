using System.Numerics;
using OreIsles.Engine.Physics;
using Xunit;

namespace OreIsles.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>A controller standing on a floor whose top is at y = 0, capsule from y = 0 to 2.</summary>
    private static CharacterController Player(OreIsles.Engine.Hosting.HeadlessHost host, Vector3 feet, int layer = 9)
    {
        host.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var node = host.Node("player", feet, layer);
        node.AddComponent<ContactLog>();
        var cc = node.AddComponent<CharacterController>();
        // The node's origin is at the feet, so the centre is raised by half the 2 m height;
        // otherwise the capsule would start sunk into the floor.
        cc.center = new Vector3(0, 1, 0);
        return cc;
    }

    [Fact]
    public void Move_DiagonallyIntoAWall_SlidesAlongItAndStopsAtTheCorner()
    {
        using var host = PhysicsKit.Host();
        var cc = Player(host, Vector3.Zero);
        host.Box("wallNorth", new Vector3(0, 1, 3.5f), new Vector3(20, 2, 1));   // face at z = 3
        host.Box("wallEast", new Vector3(5.5f, 1, 0), new Vector3(1, 2, 20));    // face at x = 5
        var node = cc.Node;

        float lastX = 0;
        // The moves add up to 10 m on each axis, well past the corner at (4.5, 2.5). Z is blocked
        // first, after about 50 moves, and X must keep growing along the north wall for about 40
        // more, hence the check against lastX.
        for (int i = 0; i < 200; i++)
        {
            cc.Move(new Vector3(0.05f, 0.3f, 0.05f));
            Assert.True(node.Position.X >= lastX - 1e-4f, $"pushed back along the wall at {i}: {lastX} -> {node.Position}");
            lastX = node.Position.X;
            Assert.InRange(node.Position.Z, -1e-3f, 3f - 0.5f + 1e-3f);
            Assert.InRange(node.Position.X, -1e-3f, 5f - 0.5f + 1e-3f);
            host.Step();
        }

        Assert.Equal(4.5f, node.Position.X, 1);   // in the corner, a skin short of both walls
        Assert.Equal(2.5f, node.Position.Z, 1);
        Assert.Equal(0f, node.Position.Y);        // the y part of the moves was ignored
    }

    /// <summary>
    /// Walking straight at an obstacle across the path at z = 3 (one unit deep): small ones (an
    /// ore pile, a round post) are walked round on the side nearer to the walker's line and the
    /// walk goes on beyond them; a long wall, or a pile with the assist turned off, stops the
    /// walker at its face. No frame moves the walker further than it was asked to.
    /// </summary>
    [Theory]
    [InlineData("pile dead centre", 0f, 1f, false, 1.1f, 0)]
    [InlineData("pile a little to the right", 0.3f, 1f, false, 1.1f, -1)]
    [InlineData("pile a little to the left", -0.3f, 1f, false, 1.1f, 1)]
    [InlineData("round post dead centre", 0f, 1f, true, 1.1f, 0)]
    [InlineData("long wall", 0f, 20f, false, 1.1f, null)]
    [InlineData("wall ending just to the left", 1.8f, 4f, false, 1.1f, -1)]
    [InlineData("wall ending out of reach", 0.8f, 4f, false, 1.1f, null)]
    [InlineData("pile with the assist off", 0f, 1f, false, 0f, null)]
    public void Move_HeadOnIntoAnObstacle_GoesRoundSmallOnesAndStopsAtWalls(string what, float x, float width, bool round, float assist, int? passSide)
    {
        using var host = PhysicsKit.Host();
        var cc = Player(host, Vector3.Zero);
        cc.edgeAssist = assist;
        if (round) host.Sphere("post", new Vector3(x, 1, 3.5f), width / 2f);
        else host.Box("obstacle", new Vector3(x, 1, 3.5f), new Vector3(width, 2, 1));
        var node = cc.Node;

        for (int i = 0; i < 100; i++)
        {
            var before = node.Position;
            cc.Move(new Vector3(0, 0, 0.1f));
            Assert.True(Vector3.Distance(before, node.Position) <= 0.1f + 1e-4f, $"{what}: moved {before} -> {node.Position} in one frame");
            host.Step();
        }

        if (passSide is int side)
        {
            Assert.True(node.Position.Z > 6f, $"{what}: stuck at {node.Position}");
            if (side != 0) Assert.Equal(side, MathF.Sign(node.Position.X));
        }
        else
        {
            Assert.Equal(3f - 0.5f - cc.skinWidth, node.Position.Z, 2);
            Assert.Equal(0f, node.Position.X, 3);
        }
    }

    [Fact]
    public void Move_ThroughTriggerAndIgnoredLayer_NotBlockedButTriggerEntered()
    {
        using var host = PhysicsKit.Host();
        host.Runtime.Physics.IgnoreLayerCollision(9, 31);
        var cc = Player(host, Vector3.Zero);
        var loot = host.Box("loot", new Vector3(2, 1, 0), Vector3.One, trigger: true);
        host.Box("debris", new Vector3(4, 1, 0), Vector3.One, layer: 31);
        host.Box("wall", new Vector3(8, 1, 0), new Vector3(1, 2, 4));

        // The capsule overlaps the loot from x = 1 to x = 3, about 20 ticks, yet the loot may log
        // a single entry.
        for (int i = 0; i < 100; i++)
        {
            cc.Move(new Vector3(0.1f, 0, 0));
            host.Step();
        }

        // The wall's near face is at 8 - 0.5 = 7.5; the capsule radius and the skin come off that.
        Assert.Equal(7.5f - 0.5f - cc.skinWidth, cc.Node.Position.X, 2);
        Assert.Equal(["player"], loot.Log().triggers);
        Assert.Contains("loot", cc.Node.GetComponent<ContactLog>()!.triggers);
    }

    [Fact]
    public void Move_StartingInsideABox_PushedOutHorizontally()
    {
        using var host = PhysicsKit.Host();
        var cc = Player(host, new Vector3(0.8f, 0, 0));
        host.Box("crate", new Vector3(0, 1, 0), new Vector3(1, 2, 1));   // the capsule overlaps it by 0.2

        // Even a zero move resolves an overlap. The crate's face is at x = 0.5, so a capsule of
        // radius 0.5 is clear of it from x = 1.
        cc.Move(Vector3.Zero);

        Assert.True(cc.Node.Position.X >= 1f, $"still inside at x = {cc.Node.Position.X}");
        Assert.Equal(0f, cc.Node.Position.Z, 3);
        Assert.Equal(0f, cc.Node.Position.Y);
    }

    [Fact]
    public void Controller_OnCharacterLayer_FoundByLayerQuery()
    {
        using var host = PhysicsKit.Host();
        var cc = Player(host, new Vector3(3, 0, 3));
        var results = new List<Collider>();
        var character = OreIsles.Engine.Core.LayerMask.Of(host.Runtime.Project, "Character");

        cc.Move(new Vector3(1, 0, 0));
        // No step runs between the move and this query, so the controller must be found without
        // one. The sphere reaches down to y = -0.5, into the floor, so it is the mask that keeps
        // the floor out of the results.
        host.Runtime.Physics.OverlapSphere(new Vector3(4, 1, 3), 1.5f, results, character);

        Assert.Equal([cc], results);
    }

    [Fact]
    public void Move_Disabled_DoesNothing()
    {
        using var host = PhysicsKit.Host();
        var cc = Player(host, Vector3.Zero);
        cc.Enabled = false;

        Assert.False(cc.Move(new Vector3(1, 0, 0)));
        Assert.Equal(Vector3.Zero, cc.Node.Position);
    }
}
