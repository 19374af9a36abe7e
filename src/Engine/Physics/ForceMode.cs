namespace OreIsles.Engine.Physics;

/// <summary>How a force given to a <see cref="Rigidbody"/> changes its velocity.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for one physics tick: Δv = F / m · dt.</summary>
    Force,
    /// <summary>An acceleration acting for one physics tick, whatever the mass: Δv = a · dt.</summary>
    Acceleration,
    /// <summary>An instant impulse: Δv = J / m.</summary>
    Impulse,
    /// <summary>An instant velocity change, whatever the mass: Δv = v.</summary>
    VelocityChange,
}
