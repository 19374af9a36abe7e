using System.Numerics;
using Jitter2.Dynamics;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Physics;

/// <summary>
/// Makes its node a simulated body. The colliders on the node and on descendants (up to the next
/// rigid body) form its shape. A dynamic body moves its node after each physics tick; a kinematic
/// one (<see cref="isKinematic"/>) follows its node, pushing dynamic bodies out of the way.
/// </summary>
/// <remarks>
/// The fields may be changed at any time; forces and velocity changes apply the current
/// <see cref="isKinematic"/>, <see cref="useGravity"/> and <see cref="mass"/> first, so a body can be
/// made dynamic and pushed in the same call sequence. Nested dynamic bodies are not supported: a
/// dynamic body under another one follows its own simulation.
/// </remarks>
public sealed class Rigidbody : Component
{
    /// <summary>Kinematic bodies are moved by their node (or <see cref="MovePosition"/>), not by forces or gravity.</summary>
    public bool isKinematic;

    public bool useGravity = true;

    /// <summary>Mass in kilograms, shared by all of the body's colliders.</summary>
    public float mass = 1f;

    internal PhysicsWorld? world;
    internal RigidBody? body;
    internal bool queued;
    internal readonly List<Collider> colliders = new();
    internal int syncedPose;
    internal float builtMass;
    internal bool builtKinematic, builtGravity;
    internal int writeStamp;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => body?.Velocity ?? Vector3.Zero;
        set
        {
            var b = Prepare();
            if (b == null || b.MotionType != MotionType.Dynamic) return;
            b.Velocity = value;
            if (!b.IsActive) b.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about a world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => body?.AngularVelocity ?? Vector3.Zero;
        set
        {
            var b = Prepare();
            if (b == null || b.MotionType != MotionType.Dynamic) return;
            b.AngularVelocity = value;
            if (!b.IsActive) b.SetActivationState(true);
        }
    }

    /// <summary>True when the body has come to rest and the simulation no longer moves it.</summary>
    public bool IsSleeping => body != null && !body.IsActive;

    /// <summary>Wakes the body (and what rests on it) at the next physics tick.</summary>
    public void WakeUp() => Prepare()?.SetActivationState(true);

    /// <summary>Puts the body to sleep at the next physics tick.</summary>
    public void Sleep() => Prepare()?.SetActivationState(false);

    /// <summary>Pushes the body's centre. Only dynamic bodies respond.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var b = Prepare();
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        Jitter2.LinearMath.JVector impulse = world!.ToImpulse(b, force, mode);
        b.ApplyImpulse(impulse, true);
    }

    /// <summary>Pushes the body at a world point, which also turns it. Only dynamic bodies respond.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        var b = Prepare();
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        Jitter2.LinearMath.JVector impulse = world!.ToImpulse(b, force, mode);
        Jitter2.LinearMath.JVector at = position;
        b.ApplyImpulse(impulse, at, true);
    }

    /// <summary>
    /// A blast at <paramref name="center"/>: the body is pushed away from it with
    /// <paramref name="force"/> × (1 − d / <paramref name="radius"/>), d being the distance from the
    /// centre to the nearest point of the body's colliders; nothing happens beyond the radius.
    /// <paramref name="upwardsModifier"/> lowers the point the push seems to come from, so bodies are
    /// thrown upwards more. Only dynamic bodies respond.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var b = Prepare();
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        float d = world!.DistanceToBody(this, center);
        if (radius > 0 && d > radius) return;
        float falloff = radius > 0 ? 1f - d / radius : 1f;
        var from = center - new Vector3(0, upwardsModifier, 0);
        var dir = (Vector3)b.Position - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        Jitter2.LinearMath.JVector impulse = world.ToImpulse(b, dir * (force * falloff), mode);
        b.ApplyImpulse(impulse, true);
    }

    /// <summary>Moves the body's node to a world position: a kinematic body travels there during
    /// the next tick (pushing what is in the way), a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 position) => Node.Position = position;

    /// <summary>Turns the body's node to a world rotation, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation) => Node.Rotation = rotation;

    protected internal override void OnEnable() => Node.Runtime!.Physics.Register(this);

    protected internal override void OnDisable() => world?.Unregister(this);

    private RigidBody? Prepare()
    {
        if (world == null) return null;
        world.Flush();
        if (body != null) world.ApplySettings(this);
        return body;
    }
}
