/*
 * Builds the small scenes that the physics tests share. Host gives an empty loaded scene, Box and
 * Sphere add a node with a collider and a ContactLog, and Body turns such a collider into a rigid
 * body. The calls chain, so a test can write host.Box(...).Body() and later read the contacts
 * through Log. ContactLog and Slider are components that the engine drives through its callbacks
 * during Step.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Physics;

namespace OreIsles.Engine.Tests.Physics;

/// <summary>Small scenes built in code: one frame is exactly one physics tick.</summary>
internal static class PhysicsKit
{
    public const float Tick = 0.02f;

    public static HeadlessHost Host()
    {
        // The frame time equals the tick, which lets tests turn frames into seconds by multiplying
        // by 0.02: 25 steps are 0.5 s.
        var host = new HeadlessHost(frameTime: Tick);
        host.Load("physics", _ => { });
        return host;
    }

    public static Node Node(this HeadlessHost host, string name, Vector3 position, int layer = 0)
    {
        var node = host.Scene.CreateNode(name);
        node.Position = position;
        node.Layer = layer;
        return node;
    }

    public static BoxCollider Box(this HeadlessHost host, string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var node = host.Node(name, position, layer);
        // Log relies on this component being present, so a collider added to a bare node has no
        // log to return.
        node.AddComponent<ContactLog>();
        var box = node.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(this HeadlessHost host, string name, Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        var node = host.Node(name, position, layer);
        node.AddComponent<ContactLog>();
        var sphere = node.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.isTrigger = trigger;
        return sphere;
    }

    public static Rigidbody Body(this Collider collider, bool kinematic = false, float mass = 1f)
    {
        var rb = collider.Node.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.mass = mass;
        return rb;
    }

    /// <summary>The log every kit-made collider's node carries from the start.</summary>
    public static ContactLog Log(this Collider collider) => collider.Node.GetComponent<ContactLog>()!;

    public static Vector3[] CubePoints(float half)
    {
        var points = new List<Vector3>();
        // Each axis takes just -1 and 1, which gives the eight corners of a cube centred on the
        // origin with edge 2 * half.
        for (int x = -1; x <= 1; x += 2)
            for (int y = -1; y <= 1; y += 2)
                for (int z = -1; z <= 1; z += 2)
                    points.Add(new Vector3(x, y, z) * half);
        return points.ToArray();
    }
}

/// <summary>Records what the physics world tells a node, as the other party's node names.</summary>
internal sealed class ContactLog : Component
{
    /// <summary>
    /// Room for 64 names up front keeps the list from growing, and so from allocating, while the
    /// allocation test measures.
    /// </summary>
    public readonly List<string> collisions = new(64);
    public readonly List<string> triggers = new(64);

    protected internal override void OnCollisionStarted(Collision collision) => collisions.Add(collision.Node.Name);

    protected internal override void OnTriggerEntered(Collider other) => triggers.Add(other.Node.Name);
}

/// <summary>Moves its node along x by a fixed step every frame, like a tween or an orbit would.</summary>
internal sealed class Slider : Component
{
    public Vector3 step = Vector3.Zero;

    /// <summary>
    /// The step is per frame and not scaled by time: 0.05 over 100 frames moves the node by 5.
    /// </summary>
    protected internal override void Update() => Node.Position += step;
}
