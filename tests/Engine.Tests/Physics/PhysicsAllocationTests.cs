/*
 * Checks that stepping the physics world allocates no managed memory once a scene has warmed up.
 * Each test builds its scene, runs it until lists and pools have grown, and then has
 * Allocations.Steady measure further steps, expecting zero. Counters on small components prove
 * that the measured steps really produced queries, entries or landings, since an idle scene would
 * also give zero.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Engine.Tests.Physics;

public class PhysicsAllocationTests
{
    /// <summary>What the player's components do every frame: move, set the layer pair, look around.</summary>
    private sealed class Prober : Component
    {
        /// <summary>
        /// Set by the test after the component is added and before the first step, because Update
        /// uses it at once.
        /// </summary>
        public CharacterController controller = null!;
        /// <summary>
        /// One list reused for all queries; a new one per frame would itself be counted as an
        /// allocation.
        /// </summary>
        public readonly List<Collider> found = new();
        public int hits;
        private float t;

        protected internal override void Update()
        {
            t += Time.DeltaTime;
            var physics = Runtime.Physics;
            physics.IgnoreLayerCollision(9, 31);
            controller.Move(new Vector3(MathF.Cos(t), 0, MathF.Sin(t)) * 0.05f);
            // The mask selects layer 3, which only the loot boxes use, so floor and crates are not
            // found here.
            hits += physics.OverlapSphere(Node.Position, 3f, found, 1u << 3);
            if (physics.CheckSphere(Node.Position, 1f)) hits++;
            if (physics.Raycast(Node.Position + Vector3.UnitY, -Vector3.UnitY, 5f, out var hit)) hits += hit.Distance > 0 ? 1 : 0;
        }
    }

    [Fact]
    public void SettledSceneWithMovingPartsAndQueries_StepsWithoutAllocating()
    {
        using var host = PhysicsKit.Host();
        host.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        // Integer division stacks the crates four high in five columns: crate 7 gets x = -8 + 2 *
        // 1.5 = -5 and y = 0.5 + 1.01 = 1.51. The extra 0.01 keeps them from starting in overlap.
        for (int i = 0; i < 20; i++)
            host.Box($"crate{i}", new Vector3(-8 + i % 5 * 1.5f, 0.5f + i / 5 * 1.01f, 6), Vector3.One).Body();
        for (int i = 0; i < 8; i++)
            host.Box($"loot{i}", new Vector3(MathF.Cos(i) * 2, 0.5f, MathF.Sin(i) * 2), new Vector3(0.3f, 0.3f, 0.3f), layer: 3, trigger: true);
        var ore = host.Box("ore", new Vector3(0, 0.5f, -4), Vector3.One);
        var ball = host.Sphere("ball", new Vector3(-3, 0.5f, -4), 0.3f);
        ball.Node.AddComponent<Shuttle>();
        var player = host.Node("player", Vector3.Zero, layer: 9);
        var controller = player.AddComponent<CharacterController>();
        controller.center = new Vector3(0, 1, 0);
        var prober = player.AddComponent<Prober>();
        prober.controller = controller;
        host.Step(300);   // crates asleep, lists and pools grown

        long allocated = Allocations.Steady(() => host.Step(200));

        Assert.Equal(0, allocated);
        // Guards against an empty pass: the queries must have found something and the ball must
        // have met the ore.
        Assert.True(prober.hits > 0);
        Assert.True(ore.Log().collisions.Count >= 2, "the shuttling ball kept hitting the ore");
    }

    [Fact]
    public void PiecesBuriedInTurnAmongManyColliders_TrackTheirPairsWithoutAllocating()
    {
        // Pieces like loot, each in turn dropped into the middle of a heap of 40 static blocks
        // (more pairs than a collider makes room for), then picked up again.
        using var host = PhysicsKit.Host();
        // A grid of 5 by 8 blocks, 0.6 apart, from (0, 0) to (2.4, 4.2) in x and z. They are made
        // by hand because host.Box attaches a ContactLog, whose lists would grow.
        for (int i = 0; i < 40; i++)
        {
            var block = host.Scene.CreateNode("block" + i);
            block.Position = new Vector3(i % 5 * 0.6f, 0, i / 5 * 0.6f);
            block.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        }
        var far = new Vector3(50, 0, 0);
        var pieces = new List<Node>();
        for (int i = 0; i < 12; i++)
        {
            var piece = host.Scene.CreateNode("piece" + i);
            piece.Position = far + new Vector3(0, 0, i * 3);
            piece.AddComponent<SphereCollider>().radius = 0.2f;
            var trigger = piece.AddComponent<BoxCollider>();
            trigger.size = new Vector3(4, 1, 6);
            trigger.isTrigger = true;
            piece.AddComponent<EntryCount>();
            pieces.Add(piece);
        }
        host.Step(3);
        // All pieces have been through a few steps and are now switched off, so only the piece
        // whose turn it is takes part.
        foreach (var piece in pieces) piece.SetActive(false);
        host.Step(2);

        // Shared by the calls of BuryTwo, so no piece is used twice. Twelve pieces last for six
        // calls: the warm-up and the five measured runs.
        int next = 0;
        void BuryTwo()
        {
            for (int k = 0; k < 2; k++)
            {
                var piece = pieces[next++];
                // The middle of the grid. The trigger of 4 by 1 by 6 spans x from -0.8 to 3.2 and
                // z from -0.9 to 5.1 there, which takes in all 40 blocks.
                piece.Position = new Vector3(1.2f, 0, 2.1f);
                piece.SetActive(true);
                host.Step(2);
                piece.SetActive(false);
                host.Step();
            }
        }
        BuryTwo();   // the first swaps go before the measure: the shelves settle into place

        long allocated = Allocations.Steady(BuryTwo, runs: 5);

        Assert.Equal(0, allocated);
        for (int i = 0; i < next; i++)
            Assert.True(pieces[i].GetComponent<EntryCount>()!.entries >= 40, $"piece {i} heard of {pieces[i].GetComponent<EntryCount>()!.entries} entries");
    }

    [Fact]
    public void ABallLandingOnSolidsItNeverTouchedBefore_AllocatesNothing()
    {
        using var host = PhysicsKit.Host();
        var physics = host.Runtime.Physics;
        var pads = new List<Node>();
        for (int i = 0; i < 16; i++)
        {
            var pad = host.Scene.CreateNode("pad" + i);
            pad.Position = new Vector3(i * 4, 0, 0);
            pad.AddComponent<BoxCollider>().size = new Vector3(2, 0.5f, 2);
            pads.Add(pad);
        }
        var ball = host.Scene.CreateNode("ball");
        ball.Position = new Vector3(0, 0.6f, 0);
        ball.AddComponent<SphereCollider>().radius = 0.3f;
        var body = ball.AddComponent<Rigidbody>();
        var hits = ball.AddComponent<CollisionCount>();
        // Reserved before the first landing, because the measured landings are on pads the ball
        // has not met and so cannot have been warmed up by an earlier touch.
        physics.ReserveContacts("ball", 4);
        physics.ReserveContacts(body, 8);

        int next = 0;
        void LandOnThree()
        {
            for (int k = 0; k < 3; k++)
            {
                // Pad tops are at 0.25 and the ball's underside starts at 0.3, a drop of 0.05 that
                // eight steps cover. Three pads go per call, so 16 pads last for five calls,
                // warm-up included.
                ball.Position = pads[next++].Position + new Vector3(0, 0.6f, 0);
                // Without this the speed from the last landing would carry over into the next
                // drop.
                body.Velocity = Vector3.Zero;
                host.Step(8);
            }
        }
        host.Step(8);
        LandOnThree();

        long allocated = Allocations.Steady(LandOnThree);

        Assert.Equal(0, allocated);
        Assert.True(hits.count >= next, $"{hits.count} landings heard on {next} pads");
    }

    /// <summary>
    /// Counts instead of keeping names, so that the listener adds no allocations of its own.
    /// </summary>
    private sealed class CollisionCount : Component
    {
        public int count;

        protected internal override void OnCollisionStarted(Collision collision) => count++;
    }

    private sealed class EntryCount : Component
    {
        public int entries;

        protected internal override void OnTriggerEntered(Collider other) => entries++;
    }

    /// <summary>Shuttles its node back and forth along x through whatever stands at the origin.</summary>
    private sealed class Shuttle : Component
    {
        private float t;

        protected internal override void Update()
        {
            t += Time.DeltaTime;
            var p = Node.Position;
            // Placed from the elapsed time, so x stays within -3 and 3 and passes the origin twice
            // in a full swing.
            Node.Position = new Vector3(MathF.Sin(t * 3f) * 3f, p.Y, p.Z);
        }
    }
}
