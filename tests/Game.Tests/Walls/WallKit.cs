/*
 * Builds the scenes that the wall and cutter tests share. Host comes first; the other methods
 * extend the host, add one node to its scene and return the component a test works with.
 */
using System.Numerics;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Physics;
using OreIsles.Game.World;
using Quarn;

namespace OreIsles.Game.Tests.Walls;

/// <summary>Small physics scenes for walls and cutters: a floor, bricks, destroyers.</summary>
internal static class WallKit
{
    public const string BrickTag = "Brick";

    public static HeadlessHost Host(int seed = 3)
    {
        // Frames last 0.02 s, so one simulated second is 50 frames. A fixed seed is the default.
        var host = new HeadlessHost(seed, frameTime: 0.02f);
        host.Load("wall", _ => { });
        return host;
    }

    public static BoxCollider Floor(this HeadlessHost host)
    {
        var floor = host.Scene.CreateNode("floor");
        // The box is 1 thick, so a centre at -0.5 puts its top at y = 0.
        floor.Position = new Vector3(0, -0.5f, 0);
        var box = floor.AddComponent<BoxCollider>();
        box.size = new Vector3(100, 1, 100);
        return box;
    }

    /// <summary>A standing brick: box mesh, collider, kinematic body, <see cref="Brick"/>.</summary>
    public static Brick Brick(this HeadlessHost host, Vector3 position, string tag = BrickTag, bool kinematic = true)
    {
        var node = host.Scene.CreateNode("brick");
        node.Tag = tag;
        node.Position = position;
        // The same size that ResetScale restores.
        node.LocalScale = new Vector3(1.5f, 0.5f, 0.5f);
        QuarnCreateBrick.CreateBrick(node, 1, 1, 1);
        node.AddComponent<BoxCollider>();
        node.AddComponent<Rigidbody>().isKinematic = kinematic;
        node.AddComponent<QuarnPhysicsCheck>();
        return node.AddComponent<Brick>();
    }

    public static QuarnDestroyer Destroyer(this HeadlessHost host, Vector3 position, float radius, float force, params string[] tags)
    {
        var node = host.Scene.CreateNode("boulder");
        node.Position = position;
        node.AddComponent<SphereCollider>().radius = 0.5f;
        // Left non-kinematic, so the destroyer falls; tests that need it fixed make it kinematic
        // themselves.
        node.AddComponent<Rigidbody>();
        var destroyer = node.AddComponent<QuarnDestroyer>();
        destroyer.radius = radius;
        destroyer.force = force;
        destroyer.tags = tags;
        return destroyer;
    }
}
