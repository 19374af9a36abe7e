using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Physics;

/// <summary>
/// Base of every collider component. A collider takes part in physics while it is enabled on an
/// active node: on the node's <see cref="Node.Layer"/>, following the node's world position,
/// rotation and lossy scale. Without a <see cref="Rigidbody"/> on its node or an ancestor it is
/// static (it may still be moved by its transform, and such moves report contacts); otherwise its
/// shape belongs to the nearest enabled rigid body.
/// </summary>
/// <remarks>
/// Changes to the node (moves, re-parenting, scale, layer) are picked up at the next physics tick,
/// and by the first query of a frame; changes to the collider's own values (its shape, the trigger
/// flag) at the next tick. Those values are properties that tell physics when they are set, so
/// that a tick looks only at the colliders that changed; they are scene values like fields.
/// </remarks>
public abstract class Collider : Component
{
    /// <summary>A trigger reports <see cref="Component.OnTriggerEntered"/> when another collider enters
    /// it and never blocks or pushes anything.</summary>
    [SceneValue]
    public bool isTrigger
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            Edited();
        }
    }

    // ---- world bookkeeping (owned by PhysicsWorld) ----------------------------------------
    internal PhysicsWorld? world;
    internal int id;
    internal bool queued;
    internal RigidBodyShape? shape;      // what the tree holds: the primitive, or an offset wrapper round it
    internal RigidBodyShape? primitive;  // the scaled primitive
    internal RigidBody? ownBody;         // static colliders and controllers have a body of their own
    internal RigidBody? parkedBody;      // the own body, kept shapeless while the collider is out of physics
    internal RigidBodyShape? parkedPrimitive;
    internal PhysicsWorld? parkedIn;
    internal Rigidbody? attached;
    internal int slot = -1;          // index in the world's sync table while registered
    internal Vector3 builtScale;
    internal Vector3 offsetPosition;
    internal Quaternion offsetRotation = Quaternion.Identity;
    internal bool simTrigger, builtTrigger, inTriggerList;
    internal int simLayer;
    internal readonly bool canBeTrigger;
    internal bool layerChanged;
    internal bool edited, forceSync;
    internal int syncStamp;
    internal int movedEval = -1, freshEval = -1, evalStamp = -1, triggerEvalStamp = -1;
    internal List<Collider>? partners;   // the other sides of this collider's tracked pairs
    internal int partnersHome;           // the capacity of its first list, once it swapped it for a larger one
    internal int contactTick = -1, contactsSeen, contactsKnown;   // the simulation's contacts with its own body in a tick, and those known before it
    internal int confirmedEval = -1, confirmedPairs;   // how many of them the evaluation confirmedEval found

    /// <summary>The rigid body this collider's shape belongs to, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>True while the collider takes part in physics (enabled on an active node).</summary>
    public bool IsInWorld => world != null;

    internal bool EffectiveTrigger => isTrigger && canBeTrigger;

    private protected Collider(bool canBeTrigger = true) => this.canBeTrigger = canBeTrigger;

    protected internal sealed override void OnEnable() => Node.Runtime!.Physics.Register(this);

    protected internal sealed override void OnDisable() => world?.Unregister(this);

    protected internal sealed override void OnDestroy() => parkedIn?.DropParked(this);

    protected internal sealed override void OnNodeLayerChanged()
    {
        layerChanged = true;
        world?.ForceSync(this);
    }

    /// <summary>Tells the world that one of the collider's own values was set (every setter of a
    /// value the shape is built from calls it); the next tick takes it up.</summary>
    private protected void Edited()
    {
        if (edited || world == null) return;
        edited = true;
        world.Edited(this);
    }

    /// <summary>Centre of the shape in the node's local space.</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Whether the collider's own fields differ from what the shape was built from.</summary>
    internal abstract bool ParamsChanged();

    internal abstract void SnapshotParams();

    /// <summary>The primitive for a node of this lossy scale, or null when the fields describe no volume.</summary>
    internal abstract RigidBodyShape? CreatePrimitive(Vector3 scale);

    /// <summary>Resizes the primitive in place; false when it has to be rebuilt instead.</summary>
    internal abstract bool TryResize(RigidBodyShape primitive, Vector3 scale);
}
