using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace OreIsles.Engine.Physics;

/// <summary>A Jitter shape that knows the collider it stands for; the broad-phase filter, the
/// contact events and the queries go from tree proxies back to colliders through it.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class BoxProxy(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class SphereProxy(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class CapsuleProxy(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class HullProxy : PointCloudShape, IColliderShape
{
    public HullProxy(Collider owner, ReadOnlySpan<JVector> points) : base(points) => Owner = owner;

    public Collider Owner { get; }
}

/// <summary>A collider placed off its body's origin (a compound part, or a centre offset under a
/// rigid body).</summary>
internal sealed class OffsetProxy(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal static class ShapeMath
{
    /// <summary>Smallest extent a shape is given: Jitter refuses zero sizes, and a node tweened to
    /// scale 0 must still have a valid (if tiny) shape.</summary>
    public const float MinExtent = 1e-4f;

    public static float Positive(float v) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), MinExtent) : MinExtent;

    public static JVector Positive(Vector3 v) => new(Positive(v.X), Positive(v.Y), Positive(v.Z));

    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
