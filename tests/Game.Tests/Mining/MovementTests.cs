using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;
using OreIsles.Game.Authoring;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Game.Player;
using Xunit;

namespace OreIsles.Game.Tests.Mining;

public class MovementTests
{
    /// <summary>
    /// Gives degrees between 0 and 180. The clamp matters because rounding can push the dot product
    /// just above 1, where Acos returns NaN.
    /// </summary>
    private static float FacingAngleTo(Node node, Vector3 direction) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(node.Forward), Vector3.Normalize(direction)), -1f, 1f)) * MathUtil.Rad2Deg;

    [Theory]
    [InlineData(0.5f, 0f, 0.5f, 0f, false)]            // half right: +x at half speed
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f, false)] // full diagonal is clamped to length 1
    [InlineData(0f, -1f, 0f, -1f, true)]               // the joystick wakes up after the player
    public void Controls_Deflection_MovesAtProportionalSpeedAndTurnsToWalkDirection(float h, float v, float ex, float ez, bool joystickLast)
    {
        using var f = new MiningFixture(joystickLast: joystickLast);
        var player = f.Player!;
        float speed = f.Controls!.movementSpeed;
        f.Walk(h, v);
        // One second of walking, so the distance covered equals the speed times the deflection.
        f.Host.Step(60);

        var expected = new Vector3(ex, 0, ez) * speed * 1f;
        Assert.True(Vector3.Distance(expected, player.Position) < 1e-3f, $"at {player.Position}, expected {expected}");
        Assert.True(FacingAngleTo(player, expected) < 0.1f, $"facing {player.Forward}");
    }

    /// <summary>
    /// The second value is the share of the angle left after a frame, 1 - frameTime × 10; at 1/60 s
    /// the angle goes from 90 to 75 and then 62.5 degrees.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 5f / 6f)]   // rotationSpeed 10 at 60 fps closes a sixth of the angle per frame
    [InlineData(1f / 30f, 2f / 3f)]
    [InlineData(0.1f, 0f)]            // the factor reaches 1: the facing snaps
    public void Controls_Turning_ClosesFrameTimeTimesRotationSpeedOfTheAngle(float frameTime, float remainingPerFrame)
    {
        using var f = new MiningFixture(frameTime: frameTime);
        // The expected shares are worked out for a rotationSpeed of 10, so a changed default fails
        // here first.
        Assert.Equal(10f, f.Controls!.rotationSpeed);
        f.Walk(1f, 0f);   // from facing +z to +x: 90 degrees
        f.Host.Step();
        Assert.Equal(90f * remainingPerFrame, FacingAngleTo(f.Player!, Vector3.UnitX), 0.05f);
        f.Host.Step();
        Assert.Equal(90f * remainingPerFrame * remainingPerFrame, FacingAngleTo(f.Player!, Vector3.UnitX), 0.05f);
    }

    [Fact]
    public void Controls_Released_StopsAtOnceKeepsFacingAndEndsTheWalk()
    {
        using var f = new MiningFixture();
        var player = f.Player!;
        var anim = player.GetComponent<Animator>()!;
        var walk = player.GetComponent<WalkCycle>()!;
        var leg = player.FindChild("LegL")!;
        // Taken before any step, while the leg is still at rest, to compare with the pose during
        // and after the walk.
        var legRest = leg.LocalRotation;

        f.Walk(-1f, 0f);
        f.Host.Step(60);
        Assert.True(anim.GetBool("isMoving"));
        Assert.True(f.Controls!.GetInputValue());
        Assert.True(walk.Weight > 0.99f);
        Assert.NotEqual(legRest, leg.LocalRotation);

        f.Walk(0f, 0f);
        // Position and facing are recorded after a single frame without input, so any sliding or
        // turning in the next 30 frames would show.
        f.Host.Step();
        var stopped = player.Position;
        var facing = player.Rotation;
        f.Host.Step(30);
        Assert.Equal(stopped, player.Position);
        Assert.Equal(facing, player.Rotation);
        Assert.True(FacingAngleTo(player, -Vector3.UnitX) < 0.1f);
        Assert.False(anim.GetBool("isMoving"));
        Assert.Equal(0f, walk.Weight);
        Assert.Equal(legRest, leg.LocalRotation);
    }

    [Theory]
    [InlineData(Constants.DEBRIS_LAYER, false)]   // loose bricks never block the player
    [InlineData(0, true)]
    public void Player_WallInThePath_BlocksUnlessOnTheDebrisLayer(int wallLayer, bool blocked)
    {
        using var f = new MiningFixture(populate: (_, scene) =>
        {
            var wall = scene.CreateNode("Wall");
            wall.Layer = wallLayer;
            // The box is 1 wide and centred on x = 2, so its near face is at 1.5.
            wall.Position = new Vector3(2f, 1f, 0);
            wall.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 4f);
        });
        f.Walk(1f, 0f);
        f.Host.Step(60);   // 5 units of walking
        // A blocked player stops short of the face by the extent of its body, below 1.2; an
        // unblocked one gets to about 5.
        Assert.Equal(blocked, f.Player!.Position.X < 1.2f);
    }

    /// <summary>An ore tile straight ahead (its pile hit dead centre or a little to one side): the
    /// player walks round the pile and on instead of stopping against it.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(-0.4f)]
    public void Player_OrePileInThePath_WalksRoundItAndOn(float pileX)
    {
        using var f = new MiningFixture();
        var tile = f.AddTile(new Vector3(pileX, 0, 3f));
        Assert.True(tile.oreBlock!.Node.ActiveInHierarchy);
        f.Walk(0f, 1f);
        f.Host.Step(90);   // 7.5 units of walking: 3 to the pile, the rest beyond it
        var at = f.Player!.Position;
        Assert.True(at.Z > 5f, $"stuck at {at} before the pile at z = 3");
        Assert.True(MathF.Abs(at.X) < 1.5f, $"strayed sideways to {at}");
    }

    /// <summary>
    /// A finished station is solid: the payer standing on its plot as it finishes is put outside,
    /// a walk into its side stops at the wall, and the trade at its front still works.
    /// </summary>
    [Fact]
    public void Player_FinishedStation_IsSolidAndStillTradesAtItsFront()
    {
        using var f = new MiningFixture();
        var centre = new Vector3(0, 0, 6);
        var exchange = f.Runtime.Instantiate(EconomyPrefabs.GoldExchangeStation(MiningFixture.Project, exchangeRate: 2, amountRequired: 3),
            centre, Quaternion.Identity).GetComponent<GoldExchange>()!;
        var site = exchange.building!;
        var player = f.Player!;
        f.Inventory!.oreCount = 8;
        player.Position = centre + new Vector3(0.3f, 0, -0.2f);
        f.Host.Step();
        while (!site.isBuilt) site.Pay();

        var box = site.Node.GetComponent<BoxCollider>()!;
        float half = box.size.X / 2f, radius = player.GetComponent<CharacterController>()!.radius;
        var offset = player.Position - centre;
        Assert.True(MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Z)) >= half + radius - 0.01f, $"left inside the station at {player.Position}");

        // From behind, straight at its back: the walk stops against what is built there (the
        // foundation slab as shown), not at the edge of the wider plot it was paid on.
        player.Position = centre - new Vector3(0, 0, 4f);
        f.Walk(0f, 1f);
        f.Host.Step(60);
        float slabHalf = site.partsObj[0].FindChild("Slab")!.LossyScale.X / 2f;   // grown in by now
        Assert.InRange(player.Position.Z, centre.Z - slabHalf - radius - 0.1f, centre.Z - slabHalf - radius + 0.01f);
        Assert.Equal(0f, player.Position.X, 3);

        // At its front: gold for ore, as before.
        player.Position = site.interactionPos!.Position;
        f.Walk(0f, 0f);
        f.Host.StepSeconds(2f);
        Assert.Equal((4, 0), (f.Inventory.goldCount, f.Inventory.oreCount));
    }

    /// <summary>The curiosities are solid once they stand: a walk straight at the windmill or the
    /// watchtower stops at its foot, and the watchtower still takes ore from the player there.</summary>
    [Theory]
    [InlineData("windmill")]
    [InlineData("watchtower")]
    public void Player_CuriosityStanding_StopsTheWalkAtItsFoot(string which)
    {
        using var f = new MiningFixture();
        var at = new Vector3(0, 0, 5);
        BuildingOld? tower = null;
        Node footing;
        if (which == "windmill")
        {
            var mill = f.Runtime.Instantiate(PropPrefabs.Windmill(), at, Quaternion.Identity).GetComponent<Building>()!;
            footing = mill.partsObj[0];
            footing.LocalScale = new Vector3(Building.ShownScale);
        }
        else
        {
            tower = f.Runtime.Instantiate(PropPrefabs.Watchtower(MiningFixture.Project, PowerUpPrefabs.FlyingOre(), targetOre: 40),
                at, Quaternion.Identity).GetComponent<BuildingOld>()!;
            footing = tower.builtObj[0];
        }
        footing.SetActive(true);
        f.Host.Step();
        if (tower != null) f.Inventory!.oreCount = 3;
        int storedBefore = tower?.storedOre ?? 0;

        f.Walk(0f, 1f);
        f.Host.Step(60);   // 5 units: to the centre if nothing stood there
        float z = f.Player!.Position.Z;
        Assert.InRange(z, 3.4f, 4f);
        if (tower != null)
        {
            f.Walk(0f, 0f);
            f.Host.StepSeconds(1f);
            Assert.Equal(0, f.Inventory!.oreCount);
            Assert.Equal(storedBefore + 3, tower.storedOre);
        }
    }

    /// <summary>Everything that moves above the ground casts a ground shadow: the character, the
    /// ball, both balls of the double ball, and loot; the tiles and buildings do not.</summary>
    [Fact]
    public void MovingThings_CastGroundShadows_TheGroundDoesNot()
    {
        var project = MiningFixture.Project;
        var rig = MiningPrefabs.BallRig().Root;
        var center = rig.FindChild("Center")!;
        var doubleBall = PowerUpPrefabs.DoubleBall(center);
        var casters = new List<BlobShadow>();
        foreach (var root in new[] { MiningPrefabs.Character(project).Root, rig, MiningPrefabs.LootPiece(project).Root })
        {
            int before = casters.Count;
            root.GetComponentsInChildren(casters);
            Assert.True(casters.Count > before, $"{root.Name} casts no shadow");
        }
        var twin = new List<BlobShadow>();
        doubleBall.GetComponentsInChildren(twin);
        Assert.Equal(2, twin.Count);
        Assert.All(casters, c => Assert.True(c.radius > 0.1f && c.opacity > 0.1f, $"{c.Node.Name}: {c.radius}, {c.opacity}"));
        var ground = new List<BlobShadow>();
        MiningPrefabs.IslandTile(MiningPrefabs.LootPiece(project)).Root.GetComponentsInChildren(ground);
        Assert.Empty(ground);
    }

    [Fact]
    public void Player_EveryFrame_SetsTheDebrisIgnoreAgain()
    {
        using var f = new MiningFixture();
        var physics = f.Runtime.Physics;
        f.Host.Step();
        Assert.True(physics.GetIgnoreLayerCollision(Constants.PLAYER_LAYER, Constants.DEBRIS_LAYER));
        // Clears the setting by hand. It can only be back after the next step if the game sets it
        // again while running, not just at start-up.
        physics.IgnoreLayerCollision(Constants.PLAYER_LAYER, Constants.DEBRIS_LAYER, false);
        f.Host.Step();
        Assert.True(physics.GetIgnoreLayerCollision(Constants.PLAYER_LAYER, Constants.DEBRIS_LAYER));
    }
}
