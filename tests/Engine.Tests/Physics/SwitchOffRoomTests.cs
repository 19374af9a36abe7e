using System.Numerics;
using OreIsles.Engine.Physics;
using Xunit;

namespace OreIsles.Engine.Tests.Physics;

public class SwitchOffRoomTests
{
    [Fact]
    public void AWallOfBodiesSwitchedOffOneAfterAnother_AllocatesNothing()
    {
        // A fresh world each run: its first switching off is what is measured. The least of up to
        // four runs, as the heap tests take it (code run for the first time, the runtime's own bytes).
        var (allocated, off) = SwitchOff();
        for (int run = 1; run < 4 && allocated != 0; run++) allocated = Math.Min(allocated, SwitchOff().allocated);

        Assert.True(PhysicsWorld.SimulationTablesReachable, "the simulation's tables were not found by name: a new version renamed them");
        Assert.Equal(120, off);
        Assert.Equal(0, allocated);

        static (long allocated, int off) SwitchOff()
        {
            using var host = PhysicsKit.Host();
            var physics = host.Runtime.Physics;
            host.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 120; i++)
            {
                var node = host.Scene.CreateNode("brick" + i);
                node.Position = new Vector3(i % 12 * 1.01f - 6f, 0.5f + i / 12 * 1.001f, 0);
                node.AddComponent<BoxCollider>();
                bodies.Add(node.AddComponent<Rigidbody>());
            }
            physics.MakeRoomForColliders(128);
            physics.ReserveContacts("bricks", 4 * bodies.Count);
            physics.ReserveBodyGroups("bricks", bodies.Count);
            foreach (var b in bodies) physics.ReserveContacts(b, 8);
            host.Step(30);   // built, sized, settled into a wall

            long before = GC.GetAllocatedBytesForCurrentThread();
            // Each taken out of the simulation as it goes (the tree's nodes of its shape freed for later ones).
            foreach (var b in bodies) b.Node.SetActive(false);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            return (allocated, bodies.Count(b => b.world == null && !b.Node.GetComponent<BoxCollider>()!.IsInWorld));
        }
    }
}
