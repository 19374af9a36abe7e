using OreIsles.Engine.Core;

namespace OreIsles.Engine.Physics;

/// <summary>
/// A new contact between two solid colliders, as seen from one of them. The physics world reuses
/// one instance for every call of <see cref="Component.OnCollisionStarted"/>: read it inside the
/// call, do not keep it.
/// </summary>
public sealed class Collision
{
    /// <summary>The other party's collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other party's node.</summary>
    public Node Node => Collider.Node;

    /// <summary>The other party's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
