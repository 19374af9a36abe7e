using System.Numerics;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Physics;
using Xunit;

namespace OreIsles.Engine.Tests.Physics;

/// <summary>
/// A seeded game must play the same in every process. The simulation keeps its candidate pairs in
/// a table laid out by a hash that is seeded afresh in every process, and the order it meets them
/// in decides the order it reports contacts in and, through the islands it builds and wakes, the
/// layout of its bounding-volume tree. A single process cannot reseed that hash, so these tests
/// change what it would change: the tree's layout (rebuilt in a random order, which moves no shape
/// and changes no id) and the order in which the simulation meets the pairs of one tick.
/// </summary>
public class PhysicsOrderTests
{
    /// <summary>Rebuilds the simulation's tree with every proxy put back in a random order.</summary>
    private static void ScrambleTree(HeadlessHost host, Random random)
    {
        host.Runtime.Physics.SyncTransforms();
        var world = host.Runtime.Physics.Simulation!;
        world.DynamicTree.Optimize(random.NextDouble, sweeps: 1, chance: 1f, incremental: false);
    }

    /// <summary>
    /// The walker circles a pile by a wall built of blocks side by side, as the driver does by the
    /// brick cove, rubbing along the joints where two blocks are equally near. Returns every frame's position.
    /// </summary>
    private static List<Vector3> Walk(Random? scramble)
    {
        using var host = PhysicsKit.Host();
        host.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        for (int i = 0; i < 40; i++)
            host.Box("wall" + i, new Vector3(1.5f, 1, -3f + 0.5f * i), new Vector3(1, 2, 0.5f));
        var node = host.Node("player", new Vector3(0.4f, 0, -3.5f), layer: 9);
        var cc = node.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1, 0);
        host.Step();

        var path = new List<Vector3>();
        for (int f = 0; f < 240; f++)
        {
            if (scramble != null) ScrambleTree(host, scramble);
            // Pressed into the wall and along it, wavering as a stick held by hand does.
            float t = f * 0.13f;
            cc.Move(new Vector3(0.06f + 0.02f * MathF.Sin(t), 0, 0.045f + 0.02f * MathF.Cos(1.7f * t)));
            path.Add(node.Position);
            host.Step();
        }
        return path;
    }

    [Fact]
    public void CharacterController_WalkingAlongAWallOfBlocks_TakesTheSameWayWhateverTheTreesLayout()
    {
        var reference = Walk(null);
        Assert.True(reference[^1].Z - reference[0].Z > 3f, $"the walk did not get along the wall: {reference[0]} -> {reference[^1]}");
        Assert.All(reference, p => Assert.InRange(p.X, -1f, 1f - 0.5f + 1e-3f));
        for (int seed = 1; seed <= 4; seed++)
        {
            var other = Walk(new Random(seed));
            for (int f = 0; f < reference.Count; f++)
                Assert.True(reference[f] == other[f], $"layout {seed}: frame {f} at {other[f]}, not {reference[f]} (the first difference)");
        }
    }

    /// <summary>Spheres made one after another land on the floor on the same tick, and the floor and
    /// each of them hear of it in the order they were made, not in the order of the simulation's
    /// table of pairs.</summary>
    [Fact]
    public void ContactsBegunOnOneTick_AreDeliveredInTheOrderTheCollidersWereMade()
    {
        using var host = PhysicsKit.Host();
        var floor = host.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var names = new List<string>();
        for (int i = 0; i < 16; i++)
        {
            // Scattered over the floor, far from their neighbours in the order they were made.
            int slot = (i * 7) % 16;
            var sphere = host.Sphere("ball" + i, new Vector3(-15 + 2 * (slot % 4) * 2.5f, 0.6f, -15 + 2 * (slot / 4) * 2.5f), 0.5f);
            sphere.Body();
            names.Add(sphere.Node.Name);
        }
        for (int f = 0; f < 30 && floor.Log().collisions.Count < names.Count; f++) host.Step();

        Assert.Equal(names, floor.Log().collisions);
    }

    /// <summary>A trigger moved at once over a field of colliders hears of them in the order they
    /// were made, and a sphere query lists them in that order, however the tree is laid out.</summary>
    [Fact]
    public void TriggerMovedOverManyColliders_AndASphereQuery_MeetThemInTheOrderTheyWereMade_WhateverTheTreesLayout()
    {
        for (int seed = 0; seed <= 4; seed++)
        {
            using var host = PhysicsKit.Host();
            var names = new List<string>();
            for (int i = 0; i < 16; i++)
            {
                int slot = (i * 5) % 16;
                names.Add(host.Sphere("piece" + i, new Vector3(slot % 4, 0.5f, slot / 4), 0.3f).Node.Name);
            }
            var trigger = host.Box("trigger", new Vector3(20, 0.5f, 20), new Vector3(5, 1, 5), trigger: true);
            host.Step();
            if (seed > 0) ScrambleTree(host, new Random(seed));
            var found = new List<Collider>();
            host.Runtime.Physics.OverlapSphere(new Vector3(1.5f, 0.5f, 1.5f), 4f, found, includeTriggers: false);
            Assert.Equal(names, found.Select(c => c.Node.Name));
            trigger.Node.Position = new Vector3(1.5f, 0.5f, 1.5f);
            host.Step();

            Assert.Equal(names, trigger.Log().triggers);
        }
    }
}
