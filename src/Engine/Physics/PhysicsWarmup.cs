using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace OreIsles.Engine.Physics;

/// <summary>
/// Runs the physics engine's contact code once, in a small world of its own, so that its first
/// real use in play does not pay for compiling it.
/// </summary>
/// <remarks>
/// Boxes packed together that turn loose at once (a wall knocked down) meet code paths nothing
/// else in the game uses before: box against box, many touching faces, large islands. Compiling
/// them when it happens cost one frame of about 20 ms. Here a stack of boxes is knocked over by a
/// rolling ball and a hull for a few hundred steps, with the solve mode the game's world uses, on
/// whatever thread calls it. The world is its own and shares nothing with the game's but the
/// engine's count of body and shape ids, which is taken atomically: a game world built meanwhile
/// gets ids in the same order as ever, only not one after another, and nothing it does depends on
/// more than their order.
/// </remarks>
public static class PhysicsWarmup
{
    /// <summary>Runs <see cref="Run"/> on a worker thread; the task ends with its time.</summary>
    public static Task<TimeSpan> Start() => Task.Run(() => Run());

    /// <summary>Steps the throwaway world and returns how long that took.</summary>
    public static TimeSpan Run(int steps = 240)
    {
        long t0 = Stopwatch.GetTimestamp();
        var world = new World { SolveMode = SolveMode.Deterministic, Gravity = new JVector(0, -9.81f, 0) };
        try
        {
            var ground = world.CreateRigidBody();
            ground.AddShape(new BoxShape(40, 1, 40));
            ground.Position = new JVector(0, -0.5f, 0);
            ground.MotionType = MotionType.Static;

            var bricks = new List<RigidBody>();
            // A small wall of bricks, resting on one another as a laid wall does.
            for (int course = 0; course < 4; course++)
                for (int i = 0; i < 6; i++)
                    for (int d = 0; d < 2; d++)
                    {
                        var brick = world.CreateRigidBody();
                        bricks.Add(brick);
                        brick.AddShape(new BoxShape(1.5f, 0.5f, 0.5f));
                        brick.Position = new JVector(i * 1.5f - 3.75f + (course % 2) * 0.75f, 0.25f + course * 0.5f, d * 0.5f);
                    }

            var ball = world.CreateRigidBody();
            ball.AddShape(new SphereShape(0.6f));
            ball.Position = new JVector(-8, 0.6f, 0.25f);
            ball.Velocity = new JVector(9, 0, 0);

            var hull = world.CreateRigidBody();
            hull.AddShape(new PointCloudShape([
                new(0, 0.8f, 0), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), new(-0.5f, 0, -0.5f), new(0, -0.8f, 0),
            ]));
            hull.Position = new JVector(8, 1.5f, 0.25f);
            hull.Velocity = new JVector(-9, 0, 0);

            for (int i = 0; i < steps; i++) world.Step(1f / 50f, multiThread: false);

            // Then what becomes of loose bricks: frozen where they lie, shapes taken off, bodies gone.
            for (int i = 0; i < bricks.Count; i += 3) bricks[i].MotionType = MotionType.Kinematic;
            for (int i = 0; i < 10; i++) world.Step(1f / 50f, multiThread: false);
            for (int i = 1; i < bricks.Count; i += 3) bricks[i].RemoveShape(bricks[i].Shapes[0]);
            for (int i = 2; i < bricks.Count; i += 3) world.Remove(bricks[i]);
            for (int i = 0; i < 10; i++) world.Step(1f / 50f, multiThread: false);
        }
        finally
        {
            world.Dispose();
        }
        return Stopwatch.GetElapsedTime(t0);
    }
}
