/*
 * Checks the room that PhysicsWorld makes ahead for contacts and body groups: it must leave the
 * simulation unchanged, spare allocations while bodies pile up, and appear at the right frame. A
 * Reserve call records a request that a following frame fulfils, and a request for a single body
 * also waits until that body is built. That is why scenes are stepped before room is checked or
 * allocations are measured. Runs that are compared or repeated each build their own host, so they
 * share no physics world.
 */
using System.Numerics;
using System.Reflection;
using OreIsles.Engine.Physics;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Engine.Tests.Physics;

public class ContactRoomTests
{
    /// <summary>A tower of boxes knocked over by a ball; every frame's box positions and contact counts.</summary>
    private static List<string> Topple(Action<PhysicsWorld, List<Rigidbody>>? beforeFirstFrame = null)
    {
        using var host = PhysicsKit.Host();
        host.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        var boxes = new List<BoxCollider>();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 8; i++)
        {
            var box = host.Box("box" + i, new Vector3((i % 2) * 0.3f, 0.5f + i, 0), Vector3.One);
            bodies.Add(box.Body());
            boxes.Add(box);
        }
        var ball = host.Sphere("ball", new Vector3(-6, 3, 0), 0.5f);
        ball.Body(mass: 5f).Velocity = new Vector3(12, 0, 0);
        // Called once the bodies exist but before the first step, so the reservations are the one
        // difference between two runs.
        beforeFirstFrame?.Invoke(host.Runtime.Physics, bodies);

