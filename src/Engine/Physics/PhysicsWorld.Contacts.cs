using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Physics;

// Contacts come from two sources. The simulation reports pairs with a dynamic body through its
// arbiters' begin events. It never pairs two non-dynamic bodies and has no triggers, so those pairs
// are tracked here: after each step, every trigger and every non-dynamic solid collider that moved
// queries the tree, and the pairs it finds are compared with the pairs of the step before.
public sealed partial class PhysicsWorld
{
    /// <summary>Pairs found touching stay "in contact" until they are this far apart, so a shape
    /// grazing another does not report a new contact on every tick.</summary>
    private const float ContactMargin = 0.01f;

    private readonly Action<Arbiter> beginHandler;
    private readonly List<PendingContact> pending = new(64);
    private readonly Dictionary<ulong, TrackedPair> pairs = new(64);
    private readonly List<IDynamicTreeProxy> candidates = new(256);
    private readonly List<Collider> triggers = new();
    private readonly List<Collider> moved = new();
    private readonly Collision collision = new();
    private Arbiter? lastArbiter;
    private ArbiterKey lastKey;

    private struct PendingContact
    {
        public Collider A, B;
        public int IdA, IdB;
        public bool Trigger;
    }

    private struct TrackedPair
    {
        public Collider A, B;
        public int Stamp;
        public bool Trigger;
    }

    private static ulong PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((ulong)(uint)a.id << 32) | (uint)b.id : ((ulong)(uint)b.id << 32) | (uint)a.id;

