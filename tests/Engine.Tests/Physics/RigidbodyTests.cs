/*
 * Tests how rigid bodies move, sleep, wake and answer to forces, and how a body and its node
 * follow each other. Each test builds a scene with PhysicsKit, steps a number of 0.02 s frames,
 * and compares the result with a value worked out by hand. Bounds are left loose where damping,
 * friction or solver steps shift the exact figure. Tests that look at forces or pushing alone set
 * gravity to zero first. Forces are added between steps and read back after the next one.
 */
using System.Numerics;
using OreIsles.Engine.Physics;
using Xunit;

namespace OreIsles.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void DynamicBody_Falling_MovesItsNodeUnderGravity()
    {
        using var host = PhysicsKit.Host();
        var crate = host.Box("crate", new Vector3(0, 10, 0), Vector3.One).Body();

        host.Step(25);   // 0.5 s

        float fallen = 10 - crate.Node.Position.Y;
        // Free fall over 0.5 s is 0.5 * 9.81 * 0.25, about 1.23, and the test allows 10% either
        // way for stepping and damping.
        Assert.InRange(fallen, 0.5f * 9.81f * 0.25f * 0.9f, 0.5f * 9.81f * 0.25f * 1.1f);
        // Velocity is negative on the way down: -4.905 is undamped free fall, and the body may be
        // up to 10% slower but not faster.
        Assert.InRange(crate.Velocity.Y, -9.81f * 0.5f, -9.81f * 0.5f * 0.9f);
    }

    [Fact]
    public void DynamicBody_RestingOnFloor_FallsAsleepAndWakesUp()
    {
        using var host = PhysicsKit.Host();
        host.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = host.Box("crate", new Vector3(0, 1, 0), Vector3.One).Body();

        // The crate starts with its underside 0.5 above the floor and needs about 0.32 s to land,
        // so after 0.2 s it is still falling and must be awake.
        host.Step(10);
        Assert.False(crate.IsSleeping);
        host.Step(150);
        Assert.True(crate.IsSleeping);

        crate.WakeUp();
        host.Step();
        Assert.False(crate.IsSleeping);
    }

    [Fact]
    public void Kinematic_SwitchedAtRunTime_FallsOnlyWhileDynamic()
    {
        using var host = PhysicsKit.Host();
        var brick = host.Box("brick", new Vector3(0, 10, 0), Vector3.One).Body(kinematic: true);

        host.Step(20);
        // Compared without a tolerance, because a kinematic body must not drift at all under
        // gravity.
        Assert.Equal(10f, brick.Node.Position.Y);
        brick.isKinematic = false;
        host.Step(20);
        float released = brick.Node.Position.Y;
        // 20 frames are 0.4 s, a drop of about 0.78, so a released brick is near 9.2 and well past
        // this limit.
        Assert.True(released < 9.5f, $"at {released}");
        brick.isKinematic = true;
        host.Step(20);

        Assert.Equal(released, brick.Node.Position.Y, 3);
    }

    [Fact]
    public void KinematicBody_AsleepThenMovedByItsNode_FollowsIt()
    {
        using var host = PhysicsKit.Host();
        var brick = host.Box("brick", Vector3.Zero, Vector3.One).Body(kinematic: true);
        host.Step(100);
        Assert.True(brick.IsSleeping);

        // The body is asleep here, so the move itself has to wake it; otherwise its shape would
        // stay at the origin and both sphere checks below would fail.
        brick.MovePosition(new Vector3(3, 0, 0));
        host.Step(2);

        Assert.False(brick.IsSleeping);
        Assert.True(host.Runtime.Physics.CheckSphere(new Vector3(3, 0, 0), 0.1f));
        Assert.False(host.Runtime.Physics.CheckSphere(Vector3.Zero, 0.1f));
    }

    [Fact]
    public void KinematicBody_MovedByItsNode_PushesADynamicBodyAhead()
    {
        using var host = PhysicsKit.Host();
        host.Runtime.Physics.Gravity = Vector3.Zero;
        var paddle = host.Box("paddle", new Vector3(-2, 0, 0), new Vector3(0.5f, 2, 2)).Body(kinematic: true);
        var crate = host.Box("crate", Vector3.Zero, Vector3.One).Body();
        // Over 100 frames the paddle travels 5, from x = -2 to 3, and meets the crate on the way.
        paddle.Node.AddComponent<Slider>().step = new Vector3(0.05f, 0, 0);

        host.Step(100);

        Assert.True(crate.Node.Position.X > 1.5f, $"crate at {crate.Node.Position.X}");
        // Touching at 0.75 apart; the paddle's node is one frame (0.05) ahead of its body.
        Assert.True(crate.Node.Position.X > paddle.Node.Position.X + 0.65f, $"crate {crate.Node.Position}, paddle {paddle.Node.Position}");
    }

    /// <summary>
    /// With mass 2 and a push of 10, the expected changes are 0.1, 0.2, 5 and 10. Mass counts for
    /// Force and Impulse, and the tick length for Force and Acceleration.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f * PhysicsKit.Tick / 2f)]
    [InlineData(ForceMode.Acceleration, 10f * PhysicsKit.Tick)]
    [InlineData(ForceMode.Impulse, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void AddForce_EachMode_ChangesVelocityOnce(ForceMode mode, float expectedDv)
    {
        using var host = PhysicsKit.Host();
        host.Runtime.Physics.Gravity = Vector3.Zero;
        var body = host.Sphere("ball", Vector3.Zero, 0.5f).Body(mass: 2f);
        host.Step();

        body.AddForce(new Vector3(10, 0, 0), mode);
        host.Step();
        float after = body.Velocity.X;
        host.Step(3);

        Assert.InRange(after, expectedDv * 0.99f, expectedDv * 1.001f);   // the body's damping takes a little
        Assert.InRange(body.Velocity.X, after * 0.98f, after);             // applied once, not every tick
    }

    [Fact]
    public void AddForceAtPosition_OffCentre_TurnsTheBody()
    {
        using var host = PhysicsKit.Host();
        host.Runtime.Physics.Gravity = Vector3.Zero;
        var body = host.Box("plank", Vector3.Zero, new Vector3(2, 0.2f, 0.2f)).Body();
        host.Step();

        // The torque is the arm crossed with the force: (1, 0, 0) x (0, 0, 100) = (0, -100, 0),
        // hence the negative turn about y.
        body.AddForceAtPosition(new Vector3(0, 0, 100), new Vector3(1, 0, 0));
        host.Step();

        Assert.True(body.Velocity.Z > 0);
        Assert.True(body.AngularVelocity.Y < -0.1f, $"ω = {body.AngularVelocity}");   // +z pushed at +x turns it clockwise seen from above
    }

    [Fact]
    public void AddExplosionForce_PushesBodiesInsideItsRadiusWithFalloffAndLeavesOthersAsleep()
    {
        using var host = PhysicsKit.Host();
        host.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crates = new List<Rigidbody>();
        // Half a crate nearer than the centres, the faces are 1, 2.5, 4 and 6.5 from the blast, so
        // with radius 5 the first three are pushed and the last is out of reach.
        foreach (float x in new[] { 1.5f, 3f, 4.5f, 7f })
            crates.Add(host.Box($"crate{x}", new Vector3(x, 0.5f, 0), Vector3.One).Body());
        // The crates must be asleep before the blast, or the last one's sleep would not show that
        // it was left alone.
        host.Step(200);
        Assert.All(crates, c => Assert.True(c.IsSleeping));

        foreach (var c in crates) c.AddExplosionForce(300f, new Vector3(0, 0.5f, 0), 5f);
        host.Step();

        float v0 = crates[0].Velocity.X, v1 = crates[1].Velocity.X, v2 = crates[2].Velocity.X;
        Assert.True(v0 > v1 && v1 > v2 && v2 > 0, $"{v0} {v1} {v2}");
        // 300 * 0.02 * 0.8 = 4.8 for mass 1. Precision 0 compares rounded whole numbers, which
        // leaves room for what friction and damping take away.
        Assert.Equal(300f * PhysicsKit.Tick * (1 - 1f / 5f), v0, 0);   // nearest face at d = 1
        Assert.True(crates[3].IsSleeping);
        Assert.True(crates[3].Velocity.Length() < 1e-4f);
    }

    [Fact]
    public void KinematicBrick_MadeDynamicAndBlastedInOneGo_FliesAway()
    {
        using var host = PhysicsKit.Host();
        var brick = host.Box("brick", new Vector3(1, 0.5f, 0), Vector3.One).Body(kinematic: true);
        host.Step(5);

        // No frame runs between the switch and the blast, so the body must already count as
        // dynamic when the force arrives; a force dropped for a kinematic body would leave it in
        // place.
        brick.isKinematic = false;
        brick.AddExplosionForce(500f, Vector3.Zero, 3f);
        host.Step(5);

        Assert.True(brick.Velocity.X > 1f, $"v = {brick.Velocity}");
        Assert.True(brick.Node.Position.X > 1.1f);
    }

    [Fact]
    public void SameScene_TwoRuns_EndInIdenticalPoses()
    {
        static Vector3[] Run()
        {
            using var host = PhysicsKit.Host();
            host.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 12; i++)
            {
                // The offsets repeat every 3 and every 4 crates, so the pile is uneven and
                // tumbles: crate 7 starts at (0.6, 8.7, 0.9).
                var crate = host.Box($"c{i}", new Vector3(i % 3 * 0.6f, 1 + i * 1.1f, i % 4 * 0.3f), new Vector3(0.8f, 0.8f, 0.8f));
                crate.Node.Rotation = Quaternion.CreateFromYawPitchRoll(i, i * 0.5f, 0);
                bodies.Add(crate.Body());
            }
            host.Step(300);
            return bodies.Select(b => b.Node.Position).ToArray();
        }

        // Positions are compared exactly, since one differing bit would mean that the step depends
        // on something besides the scene. Each run has its own host, and the static local function
        // captures nothing.
        Assert.Equal(Run(), Run());
    }
}