        var frames = new List<string>();
        for (int f = 0; f < 150; f++)
        {
            host.Step();
            // .NET writes a float so that it reads back to the same value, so equal strings mean
            // equal positions. The collision count also catches a difference in reported events
            // that leaves the positions alone.
            frames.Add(string.Join(";", boxes.Select(b => $"{b.Node.Position}/{b.Log().collisions.Count}")));
        }
        return frames;
    }

    /// <summary>
    /// Three runs of the same tower are compared frame by frame with no tolerance, so an effect of
    /// the larger tables shows up even if it only changes a rounding.
    /// </summary>
    [Fact]
    public void RoomMadeAhead_LeavesTheSimulationAsWithout()
    {
        var reference = Topple();
        Assert.NotEqual(reference[0], reference[^1]);   // the tower did come down

        var withRoom = Topple((physics, _) => physics.ReserveContacts("boxes", 64));
        var withBodyRoom = Topple((physics, bodies) =>
        {
            physics.ReserveContacts("boxes", 64);
            physics.ReserveBodyGroups("boxes", 16);
            foreach (var b in bodies) physics.ReserveContacts(b, 8);   // built at the first tick, sized at the next frame
        });

        // If the tables could not be reached, the comparison below might pass without any room
        // having been made.
        Assert.True(PhysicsWorld.SimulationTablesReachable, "the simulation's tables were not found by name: a new version renamed them");
        for (int f = 0; f < reference.Count; f++)
        {
            Assert.True(reference[f] == withRoom[f], $"with room made ahead, frame {f}: {withRoom[f]}, not {reference[f]}");
            Assert.True(reference[f] == withBodyRoom[f], $"with room in each body, frame {f}: {withBodyRoom[f]}, not {reference[f]}");
        }
    }

    /// <summary>
    /// A ball drives four towers of six boxes into a heap, so that groups of touching bodies join
    /// and part and the floor gathers contacts. Both swap counts must be above zero, because a run
    /// in which no table needed more room would say nothing about allocations.
    /// </summary>
    [Fact]
    public void TowersKnockedIntoAHeap_PutTheirGroupsTogetherAndApartAndOntoTheFloorWithoutAllocating()
    {
        // A first run pays for code the process runs for the first time (other tests running
        // meanwhile decide which), and now and then the runtime allocates on the thread for its
        // own ends: the least of a few runs is the measure.
        var (allocated, fell, groupSwaps, tableSwaps) = Topple();
        // Ends at the first run without allocations and after four runs at most. The fall and swap
        // figures come from the first run alone.
        for (int run = 1; run < 4 && allocated != 0; run++)
        {
            var again = Topple();
            allocated = Math.Min(allocated, again.allocated);
        }

        Assert.True(PhysicsWorld.IslandTablesReachable, "the simulation's group tables were not found by name: a new version renamed them");
        // Two boxes of each tower start below y = 2, at 0.5 and 1.501, so with the ball nine
        // bodies can count without any toppling. More than 12 needs upper boxes to have come down.
        Assert.True(fell > 12, "the towers did not come down");
        Assert.True(groupSwaps > 0, "no group needed more room: the heap did not come together");
        Assert.True(tableSwaps > 0, "the floor never needed more room: the boxes did not all land on it");
        Assert.Equal(0, allocated);

        // Inside this method the local function hides the class's own Topple, which returns frames
        // instead of counts.
        static (long allocated, int fell, int groupSwaps, int tableSwaps) Topple()
        {
            using var host = PhysicsKit.Host();
            var physics = host.Runtime.Physics;
            host.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            var bodies = new List<Rigidbody>();
            for (int t = 0; t < 4; t++)
                for (int i = 0; i < 6; i++)
                {
                    var node = host.Scene.CreateNode($"box{t}.{i}");
                    // Towers stand 1.4 apart and every second box is shifted by 0.2, which leaves
                    // a gap of 0.2 between neighbours, so a push on one tower soon reaches the
                    // next.
                    node.Position = new Vector3(t * 1.4f + (i % 2) * 0.2f, 0.5f + i * 1.001f, 0);
                    node.AddComponent<BoxCollider>();
                    bodies.Add(node.AddComponent<Rigidbody>());
                }
            var ball = host.Scene.CreateNode("ball");
            ball.Position = new Vector3(-8, 2, 0);
            ball.AddComponent<SphereCollider>().radius = 0.6f;
            var ballBody = ball.AddComponent<Rigidbody>();
            ballBody.mass = 20f;
            bodies.Add(ballBody);
            // Enough for the 26 colliders here: 24 boxes, the floor and the ball.
            physics.MakeRoomForColliders(32);
            physics.ReserveContacts("boxes", 4 * bodies.Count);
            physics.ReserveBodyGroups("boxes", bodies.Count);
            foreach (var b in bodies) physics.ReserveContacts(b, 16);
            host.Step(2);   // built, then sized
            // Set after the two steps, so that the impact and the heap fall within the measured
            // ticks.
            ballBody.Velocity = new Vector3(14, 0, 0);

            // Only the ticks are measured; building the scene and making the room have already
            // allocated what they need.
            long allocated = Allocations.Once(() => host.Step(240));
            return (allocated, bodies.Count(b => b.Node.Position.Y < 2f), physics.GroupSetSwaps, physics.ContactTableSwaps);
        }
    }

    /// <summary>
    /// Twelve boxes start at the same height, so they reach the floor together and ask its contact
    /// table for many places at once. Here too a swap must have happened for the zero to mean
    /// anything.
    /// </summary>
    [Fact]
    public void ManyBodiesLandingOnAFloorInOneTick_GrowNoTableOfIt()
    {
        var (allocated, landed, swaps) = Land();
        for (int run = 1; run < 4 && allocated != 0; run++) allocated = Math.Min(allocated, Land().allocated);   // as above

        Assert.Equal(12, landed);
        Assert.True(swaps > 0, "the floor never needed more room");
        Assert.Equal(0, allocated);

        static (long allocated, int landed, int swaps) Land()
        {
            using var host = PhysicsKit.Host();
            var physics = host.Runtime.Physics;
            host.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 12; i++)
            {
                var node = host.Scene.CreateNode("box" + i);
                // A spacing of 1.5 keeps the 1 m boxes apart, and each starts with its underside
                // 0.5 above the floor.
                node.Position = new Vector3(i % 4 * 1.5f, 1f, i / 4 * 1.5f);
                node.AddComponent<BoxCollider>();
                bodies.Add(node.AddComponent<Rigidbody>());
            }
            physics.MakeRoomForColliders(16);
            physics.ReserveContacts("boxes", 4 * bodies.Count);
            physics.ReserveBodyGroups("boxes", bodies.Count);
            host.Step(2);

            long allocated = Allocations.Once(() => host.Step(60));   // all twelve land in the same tick: more new contacts at once than the floor has room for
            // A box lying on the floor has its centre at y = 0.5, so the range leaves 0.1 either
            // way for settling.
            return (allocated, bodies.Count(b => b.Node.Position.Y is > 0.4f and < 0.6f), physics.ContactTableSwaps);
        }
    }

    /// <summary>
    /// The room for a kind is the largest amount asked for it, and the total is the sum over the
    /// kinds: max(10, 4) + 3 = 13, later max(10, 4, 10, 12) + 3 = 15.
    /// </summary>
    [Fact]
    public void ReserveContacts_AddsUpOverKinds_IsMadeAtTheNextFrame_AndTouchesNothing()
    {
        using var host = PhysicsKit.Host();
        var box = host.Box("box", new Vector3(0, 5, 0), Vector3.One);
        box.Body();
        var physics = host.Runtime.Physics;
        host.Step();

        physics.ReserveContacts("walls", 10);
        physics.ReserveContacts("walls", 4);    // the same kind asking for less: nothing
        physics.ReserveContacts("piles", 3);
        Assert.Equal(0, physics.ContactRoomMade);   // not before the next frame
        host.Step();
        Assert.Equal(13, physics.ContactRoomMade);
        // Room is capacity only: no contact may be active and no collision reported because of it.
        Assert.Equal(0, physics.Simulation!.RawData.ActiveContacts.Length);
        Assert.Empty(box.Log().collisions);

        physics.ReserveContacts("walls", 10);   // a scene loaded again asks the same: nothing more
        physics.ReserveContacts("walls", 12);
        host.Step();
        Assert.Equal(15, physics.ContactRoomMade);
        // Groups have a total of their own, max(5, 2) = 5, apart from the contact room.
        physics.ReserveBodyGroups("walls", 5);
        physics.ReserveBodyGroups("walls", 2);
        host.Step();
        Assert.Equal(5, physics.BodyGroupRoomMade);
        Assert.Equal(2, physics.Simulation!.RigidBodies.Count);   // the box and the fixed body: the ones made went again
        Assert.True(box.Node.Position.Y < 5f, "the body no longer falls");
    }

    /// <summary>
    /// A request for one body may come before that body exists. It is held through the frame that
    /// builds the body and met at the start of the next one, so two steps are needed before the
    /// room is there.
    /// </summary>
    [Fact]
    public void ReserveContacts_ForABody_SizesItsOwnContactTablesAndItsCollidersPairLists_OnceItIsBuilt()
    {
        using var host = PhysicsKit.Host();
        var box = host.Box("box", new Vector3(0, 5, 0), Vector3.One);
        var rb = box.Body();
        var physics = host.Runtime.Physics;
        physics.ReserveContacts(rb, 12);   // asked before its body is built

        static int Room(Rigidbody rb)
        {
            // The set is not public, so it is read by reflection under its field name.
            // EnsureCapacity(0) returns the present capacity without growing the set.
            var field = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.NonPublic)!;
            return ((HashSet<Jitter2.Dynamics.Arbiter>)field.GetValue(rb.body!)!).EnsureCapacity(0);
        }

        host.Step();   // built in this frame's tick
        // Shows that the body did not simply start with enough room, which would make the check
        // after the second step empty.
        Assert.True(Room(rb) < 12);
        host.Step();   // sized at the start of the next
        Assert.True(Room(rb) >= 12, $"room for {Room(rb)}");
        // The same request also sizes the collider's own list of tracked pairs.
        Assert.True(box.partners!.Capacity >= 12, $"room for {box.partners.Capacity} tracked pairs");
    }
}
