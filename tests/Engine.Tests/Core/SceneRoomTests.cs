/*
 * Checks that a switched-off branch of a scene stays dormant and that switching it on allocates
 * nothing. One hidden parent holds 300 children, each with a counting component and a box
 * collider, beside one active node. The test first looks for signs of life in hook counters, the
 * component list and a physics query, then switches the parent on inside an allocation
 * measurement, and repeats the checks after one more frame.
 */
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Engine.Tests.Core;

public class SceneRoomTests
{
    /// <summary>Counts its hooks and does nothing else.</summary>
    private sealed class Quiet : Component
    {
        public int creates, enables, starts, updates;
        protected internal override void OnCreate() => creates++;
        protected internal override void OnEnable() => enables++;
        protected internal override void Start() => starts++;
        protected internal override void Update() => updates++;
    }

    [Fact]
    public void SwitchedOffPartOfALoadedScene_IsNotBroughtToLife_AndSwitchingItOnBuildsNothing()
    {
        using var host = new HeadlessHost();
        Node hidden = null!;
        var quiet = new List<Quiet>();
        host.Load("room", scene =>
        {
            scene.CreateNode("awake").AddComponent<Quiet>();
            hidden = scene.CreateNode("hidden");
            hidden.SetActive(false);
            for (int i = 0; i < 300; i++)
            {
                var n = hidden.CreateChild("part" + i);
                // Spaced 3 apart, so that the query sphere of radius 1 at x = 3 meets part1 and
                // misses part0 at 0 and part2 at 6.
                n.Position = new System.Numerics.Vector3(i * 3, 0, 0);
                quiet.Add(n.AddComponent<Quiet>());
                n.AddComponent<Engine.Physics.BoxCollider>();
            }
        });
        host.Step(2);
        Assert.All(quiet, q => Assert.Equal((0, 0, 0, 0), (q.creates, q.enables, q.starts, q.updates)));
        // The single one found sits on "awake".
        Assert.Single(host.Runtime.Components.FindAll(new List<Quiet>()));
        Assert.Equal(0, host.Runtime.Physics.OverlapSphere(new System.Numerics.Vector3(3, 0, 0), 1f, new List<Engine.Physics.Collider>()));

        long switchingOn = Allocations.Once(() =>
        {
            hidden.SetActive(true);   // 300 components to find, to start and to update, 300 colliders to register
            host.Runtime.Physics.SyncTransforms();   // and to put into the simulation
        });

        Assert.Equal(0, switchingOn);
        host.Step();
        Assert.All(quiet, q => Assert.Equal((1, 1, 1, 1), (q.creates, q.enables, q.starts, q.updates)));
        // The 300 switched on plus the one on "awake".
        Assert.Equal(301, host.Runtime.Components.FindAll(new List<Quiet>()).Count);
        var hits = new List<Engine.Physics.Collider>();
        Assert.Equal(1, host.Runtime.Physics.OverlapSphere(new System.Numerics.Vector3(3, 0, 0), 1f, hits));
        Assert.Equal("part1", hits[0].Node.Name);
    }
}
