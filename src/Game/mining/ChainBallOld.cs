using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Game.Player;

namespace OreIsles.Game.Mining;

/// <summary>
/// The orbit of the ball about a centre point: while the player steers, the wanted radius widens
/// to 5 and the ball spins up to 500 degrees per second; while the player stands it draws back to
/// 2 and stops. The ball's actual distance follows the wanted radius only at <see cref="radiusSpeed"/>.
/// </summary>
public sealed class ChainBallOld : Component
{
    public const float RestRadius = 2f;
    public const float SwingRadius = 5f;
    public const float RadiusRate = 10f;
    public const float FullSpin = 500f;
    public const float SpinRate = 1500f;

    /// <summary>The node whose world position is the circle's centre.</summary>
    public Node? center;
    /// <summary>Axis of the circle, in world space.</summary>
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Wanted distance of the ball from the centre.</summary>
    public float radius = RestRadius;
    /// <summary>Units per second at which the ball's actual distance is pulled towards <see cref="radius"/>.</summary>
    public float radiusSpeed = 0.5f;
    /// <summary>Turning speed now, in degrees per second.</summary>
    public float rotationSpeed = 80f;
    public Controls? control;

    protected override void Start()
    {
        if (center == null) return;
        var c = center.Position;
        Node.Position = c + MathUtil.NormalizeSafe(Node.Position - c) * radius;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        bool steering = control != null && control.GetInputValue();
        radius = MathUtil.MoveTowards(radius, steering ? SwingRadius : RestRadius, RadiusRate * dt);
        rotationSpeed = MathUtil.MoveTowards(rotationSpeed, radius > RestRadius ? FullSpin : 0f, SpinRate * dt);
        if (center == null) return;

        var c = center.Position;
        Node.RotateAround(c, axis, rotationSpeed * dt);
        var onCircle = c + MathUtil.NormalizeSafe(Node.Position - c) * radius;
        Node.Position = MathUtil.MoveTowards(Node.Position, onCircle, radiusSpeed * dt);
    }
}
