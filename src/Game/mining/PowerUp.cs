using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Game.Player;

namespace OreIsles.Game.Mining;

/// <summary>
/// The spinning power-up pickup an ore block sometimes throws out. Walking into it opens the
/// double-ball offer, but only once the app has been running for <see cref="GateSeconds"/>: a
/// player still finding their feet is not asked to watch an advert.
/// </summary>
/// <remarks>
/// The pickup lies on the "Loot" layer, so the player's magnet pulls it in like ore. A pickup
/// touched during the gate is then held against the player and can never be walked into again;
/// so it remembers the touch and opens the offer as soon as the gate passes, if the player is
/// still in it.
/// </remarks>
public sealed class PowerUp : Component
{
    /// <summary>Seconds of real time since the app started before the pickup opens the offer.</summary>
    public const double GateSeconds = 50.0;

    /// <summary>Spin in degrees per second about the pickup's own up axis.</summary>
    public float rotateSpeed = 90f;

    private Collider? touchedEarly;

    protected override void Update()
    {
        Node.Rotate(Vector3.UnitY, rotateSpeed * Time.DeltaTime);
        if (touchedEarly != null && !Gated) StillTouching();
    }

    // The unscaled clock: a frozen or slowed game must not bring the offer forward.
    private bool Gated => Time.RealTimeSinceStartup < GateSeconds;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Node.GetComponent<UserInventory>() == null) return;
        if (Gated)
        {
            touchedEarly = other;
            return;
        }
        Open();
    }

    private void StillTouching()
    {
        var player = touchedEarly!;
        touchedEarly = null;
        var own = GetComponent<SphereCollider>();
        if (own == null || !player.IsActiveAndEnabled) return;
        var scale = Node.LossyScale;
        float radius = own.radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        if (Runtime.Physics.CheckSphere(Node.TransformPoint(own.center), radius, 1u << player.Node.Layer)) Open();
    }

    // Pickups are pooled like loot: a released one comes back as a fresh pickup.
    protected override void OnEnable() => touchedEarly = null;

    private void Open()
    {
        PowerUpManager.instance?.ShowHUD();
        Runtime.Pools.Release(Node);
    }
}
