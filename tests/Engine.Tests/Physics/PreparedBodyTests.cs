using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Physics;
using Xunit;

namespace OreIsles.Engine.Tests.Physics;

public class PreparedBodyTests
{
    /// <summary>
    /// A switched-off ledge (a solid box and a trigger box) under a falling ball, switched on after
    /// a while: made with the scene (so its bodies are prepared at the load) or added afterwards
    /// (built when switched on). Every frame's ball height, what the ledge reported and what a
    /// query at the ledge finds.
    /// </summary>
    private static List<(float y, string reported)> Ledge(bool inTheScene)
    {
        using var host = new HeadlessHost(frameTime: PhysicsKit.Tick);
        Node ledge = null!;
        void Build(Scene scene)
        {
            ledge = scene.CreateNode("ledge");
            ledge.SetActive(false);
            var solid = ledge.CreateChild("solid");
            solid.Position = new Vector3(0, 0, 0);
            solid.AddComponent<ContactLog>();
            solid.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
            var zone = ledge.CreateChild("zone");
            zone.Position = new Vector3(0, 1.5f, 0);
            zone.AddComponent<ContactLog>();
            var box = zone.AddComponent<BoxCollider>();
            box.size = new Vector3(4, 1, 4);
            box.isTrigger = true;
        }
        host.Load("ledge", scene => { if (inTheScene) Build(scene); });
        if (!inTheScene) Build(host.Scene);
        var ball = host.Sphere("ball", new Vector3(0.3f, 6, 0.1f), 0.5f);
        ball.Body();

        var frames = new List<(float, string)>();
        var hits = new List<Collider>();
        for (int f = 0; f < 120; f++)
        {
            if (f == 20) ledge.SetActive(true);
            host.Step();
            int found = host.Runtime.Physics.OverlapSphere(Vector3.Zero, 0.5f, hits);
            var solidLog = ledge.GetChild(0).GetComponent<ContactLog>()!;
            var zoneLog = ledge.GetChild(1).GetComponent<ContactLog>()!;
            frames.Add((ball.Node.Position.Y, $"{string.Join(",", solidLog.collisions)}/{string.Join(",", zoneLog.triggers)}/{found}"));
        }
        return frames;
    }

    [Fact]
    public void SwitchedOffColliderOfALoadedScene_HiddenUntilSwitchedOn_ThenBehavesAsOneBuiltThen()
    {
        var prepared = Ledge(inTheScene: true);
        var builtLate = Ledge(inTheScene: false);

        Assert.Equal("//0", prepared[10].reported);   // neither found nor touched while off
        Assert.Equal("ball/ball/1", prepared[^1].reported);   // it did collide and trigger, once each
        for (int f = 0; f < prepared.Count; f++)
        {
            Assert.True(prepared[f].reported == builtLate[f].reported, $"frame {f}: prepared {prepared[f]}, built when switched on {builtLate[f]}");
            // A body built earlier comes earlier in the simulation's order, which moves a resting
            // contact by a rounding error, nothing more.
            Assert.True(MathF.Abs(prepared[f].y - builtLate[f].y) < 1e-3f, $"frame {f}: prepared {prepared[f]}, built when switched on {builtLate[f]}");
        }
    }

    [Fact]
    public void PreparedBodyOfAColliderNeverSwitchedOn_LeavesWithItsNode()
    {
        using var host = new HeadlessHost(frameTime: PhysicsKit.Tick);
        Node off = null!;
        host.Load("off", scene =>
        {
            scene.CreateNode("ground").AddComponent<BoxCollider>();
            off = scene.CreateNode("off");
            off.SetActive(false);
            off.AddComponent<BoxCollider>();
        });
        host.Step();
        var sim = host.Runtime.Physics.Simulation!;
        int bodies = sim.RigidBodies.Count;

        host.Runtime.DestroyImmediate(off);

        Assert.Equal(bodies - 1, sim.RigidBodies.Count);
    }
}
