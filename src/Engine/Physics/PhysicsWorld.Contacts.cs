using System.Numerics;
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
// are tracked here: after each step, the triggers and the non-dynamic solid colliders that moved
// query the tree, and the pairs they find are compared with the pairs of the step before. When
// triggers outnumber the colliders that changed, only changed triggers look, and changed colliders
// look for the triggers around them instead.
public sealed partial class PhysicsWorld
{
    /// <summary>Pairs found touching stay "in contact" until they are this far apart, so a shape
    /// grazing another does not report a new contact on every tick.</summary>
    private const float ContactMargin = 0.01f;

    private readonly Action<Arbiter> beginHandler;
    private readonly List<PendingContact> pending = new(64);
    private readonly Dictionary<ulong, TrackedPair> pairs = new(64, PairKeyHash.Instance);
    private readonly List<IDynamicTreeProxy> candidates = new(256);
    private readonly List<Collider> triggers = new();
    private readonly List<Collider> moved = new();
    private readonly List<Collider> fresh = new();
    private readonly List<Collider> looked = new();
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

    /// <summary>Spreads pair keys over the table. The default hash of a ulong folds its halves
    /// together with an exclusive or, and the two ids of a pair are small numbers handed out in
    /// order: neighbours made one after another (piles stacked on a tile, loot thrown by one hit)
    /// would share a handful of buckets, and every lookup would walk a chain as long as the pairs
    /// around them.</summary>
    private sealed class PairKeyHash : IEqualityComparer<ulong>
    {
        public static readonly PairKeyHash Instance = new();

        public bool Equals(ulong a, ulong b) => a == b;

        public int GetHashCode(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> 32);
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
        if (RemovePair(PairKey(a, b))) return;
        pending.Add(new PendingContact { A = a, B = b, IdA = a.id, IdB = b.id });
    }

    /// <summary>Puts the contacts found from <paramref name="from"/> on in pair order. The
    /// simulation reports them in the order of its table of candidate pairs, which is laid out by a
    /// hash seeded afresh in every process, and the tracked pairs are found in the order of the
    /// tree's layout, which follows that history: left as found, the same game would hear of its
    /// contacts in another order in each process, and whatever they set off (blasts, loot, random
    /// draws) would go differently.</summary>
    private void OrderContacts(int from)
    {
        if (pending.Count - from > 1) CollectionsMarshal.AsSpan(pending)[from..].Sort(PendingOrder);
    }

    private static readonly Comparison<PendingContact> PendingOrder = static (x, y) => PairKey(x.A, x.B).CompareTo(PairKey(y.A, y.B));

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

    /// <summary>Notes that a collider is new to its pairs (built, or its layer, trigger flag or body kind
    /// changed), for the next evaluation.</summary>
    private void MarkFresh(Collider c)
    {
        int next = NextEval;
        if (c.freshEval == next) return;
        c.freshEval = next;
        fresh.Add(c);
    }

    private void SetSimTrigger(Collider c, bool value)
    {
        c.simTrigger = value;
        if (value == c.inTriggerList) return;
        c.inTriggerList = value;
        if (value) triggers.Add(c);
        else triggers.Remove(c);
    }

    /// <summary>Which pairs an evaluation looks at.</summary>
    private enum Scope : byte
    {
        /// <summary>Every pair (a trigger's evaluation).</summary>
        All,
        /// <summary>Pairs with other non-dynamic solids (a moved non-dynamic solid's).</summary>
        Solids,
        /// <summary>Both of the above, for a moved solid when unchanged triggers do not look.</summary>
        SolidsAndTriggers,
        /// <summary>Pairs with triggers only, for a fresh or awake collider when unchanged triggers do not look.</summary>
        Triggers,
    }

