/*
 * Checks when the physics world reports the start of a contact or a trigger entry, and to whom. A
 * test builds a small scene on a headless host, moves things by a Slider, by gravity or by
 * switching parts on and off, and steps the host. It then compares the ContactLog lists, which
 * hold the names of the nodes met, in order. Those lists grow over a whole test, so an expected
 * list counts all visits so far, and a missing or repeated report shows up as a wrong length.
 */
using System.Numerics;
using OreIsles.Engine.Physics;
using Xunit;

namespace OreIsles.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// The shapes meet while the ball's centre is within 0.75 of the origin (0.5 half box plus 0.25
    /// radius). Sixty steps of 0.1 take it from x = -3 to about 3, so both passes begin and end
    /// well clear. The two cases run the same path with a bare collider and with a kinematic body.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MovedBall_PassesThroughStaticBoxTwice_OneContactStartPerPassToBothSides(bool kinematicBody)
    {
        using var host = PhysicsKit.Host();
        var ore = host.Box("ore", new Vector3(0, 0, 0), Vector3.One);
        var ball = host.Sphere("ball", new Vector3(-3, 0, 0), 0.25f);
        var oreLog = ore.Log();
        var ballLog = ball.Log();
        if (kinematicBody) ball.Body(kinematic: true);
        var slider = ball.Node.AddComponent<Slider>();

        slider.step = new Vector3(0.1f, 0, 0);
        host.Step(60);   // through the box and out the far side
        slider.step = -slider.step;
        host.Step(60);   // and back

        Assert.Equal(["ball", "ball"], oreLog.collisions);
        Assert.Equal(["ore", "ore"], ballLog.collisions);
        Assert.Empty(oreLog.triggers);
    }

    /// <summary>
    /// Changing the kind of a body must not make an existing contact look new. Touch begins at x =
    /// -0.8 (0.5 + 0.3), and 20 steps of 0.02 bring the ball from -1 to -0.6, so the two overlap by
    /// 0.2 when the brick changes.
    /// </summary>
    [Fact]
    public void KinematicBrick_MadeDynamicWhileTheBallTouchesIt_NotReportedAgain()
    {
        using var host = PhysicsKit.Host();
        // Without this the brick would fall away from the ball as soon as it turns dynamic.
        host.Runtime.Physics.Gravity = Vector3.Zero;
        var brick = host.Box("brick", Vector3.Zero, Vector3.One);
        var brickBody = brick.Body(kinematic: true);
        var ball = host.Sphere("ball", new Vector3(-1, 0, 0), 0.3f);
        ball.Body(kinematic: true);
        var slider = ball.Node.AddComponent<Slider>();
        slider.step = new Vector3(0.02f, 0, 0);
        host.Step(20);   // the ball reaches into the brick
        Assert.Equal(["ball"], brick.Log().collisions);

        brickBody.isKinematic = false;
        host.Step(3);

        Assert.Equal(["ball"], brick.Log().collisions);
        Assert.Equal(["brick"], ball.Log().collisions);
        slider.step = new Vector3(-0.1f, 0, 0);
        host.Step(20);   // apart
        // A dynamic brick can be pushed by the overlap, so it is put back at rest at the origin;
        // otherwise the returning ball might not reach it within its 20 steps.
        brickBody.Node.Position = Vector3.Zero;
        brickBody.Velocity = Vector3.Zero;
        slider.step = new Vector3(0.1f, 0, 0);
        host.Step(20);   // and into the now dynamic brick again

        Assert.Equal(["brick", "brick"], ball.Log().collisions);
    }

    /// <summary>
    /// The ball travels from x = -4 to about 2 while the box spans -5 to 5, so it never leaves the
    /// face and one report is right for all 120 steps.
    /// </summary>
    [Fact]
    public void MovedBall_SlidingAlongABoxFace_ReportsOnce()
    {
        using var host = PhysicsKit.Host();
        var ore = host.Box("ore", Vector3.Zero, new Vector3(10, 1, 1));
        var ball = host.Sphere("ball", new Vector3(-4, 0.7f, 0), 0.25f);   // 0.05 into the top face
        ball.Node.AddComponent<Slider>().step = new Vector3(0.05f, 0, 0);

        host.Step(120);

        Assert.Equal(["ball"], ore.Log().collisions);
    }

    /// <summary>
    /// The floor's top is at y = 0, so a unit crate at rest has its centre near 0.5. The 200 steps
    /// cover both the fall and the time at rest, where a flickering contact would add names to the
    /// lists.
    /// </summary>
    [Fact]
    public void DynamicBody_FallsOntoFloorAndRests_OneContactStartEachSide()
    {
        using var host = PhysicsKit.Host();
        var floor = host.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = host.Box("crate", new Vector3(0, 2, 0), Vector3.One);
        crate.Body();

        host.Step(200);

        Assert.Equal(["crate"], floor.Log().collisions);
        Assert.Equal(["floor"], crate.Log().collisions);
        Assert.InRange(crate.Node.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>A static collider moved by its transform jumps from tick to tick, so what rests on it
    /// is pushed out rather than carried; a kinematic body moves with a velocity and carries it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DynamicBody_RidingAPlatformMovedByItsTransform_ReportsItsContactOnce(bool kinematicPlatform)
    {
        using var host = PhysicsKit.Host();
        var platform = host.Box("platform", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6));
        if (kinematicPlatform) platform.Body(kinematic: true);
        var crate = host.Box("crate", new Vector3(0, 0.55f, 0), Vector3.One);
        crate.Body();
        // The crate starts 0.05 above the platform and settles here, so the contact already exists
        // when the rise of 150 steps of 0.01 begins.
        host.Step(30);
        platform.Node.AddComponent<Slider>().step = new Vector3(0, 0.01f, 0);   // an island rising

        host.Step(150);

        Assert.Equal(["crate"], platform.Log().collisions);
        Assert.Equal(["platform"], crate.Log().collisions);
        // Half a platform plus half a crate puts the centres 1 apart. Only the kinematic case
        // checks this, since the other one pushes the crate out instead of carrying it.
        if (kinematicPlatform) Assert.InRange(crate.Node.Position.Y - platform.Node.Position.Y, 0.95f, 1.05f);
    }

    /// <summary>
    /// The collider sits on a child while the body is on its parent. Both nodes hear of the floor,
    /// but the floor hears the name of the collider's own node, "wheel", and not "cart".
    /// </summary>
    [Fact]
    public void ColliderOnChildOfBody_Contact_ReachesChildAndBodyNodes()
    {
        using var host = PhysicsKit.Host();
        var floor = host.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var root = host.Node("cart", new Vector3(0, 2, 0));
        root.AddComponent<Rigidbody>();
        var rootLog = root.AddComponent<ContactLog>();
        var wheel = root.CreateChild("wheel");
        wheel.LocalPosition = new Vector3(0.5f, -0.5f, 0);
        var wheelLog = wheel.AddComponent<ContactLog>();
        var wheelCollider = wheel.AddComponent<SphereCollider>();
        wheelCollider.radius = 0.25f;

        host.Step(100);

        Assert.Same(root.GetComponent<Rigidbody>(), wheelCollider.AttachedRigidbody);
        Assert.Equal(["floor"], wheelLog.collisions);
        Assert.Equal(["floor"], rootLog.collisions);
        Assert.Equal(["wheel"], floor.Log().collisions);
        Assert.InRange(wheel.Position.Y, 0.2f, 0.3f);   // the offset shape, not the body origin, rests on the floor
    }

    /// <summary>
    /// The ball reaches 0.15 into the top of the box, and 15 steps of 0.001 hardly shift it. The
    /// second report can therefore come only from switching the box off and on, not from the shapes
    /// parting.
    /// </summary>
    [Fact]
    public void Collider_DisabledWhileTouchingAndEnabledAgain_ReportsAgain()
    {
        using var host = PhysicsKit.Host();
        var ore = host.Box("ore", Vector3.Zero, Vector3.One);
        var ball = host.Sphere("ball", new Vector3(0, 0.6f, 0), 0.25f);
        var wobble = ball.Node.AddComponent<Slider>();
        wobble.step = new Vector3(0.001f, 0, 0);   // keeps it "moved" every tick while it stays inside
        host.Step(5);

        ore.Enabled = false;
        host.Step(5);
        ore.Enabled = true;
        host.Step(5);

        Assert.Equal(["ball", "ball"], ore.Log().collisions);
    }

    /// <summary>
    /// Same path as the solid ball's two passes, but the entries must land in the trigger lists and
    /// leave the collision lists empty on both sides.
    /// </summary>
    [Fact]
    public void Trigger_ColliderPassesInAndOutTwice_EntryReportedOncePerVisitToBothSides()
    {
        using var host = PhysicsKit.Host();
        var loot = host.Box("loot", Vector3.Zero, Vector3.One, trigger: true);
        var player = host.Sphere("player", new Vector3(-3, 0, 0), 0.25f);
        var slider = player.Node.AddComponent<Slider>();

        slider.step = new Vector3(0.1f, 0, 0);
        host.Step(60);
        slider.step = -slider.step;
        host.Step(60);

        Assert.Equal(["player", "player"], loot.Log().triggers);
        Assert.Equal(["loot", "loot"], player.Log().triggers);
        Assert.Empty(loot.Log().collisions);
        Assert.Empty(player.Log().collisions);
    }

    /// <summary>A piece of loot flying over a heap of piles: the trigger is inside several
    /// overlapping boxes at once, entering the next while it is still in the last. It turns back
    /// while still inside the far boxes, so it is never clear of the heap until the end: the boxes
    /// it left on the way hear of it again when it comes back through them.</summary>
    [Fact]
    public void Trigger_TurningBackInsideOverlappingBoxes_ReentersTheBoxesItLeft()
    {
        using var host = PhysicsKit.Host();
        var piles = new List<BoxCollider>();
        // Boxes 0.7 apart and 1 wide overlap their neighbours. The piece is in a pile while its
        // centre is within 0.9 (0.5 + 0.4) of the pile's.
        for (int i = 0; i < 5; i++) piles.Add(host.Box($"pile{i}", new Vector3(0.7f * i, 0, 0), Vector3.One));
        var piece = host.Sphere("piece", new Vector3(-2, 0, 0), 0.4f, trigger: true);
        var slider = piece.Node.AddComponent<Slider>();

        slider.step = new Vector3(0.15f, 0, 0);
        host.Step(30);   // to x = 2.5: inside piles 3 and 4 only
        slider.step = -slider.step;
        host.Step(30);

        // At the turn, x = 2.5, pile 2 at 1.4 is 1.1 away and already left, while piles 3 (2.1)
        // and 4 (2.8) are still held. So only piles 2, 1 and 0 are entered anew on the way back,
        // in that order.
        Assert.Equal(["pile0", "pile1", "pile2", "pile3", "pile4", "pile2", "pile1", "pile0"], piece.Log().triggers);
        for (int i = 0; i < 5; i++) Assert.Equal(Enumerable.Repeat("piece", i < 3 ? 2 : 1), piles[i].Log().triggers);
    }

    /// <summary>
    /// The control crate falls the same distance beside the zone, so comparing speed and height to
    /// four decimals shows whether the trigger had any effect, with no need to work out the fall
    /// itself.
    /// </summary>
    [Fact]
    public void Trigger_DynamicBodyFallsThrough_ReportedOnceAndNotSlowed()
    {
        using var host = PhysicsKit.Host();
        var zone = host.Box("zone", new Vector3(0, 5, 0), new Vector3(4, 1, 4), trigger: true);
        var crate = host.Box("crate", new Vector3(0, 8, 0), new Vector3(0.5f, 0.5f, 0.5f)).Body();
        var control = host.Box("control", new Vector3(20, 8, 0), new Vector3(0.5f, 0.5f, 0.5f)).Body();

        host.Step(60);

        Assert.Equal(["crate"], zone.Log().triggers);
        Assert.Equal(["zone"], crate.Node.GetComponent<ContactLog>()!.triggers);
        Assert.Equal(control.Velocity.Y, crate.Velocity.Y, 4);
        Assert.Equal(control.Node.Position.Y, crate.Node.Position.Y, 4);
    }

    /// <summary>With more triggers than changed colliders, unchanged triggers do not look around
    /// themselves: the changed side has to find them. Idle triggers far away tip that balance.</summary>
    [Theory]
    [InlineData("slid")]
    [InlineData("kinematic")]
    [InlineData("falling")]
    [InlineData("re-enabled")]
    public void Trigger_ManyIdleTriggersElsewhere_EntryReportedOncePerVisit(string mover)
    {
        using var host = PhysicsKit.Host();
        for (int i = 0; i < 8; i++) host.Box($"idle{i}", new Vector3(100 + 3 * i, 0, 0), Vector3.One, trigger: true);
        var zone = host.Box("zone", Vector3.Zero, new Vector3(2, 1, 2), trigger: true);
        // Lets the nine new triggers settle, so that from here on the one moving collider is
        // outnumbered by unchanged triggers.
        host.Step(3);
        Collider moving;
        int visits = 2;
        if (mover == "falling")
        {
            moving = host.Box("crate", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));
            moving.Body();
            host.Step(60);
            // A falling crate passes through once. The other movers make two visits: out and back,
            // or present, disabled and enabled again.
            visits = 1;
        }
        else if (mover == "re-enabled")
        {
            moving = host.Sphere("player", Vector3.Zero, 0.25f);
            host.Step(10);
            moving.Enabled = false;
            // This step runs while the collider is off, so the world can register that it has gone
            // before it returns.
            host.Step();
            moving.Enabled = true;
            host.Step(10);
        }
        else
        {
            moving = host.Sphere("player", new Vector3(-3, 0, 0), 0.25f);
            if (mover == "kinematic") moving.Body(kinematic: true);
            var slider = moving.Node.AddComponent<Slider>();
            slider.step = new Vector3(0.1f, 0, 0);
            host.Step(60);
            slider.step = -slider.step;
            host.Step(60);
        }

        Assert.Equal(Enumerable.Repeat(moving.Node.Name, visits), zone.Log().triggers);
        Assert.Equal(Enumerable.Repeat("zone", visits), moving.Log().triggers);
        for (int i = 0; i < 8; i++) Assert.Empty(host.Scene.FindNode($"idle{i}")!.GetComponent<ContactLog>()!.triggers);
    }

    /// <summary>
    /// The new trigger takes the exact place and size of the destroyed one, so pair records left
    /// from the first must not hide the entry into the second. The tiny slide keeps the player
    /// counted as moved.
    /// </summary>
    [Fact]
    public void Trigger_NodeDestroyedInsideAndAnotherSpawnedThere_ReportsTheNewOne()
    {
        using var host = PhysicsKit.Host();
        var player = host.Sphere("player", Vector3.Zero, 0.5f);
        player.Node.AddComponent<Slider>().step = new Vector3(0.0001f, 0, 0);
        var first = host.Box("first", Vector3.Zero, Vector3.One, trigger: true);
        host.Step(3);
        host.Runtime.Destroy(first.Node);
        host.Step();
        host.Box("second", Vector3.Zero, Vector3.One, trigger: true);
        host.Step(3);

        Assert.Equal(["first", "second"], player.Log().triggers);
    }

    /// <summary>
    /// The walker starts against the debris and slides from x = 3 to about 6, right through the
    /// zone at 4.5 to 5.5. The faller drops onto the debris from above. Neither may be heard or
    /// stopped.
    /// </summary>
    [Fact]
    public void IgnoredLayerPair_NeverReportsAndDynamicBodyFallsThrough()
    {
        using var host = PhysicsKit.Host();
        host.Runtime.Physics.IgnoreLayerCollision(9, 31);
        var debris = host.Box("debris", new Vector3(0, -0.5f, 0), new Vector3(8, 1, 8), layer: 31);
        var zone = host.Box("zone", new Vector3(5, 0, 0), Vector3.One, layer: 31, trigger: true);
        var walker = host.Sphere("walker", new Vector3(3, 0, 0), 0.25f, layer: 9);
        walker.Node.AddComponent<Slider>().step = new Vector3(0.05f, 0, 0);
        var faller = host.Box("faller", new Vector3(-3, 2, 0), new Vector3(0.5f, 0.5f, 0.5f), layer: 9);
        faller.Body();

        host.Step(60);

        Assert.Empty(debris.Log().collisions);
        Assert.Empty(zone.Log().triggers);
        Assert.Empty(walker.Log().collisions);
        Assert.Empty(walker.Log().triggers);
        Assert.True(faller.Node.Position.Y < -2f, $"fell to {faller.Node.Position.Y}");
        // The pair was set as (9, 31) and is asked for as (31, 9), so the order of the layers must
        // not matter. Layer 31 is accepted and 32 is out of range.
        Assert.True(host.Runtime.Physics.GetIgnoreLayerCollision(31, 9));
        Assert.False(host.Runtime.Physics.GetIgnoreLayerCollision(9, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Runtime.Physics.IgnoreLayerCollision(9, 32));
    }

    /// <summary>
    /// The crate must be asleep first: the rule then has to reach a body that is no longer being
    /// simulated, drop its contact with the floor and set it falling.
    /// </summary>
    [Fact]
    public void IgnoreLayerCollision_SetWhileResting_BreaksTheContactAndTheBodyFalls()
    {
        using var host = PhysicsKit.Host();
        host.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 31);
        var crate = host.Box("crate", new Vector3(0, 0.6f, 0), new Vector3(1, 1, 1), layer: 9).Body();
        host.Step(150);
        Assert.True(crate.IsSleeping);
        Assert.InRange(crate.Node.Position.Y, 0.45f, 0.55f);

        host.Runtime.Physics.IgnoreLayerCollision(9, 31);
        host.Step(30);

        Assert.True(crate.Node.Position.Y < -0.5f, $"still at {crate.Node.Position.Y}");
    }

    [Fact]
    public void Hook_Throws_ErrorLoggedAndTheOtherSideStillHears()
    {
        // Errors are not rethrown here, so the exception from the hook goes to the log instead of
        // ending the test inside Step.
        using var host = new OreIsles.Engine.Hosting.HeadlessHost(frameTime: PhysicsKit.Tick, rethrowErrors: false);
        host.Load("physics", _ => { });
        var ore = host.Box("ore", Vector3.Zero, Vector3.One);
        ore.Node.AddComponent<Thrower>();
        var ball = host.Sphere("ball", new Vector3(-2, 0, 0), 0.25f);
        // Touch comes at x = -0.75, after about 13 of the 20 steps.
        ball.Node.AddComponent<Slider>().step = new Vector3(0.1f, 0, 0);

        host.Step(20);

        Assert.Equal(["ore"], ball.Log().collisions);
        Assert.True(host.LogSink.Contains(OreIsles.Engine.Diagnostics.LogLevel.Error, "boom"));
    }

    private sealed class Thrower : OreIsles.Engine.Core.Component
    {
        protected internal override void OnCollisionStarted(Collision collision) => throw new InvalidOperationException("boom");
    }
}
