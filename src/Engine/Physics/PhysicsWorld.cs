using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Physics;

/// <summary>
/// The runtime's physics world (<see cref="Runtime.Physics"/>): colliders, rigid bodies, contact
/// and trigger callbacks, the layer-pair ignore matrix and the queries.
/// </summary>
/// <remarks>
/// <para>Each fixed tick (<see cref="FixedStep"/>): colliders and bodies whose nodes moved are
/// brought up to date, the simulation steps once (single-threaded, deterministic), dynamic bodies
/// move their nodes, then new contacts and trigger entries are delivered to both parties'
/// components (<see cref="Component.OnCollisionStarted"/>, <see cref="Component.OnTriggerEntered"/>).</para>
/// <para>A contact is reported once when it begins and again only after the two have parted.
/// This holds for every kind of pair: dynamic bodies, kinematic bodies, and static colliders moved
/// by their transform (which the simulation itself never pairs with other static colliders).</para>
/// <para>A static collider moved by its transform jumps from tick to tick: dynamic bodies resting on
/// it are pushed out, not carried. Give a moving platform a kinematic <see cref="Rigidbody"/> to carry
/// what stands on it.</para>
/// <para>Queries see the world as of the last tick, brought up to date once per frame (at the
/// frame's first query) for colliders moved by their transform; changed collider sizes and
/// kinematic bodies are taken up by the next tick. <see cref="SyncTransforms"/> forces it.</para>
/// </remarks>
public sealed partial class PhysicsWorld : RuntimeSystem
{
    /// <summary>A kinematic body whose node jumps further than this in one tick is placed, not swept.</summary>
    private const float TeleportDistance = 4f;

