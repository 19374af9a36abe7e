/*
 * Checks that the physics world follows colliders whose pose, scale, parent, layer, fields or body
 * change after they were registered. A typical test builds a small scene with PhysicsKit.Host,
 * steps so that the colliders enter the world, makes a change, steps again and probes space with
 * CheckSphere or OverlapSphere. The first step matters: without it the change would just be part
 * of the initial build. The AwakeBody test and the one using MoveTwice also query before the next
 * tick, to cover changes that must be seen at once.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using Xunit;

namespace OreIsles.Engine.Tests.Physics;

public class ColliderFollowTests
{
    /// <summary>
    /// Each value is one way to bring the box to the origin. ParentMoved and ParentScaled need the
    /// box under its parent before the first step, so that the later change touches the parent
    /// alone.
    /// </summary>
    public enum Change { Reparented, ParentMoved, Scaled, ParentScaled, SizeChanged, CenterChanged, Rotated }

    /// <summary>A 1 m box at x = 5 is changed so that it reaches the origin's 1 m sphere, or leaves it.</summary>
    [Theory]
    [InlineData(Change.Reparented)]
    [InlineData(Change.ParentMoved)]
    [InlineData(Change.Scaled)]
    [InlineData(Change.ParentScaled)]
    [InlineData(Change.SizeChanged)]
    [InlineData(Change.CenterChanged)]
    [InlineData(Change.Rotated)]
    public void Collider_NodeOrFieldsChange_QueriesSeeTheNewVolume(Change change)
    {
        using var host = PhysicsKit.Host();
        var parent = host.Node("parent", Vector3.Zero);
        var box = host.Box("box", new Vector3(5, 0, 0), Vector3.One);
        var node = box.Node;
        // The parent stands at the origin, so the box stays at x = 5 for now.
        if (change is Change.ParentMoved or Change.ParentScaled) node.SetParent(parent);
        if (change == Change.Rotated) box.size = new Vector3(10, 0.2f, 0.2f);   // a long thin bar along x, out of reach along z
        // The bar's near face is at z = 2.9, outside the 1 m sphere. After the quarter turn about
        // y its length runs from z = -2 to 8, through the origin.
        if (change == Change.Rotated) node.Position = new Vector3(0, 0, 3);
        var physics = host.Runtime.Physics;
        host.Step();
        // Apart from the bar, the near face is at x = 4.5 here. Without this check a shape that
        // overlapped from the start would pass the test.
        Assert.False(physics.CheckSphere(Vector3.Zero, 1f));

        switch (change)
        {
            case Change.Reparented:
                var other = host.Node("other", new Vector3(-4.5f, 0, 0));
                // Keeping the world pose would leave the box at x = 5, out of the sphere's reach.
                node.SetParent(other, keepWorldPose: false);   // local (5,0,0) under (-4.5,0,0) puts it at 0.5
                break;
            case Change.ParentMoved: parent.Position = new Vector3(-4.5f, 0, 0); break;
            case Change.Scaled: node.LocalScale = new Vector3(9, 1, 1); break;           // reaches x = 0.5
            case Change.ParentScaled: parent.LocalScale = new Vector3(0.1f, 1, 1); break; // centre to x = 0.5
            case Change.SizeChanged: box.size = new Vector3(9, 1, 1); break;
            // The node does not move here; the offset alone takes the box's centre to x = 0.5, so
            // comparing node poses would not reveal the change.
            case Change.CenterChanged: box.center = new Vector3(-4.5f, 0, 0); break;
            case Change.Rotated: node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); break;
        }
        host.Step();

        Assert.True(physics.CheckSphere(Vector3.Zero, 1f));
    }

    /// <summary>A sphere's body is not turned with its node (turning a sphere about its centre
    /// changes nothing), but an off-centre sphere swings round with the node, and a spinning one
    /// that also travels is found where it went.</summary>
    [Fact]
    public void SphereOnATurningNode_OffCentreSwingsRound_CentredOneIsFoundWhereItTravelled()
    {
        using var host = PhysicsKit.Host();
        var physics = host.Runtime.Physics;
        var offNode = host.Node("off", Vector3.Zero);
        var off = offNode.AddComponent<SphereCollider>();
        off.radius = 0.5f;
        off.center = new Vector3(5, 0, 0);
        var spinNode = host.Node("spin", new Vector3(-20, 0, 0));
        spinNode.AddComponent<SphereCollider>().radius = 0.5f;
        host.Step();
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // A quarter turn about y takes +x to -z, so the swung centre is (0, 0, -5).
        var swung = Vector3.Transform(new Vector3(5, 0, 0), quarter);
        Assert.True(physics.CheckSphere(new Vector3(5, 0, 0), 0.1f));
        Assert.False(physics.CheckSphere(swung, 0.1f));

        offNode.Rotation = quarter;
        for (int i = 0; i < 30; i++)
        {
            spinNode.Rotate(Vector3.UnitY, 37f);
            // Thirty moves of 0.5 add up to z = 15, the point probed at the end. The node turns in
            // the same frames, so ignoring a centred sphere's turn must not lose its travel.
            spinNode.Position += new Vector3(0, 0, 0.5f);
            host.Step();
        }

        Assert.True(physics.CheckSphere(swung, 0.1f));
        // The old place must be empty too, or a shape left behind would go unnoticed.
        Assert.False(physics.CheckSphere(new Vector3(5, 0, 0), 0.1f));
        Assert.True(physics.CheckSphere(new Vector3(-20, 0, 15), 0.1f));
        Assert.False(physics.CheckSphere(new Vector3(-20, 0, 0), 0.1f));
    }

    /// <summary>A field edit with no pose change, on each shape kind, after a collider registered
    /// earlier has left the world (the world's bookkeeping closes that gap).</summary>
    [Theory]
    [InlineData("sphere radius")]
    [InlineData("sphere center")]
    [InlineData("capsule radius")]
    [InlineData("capsule height")]
    [InlineData("box size")]
    public void Collider_FieldEditedAfterAnEarlierColliderLeft_TakenUpAtNextTick(string edit)
    {
        using var host = PhysicsKit.Host();
        // Created before the target, so that its removal leaves a gap ahead of the target in the
        // world's bookkeeping.
        var earlier = host.Box("earlier", new Vector3(-50, 0, 0), Vector3.One);
        // A capsule's height runs along y, so that case starts 5 m above the origin instead of
        // beside it; a height of 9 then reaches down to y = 0.5.
        var node = host.Node("target", edit == "capsule height" ? new Vector3(0, 5, 0) : new Vector3(5, 0, 0));
        Action apply;
        if (edit.StartsWith("sphere"))
        {
            var sphere = node.AddComponent<SphereCollider>();
            // Radius 4.6 reaches from x = 5 to x = 0.4, while the new centre puts the unchanged
            // sphere at x = 0.5.
            apply = edit == "sphere radius" ? () => sphere.radius = 4.6f : () => sphere.center = new Vector3(-4.5f, 0, 0);
        }
        else if (edit.StartsWith("capsule"))
        {
            var capsule = node.AddComponent<CapsuleCollider>();
            // The height is raised to twice the radius, 9.2, so the capsule has no straight part
            // and reaches x = 0.4 like the sphere.
            apply = edit == "capsule radius" ? () => { capsule.radius = 4.6f; capsule.height = 9.2f; } : () => capsule.height = 9f;
        }
        else
        {
            var box = node.AddComponent<BoxCollider>();
            apply = () => box.size = new Vector3(9, 1, 1);
        }
        var physics = host.Runtime.Physics;
        host.Step();
        // The removal gets a tick of its own, so the edit below meets bookkeeping that has already
        // closed the gap.
        earlier.Enabled = false;
        host.Step();
        Assert.False(physics.CheckSphere(Vector3.Zero, 1f));

        apply();
        host.Step();

        Assert.True(physics.CheckSphere(Vector3.Zero, 1f));
    }

    /// <summary>
    /// The box stands still while its layer changes, so the mask alone decides whether
    /// OverlapSphere counts it. Layer 31 is the top bit of the mask, which is why the masks are
    /// shifted from an unsigned 1u.
    /// </summary>
    [Fact]
    public void Collider_LayerChanged_FoundOnlyUnderTheNewLayer()
    {
        using var host = PhysicsKit.Host();
        var box = host.Box("brick", Vector3.Zero, Vector3.One);
        var results = new List<Collider>();
        host.Step();

        box.Node.Layer = 31;
        host.Step();

        Assert.Equal(0, host.Runtime.Physics.OverlapSphere(Vector3.Zero, 1f, results, 1u << 0));
        Assert.Equal(1, host.Runtime.Physics.OverlapSphere(Vector3.Zero, 1f, results, 1u << 31));
    }

    /// <summary>Several bodies inside a trigger move together onto a layer the trigger ignores, and
    /// later back: each is dropped from the trigger and enters it again on its return.</summary>
    [Fact]
    public void Colliders_ManyMovedToAnIgnoredLayerInOneTick_EachEntersAgainOnReturn()
    {
        using var host = PhysicsKit.Host();
        host.Runtime.Physics.Gravity = Vector3.Zero;
        host.Runtime.Physics.IgnoreLayerCollision(0, 5);
        var zone = host.Box("zone", Vector3.Zero, new Vector3(10, 10, 10), trigger: true);
        var bricks = new List<BoxCollider>();
        for (int i = 0; i < 3; i++)
        {
            var brick = host.Box($"brick{i}", new Vector3(2 * i - 2, 0, 0), Vector3.One);
            // Kinematic bricks stay at x = -2, 0 and 2, well inside the zone's -5 to 5, so a
            // change of layer is the one thing that can make them leave or enter.
            brick.Body(kinematic: true);
            bricks.Add(brick);
        }
        host.Step(2);
        // Sorted, because the order of entries within one tick is not under test.
        Assert.Equal(["brick0", "brick1", "brick2"], zone.Log().triggers.Order());

        // All three layers are set before the step, so the zone has to drop several pairs in the
        // same tick.
        foreach (var b in bricks) b.Node.Layer = 5;
        host.Step(2);
        foreach (var b in bricks) b.Node.Layer = 0;
        host.Step(2);

        // Each name is expected twice. A pair kept alive during the stay on layer 5 would log no
        // second entry, and its brick would appear once.
        Assert.Equal(["brick0", "brick0", "brick1", "brick1", "brick2", "brick2"], zone.Log().triggers.Order());
    }

    /// <summary>
    /// A loose sphere joins the cart's body when its node is put under the cart's, and from then on
    /// falls without a Rigidbody of its own. The attached body, the node's position and the
    /// simulated shape must agree on that.
    /// </summary>
    [Fact]
    public void Collider_ReparentedUnderRigidbody_BecomesPartOfItAndFallsWithIt()
    {
        using var host = PhysicsKit.Host();
        var cart = host.Box("cart", new Vector3(0, 10, 0), Vector3.One);
        var cartBody = cart.Body();
        var loose = host.Sphere("loose", new Vector3(2, 10, 0), 0.5f);
        host.Step();
        Assert.Null(loose.AttachedRigidbody);

        // The world pose is kept by default, so the sphere stays 2 m beside the cart.
        loose.Node.SetParent(cart.Node);
        host.Step(20);

        Assert.Same(cartBody, loose.AttachedRigidbody);
        Assert.True(loose.Node.Position.Y < 9.5f, $"at {loose.Node.Position}");
        // Gravity alone does not turn a falling body, so the sideways offset stays 2 however far
        // both have dropped.
        Assert.Equal(2f, loose.Node.Position.X - cart.Node.Position.X, 3);
        Assert.True(host.Runtime.Physics.GetWorldShape(loose, out var shape));
        Assert.True(Vector3.Distance(loose.Node.Position, shape.Position) < 1e-3f);
    }

    /// <summary>
    /// Combines two turns: the part's 45 degrees about z within the body's 90 degrees about y. The
    /// probe points come from the part's node, so the simulated bar has to match the node
    /// hierarchy.
    /// </summary>
    [Fact]
    public void CompoundPart_TurnedRelativeToItsBody_SimulatedWithThatTurn()
    {
        using var host = PhysicsKit.Host();
        var root = host.Node("body", new Vector3(0, 0, 0));
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var part = root.CreateChild("bar");
        part.LocalPosition = new Vector3(0, 0, 1);
        part.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);   // x axis towards (1, 1)
        part.AddComponent<BoxCollider>().size = new Vector3(4, 0.2f, 0.2f);
        root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);        // the part's (0,0,1) goes to (1,0,0)
        host.Step();

        var physics = host.Runtime.Physics;
        // Local x = 1.5 is within the bar's half length of 2. If the part's own turn were lost,
        // the bar would pass about 1 m away from this point.
        Assert.True(physics.CheckSphere(part.TransformPoint(new Vector3(1.5f, 0, 0)), 0.12f));
        // A turn of 45 degrees the wrong way would lay the bar along the part's y axis and fill
        // this point.
        Assert.False(physics.CheckSphere(part.TransformPoint(new Vector3(0, 1.5f, 0)), 0.12f));
        // The bar lies in the plane x = 1, which leaves 0.9 m to the origin; losing the part's
        // offset would put the bar right through it.
        Assert.False(physics.CheckSphere(Vector3.Zero, 0.3f));
    }

    /// <summary>
    /// Switching off the Rigidbody takes the collider off the body but leaves it in the world,
    /// fixed at the height the fall had reached.
    /// </summary>
    [Fact]
    public void Rigidbody_Removed_ItsCollidersBecomeStaticInPlace()
    {
        using var host = PhysicsKit.Host();
        var crate = host.Box("crate", new Vector3(0, 10, 0), Vector3.One);
        var body = crate.Body();
        host.Step(10);
        float y = crate.Node.Position.Y;

        body.Enabled = false;
        host.Step(10);

        Assert.Null(crate.AttachedRigidbody);
        // Compared without tolerance, since ten further ticks must not move the node at all.
        Assert.Equal(y, crate.Node.Position.Y);
        Assert.True(host.Runtime.Physics.CheckSphere(new Vector3(0, y, 0), 0.1f));
    }

    /// <summary>
    /// The expected values follow from scale, then turn, then move. Size (1, 2, 3) doubles to (2,
    /// 4, 6). Center (0, 1, 0) doubles to (0, 2, 0), turns to (-2, 0, 0) and, added to the node's
    /// (1, 2, 3), gives (-1, 2, 3).
    /// </summary>
    [Fact]
    public void GetWorldShape_RotatedScaledBox_ReportsSimulatedVolume()
    {
        using var host = PhysicsKit.Host();
        var box = host.Box("box", new Vector3(1, 2, 3), new Vector3(1, 2, 3));
        box.center = new Vector3(0, 1, 0);
        box.Node.LocalScale = new Vector3(2, 2, 2);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        box.Node.Rotation = rotation;
        host.Step();

        Assert.Contains(box, host.Runtime.Physics.Colliders);
        Assert.True(host.Runtime.Physics.GetWorldShape(box, out var shape));
        Assert.Equal(ColliderShapeKind.Box, shape.Kind);
        Assert.True(Vector3.Distance(new Vector3(2, 4, 6), shape.Size) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(-1, 2, 3), shape.Position) < 1e-4f);   // centre (0,2,0) turned onto -x
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, shape.Rotation)) > 0.9999f);
    }
    /// <summary>Moves its node once in its first frame, asking the world a question in between.</summary>
    private sealed class MoveTwice : Component
    {
        public Vector3 first, last;
        /// <summary>
        /// Starts at -1, so that an Update that never ran cannot be mistaken for a query that found
        /// nothing.
        /// </summary>
        public int foundAtFirst = -1;
        private bool done;

        protected internal override void Update()
        {
            // Without this the node would be put back in every later frame, overwriting what the
            // simulation made of it.
            if (done) return;
            done = true;
            Node.Position = first;
            // The query has to see the place set just before, although no tick has run since. That
            // brings the first place into the world, and the next assignment must replace it.
            foundAtFirst = Runtime.Physics.OverlapSphere(first, 0.1f, new List<Collider>());
            Node.Position = last;
        }
    }

    /// <summary>
    /// The same sequence runs for a sphere without a body and for one with a dynamic body, whose
    /// node the simulation also moves.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Node_MovedAgainAfterAQueryInTheSameFrame_TheTickUsesItsLastPlace(bool dynamicBody)
    {
        using var host = PhysicsKit.Host();
        host.Runtime.Physics.Gravity = Vector3.Zero;
        var target = host.Box("target", Vector3.Zero, Vector3.One);
        var mover = host.Sphere("mover", new Vector3(10, 0, 0), 0.25f);
        if (dynamicBody) mover.Body();
        var move = mover.Node.AddComponent<MoveTwice>();
        move.first = new Vector3(5, 0, 0);
        // Here the sphere reaches x = 0.35, past the box's face at 0.5, so they touch. At the
        // first place they would be 4.25 m apart and no collision would be logged.
        move.last = new Vector3(0.6f, 0, 0);

        host.Step(3);

        Assert.Equal(1, move.foundAtFirst);
        Assert.Equal(["mover"], target.Log().collisions);
        var results = new List<Collider>();
        Assert.Equal(0, host.Runtime.Physics.OverlapSphere(move.first, 0.1f, results));
    }

    /// <summary>An awake falling box is scaled between ticks (down, as a brick shrinking away does,
    /// or up): a query made right after each change, before the next tick, sees its new size. The
    /// posts give the tree branches of its own that a stale box could hide behind.</summary>
    [Theory]
    [InlineData(1f, 0.2f, 10)]
    [InlineData(0.2f, 1f, 10)]
    [InlineData(0.2f, 4f, 1)]
    [InlineData(4f, 0.2f, 1)]
    public void AwakeBody_ScaledBetweenTicks_QueriesSeeTheNewSizeAtOnce(float from, float to, int steps)
    {
        using var host = PhysicsKit.Host();
        var physics = host.Runtime.Physics;
        // The posts stand at x = -15, -5, 5 and 15 and z = -5 and 5, around the box at its
        // starting height.
        for (int i = 0; i < 8; i++) host.Box($"post{i}", new Vector3(10 * (i % 4) - 15, 50, 10 * (i / 4) - 5), Vector3.One);
        var box = host.Box("box", new Vector3(0, 50, 0), Vector3.One);
        var body = box.Body();
        box.Node.LocalScale = new Vector3(from);
        host.Step(3);

        for (int i = 1; i <= steps; i++)
        {
            // Goes evenly from one scale to the other: 1 to 0.2 in ten steps gives 0.92, 0.84 and
            // so on, while a single step makes the whole change at once.
            float scale = from + (to - from) * i / steps;
            box.Node.LocalScale = new Vector3(scale);
            // Read again in each round, because the box keeps falling.
            var centre = box.Node.Position;
            float half = scale / 2f;
            // The two probes bracket the face: at scale 1 they sit at 0.48 and 0.53 around 0.5. A
            // half size more than about 3 cm too small or 2 cm too large fails.
            Assert.True(physics.CheckSphere(centre + new Vector3(half - 0.02f, 0, 0), 0.01f), $"inside at {scale}");
            Assert.False(physics.CheckSphere(centre + new Vector3(half + 0.03f, 0, 0), 0.01f), $"outside at {scale}");
            // Makes sure the rounds really cover an awake body.
            Assert.False(body.IsSleeping);
            host.Step();
        }
    }

    /// <summary>A box that shrinks while it falls lands on the floor at its new size.</summary>
    [Fact]
    public void FallingBody_ShrunkOnTheWay_RestsOnTheFloorAtItsNewSize()
    {
        using var host = PhysicsKit.Host();
        // The floor's top is at y = 0, so a resting box has its centre at half its own size.
        host.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var box = host.Box("box", new Vector3(0, 3, 0), Vector3.One);
        box.Body();
        for (int i = 1; i <= 10; i++)
        {
            box.Node.LocalScale = new Vector3(1f - 0.06f * i);   // down to 0.4
            host.Step();
        }
        host.Step(150);

        // At size 0.4 the centre rests at 0.2; a box that landed with its first size would stop at
        // 0.5.
        Assert.InRange(box.Node.Position.Y, 0.2f - 0.03f, 0.2f + 0.03f);
    }
}
