using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Tweening;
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
/// <para>A pile by the shore can throw the pickup where the player cannot reach it (off the
/// floor, behind a wall). While a pickup lies out no other comes, so one left untouched for
/// <see cref="LifetimeSeconds"/> of play after the gate shrinks away and frees the way for the
/// next: an unreachable pickup would otherwise end the double ball for the rest of the game.</para>
/// </remarks>
public sealed class PowerUp : Component
{
    /// <summary>Seconds of real time since the app started before the pickup opens the offer.</summary>
    public const double GateSeconds = 50.0;

    /// <summary>Seconds of play, counted once the gate has passed, that an untouched pickup lies
    /// out before it leaves.</summary>
    public const float LifetimeSeconds = 45f;

    /// <summary>Seconds a leaving pickup takes to shrink away.</summary>
    public const float LeaveSeconds = 0.4f;

    /// <summary>Spin in degrees per second about the pickup's own up axis.</summary>
    public float rotateSpeed = 90f;

    private Collider? touchedEarly;
    private float lyingFor, leavingFor;
    private bool leaving;

    /// <summary>True once the pickup has lain out too long and is shrinking away; it opens nothing now.</summary>
    public bool IsLeaving => leaving;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Node.Rotate(Vector3.UnitY, rotateSpeed * dt);
        if (leaving)
        {
            leavingFor += dt;
            if (leavingFor >= LeaveSeconds) Gone();
            return;
        }
        if (Gated) return;
        if (touchedEarly != null)
        {
            StillTouching();
            return;
        }
        lyingFor += dt;
        if (lyingFor >= LifetimeSeconds) Leave();
    }

    // The unscaled clock: a frozen or slowed game must not bring the offer forward.
    private bool Gated => Time.RealTimeSinceStartup < GateSeconds;

    protected override void OnTriggerEntered(Collider other)
    {
        if (leaving || other.Node.GetComponent<UserInventory>() == null) return;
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
    protected override void OnEnable()
    {
        touchedEarly = null;
        lyingFor = 0f;
        leavingFor = 0f;
        leaving = false;
    }

    private void Open()
    {
        PowerUpManager.instance?.ShowHUD();
        Runtime.Pools.Release(Node);
    }

    // Shrinks away, no longer touchable (the magnet lets go of it too).
    private void Leave()
    {
        leaving = true;
        leavingFor = 0f;
        Runtime.Log.Info("a power-up pickup lay untouched and leaves; the next hit may throw another");
        var own = GetComponent<SphereCollider>();
        if (own != null) own.Enabled = false;
        Node.TweenScale(0f, LeaveSeconds).SetEase(Ease.InBack);
    }

    private void Gone()
    {
        var manager = PowerUpManager.instance;
        if (manager != null) manager.hasSpawned = false;
        Runtime.Pools.Release(Node);
        leavingFor = float.NegativeInfinity;   // released at the end of this frame: once is enough
    }
}