    private void EvaluatePairs()
    {
        int now = NextEval;
        // A trigger pair can only begin or end when one side changed. With few changed colliders and
        // many triggers (loot lying about), the changed colliders look for the triggers around them
        // and unchanged triggers cost nothing; otherwise every trigger looks around itself.
        bool fromTriggers = triggers.Count <= ChangedCount();
        for (int i = 0; i < triggers.Count; i++)
        {
            var c = triggers[i];
            if (c.shape != null && !c.queued && (fromTriggers || ChangedThisTick(c, now))) EvaluateFrom(c, now, Scope.All);
        }
        for (int i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            if (c.world == this && c.shape != null && !c.queued && !c.simTrigger && c.movedEval == now && !IsDynamic(c))
                EvaluateFrom(c, now, fromTriggers ? Scope.Solids : Scope.SolidsAndTriggers);
        }
        if (!fromTriggers)
        {
            for (int i = 0; i < fresh.Count; i++)
            {
                var c = fresh[i];
                if (c.freshEval == now) EvaluateTriggersOf(c, now);
            }
            for (int i = 0; i < awakeBefore.Count; i++)
            {
                var attached = awakeBefore[i].colliders;
                for (int k = 0; k < attached.Count; k++)
                    if (IsAwakeDynamic(attached[k])) EvaluateTriggersOf(attached[k], now);
            }
        }
        // Only the pairs of colliders that looked around them or are new to their pairs can have
        // ended: each collider's own list of partners finds them, so the cost follows what changed,
        // not how many pairs are in touch.
        if (pairs.Count > 0)
        {
            for (int i = 0; i < looked.Count; i++) DropEndedPairs(looked[i], now);
            for (int i = 0; i < fresh.Count; i++) DropEndedPairs(fresh[i], now);
        }
        looked.Clear();
        moved.Clear();
        fresh.Clear();
    }