    private readonly Runtime runtime;
    private readonly LayerFilter filter = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> queuedColliders = new();
    private readonly List<Rigidbody> queuedBodies = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly List<Collider> forced = new();
    private readonly List<Collider> edited = new(), syncing = new();
    private int syncStamp;
    private List<Node> movedNodes = new(), syncingNodes = new();
    private List<Rigidbody> awakeBefore = new(), awakeNow = new();
    private int writeStamp;
    private World? world;
    private Vector3 gravity = new(0, -9.81f, 0);
    private int nextId = 1;
    private int evalIndex;
    private long querySyncFrame = -1;
    private bool disposed;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        beginHandler = OnBeginCollide;
        rayPre = RayAccepts;
        rayPost = static r => !(r.Lambda <= 0f && r.Normal.LengthSquared() < 1e-12f);
    }

    /// <summary>The simulation itself, for tests that need to look inside it; null until the first collider.</summary>
    internal World? Simulation => world;

    /// <summary>Every collider taking part in physics, in no particular order (for debug drawing).</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Acceleration of bodies that use gravity.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (world != null) world.Gravity = value;
        }
    }

    /// <summary>The tick whose contacts the next evaluation computes.</summary>
    private int NextEval => evalIndex + 1;

    // ---- layer matrix ---------------------------------------------------------------------

    /// <summary>
    /// Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other
    /// (or collide again): no contact, no trigger entry, and a character controller on one is not
    /// blocked by the other. Contacts between the two layers that exist now end. Setting the value it
    /// already has costs nothing.
    /// </summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (GetIgnoreLayerCollision(a, b) == ignore) return;
        var rows = filter.collidesWith;
        if (ignore)
        {
            rows[a] &= ~(1u << b);
            rows[b] &= ~(1u << a);
            BreakLayerContacts(a, b);
        }
        else
        {
            rows[a] |= 1u << b;
            rows[b] |= 1u << a;
        }
    }

    /// <summary>True when layers <paramref name="a"/> and <paramref name="b"/> ignore each other.</summary>
    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (filter.collidesWith[a] & (1u << b)) == 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is 0 to 31");
    }

    private bool LayersCollide(int a, int b) => (filter.collidesWith[a] & (1u << b)) != 0;

    private void BreakLayerContacts(int a, int b)
    {
        Flush();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.simLayer == a || c.simLayer == b) BreakContacts(c);
        }
        PurgeIgnoredPairs();
    }

    /// <summary>Makes the simulation drop the cached contacts of the collider's body, so that the
    /// broad-phase filter is asked again (a resting contact would otherwise outlive a filter change).</summary>
    private static void BreakContacts(Collider c)
    {
        var body = c.ownBody ?? c.attached?.body;
        if (body == null) return;
        body.ClearContactCache();
        if (body.MotionType != MotionType.Static && !body.IsActive) body.SetActivationState(true);
        foreach (var arbiter in body.Contacts)
        {
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Static && !other.IsActive) other.SetActivationState(true);
        }
    }

    // ---- registration ---------------------------------------------------------------------

    private World EnsureWorld()
    {
        if (world != null) return world;
        ObjectDisposedException.ThrowIf(disposed, this);
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = filter,
            // Only convex shapes here: the default filter exists for triangle-mesh edges.
            NarrowPhaseFilter = null,
            Gravity = gravity,
        };
        world.DynamicTree.Filter = TreePairs;
        // Lists of bodies and colliders are searched with the default comparer of their type,
        // which the runtime builds at its first use (88 B each): the first brick taken out of
        // the simulation in play built one.
        _ = EqualityComparer<RigidBody>.Default;
        _ = EqualityComparer<Rigidbody>.Default;
        _ = EqualityComparer<Collider>.Default;
        return world;
    }

    internal void Register(Collider c)
    {
        if (c.world != null) return;
        EnsureWorld();
        c.world = this;
        c.id = nextId++;
        c.edited = false;   // the build reads every value
        // Made with the registration, not at the collider's first contact in play; kept while it is off.
        c.partners ??= new List<Collider>(8);
        Watch(c.Node);
        colliders.Add(c);
        AddSlot(c);
        Queue(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        if (!disposed)
        {
            if (c.ownBody != null && c.shape != null && ReferenceEquals(c.shape, c.primitive)) Park(c);
            else Detach(c);
        }
        PurgePairs(c);
        SetSimTrigger(c, false);
        colliders.Remove(c);
        RemoveSlot(c);
        Unwatch(c.Node);
        c.world = null;
        c.id = 0;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.world != null) return;
        EnsureWorld();
        rb.world = this;
        Watch(rb.Node);
        bodies.Add(rb);
        if (!rb.queued) { rb.queued = true; queuedBodies.Add(rb); }
        QueueSubtree(rb.Node);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.world != this) return;
        if (!disposed)
        {
            scratchColliders.Clear();
            scratchColliders.AddRange(rb.colliders);
            foreach (var c in scratchColliders)
            {
                Detach(c);
                Queue(c);   // back to a static body, or to a rigid body further up
            }
            scratchColliders.Clear();
            if (rb.body != null) world!.Remove(rb.body);
        }
        rb.body = null;
        rb.colliders.Clear();
        bodies.Remove(rb);
        Unwatch(rb.Node);
        rb.world = null;
    }

    private void Watch(Node node)
    {
        if (node.poseWatchers++ == 0) node.poseWatcher = this;
    }

    private void Unwatch(Node node)
    {
        if (--node.poseWatchers == 0) node.poseWatcher = null;
    }

    /// <summary>Called by a watched node whose pose changed (itself or through an ancestor), once
    /// until the next sync takes it off the list.</summary>
    internal void NodeMoved(Node node) => movedNodes.Add(node);

    private void Queue(Collider c)
    {
        if (c.queued) return;
        c.queued = true;
        queuedColliders.Add(c);
    }

    /// <summary>Colliders under a node whose nearest rigid body may have changed.</summary>
    private void QueueSubtree(Node node)
    {
        scratchColliders.Clear();
        node.GetComponentsInChildren(scratchColliders);
        foreach (var c in scratchColliders)
            if (c.world == this) Queue(c);
        scratchColliders.Clear();
    }

    /// <summary>Builds what registrations since the last call asked for. Building is deferred so
    /// that a node assembled in code (collider added, sized, then a rigid body added) is built once.</summary>
    internal void Flush()
    {
        if (queuedBodies.Count == 0 && queuedColliders.Count == 0) return;
        for (int i = 0; i < queuedBodies.Count; i++)
        {
            var rb = queuedBodies[i];
            rb.queued = false;
            if (rb.world == this && rb.body == null) CreateBody(rb);
        }
        queuedBodies.Clear();
        for (int i = 0; i < queuedColliders.Count; i++)
        {
            var c = queuedColliders[i];
            c.queued = false;
            if (c.world == this) Rebuild(c);
        }
        queuedColliders.Clear();
    }

    private void CreateBody(Rigidbody rb)
    {
        var b = NewBody();
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.Position = rb.Node.Position;
        b.Orientation = rb.Node.Rotation;
        b.AffectedByGravity = rb.useGravity;
        b.BeginCollide += beginHandler;
        b.Tag = rb;
        rb.builtKinematic = rb.isKinematic;
        rb.builtGravity = rb.useGravity;
        rb.body = b;
        rb.syncedPose = rb.Node.PoseVersion;
        UpdateMass(rb);
        RoomForFirstContacts(b, connections: true);
    }

    private static void UpdateMass(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null) return;
        float m = float.IsFinite(rb.mass) && rb.mass > 1e-6f ? rb.mass : 1e-6f;
        rb.builtMass = rb.mass;
        try
        {
            b.SetMassInertia(m);
        }
        catch (InvalidOperationException)
        {
            JSymmetricMatrix unit = JSymmetricMatrix.Identity;
            b.SetMassInertia(unit, m);
        }
    }

    /// <summary>The nearest enabled rigid body on the node or an ancestor.</summary>
    private Rigidbody? FindBody(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var comps = n.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.world == this) return rb;
        }
        return null;
    }

    private void Rebuild(Collider c)
    {
        Detach(c);
        var node = c.Node;
        var rb = c is CharacterController ? null : FindBody(node);
        if (rb != null && rb.body == null) CreateBody(rb);
        c.attached = rb;
        rb?.colliders.Add(c);
        c.simLayer = node.Layer;
        c.builtTrigger = c.isTrigger;
        SetSimTrigger(c, c.EffectiveTrigger);
        c.layerChanged = false;
        c.SnapshotParams();
        SnapshotSlot(c);
        var scale = node.LossyScale;
        c.builtScale = scale;
        MarkFresh(c);
        var parked = c.parkedPrimitive;
        c.parkedPrimitive = null;
        if (rb != null && c.parkedBody != null) DropParked(c);   // its shape belongs to a rigid body now
        var prim = parked != null && rb == null && c.TryResize(parked, scale) ? parked : c.CreatePrimitive(scale);
        if (prim == null) return;
        c.primitive = prim;
        if (rb != null)
        {
            RelativePose(c, rb, out var t, out var q);
            c.offsetPosition = t;
            c.offsetRotation = q;
            c.shape = NeedsOffset(t, q) ? new OffsetProxy(c, prim, t, JMatrix.CreateFromQuaternion(q)) : prim;
            rb.body!.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
            UpdateMass(rb);
        }
        else
        {
            var body = c.parkedBody;
            c.parkedBody = null;
            c.parkedIn = null;
            if (body == null)
            {
                body = NewBody();
                body.BeginCollide += beginHandler;
                if (!c.EffectiveTrigger) RoomForFirstContacts(body);
            }
            body.MotionType = c is CharacterController ? MotionType.Kinematic : MotionType.Static;
            body.AffectedByGravity = false;
            WorldPose(c, out var p, out var q);
            body.Position = p;
            body.Orientation = q;
            body.AddShape(prim, MassInertiaUpdateMode.Preserve);
            c.ownBody = body;
            c.shape = prim;
        }
    }

    /// <summary>Takes a collider with a body of its own out of the simulation but keeps the body
    /// (shapeless, so nothing can touch it) and the primitive, so that enabling the collider again,
    /// as pooled objects do all the time, builds nothing.</summary>
    private void Park(Collider c)
    {
        var body = c.ownBody!;
        BreakContacts(c);
        body.RemoveShape(c.shape!, MassInertiaUpdateMode.Preserve);
        if (body.MotionType != MotionType.Static)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.MotionType = MotionType.Static;
        }
        c.parkedBody = body;
        c.parkedPrimitive = c.primitive;
        c.parkedIn = this;
        c.ownBody = null;
        c.shape = null;
        c.primitive = null;
        c.attached = null;
    }

    /// <summary>A destroyed collider's parked body leaves the simulation for good.</summary>
    internal void DropParked(Collider c)
    {
        if (c.parkedBody != null && !disposed && world != null) world.Remove(c.parkedBody);
        c.parkedBody = null;
        c.parkedPrimitive = null;
        c.parkedIn = null;
    }

    private void Detach(Collider c)
    {
        var rb = c.attached;
        if (c.shape != null)
        {
            if (c.ownBody != null) world!.Remove(c.ownBody);
            else if (rb?.body != null)
            {
                rb.body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                UpdateMass(rb);
            }
        }
        rb?.colliders.Remove(c);
        c.ownBody = null;
        c.shape = null;
        c.primitive = null;
        c.attached = null;
    }

    private static bool NeedsOffset(Vector3 t, Quaternion q) =>
        t.LengthSquared() > 1e-12f || MathF.Abs(MathF.Abs(q.W) - 1f) > 1e-6f;

    /// <summary>Where a collider's centre frame sits in its rigid body's frame (the body frame is the
    /// body node's world position and rotation, without scale).</summary>
    private static void RelativePose(Collider c, Rigidbody rb, out Vector3 t, out Quaternion q)
    {
        var bodyNode = rb.Node;
        var inv = Quaternion.Conjugate(bodyNode.Rotation);
        t = Vector3.Transform(c.Node.TransformPoint(c.LocalCenter) - bodyNode.Position, inv);
        q = Quaternion.Normalize(inv * c.Node.Rotation);
    }

    /// <summary>World pose of a collider with a body of its own. Controllers stay upright.</summary>
    private static void WorldPose(Collider c, out Vector3 position, out Quaternion rotation)
    {
        var node = c.Node;
        position = node.TransformPoint(c.LocalCenter);
        rotation = c is CharacterController ? Quaternion.Identity : node.Rotation;
    }

    // ---- stepping -------------------------------------------------------------------------

    /// <summary>One physics tick: sync, simulate, write dynamic poses back, deliver new contacts.</summary>
    protected internal override void FixedStep(float dt)
    {
        if (world == null || disposed) return;
        pending.Clear();
        Flush();
        Sync(dt);
        lastArbiter = null;
        ForgetMeetings();
        world.Step(dt, multiThread: false);
        OrderContacts(0);
        WriteBack();
        int simulated = pending.Count;
        EvaluatePairs();
        OrderContacts(simulated);
        evalIndex++;
        Dispatch();
    }

    /// <summary>Brings colliders and bodies up to date with their nodes now, instead of at the next
    /// tick or query.</summary>
    public void SyncTransforms()
    {
        if (world == null) return;
        Flush();
        Sync(0f);
    }

    /// <summary>Before a query: pending registrations, and once per frame the transform sync.</summary>
    private void PrepareQuery()
    {
        Flush();
        long frame = runtime.Time.FrameCount;
        if (frame == querySyncFrame) return;
        querySyncFrame = frame;
        Sync(0f, fields: false);
    }

    /// <summary>Node poses and settings into the simulation. <paramref name="dt"/> is the tick
    /// length, or 0 outside a tick (kinematic bodies are only driven by ticks). Only the nodes that
    /// marked themselves moved are looked at for poses. With <paramref name="fields"/> the
    /// colliders whose own values were set take them up; the per-frame query sync leaves those to
    /// the next tick.</summary>
    private void Sync(float dt, bool fields = true)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.body == null) continue;
            ApplySettings(rb);
            if (rb.builtKinematic && dt > 0f) DriveKinematic(rb, dt);
        }
        if (deadSlots > 0) CompactSlots();
        SyncMovedNodes();
        if (fields) SyncEditedColliders();
        else SyncForced();
        forced.Clear();
        if (purgeIgnored)
        {
            // One pass over the tracked pairs for every collider that changed layer: a blast that
            // knocks 300 bricks onto another layer made 300 passes before.
            purgeIgnored = false;
            PurgeIgnoredPairs();
        }
        Flush();   // rebuilds asked for by the collider passes
    }

    /// <summary>The nodes that moved since the last sync: dynamic bodies placed by game code go
    /// where their nodes are (keeping their velocity), colliders follow their nodes.</summary>
    private void SyncMovedNodes()
    {
        // Swapped first: nodes that move while this runs are seen by the next sync.
        var list = movedNodes;
        movedNodes = syncingNodes;
        syncingNodes = list;
        for (int i = 0; i < list.Count; i++)
        {
            var node = list[i];
            node.poseQueued = false;
            if (node.poseWatcher != this) continue;
            var comps = node.components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Rigidbody { world: not null } rb || rb.world != this) continue;
                var b = rb.body;
                if (b == null || rb.builtKinematic || node.PoseVersion == rb.syncedPose) continue;
                rb.syncedPose = node.PoseVersion;
                // A new scale alone (a piece shrinking away) leaves the body where it is: setting
                // its pose would throw its contacts away and wake what it rests on.
                var position = node.Position;
                var rotation = node.Rotation;
                if ((Vector3)b.Position != position) b.Position = position;
                if ((Quaternion)b.Orientation != rotation) b.Orientation = rotation;
            }
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Collider c || c.world != this || c.slot < 0 || c.queued) continue;
                if (node.PoseVersion == slots[c.slot].Pose) continue;
                SyncCollider(c);
                SnapshotSlot(c);
            }
        }
        list.Clear();
    }

    /// <summary>The colliders whose own values were set since the last tick (see
    /// <see cref="Collider.Edited"/>) and those whose node changed layer, in registration order (the
    /// order a look at every collider had), so that rebuilds they ask for are made in the same order.</summary>
    private void SyncEditedColliders()
    {
        int stamp = ++syncStamp;
        var list = syncing;
        for (int i = 0; i < edited.Count; i++)
        {
            var c = edited[i];
            if (!c.edited) continue;   // taken up already, or registered anew since
            c.edited = false;
            Take(c);
        }
        edited.Clear();
        for (int i = 0; i < forced.Count; i++)
            if (forced[i].forceSync) Take(forced[i]);
        if (list.Count > 1) list.Sort(BySlot);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.world != this || c.slot < 0 || c.queued) continue;
            SyncCollider(c);
            SnapshotSlot(c);
        }
        list.Clear();

        void Take(Collider c)
        {
            if (c.world != this || c.slot < 0 || c.queued || c.syncStamp == stamp) return;
            c.syncStamp = stamp;
            list.Add(c);
        }
    }

    private static readonly Comparison<Collider> BySlot = static (a, b) => a.slot.CompareTo(b.slot);

    /// <summary>Colliders whose node changed layer, for a query between ticks.</summary>
    private void SyncForced()
    {
        for (int i = 0; i < forced.Count; i++)
        {
            var c = forced[i];
            if (c.world != this || c.slot < 0 || c.queued || !c.forceSync) continue;
            SyncCollider(c);
            SnapshotSlot(c);
        }
    }

    /// <summary>Called by a registered collider when one of its own values is set, once until the
    /// next tick takes it up.</summary>
    internal void Edited(Collider c) => edited.Add(c);

    /// <summary>Applies a rigid body's fields (kinematic flag, gravity, mass) to its simulated body.</summary>
    internal void ApplySettings(Rigidbody rb)
    {
        var b = rb.body!;
        if (rb.isKinematic != rb.builtKinematic)
        {
            rb.builtKinematic = rb.isKinematic;
            b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            // Its solid pairs pass from our tracking to the simulation (or back). A pair that stays in
            // touch across the switch is not reported again: see OnBeginCollide and EvaluatePairs.
            for (int i = 0; i < rb.colliders.Count; i++) MarkFresh(rb.colliders[i]);
        }
        if (rb.useGravity != rb.builtGravity)
        {
            rb.builtGravity = rb.useGravity;
            b.AffectedByGravity = rb.useGravity;
        }
        if (rb.mass != rb.builtMass) UpdateMass(rb);
    }

    /// <summary>Gives a kinematic body the velocity that takes it to its node's pose in one tick,
    /// so that it pushes dynamic bodies as it goes.</summary>
    private void DriveKinematic(Rigidbody rb, float dt)
    {
        var b = rb.body!;
        var node = rb.Node;
        Vector3 target = node.Position, current = b.Position;
        Quaternion targetRot = node.Rotation, currentRot = b.Orientation;
        var dp = target - current;
        var dq = Quaternion.Normalize(targetRot * Quaternion.Conjugate(currentRot));
        if (dq.W < 0) dq = -dq;
        float angle = 2f * MathF.Acos(MathF.Min(1f, dq.W));
        float tolerance = 1e-5f * (1f + MathF.Abs(target.X) + MathF.Abs(target.Y) + MathF.Abs(target.Z));
        rb.syncedPose = node.PoseVersion;
        if (dp.LengthSquared() <= tolerance * tolerance && angle < 1e-5f)
        {
            if (b.Velocity != JVector.Zero) b.Velocity = JVector.Zero;
            if (b.AngularVelocity != JVector.Zero) b.AngularVelocity = JVector.Zero;
            return;
        }
        if (dp.Length() > TeleportDistance || angle > 1.5f)
        {
            b.Position = target;
            b.Orientation = targetRot;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        else
        {
            b.Velocity = dp / dt;
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            float s = axis.Length();
            b.AngularVelocity = s > 1e-9f ? axis / s * (angle / dt) : Vector3.Zero;
            if (!b.IsActive) b.SetActivationState(true);
        }
        for (int i = 0; i < rb.colliders.Count; i++) MarkMoved(rb.colliders[i]);
    }

    private static bool Grows(Vector3 from, Vector3 to) =>
        MathF.Abs(to.X) > MathF.Abs(from.X) || MathF.Abs(to.Y) > MathF.Abs(from.Y) || MathF.Abs(to.Z) > MathF.Abs(from.Z);

    /// <summary>Set when a collider's new layer changed what it collides with: the tracked pairs
    /// its layers no longer allow are dropped at the end of the sync.</summary>
    private bool purgeIgnored;

    private void SyncCollider(Collider c)
    {
        var node = c.Node;
        if (c.layerChanged)
        {
            c.layerChanged = false;
            if (c.simLayer != node.Layer)
            {
                bool sameRules = filter.collidesWith[c.simLayer] == filter.collidesWith[node.Layer];
                c.simLayer = node.Layer;
                if (!sameRules)
                {
                    BreakContacts(c);
                    purgeIgnored = true;   // done once, after the sync's last collider
                }
                MarkFresh(c);
            }
        }
        if (c.isTrigger != c.builtTrigger)
        {
            c.builtTrigger = c.isTrigger;
            bool trigger = c.EffectiveTrigger;
            if (trigger != c.simTrigger)
            {
                SetSimTrigger(c, trigger);
                BreakContacts(c);
                PurgePairs(c);
                MarkFresh(c);
            }
        }
        bool poseChanged = node.PoseVersion != slots[c.slot].Pose;
        if (poseChanged && c is not CharacterController && FindBody(node) != c.attached)
        {
            Queue(c);   // re-parented into or out of a rigid body
            return;
        }
        var scale = poseChanged ? node.LossyScale : c.builtScale;
        bool resized = false, grown = false;
        if (c.ParamsChanged() || scale != c.builtScale)
        {
            if (c.primitive == null || !c.TryResize(c.primitive, scale))
            {
                Queue(c);
                return;
            }
            grown = c.ParamsChanged() || Grows(c.builtScale, scale);
            c.SnapshotParams();
            c.builtScale = scale;
            resized = true;
        }
        if (c.shape == null) return;

        if (c.ownBody != null)
        {
            var body = c.ownBody;
            WorldPose(c, out var p, out var q);
            // A sphere's own body sits at the sphere's centre, so turning it changes neither its
            // bounds nor anything it meets (a spinning pickup): its body is left unturned, and
            // the tree is not updated for it (each update walks every overlapping neighbour).
            bool round = c.primitive is SphereShape;
            bool shifted = (Vector3)body.Position != p, turned = !round && (Quaternion)body.Orientation != q;
            if (shifted || turned || resized)
            {
                // Setting either half of the pose refreshes the shape's bounds in the tree; one is enough.
                if (shifted || resized) body.Position = p;
                if (turned) body.Orientation = q;
                MarkMoved(c);
            }
            return;
        }

        var rb = c.attached!;
        var b = rb.body!;
        RelativePose(c, rb, out var t, out var rq);
        bool placed = grown;
        if (Vector3.DistanceSquared(t, c.offsetPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(rq, c.offsetRotation)) < 1f - 1e-7f)
        {
            bool wrapped = c.shape is OffsetProxy;
            if (NeedsOffset(t, rq) != wrapped)
            {
                Queue(c);
                return;
            }
            if (c.shape is OffsetProxy offset)
            {
                offset.Translation = t;
                offset.Transformation = JMatrix.CreateFromQuaternion(rq);
            }
            c.offsetPosition = t;
            c.offsetRotation = rq;
            resized = true;
            placed = true;
        }
        if (resized)
        {
            // Refreshes every shape's bounds in the tree, which costs a walk of the tree per shape.
            // The step refreshes an awake dynamic body's bounds itself, and bounds a little too
            // large lose no hit, so a shape that only got smaller (a brick shrinking away, every
            // tick) is left to the step; one that grew or moved within its body is refreshed now,
            // for the queries before the step.
            if (placed || rb.builtKinematic || !b.IsActive) b.Position = b.Position;
            UpdateMass(rb);
            if (rb.builtKinematic) MarkMoved(c);
        }
    }

    /// <summary>Dynamic bodies move their nodes: those the step simulated, found through the
    /// simulation's set of awake bodies (resting ones cost nothing), and those that fell asleep in it.</summary>
    private void WriteBack()
    {
        int stamp = ++writeStamp;
        var active = world!.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is not Rigidbody rb || rb.builtKinematic || rb.body != active[i]) continue;
            WriteBack(rb);
            rb.writeStamp = stamp;
            awakeNow.Add(rb);
        }
        for (int i = 0; i < awakeBefore.Count; i++)
        {
            var rb = awakeBefore[i];
            if (rb.writeStamp != stamp && rb.body != null && !rb.builtKinematic) WriteBack(rb);
        }
        (awakeBefore, awakeNow) = (awakeNow, awakeBefore);
        awakeNow.Clear();
    }

    private void WriteBack(Rigidbody rb)
    {
        var b = rb.body!;
        var node = rb.Node;
        node.SetPositionAndRotation(b.Position, b.Orientation);
        rb.syncedPose = node.PoseVersion;
        var attached = rb.colliders;
        for (int k = 0; k < attached.Count; k++) SetSyncedPose(attached[k]);
    }

    /// <summary>Impulse that gives a body the velocity change a force of the given mode asks for.</summary>
    internal JVector ToImpulse(RigidBody b, Vector3 force, ForceMode mode)
    {
        float dt = runtime.Time.FixedDeltaTime;
        return mode switch
        {
            ForceMode.Force => force * dt,
            ForceMode.Acceleration => force * (dt * b.Mass),
            ForceMode.Impulse => force,
            _ => force * b.Mass,
        };
    }

    /// <summary>Distance from a point to the nearest of a rigid body's shapes (0 inside one).</summary>
    internal float DistanceToBody(Rigidbody rb, Vector3 point)
    {
        var b = rb.body!;
        if (b.Shapes.Count == 0) return Vector3.Distance(b.Position, point);
        var probe = SupportPrimitives.CreatePoint();
        JVector at = point;
        float best = float.MaxValue;
        for (int i = 0; i < b.Shapes.Count; i++)
        {
            RigidBodyShape s = b.Shapes[i];
            if (!NarrowPhase.Distance(probe, s, JQuaternion.Identity, b.Orientation, at, b.Position, out _, out _, out _, out float d)) return 0f;
            if (d < best) best = d;
        }
        return best;
    }

    public override void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world?.Dispose();
    }

    /// <summary>
    /// Which pairs of overlapping proxies the simulation's broad phase keeps. Two static bodies
    /// never collide in the simulation, so it need not keep their pairs (it would enumerate them on
    /// every step: overlapping piles on a tile make that grow with the square of their number).
    /// Our own colliders' static bodies stay static for good (a collider that gets a rigid body
    /// moves onto that body), so a pair rejected here never has to come back. Contacts between
    /// static colliders moved by their transform are found by our own evaluation, from the tree.
    /// </summary>
    private static bool TreePairs(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is RigidBodyShape sa && b is RigidBodyShape sb)
        {
            var ba = sa.RigidBody;
            var bb = sb.RigidBody;
            if (ba == bb) return false;
            return ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static;
        }
        return World.DefaultDynamicTreeFilter(a, b);
    }

    /// <summary>Rejects trigger pairs and pairs of layers the matrix separates. Jitter asks it for
    /// every potential pair on every step, so it only reads the colliders' cached values.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        public readonly uint[] collidesWith = CreateMatrix();

        private static uint[] CreateMatrix()
        {
            var rows = new uint[32];
            Array.Fill(rows, ~0u);
            return rows;
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.simTrigger || cb.simTrigger) return false;
            return (collidesWith[ca.simLayer] & (1u << cb.simLayer)) != 0;
        }
    }
}
