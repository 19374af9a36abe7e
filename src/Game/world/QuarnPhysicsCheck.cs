using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;

namespace OreIsles.Game.World;

/// <summary>
/// Freezes a knocked-out brick once it has lain still for two seconds, so a collapsed wall stops
/// costing simulation time.
/// </summary>
public sealed class QuarnPhysicsCheck : Component
{
    private float timer;
    private bool sleeping;

    private const float RestBeforeFreeze = 2f;

    private Rigidbody? body;

    /// <summary>Seconds the body has been resting without being frozen yet.</summary>
    internal float Timer => timer;

    protected override void FixedUpdate()
    {
        body ??= Node.GetComponent<Rigidbody>();
        if (body == null) return;
        if (!body.IsSleeping)
        {
            sleeping = false;
            timer = 0;
            return;
        }
        if (sleeping) return;
        timer += Time.FixedDeltaTime;
        if (timer > RestBeforeFreeze)
        {
            body.isKinematic = true;
            sleeping = true;
            timer = 0;
        }
    }
}
