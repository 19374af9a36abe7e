using OreIsles.Engine.Core;

namespace OreIsles.Engine.Physics;

/// <summary>The runtime's physics world (placeholder until the Jitter2 facade lands).</summary>
public sealed class PhysicsWorld : RuntimeSystem
{
    private readonly Runtime runtime;
    internal PhysicsWorld(Runtime runtime) => this.runtime = runtime;
}
