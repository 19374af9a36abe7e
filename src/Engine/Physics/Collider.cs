using OreIsles.Engine.Core;

namespace OreIsles.Engine.Physics;

/// <summary>Base of every collider component.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}

/// <summary>A new contact between two solid colliders, as seen from one of them.</summary>
public sealed class Collision
{
    /// <summary>The other party's collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    public Node Node => Collider.Node;
}