    /// <summary>Forgets the collider's pairs that were not found again by a side that looked, and
    /// solid pairs with a side that became dynamic (the simulation's from now on).</summary>
    private void DropEndedPairs(Collider c, int now)
    {
        var partners = c.partners;
        if (partners == null) return;
        // Every pair found again this tick stays (a pair with a side that became dynamic is never
        // found again): a heap of loot in flight keeps most of its pairs from tick to tick.
        if (c.confirmedEval == now && c.confirmedPairs == partners.Count) return;
        for (int k = partners.Count - 1; k >= 0; k--)
        {
            if (k >= partners.Count) continue;
            ulong key = PairKey(c, partners[k]);
            ref var p = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, key);
            if (Unsafe.IsNullRef(ref p)) continue;
            bool sideLooked = p.Trigger
                ? p.A.triggerEvalStamp == now || p.B.triggerEvalStamp == now
                : p.A.evalStamp == now || p.B.evalStamp == now;
            if ((p.Stamp != now && sideLooked) || (!p.Trigger && (IsDynamic(p.A) || IsDynamic(p.B))))
                RemovePair(key);
        }
    }

    private void AddPair(ulong key, in TrackedPair pair)
    {
        pairs.Add(key, pair);
        RoomForPartner(pair.A);
        RoomForPartner(pair.B);
        (pair.A.partners ??= new List<Collider>(4)).Add(pair.B);
        (pair.B.partners ??= new List<Collider>(4)).Add(pair.A);
    }

    /// <summary>The pair was found again by the evaluation <paramref name="now"/>.</summary>
    private static void Confirm(ref TrackedPair pair, int now)
    {
        pair.Stamp = now;
        Counted(pair.A, now, 1);
        Counted(pair.B, now, 1);
    }

    /// <summary>Counts the collider's pairs found (again) by the evaluation <paramref name="now"/>,
    /// so that one whose pairs were all found need not walk them for ended ones.</summary>
    private static void Counted(Collider c, int now, int change)
    {
        if (c.confirmedEval != now)
        {
            c.confirmedEval = now;
            c.confirmedPairs = 0;
        }
        c.confirmedPairs += change;
    }

    private bool RemovePair(ulong key)
    {
        if (!pairs.Remove(key, out var pair)) return false;
        int now = NextEval;
        if (pair.Stamp == now)
        {
            // Found this tick and dropped after all (the collider left, or changed its trigger flag).
            Counted(pair.A, now, -1);
            Counted(pair.B, now, -1);
        }
        RemovePartner(pair.A.partners!, pair.B);
        RemovePartner(pair.B.partners!, pair.A);
        PartnersDropped(pair.A);
        PartnersDropped(pair.B);
        return true;
    }

    /// <summary>Takes one collider off a list of partners, keeping the order. Compared by
    /// reference from the end (the ends of pairs are mostly dropped newest first, walking a
    /// collider's list backwards): a plain Remove calls Equals on every partner before it.</summary>
    private static void RemovePartner(List<Collider> partners, Collider other)
    {
        var items = CollectionsMarshal.AsSpan(partners);
        for (int i = items.Length - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(items[i], other)) continue;
            partners.RemoveAt(i);
            return;
        }
    }

    /// <summary>Colliders that changed this tick, counted the way <see cref="EvaluatePairs"/> would
    /// visit them (an upper bound: the lists may hold colliders that changed back or left).</summary>
    private int ChangedCount()
    {
        int n = moved.Count + fresh.Count;
        for (int i = 0; i < awakeBefore.Count; i++) n += awakeBefore[i].colliders.Count;
        return n;
    }

    private void EvaluateTriggersOf(Collider c, int now)
    {
        if (c.world == this && c.shape != null && !c.queued && !c.simTrigger && c.triggerEvalStamp != now)
            EvaluateFrom(c, now, Scope.Triggers);
    }

    /// <summary>
    /// Re-examines the pairs of one collider within <paramref name="scope"/>. A trigger looks at
    /// everything around it; a moved non-dynamic solid looks at the other non-dynamic solids (pairs
    /// with a dynamic body are the simulation's) and, when triggers do not look themselves, at the
    /// triggers too. A pair in which neither side changed keeps its state without an exact test.
    /// </summary>
    private void EvaluateFrom(Collider s, int now, Scope scope)
    {
        if (s.evalStamp != now && s.triggerEvalStamp != now) looked.Add(s);
        if (scope != Scope.Triggers) s.evalStamp = now;
        if (scope != Scope.Solids) s.triggerEvalStamp = now;
        var shape = s.shape!;
        var box = shape.WorldBoundingBox;
        box.Min -= new JVector(ContactMargin);
        box.Max += new JVector(ContactMargin);
        // In the tree's order: what the evaluation finds is put in order before it is delivered.
        QueryCandidates(box, inColliderOrder: false);
        bool selfChanged = ChangedThisTick(s, now);
        var sBody = shape.RigidBody;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IColliderShape { Owner: var c } || c == s || c.world != this) continue;
            if (BodyOf(c) == sBody || !LayersCollide(s.simLayer, c.simLayer)) continue;
            bool triggerPair = s.simTrigger || c.simTrigger;
            if (scope == Scope.Solids ? triggerPair || IsDynamic(c)
                : scope == Scope.SolidsAndTriggers ? !triggerPair && IsDynamic(c)
                : scope == Scope.Triggers && !triggerPair) continue;
            bool changed = selfChanged || ChangedThisTick(c, now);
            ulong key = PairKey(s, c);
            ref var tracked = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, key);
            if (!Unsafe.IsNullRef(ref tracked))
            {
                if (tracked.Stamp == now) continue;   // the other side already looked
                if (!changed || Touching(s, c)) Confirm(ref tracked, now);
            }
            else if (changed && Overlapping(s, c))
            {
                // The trigger hears of an entry first, whichever side found it.
                var (a, b) = !s.simTrigger && c.simTrigger ? (c, s) : (s, c);
                AddPair(key, new TrackedPair { A = a, B = b, Stamp = now, Trigger = triggerPair });
                Counted(a, now, 1);
                Counted(b, now, 1);
                pending.Add(new PendingContact { A = a, B = b, IdA = a.id, IdB = b.id, Trigger = triggerPair });
            }
        }
        candidates.Clear();
    }

    private static bool Overlapping(Collider a, Collider b)
    {
        RigidBodyShape sa = a.shape!, sb = b.shape!;
        RigidBody ba = sa.RigidBody, bb = sb.RigidBody;
        if (SphereGap(sa, sb, out float gap)) return gap < 0f;
        return NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    private static bool Touching(Collider a, Collider b)
    {
        RigidBodyShape sa = a.shape!, sb = b.shape!;
        RigidBody ba = sa.RigidBody, bb = sb.RigidBody;
        if (SphereGap(sa, sb, out float gap)) return gap <= ContactMargin;
        return !NarrowPhase.Distance(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position, out _, out _, out _, out float d)
            || d <= ContactMargin;
    }

    /// <summary>
    /// Surface distance (negative when they overlap) of the pairs that crowd together in play,
    /// without the general convex tests: two spheres (loot), a sphere and a box (loot by a pile),
    /// and two boxes turned alike (piles on a tile). Every shape here is centred on its body; other
    /// pairs return false and take the general test.
    /// </summary>
    private static bool SphereGap(RigidBodyShape a, RigidBodyShape b, out float gap)
    {
        if (a is SphereShape sa)
        {
            if (b is SphereShape sb)
            {
                gap = Vector3.Distance(a.RigidBody.Position, b.RigidBody.Position) - sa.Radius - sb.Radius;
                return true;
            }
            if (b is BoxShape bb) return SphereBoxGap(sa, bb, out gap);
        }
        else if (a is BoxShape ba)
        {
            if (b is SphereShape sb) return SphereBoxGap(sb, ba, out gap);
            if (b is BoxShape bb) return AlignedBoxGap(ba, bb, out gap);
        }
        gap = 0f;
        return false;
    }

    private static bool SphereBoxGap(SphereShape sphere, BoxShape box, out float gap)
    {
        var body = box.RigidBody;
        Quaternion q = body.Orientation;
        var local = Vector3.Transform((Vector3)sphere.RigidBody.Position - body.Position, Quaternion.Conjugate(q));
        var half = (Vector3)box.Size * 0.5f;
        var outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
        float d = outside.Length();
        if (d <= 0f)
        {
            // The centre is inside: as deep as the nearest face.
            var depth = half - Vector3.Abs(local);
            d = -MathF.Min(depth.X, MathF.Min(depth.Y, depth.Z));
        }
        gap = d - sphere.Radius;
        return true;
    }

    private static bool AlignedBoxGap(BoxShape a, BoxShape b, out float gap)
    {
        Quaternion qa = a.RigidBody.Orientation, qb = b.RigidBody.Orientation;
        if (MathF.Abs(Quaternion.Dot(qa, qb)) < 1f - 1e-6f)
        {
            gap = 0f;
            return false;
        }
        var d = Vector3.Abs(Vector3.Transform((Vector3)b.RigidBody.Position - a.RigidBody.Position, Quaternion.Conjugate(qa)));
        var reach = ((Vector3)a.Size + (Vector3)b.Size) * 0.5f;
        var outside = Vector3.Max(d - reach, Vector3.Zero);
        float g = outside.Length();
        if (g <= 0f)
        {
            var depth = reach - d;
            g = -MathF.Min(depth.X, MathF.Min(depth.Y, depth.Z));
        }
        gap = g;
        return true;
    }

    /// <summary>Forgets the tracked pairs of a collider (it left the world, or became or stopped
    /// being a trigger).</summary>
    private void PurgePairs(Collider c)
    {
        var partners = c.partners;
        if (partners == null) return;
        while (partners.Count > 0) RemovePair(PairKey(c, partners[^1]));
    }

    private void PurgeIgnoredPairs()
    {
        if (pairs.Count == 0) return;
        // Removing while enumerating is allowed for Dictionary and does not allocate.
        foreach (var entry in pairs)
            if (!LayersCollide(entry.Value.A.simLayer, entry.Value.B.simLayer)) RemovePair(entry.Key);
    }

    private bool Alive(Collider c, int id) => c.world == this && c.id == id;

    /// <summary>Delivers what the step found: the simulation's contacts in pair order, then the
    /// tracked pairs that began, in pair order too. Hooks may enable, disable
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
