/*
 * Runs headless physics scenes to check how a blast knocks wall bricks loose, how bricks shrink
 * and hide, when a resting brick turns kinematic, and how the brick's box mesh is built. Tests
 * that need physics take a fresh host from WallKit, place nodes, advance simulated time with Step
 * or StepSeconds, then read node and body state. Blasts come from a boulder landing on the floor,
 * or from a direct ExplodeForce call on a destroyer made kinematic so that it stays put. The
 * timing checks bracket a delay followed by a half-second shrink. TouchCount and Spin are small
 * probe components used by single tests.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;
using OreIsles.Game.Core;
using OreIsles.Game.World;
using Quarn;
using Xunit;

namespace OreIsles.Game.Tests.Walls;

public class BrickWallTests
{
    /// <summary>
    /// Both halves must hold: the node has moved to the debris layer and physics now drives its
    /// body. The node needs a Rigidbody, or the call throws.
    /// </summary>
    private static bool KnockedLoose(Brick b) =>
        b.Node.Layer == Constants.DEBRIS_LAYER && !b.Node.GetComponent<Rigidbody>()!.isKinematic;

    /// <summary>
    /// One case succeeds; each of the others breaks a single condition, either distance or tag.
    /// </summary>
    public enum Case { BrickInReach, BrickFarAway, TagNotListed, TagCaseDiffers }

    [Theory]
    [InlineData(Case.BrickInReach, true)]
    [InlineData(Case.BrickFarAway, false)]
    [InlineData(Case.TagNotListed, false)]
    [InlineData(Case.TagCaseDiffers, false)]
    public void BoulderBouncingOnTheGround_KnocksLooseOnlyListedBricksInReach(Case c, bool knocked)
    {
        using var host = WallKit.Host();
        host.Floor();
        // At y = 0.25 a brick 0.5 high stands exactly on the floor's top. The near one is 1.5
        // wide, so its closest face is at x = 0.75, clear of the boulder's 0.5 radius: only the
        // blast can move it, not a direct hit.
        var brickAt = c == Case.BrickFarAway ? new Vector3(20, 0.25f, 0) : new Vector3(1.5f, 0.25f, 0);
        // "brick" differs from the listed "Brick" in case alone, so this case pins that tags are
        // matched case-sensitively.
        string tag = c switch { Case.TagNotListed => "Wall", Case.TagCaseDiffers => "brick", _ => WallKit.BrickTag };
        var brick = host.Brick(brickAt, tag);
        var boulder = host.Destroyer(new Vector3(0, 1.5f, 0), radius: 3, force: 400, WallKit.BrickTag);
        var touches = boulder.Node.AddComponent<TouchCount>();

        host.StepSeconds(2f);

        // Without this check the three negative cases would also pass if no bounce, and so no
        // blast, had happened.
        Assert.True(touches.count >= 1, "the boulder never touched the ground");
        Assert.Equal(knocked, KnockedLoose(brick));
        Assert.Equal(knocked ? Constants.DEBRIS_LAYER : 0, brick.Node.Layer);
        Assert.True(brick.Node.ActiveSelf);
        // An untouched kinematic brick must keep its exact position. A knocked one must have
        // gained more than 0.2 along X, which points away from the boulder.
        if (!knocked) Assert.Equal(brickAt, brick.Node.Position);
        else Assert.True(brick.Node.Position.X > brickAt.X + 0.2f, $"the brick was not thrown outwards: {brick.Node.Position}");
    }

    [Fact]
    public void TwoBlastsOneSecondApart_PushTwiceAndHideTheBrickThreeAndAHalfSecondsAfterTheFirst()
    {
        using var host = WallKit.Host();
        var brick = host.Brick(new Vector3(1, 0, 0));
        var body = brick.Node.GetComponent<Rigidbody>()!;
        // Without gravity the brick doesn't fall out of reach between the blasts, as this scene
        // has no floor.
        body.useGravity = false;
        var destroyer = host.Destroyer(Vector3.Zero, radius: 5, force: 100, WallKit.BrickTag);
        destroyer.Node.GetComponent<Rigidbody>()!.isKinematic = true;
        host.Step();

        destroyer.ExplodeForce();
        float first = body.Velocity.X;
        host.StepSeconds(1f);
        // The brick still drifts from the first blast, so its speed just before the second is
        // subtracted to isolate the second push.
        float before = body.Velocity.X;
        destroyer.ExplodeForce();
        float second = body.Velocity.X - before;

        Assert.True(first > 0.5f, $"first push {first}");
        // The second push is weaker because the brick has drifted further from the centre by then,
        // yet it must still be felt.
        Assert.True(second > 0.1f && second < first, $"second push {second} after {first}");

        host.StepSeconds(2.3f);   // 3.3 s after the first blast: shrinking
        Assert.True(brick.Node.ActiveSelf);
        // A scale strictly between nothing and the full 1.5 shows that the shrink has begun and
        // not finished. Had the second blast restarted the 3 s delay, shrinking would begin only
        // at 4 s and the scale would still be 1.5.
        Assert.InRange(brick.Node.LocalScale.X, 0.01f, 1.49f);
        host.StepSeconds(0.3f);   // 3.6 s
        Assert.False(brick.Node.ActiveSelf);
    }

    [Fact]
    public void ShrinkCutShort_ThenAskedAgain_RunsTheWholeDelayAndShrinkAgain_AsDoesEveryLaterOne()
    {
        using var host = WallKit.Host();
        var brick = host.Brick(new Vector3(1, 0, 0));
        host.Step();
        var sequences = host.Runtime.Sequences;

        // The delay ends at 3 s and the shrink at 3.5 s, so 3.2 s falls in the middle of the
        // shrink.
        brick.ScaleOutDelay(3f);
        host.StepSeconds(3.2f);
        Assert.InRange(brick.Node.LocalScale.X, 0.01f, 1.49f);
        brick.Node.SetActive(false);   // cut short while shrinking (its island sinking, say)
        host.StepSeconds(0.4f);        // the scale tween itself plays out
        Assert.Equal(0, sequences.Count);
        brick.Node.SetActive(true);
        // The interrupted shrink leaves the brick small; the full size has to be put back before
        // the next round can measure it.
        brick.ResetScale();

        // Round 0 follows the interrupted shrink, round 1 follows one that ran to its end. Both
        // must take the same time, so nothing may carry over from an earlier request.
        for (int round = 0; round < 2; round++)
        {
            brick.ScaleOutDelay(3f);
            host.StepSeconds(2.9f);
            Assert.True(brick.Node.ActiveSelf, $"round {round}: hidden before its time");
            // The exact full size at 2.9 s proves that the shrink has not started early.
            Assert.Equal(1.5f, brick.Node.LocalScale.X);
            host.StepSeconds(0.4f);   // 3.3 s
            Assert.InRange(brick.Node.LocalScale.X, 0.01f, 1.49f);
            host.StepSeconds(0.3f);   // 3.6 s
            Assert.False(brick.Node.ActiveSelf, $"round {round}: not hidden 3.6 s after");
            Assert.Equal(0, sequences.Count);
            brick.Node.SetActive(true);
            brick.ResetScale();
        }
    }

    [Fact]
    public void RequestWithAShorterTimeLeft_HidesTheBrickSooner_OneWithALongerOneChangesNothing()
    {
        using var host = WallKit.Host();
        var brick = host.Brick(new Vector3(1, 0, 0));
        host.Step();

        brick.ScaleOutDelay(3f);
        host.StepSeconds(1f);
        // Asked at 1 s, this would hide the brick at 1 + 5 + 0.5 = 6.5 s, against 3.5 s for the
        // first request.
        brick.ScaleOutDelay(5f);      // would end later: the first one still hides it
        // The delay now ends at 1 + 0.5 = 1.5 s and the shrink at 2 s, which the checks at 1.7 s
        // and 2.1 s bracket.
        brick.ScaleOutDelay(0.5f);    // ends sooner: shrinks from 1.5 s
        host.StepSeconds(0.7f);       // 1.7 s
        Assert.InRange(brick.Node.LocalScale.X, 0.01f, 1.49f);
        host.StepSeconds(0.4f);       // 2.1 s
        Assert.False(brick.Node.ActiveSelf);

        brick.Node.SetActive(true);   // whatever was asked before ended with the hiding
        brick.ResetScale();
        // This runs to about 6.1 s. A surviving first request would have hidden the brick at 3.5
        // s, and a surviving 5 s request would be shrinking it since 6 s, which the scale check
        // would catch.
        host.StepSeconds(4f);
        Assert.True(brick.Node.ActiveSelf);
        Assert.Equal(1.5f, brick.Node.LocalScale.X);
    }

    [Fact]
    public void Wall_MakesRoomForEveryBricksShrinkAhead_SoThatABlastTakesItInsteadOfBuilding()
    {
        using var host = WallKit.Host();
        // Two rows of three: x runs over 1, 2, 3, and the integer division i / 3 gives heights
        // 0.25 and 1.25. All six lie well inside the blast radius of 8.
        var bricks = Enumerable.Range(0, 6).Select(i => host.Brick(new Vector3(1 + i % 3, 0.25f + i / 3, 0))).ToList();
        var destroyer = host.Destroyer(Vector3.Zero, radius: 8, force: 10, WallKit.BrickTag);
        destroyer.Node.GetComponent<Rigidbody>()!.isKinematic = true;
        host.Step();
        var sequences = host.Runtime.Sequences;
        var tweens = host.Runtime.Tweens;
        // Read after the first step, once the bricks have had their chance to reserve room, and
        // before any blast uses it.
        int sequenceRoom = sequences.FreeCount, tweenRoom = tweens.FreeCount;
        Assert.True(sequenceRoom >= bricks.Count && tweenRoom >= bricks.Count, $"room for {sequenceRoom} sequences and {tweenRoom} tweens");

        destroyer.ExplodeForce();
        destroyer.ExplodeForce();   // a second blast at once asks nothing new of a shrinking brick
        // Free room falls by exactly one sequence for each brick although two blasts ran. A
        // sequence built on demand would not have come out of the free ones.
        Assert.Equal(sequenceRoom - bricks.Count, sequences.FreeCount);
        Assert.Equal(bricks.Count, sequences.Count);
        host.StepSeconds(3.2f);
        // At 3.2 s the delays are over and the six shrinks are running, each holding one tween.
        Assert.Equal(tweenRoom - bricks.Count, tweens.FreeCount);
        host.StepSeconds(0.5f);
        Assert.All(bricks, b => Assert.False(b.Node.ActiveSelf));
        // Finished sequences return to the free ones, so a later blast finds the same room again.
        Assert.Equal(sequenceRoom, sequences.FreeCount);
    }

    [Fact]
    public void BrickTaggedTwice_IsPushedTwiceByOneBlast()
    {
        // Builds a separate scene for each call, so the two measurements can't influence each
        // other. The speed is read straight after the blast, before any step can change it.
        static float Push(params string[] tags)
        {
            using var host = WallKit.Host();
            var brick = host.Brick(new Vector3(1, 0, 0));
            brick.Node.GetComponent<Rigidbody>()!.useGravity = false;
            var destroyer = host.Destroyer(Vector3.Zero, radius: 5, force: 100, tags);
            destroyer.Node.GetComponent<Rigidbody>()!.isKinematic = true;
            host.Step();
            destroyer.ExplodeForce();
            return brick.Node.GetComponent<Rigidbody>()!.Velocity.X;
        }

        // Listing the tag twice must double the speed, compared to three decimals: the blast
        // handles the list entry by entry and does not merge duplicates.
        Assert.Equal(2 * Push(WallKit.BrickTag), Push(WallKit.BrickTag, WallKit.BrickTag), 3);
    }

    [Fact]
    public void ListedNodeWithoutBrick_IsKnockedLooseWithoutFailing()
    {
        using var host = WallKit.Host();
        // The crate has the tag, collider and body of a brick but no Brick component, so nothing
        // on it can run the shrink.
        var crate = host.Scene.CreateNode("crate");
        crate.Tag = WallKit.BrickTag;
        crate.Position = new Vector3(1, 0, 0);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>().isKinematic = true;
        var destroyer = host.Destroyer(new Vector3(0, 0, 0), radius: 3, force: 100, WallKit.BrickTag);
        destroyer.Node.GetComponent<Rigidbody>()!.isKinematic = true;
        host.Step();

        destroyer.ExplodeForce();
        // Four seconds is longer than the 3.5 s in which a brick would have been hidden, so the
        // crate still being active is a real result.
        host.StepSeconds(4f);

        Assert.Equal(Constants.DEBRIS_LAYER, crate.Layer);
        Assert.False(crate.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(crate.ActiveSelf);
    }

    [Fact]
    public void LooseBrickLyingStill_TurnsKinematicAfterTwoSecondsOfRestWithTimerBackAtZero()
    {
        using var host = WallKit.Host();
        host.Floor();
        // Its centre starts at 0.3 and rests at 0.25, so it drops only 0.05 and settles quickly.
        var brick = host.Brick(new Vector3(0, 0.3f, 0), kinematic: false);
        var body = brick.Node.GetComponent<Rigidbody>()!;
        var check = brick.Node.GetComponent<QuarnPhysicsCheck>()!;
        Assert.True(host.StepUntil(() => body.IsSleeping, 300), "the brick never came to rest");

        host.StepSeconds(1.9f);
        Assert.False(body.isKinematic);
        // The range leaves a few 0.02 s frames of slack around 1.9 s, while staying within the
        // two-second limit.
        Assert.InRange(check.Timer, 1.8f, 2f);

        host.StepSeconds(0.2f);   // 2.1 s of rest
        Assert.True(body.isKinematic);
        Assert.Equal(0f, check.Timer);
        host.StepSeconds(1f);
        Assert.True(body.isKinematic);
    }

    [Fact]
    public void BrickThatKeepsRolling_NeverTurnsKinematic()
    {
        using var host = WallKit.Host();
        var brick = host.Brick(new Vector3(0, 0, 0), kinematic: false);
        var body = brick.Node.GetComponent<Rigidbody>()!;
        body.useGravity = false;
        // Spin turns the body anew at each fixed step, which keeps it from falling asleep.
        brick.Node.AddComponent<Spin>();
        var check = brick.Node.GetComponent<QuarnPhysicsCheck>()!;

        // Six seconds is three times the rest that would turn a still brick kinematic.
        host.StepSeconds(6f);

        Assert.False(body.isKinematic);
        Assert.False(body.IsSleeping);
        Assert.Equal(0f, check.Timer);
    }

    [Theory]
    [InlineData(new[] { 5f }, 15f)]
    [InlineData(new[] { 5f, 5f }, 15f)]
    [InlineData(new[] { 5f, -20f }, -10f)]
    public void SetForce_AddsToTheForceAtStartNotToTheCurrentOne(float[] calls, float expected)
    {
        using var host = WallKit.Host();
        var destroyer = host.Destroyer(new Vector3(0, 5, 0), radius: 3, force: 10);
        // The step lets the destroyer start with a force of 10, the base that later SetForce calls
        // add to.
        host.Step();

        // With a base of 10, calls of 5 and 5 give 15, not 20, and 5 followed by -20 gives -10,
        // not -5. A negative result is kept and not clamped to zero.
        foreach (var f in calls) destroyer.SetForce(f);

        Assert.Equal(expected, destroyer.force);
    }

    [Fact]
    public void ResetScale_RestoresTheNormalBrickSize()
    {
        using var host = WallKit.Host();
        var brick = host.Brick(Vector3.Zero);
        // 0.2 differs from the normal size on all three axes, so a reset that skipped one would
        // show.
        brick.Node.LocalScale = new Vector3(0.2f);

        brick.ResetScale();

        Assert.Equal(new Vector3(1.5f, 0.5f, 0.5f), brick.Node.LocalScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ColliderEnabler_SwitchesTheColliderOnAndLeaves_OrStaysWithoutOne(bool hasCollider)
    {
        using var host = WallKit.Host();
        var node = host.Scene.CreateNode("brick");
        var collider = hasCollider ? node.AddComponent<BoxCollider>() : null;
        if (collider != null) collider.Enabled = false;
        node.AddComponent<QuarnColliderEnabler>();

        host.Step(2);

        // The enabler removes itself once it has switched a collider on; with none to switch on it
        // remains on the node.
        Assert.Equal(!hasCollider, node.GetComponent<QuarnColliderEnabler>() != null);
        if (collider != null) Assert.True(collider.Enabled && collider.IsInWorld);
    }

    [Fact]
    public void CreateBrick_TwoByOneByFour_BuildsTheOutwardFacingBoxOfTwentyFourVertices()
    {
        var node = new Node("brick");

        // If the first size survived, the bounds would reach 4.5, or a second renderer would turn
        // up below.
        QuarnCreateBrick.CreateBrick(node, 9, 9, 9);
        var renderer = QuarnCreateBrick.CreateBrick(node, 2, 1, 4);   // a second run rebuilds, it does not stack

        var mesh = renderer.mesh!;
        Assert.Single(node.Components.OfType<MeshRenderer>());
        Assert.Same(renderer, node.GetComponent<MeshRenderer>());
        Assert.Equal(PrimitiveShape.Mesh, renderer.shape);
        // Six faces with four corners each: corners are not shared between faces, so that each
        // face can have its own flat normal. Two triangles a face give the 36 indices.
        Assert.Equal(24, mesh.vertices.Length);
        Assert.Equal(1, mesh.SubMeshCount);
        var tris = mesh.GetTriangles(0);
        Assert.Equal(36, tris.Length);
        var (min, max) = mesh.Bounds();
        Assert.Equal(new Vector3(-1, -0.5f, -2), min);
        Assert.Equal(new Vector3(1, 0.5f, 2), max);
        // Pins the order of the bottom face's corners, which the UVs and triangle indices below
        // rely on.
        Assert.Equal([new Vector3(-1, -0.5f, 2), new Vector3(1, -0.5f, 2), new Vector3(1, -0.5f, -2), new Vector3(-1, -0.5f, -2)], mesh.vertices[..4]);
        Assert.All(mesh.normals[..4], n => Assert.Equal(-Vector3.UnitY, n));
        Assert.Equal([new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0)], mesh.uvs[..4]);
        Assert.Equal([3, 1, 0, 3, 2, 1], tris[..6]);
        for (int t = 0; t < 36; t += 3)
        {
            var a = mesh.vertices[tris[t]]; var b = mesh.vertices[tris[t + 1]]; var c = mesh.vertices[tris[t + 2]];
            // The winding gives the face direction. For the first triangle (3, 1, 0) the edges are
            // (2, 0, 4) and (0, 0, 4), whose cross product (0, -8, 0) points down, as the bottom
            // face should.
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(Vector3.Dot(face, mesh.normals[tris[t]]) > 0.999f, $"triangle {t / 3} faces {face}, its normal says {mesh.normals[tris[t]]}");
            // The box is centred on the origin, so an outward face points the same way as its own
            // midpoint.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3) > 0, $"triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void CreateBrickMesh_IsAnAuthoringOperationOfTheBrick()
    {
        // Looks the operation up by type and name, so renaming the method breaks this lookup
        // without a compile error.
        var op = AuthoringOperations.Find(typeof(Brick), "CreateBrickMesh");
        var node = new Node("brick");
        var brick = node.AddComponent<Brick>();

        op!.Invoke(brick, null);

        Assert.Equal(24, node.GetComponent<MeshRenderer>()!.mesh!.vertices.Length);
        // A half extent of 0.5 on each axis means the operation builds a 1 by 1 by 1 box.
        Assert.Equal(new Vector3(0.5f), node.GetComponent<MeshRenderer>()!.mesh!.Bounds().max);
    }

    [Theory]
    [InlineData(Constants.CHAINBALL_MASK, true)]
    [InlineData("Untagged", false)]
    public void Boulder_IsSetRollingAlongItsHeadingOnlyByTheChainBall(string strikerTag, bool rolls)
    {
        using var host = WallKit.Host();
        host.Floor();
        var template = OreIsles.Game.Authoring.WallPrefabs.Boulder(2f, Vector3.UnitX, blastRadius: 2f, blastForce: 100f);
        var boulder = host.Runtime.Instantiate(template, new Vector3(0, 1f, 0), Quaternion.Identity).GetComponent<RollingBoulder>()!;
        // Lets the boulder settle first, so that the distance measured later holds only what the
        // striker caused.
        host.StepSeconds(0.5f);
        var rest = boulder.Node.Position;

        var striker = host.Scene.CreateNode("striker");
        striker.Tag = strikerTag;
        striker.AddComponent<SphereCollider>().radius = 0.45f;
        striker.AddComponent<Rigidbody>().isKinematic = true;
        for (int f = 0; f < 40; f++)
        {
            // Moves the striker 0.05 a frame, from x = -2.5 to -0.55. With its radius of 0.45 its
            // front ends at x = -0.1, deep in the boulder's starting place.
            striker.Position = new Vector3(-2.5f + f * 0.05f, 1f, 0);
            host.Step();
        }
        // With the striker gone, the last second shows the boulder moving by itself.
        host.Runtime.Destroy(striker);
        host.StepSeconds(1f);

        Assert.Equal(rolls, boulder.isRolling);
        var moved = boulder.Node.Position - rest;
        if (rolls)
        {
            // The heading is +X, so the boulder must cover ground along X while staying within 0.3
            // sideways.
            Assert.True(moved.X > 3f, $"it rolled only {moved}");
            Assert.InRange(moved.Z, -0.3f, 0.3f);
        }
        else Assert.True(moved.Length() < 0.05f, $"a boulder nobody struck moved by {moved}");
    }

    /// <summary>
    /// Counts the collisions that begin on its node, as proof that the boulder really landed.
    /// </summary>
    private sealed class TouchCount : Component
    {
        public int count;

        protected override void OnCollisionStarted(Collision collision) => count++;
    }

    /// <summary>
    /// Overwrites the spin at each fixed step, so damping can't slow the body to rest. The node
    /// must have a Rigidbody by the first step; it is looked up once and kept.
    /// </summary>
    private sealed class Spin : Component
    {
        private Rigidbody? body;

        protected override void FixedUpdate() => (body ??= Node.GetComponent<Rigidbody>())!.AngularVelocity = new Vector3(0, 4, 0);
    }
}