    /// <summary>Runs inside the simulation step: only records, game code runs after the step.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        // The event is raised on both bodies, one right after the other.
        if (ReferenceEquals(arbiter, lastArbiter) && key.Key1 == lastKey.Key1 && key.Key2 == lastKey.Key2) return;
        lastArbiter = arbiter;
        lastKey = key;
        var a = FindOwner(arbiter.Body1, key);
        var b = FindOwner(arbiter.Body2, key);
        if (a == null || b == null) return;
        // A pair we tracked while neither side was dynamic, still touching after one became dynamic:
        // the same contact, now the simulation's.
        if (pairs.Remove(PairKey(a, b))) return;
        pending.Add(new PendingContact { A = a, B = b, IdA = a.id, IdB = b.id });
    }

    private static Collider? FindOwner(RigidBody body, ArbiterKey key)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if ((s.ShapeId == key.Key1 || s.ShapeId == key.Key2) && s is IColliderShape cs) return cs.Owner;
        }
        return null;
    }

    private static bool IsDynamic(Collider c) => c.attached is { builtKinematic: false, body: not null };

    private static bool IsAwakeDynamic(Collider c) => c.attached is { builtKinematic: false, body.IsActive: true };

    private static bool ChangedThisTick(Collider c, int now) => c.movedEval == now || c.freshEval == now || IsAwakeDynamic(c);

    private static RigidBody BodyOf(Collider c) => c.shape!.RigidBody;

    /// <summary>Notes that a collider moved by other means than its own simulation, for the next evaluation.</summary>
    private void MarkMoved(Collider c)
    {
        int next = NextEval;
        if (c.movedEval == next) return;
        c.movedEval = next;
        moved.Add(c);
    }

    private void SetSimTrigger(Collider c, bool value)
    {
        c.simTrigger = value;
        if (value == c.inTriggerList) return;
        c.inTriggerList = value;
        if (value) triggers.Add(c);
        else triggers.Remove(c);
    }

    private void EvaluatePairs()
    {
        int now = NextEval;
        for (int i = 0; i < triggers.Count; i++)
        {
            var c = triggers[i];
            if (c.shape != null && !c.queued) EvaluateFrom(c, now, asTrigger: true);
        }
        for (int i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            if (c.world == this && c.shape != null && !c.queued && !c.simTrigger && c.movedEval == now && !IsDynamic(c))
                EvaluateFrom(c, now, asTrigger: false);
        }
        moved.Clear();
        if (pairs.Count == 0) return;
        // Removing while enumerating is allowed for Dictionary and does not allocate. A solid pair
        // with a side that became dynamic is the simulation's from now on.
        foreach (var entry in pairs)
        {
            var p = entry.Value;
            if ((p.Stamp != now && (p.A.evalStamp == now || p.B.evalStamp == now)) || (!p.Trigger && (IsDynamic(p.A) || IsDynamic(p.B))))
                pairs.Remove(entry.Key);
        }
    }

    /// <summary>
    /// Re-examines the pairs of one collider. A trigger looks at everything around it; a moved
    /// non-dynamic solid looks at the other non-dynamic solids (pairs with a dynamic body are the
    /// simulation's, pairs with a trigger the trigger's). A pair in which neither side changed keeps
    /// its state without an exact test.
    /// </summary>
    private void EvaluateFrom(Collider s, int now, bool asTrigger)
    {
        s.evalStamp = now;
        var shape = s.shape!;
        var box = shape.WorldBoundingBox;
        box.Min -= new JVector(ContactMargin);
        box.Max += new JVector(ContactMargin);
        candidates.Clear();
        world!.DynamicTree.Query(candidates, box);
        bool selfChanged = ChangedThisTick(s, now);
        var sBody = shape.RigidBody;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IColliderShape { Owner: var c } || c == s || c.world != this) continue;
            if (BodyOf(c) == sBody || !LayersCollide(s.simLayer, c.simLayer)) continue;
            bool triggerPair = s.simTrigger || c.simTrigger;
            if (!asTrigger && (triggerPair || IsDynamic(c))) continue;
            bool changed = selfChanged || ChangedThisTick(c, now);
            ulong key = PairKey(s, c);
            ref var tracked = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, key);
            if (!Unsafe.IsNullRef(ref tracked))
            {
                if (tracked.Stamp == now) continue;   // the other side already looked
                if (!changed || Touching(s, c)) tracked.Stamp = now;
            }
            else if (changed && Overlapping(s, c))
            {
                pairs.Add(key, new TrackedPair { A = s, B = c, Stamp = now, Trigger = triggerPair });
                pending.Add(new PendingContact { A = s, B = c, IdA = s.id, IdB = c.id, Trigger = triggerPair });
            }
        }
        candidates.Clear();
    }

    private static bool Overlapping(Collider a, Collider b)
    {
        RigidBodyShape sa = a.shape!, sb = b.shape!;
        RigidBody ba = sa.RigidBody, bb = sb.RigidBody;
        return NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    private static bool Touching(Collider a, Collider b)
    {
        RigidBodyShape sa = a.shape!, sb = b.shape!;
        RigidBody ba = sa.RigidBody, bb = sb.RigidBody;
        return !NarrowPhase.Distance(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position, out _, out _, out _, out float d)
            || d <= ContactMargin;
    }

    /// <summary>Forgets the tracked pairs of a collider (it left the world, or became or stopped
    /// being a trigger).</summary>
    private void PurgePairs(Collider c)
    {
        if (pairs.Count == 0) return;
        foreach (var entry in pairs)
            if (entry.Value.A == c || entry.Value.B == c) pairs.Remove(entry.Key);
    }

    private void PurgeIgnoredPairs()
    {
        if (pairs.Count == 0) return;
        foreach (var entry in pairs)
            if (!LayersCollide(entry.Value.A.simLayer, entry.Value.B.simLayer)) pairs.Remove(entry.Key);
    }

    private bool Alive(Collider c, int id) => c.world == this && c.id == id;

    /// <summary>Delivers what the step found, in the order it was found. Hooks may enable, disable
    /// or destroy anything; a party that left the world meanwhile hears nothing more.</summary>
    private void Dispatch()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (!Alive(p.A, p.IdA) || !Alive(p.B, p.IdB)) continue;
            Deliver(p.A, p.B, p.Trigger);
            if (!Alive(p.A, p.IdA) || !Alive(p.B, p.IdB)) continue;
            Deliver(p.B, p.A, p.Trigger);
        }
        pending.Clear();
    }

    private void Deliver(Collider self, Collider other, bool trigger)
    {
        var node = self.Node;
        DeliverTo(node, other, trigger);
        var bodyNode = self.attached?.Node;
        if (bodyNode != null && bodyNode != node) DeliverTo(bodyNode, other, trigger);
    }

    private void DeliverTo(Node node, Collider other, bool trigger)
    {
        var comps = node.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            // Every component hears it: the base hooks are empty, so a virtual call costs no more
            // than looking up whether the type overrides them.
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                if (trigger) comp.OnTriggerEntered(other);
                else
                {
                    collision.Collider = other;
                    comp.OnCollisionStarted(collision);
                }
            }
            catch (Exception e)
            {
                runtime.ReportError(comp, e);
            }
        }
    }
}
