using System.Numerics;

namespace OreIsles.Engine.Physics;

/// <summary>The kind of volume a collider has.</summary>
public enum ColliderShapeKind
{
    Box,
    Sphere,
    /// <summary>Along the shape's local y axis.</summary>
    Capsule,
    /// <summary>The convex hull of a point list.</summary>
    ConvexMesh,
}

/// <summary>
/// A collider's volume as the physics world simulates it, for debug drawing: a centre and
/// rotation in world space plus the kind's dimensions, scale already applied.
/// </summary>
public readonly struct WorldShape
{
    public ColliderShapeKind Kind { get; init; }

    /// <summary>Centre of a box, sphere or capsule; origin of a convex mesh's points.</summary>
    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; }

    /// <summary>Box: full extents along its local axes.</summary>
    public Vector3 Size { get; init; }

    /// <summary>Sphere and capsule radius.</summary>
    public float Radius { get; init; }

    /// <summary>Capsule: total height including both caps.</summary>
    public float Height { get; init; }

    /// <summary>Convex mesh: the collider's points, to be multiplied by <see cref="Scale"/> and then
    /// placed by <see cref="Rotation"/> and <see cref="Position"/>.</summary>
    public IReadOnlyList<Vector3>? Points { get; init; }

    public Vector3 Scale { get; init; }

    public bool IsTrigger { get; init; }
}
