using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace OreIsles.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Queries grow their sphere by this fraction (and as much again in absolute units),
    /// so that a collider exactly touching the sphere counts as inside it.</summary>
    private const float QueryTolerance = 1e-4f;

    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private Collider? mover;
    private uint moverMask;
    private uint rayMask;
    private bool rayTriggers;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider within
    /// <paramref name="radius"/> of <paramref name="center"/>, touching ones included, on the layers
    /// of <paramref name="layerMask"/>, in the order the colliders joined the world (the same in
    /// every run). Disabled colliders are never found. Returns the count. Allocates nothing once
    /// the list has grown.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, uint layerMask = ~0u, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        return SphereQuery(center, radius, layerMask, includeTriggers, results);
    }

    /// <summary>True when any collider of <paramref name="layerMask"/> is within <paramref name="radius"/>
    /// of <paramref name="center"/> (same rules as <see cref="OverlapSphere"/>).</summary>
    public bool CheckSphere(Vector3 center, float radius, uint layerMask = ~0u, bool includeTriggers = true) =>
        SphereQuery(center, radius, layerMask, includeTriggers, null) > 0;

    // Both sphere queries: broad phase on the tree, our layer and trigger rules, then the exact
    // test. Without a result list it stops at the first hit.
    private int SphereQuery(Vector3 center, float radius, uint layerMask, bool includeTriggers, List<Collider>? results)
    {
        if (world == null || disposed) return 0;
        PrepareQuery();
        float r = QueryRadius(radius);
        var sphere = SupportPrimitives.CreateSphere(r);
        JVector at = center;
        var box = new JBoundingBox(at - new JVector(r), at + new JVector(r));
        QueryCandidates(box, inColliderOrder: false);
        int found = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (!Accepts(candidates[i], layerMask, includeTriggers, out var c) || !SphereOverlaps(sphere, r, c.shape!, at)) continue;
            found++;
            if (results == null) break;
            results.Add(c);
        }
        candidates.Clear();
        // The tree's order follows the simulation's history, which differs from one process to the next.
        if (results is { Count: > 1 }) CollectionsMarshal.AsSpan(results).Sort(ResultOrder);
        return found;
    }

    /// <summary>
    /// The nearest collider of <paramref name="layerMask"/> met by a ray from <paramref name="origin"/>
    /// along <paramref name="direction"/> within <paramref name="maxDistance"/>. Colliders that contain
    /// the origin are not hit; triggers only with <paramref name="includeTriggers"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, uint layerMask = ~0u, bool includeTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (world == null || disposed || !(length > 1e-12f) || !(maxDistance > 0f)) return false;
        PrepareQuery();
        rayMask = layerMask;
        rayTriggers = includeTriggers;
        var dir = direction / length;
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance * (1f + QueryTolerance) : float.MaxValue;
        if (!world.DynamicTree.RayCast(origin, dir, maxLambda, rayPre, rayPost, out var proxy, out var normal, out float lambda)) return false;
        if (proxy is not IColliderShape { Owner: var c }) return false;
        Vector3 n = normal;
        hit = new RaycastHit(c, origin + dir * lambda, n.LengthSquared() > 0 ? Vector3.Normalize(n) : n, lambda);
        return true;
    }

    /// <summary>The volume the simulation uses for <paramref name="collider"/>; false when it has none
    /// (disabled, or a mesh whose points span no volume).</summary>
    public bool GetWorldShape(Collider collider, out WorldShape shape)
    {
        shape = default;
        if (collider.world != this || disposed) return false;
        Flush();
        if (collider.shape == null || collider.primitive == null) return false;
        var body = collider.shape.RigidBody;
        Vector3 position = body.Position;
        Quaternion rotation = body.Orientation;
        if (collider.shape is OffsetProxy)
        {
            position += Vector3.Transform(collider.offsetPosition, rotation);
            rotation = Quaternion.Normalize(rotation * collider.offsetRotation);
        }
        shape = collider.primitive switch
        {
            BoxShape box => new WorldShape { Kind = ColliderShapeKind.Box, Size = box.Size },
            SphereShape sphere => new WorldShape { Kind = ColliderShapeKind.Sphere, Radius = sphere.Radius },
            CapsuleShape capsule => new WorldShape { Kind = ColliderShapeKind.Capsule, Radius = capsule.Radius, Height = capsule.Length + 2f * capsule.Radius },
            _ => new WorldShape { Kind = ColliderShapeKind.ConvexMesh, Points = (collider as MeshCollider)?.vertices },
        };
        shape = shape with { Position = position, Rotation = rotation, Scale = collider.builtScale, IsTrigger = collider.simTrigger };
        return true;
    }

    /// <summary>Fills <see cref="candidates"/> with the tree's proxies whose boxes meet
    /// <paramref name="box"/>, in collider order unless <paramref name="inColliderOrder"/> is false.
    /// The tree hands them out in the order of its layout, and that follows the order in which the
    /// simulation met its pairs, which differs from one process to the next; whatever walks the list
    /// in order (pushing a capsule out of one shape after another) must not. Callers whose result
    /// does not depend on the order, or that put their results in order themselves, skip the sort.</summary>
    private void QueryCandidates(in JBoundingBox box, bool inColliderOrder = true)
    {
        candidates.Clear();
        world!.DynamicTree.Query(candidates, box);
        if (inColliderOrder && candidates.Count > 1) CollectionsMarshal.AsSpan(candidates).Sort(ColliderOrder);
    }

    // Cached delegates: sorting with an IComparer would make a new one on every call.
    private static readonly Comparison<IDynamicTreeProxy> ColliderOrder = static (a, b) => ColliderId(a).CompareTo(ColliderId(b));
    private static readonly Comparison<Collider> ResultOrder = static (a, b) => a.id.CompareTo(b.id);

    private static int ColliderId(IDynamicTreeProxy p) => p is IColliderShape { Owner: var c } ? c.id : int.MaxValue;

    private static float QueryRadius(float radius)
    {
        float r = float.IsFinite(radius) && radius > 0 ? radius : 0f;
        return r + QueryTolerance * (1f + r);
    }

    private bool Accepts(IDynamicTreeProxy proxy, uint layerMask, bool includeTriggers, out Collider collider)
    {
        if (proxy is IColliderShape { Owner: var c } && c.world == this && (layerMask & (1u << c.Node.Layer)) != 0 && (includeTriggers || !c.EffectiveTrigger))
        {
            collider = c;
            return true;
        }
        collider = null!;
        return false;
    }

    /// <summary>Exact sphere test. Spheres and boxes, centred on their bodies, are most of what a
    /// query meets and get a closed-form test; other shapes the general convex one.</summary>
    private static bool SphereOverlaps(in SupportPrimitives.Sphere sphere, float radius, RigidBodyShape shape, in JVector at)
    {
        var body = shape.RigidBody;
        Vector3 centre = at, position = body.Position;
        if (shape is SphereShape round)
        {
            float reach = radius + round.Radius;
            return Vector3.DistanceSquared(centre, position) <= reach * reach;
        }
        if (shape is BoxShape box)
        {
            var local = Vector3.Transform(centre - position, Quaternion.Conjugate(body.Orientation));
            Vector3 half = (Vector3)box.Size * 0.5f;
            var nearest = Vector3.Clamp(local, -half, half);
            return Vector3.DistanceSquared(local, nearest) <= radius * radius;
        }
        return NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, body.Orientation, at, body.Position);
    }

    private bool RayAccepts(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape { Owner: var c } && c.world == this && (rayMask & (1u << c.Node.Layer)) != 0 && (rayTriggers || !c.EffectiveTrigger);

    // ---- character controller ---------------------------------------------------------------

    private bool MoverBlockedBy(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape { Owner: var c } && c != mover && c.world == this && !c.EffectiveTrigger && (moverMask & (1u << c.Node.Layer)) != 0;

    /// <summary>
    /// Sweep, slide, depenetrate: the capsule is swept along what is left of the move; at a hit it
    /// stops a skin short, the rest of the move loses its part into the obstacle and is swept again.
    /// The swept capsule starts <see cref="CharacterController.stepOffset"/> above the real one's
    /// bottom, so the ground under the controller never blocks a horizontal move.
    /// </summary>
    internal bool MoveController(CharacterController cc, Vector3 displacement)
    {
        if (world == null || disposed) return false;
        PrepareQuery();
        var node = cc.Node;
        var start = node.Position;
        var centre = node.TransformPoint(cc.center);
        var offset = centre - start;
        CapsuleCollider.Dimensions(cc.radius, cc.height, node.LossyScale, out float r, out float cylinder);
        float height = cylinder + 2f * r;
        float skin = MathF.Max(cc.skinWidth, 1e-3f);
        float bottom = centre.Y - height * 0.5f + Math.Clamp(cc.stepOffset, 0f, height);
        float top = centre.Y + height * 0.5f;
        float halfLength = MathF.Max(0f, (top - bottom) * 0.5f - r);
        float y = halfLength > 0f ? (top + bottom) * 0.5f : bottom + r;
        var pos = new Vector3(centre.X, y, centre.Z);

        mover = cc;
        moverMask = filter.collidesWith[node.Layer];
        bool blocked = Depenetrate(ref pos, r, halfLength, skin);
        var remaining = new Vector3(displacement.X, 0f, displacement.Z);
        for (int iteration = 0; iteration < 4 && remaining.LengthSquared() > 1e-12f; iteration++)
        {
            float length = remaining.Length();
            var dir = remaining / length;
            // Sweep a skin further than the move, so that ending up closer than the skin counts as a hit.
            JVector from = pos, delta = dir * (length + skin);
            if (!SweepMover(r, halfLength, from, delta, out var hitProxy, out var hitNormal, out float lambda))
            {
                pos += remaining;
                remaining = Vector3.Zero;
                break;
            }
            blocked = true;
            float travel = Math.Clamp(lambda * (length + skin) - skin, 0f, length);
            pos += dir * travel;
            var rest = remaining - dir * travel;
            var n = new Vector3(hitNormal.X, 0f, hitNormal.Z);
            if (n.LengthSquared() < 1e-8f) break;   // hit from above or below: nothing to slide along
            n = Vector3.Normalize(n);
            float into = Vector3.Dot(rest, n);
            if (into > 0f)
            {
                rest -= n * into;
                rest = RoundTheEdge(rest, into, n, pos, r, hitProxy, cc.edgeAssist);
            }
            remaining = rest;
        }
        blocked |= Depenetrate(ref pos, r, halfLength, skin);
        mover = null;

        node.Position = new Vector3(pos.X - offset.X, start.Y, pos.Z - offset.Z);
        if (cc.ownBody != null && cc.shape != null)
        {
            // Keep the controller's own body with it, so triggers and queries see it at once.
            WorldPose(cc, out var p, out _);
            cc.ownBody.Position = p;
            SetSyncedPose(cc);
            MarkMoved(cc);
        }
        return blocked;
    }

    /// <summary>
    /// The nearest solid the swept capsule meets within <paramref name="delta"/> (lambda in [0, 1]
    /// of it); the first of equally near ones in collider order. Every shape the swept volume's box
    /// meets is swept on its own: the tree's own nearest-hit sweep prunes its branches in the order
    /// of the tree's layout, which follows the simulation's history, and it does not always come
    /// back with the nearest of two walls side by side, so the walk went differently from run to run.
    /// </summary>
    private bool SweepMover(float r, float halfLength, in JVector from, in JVector delta, out IDynamicTreeProxy? hitProxy, out JVector hitNormal, out float lambda)
    {
        var capsule = SupportPrimitives.CreateCapsule(r, halfLength);
        var reach = new JVector(r, halfLength + r, r);
        JVector to = from + delta;
        QueryCandidates(new JBoundingBox(JVector.Min(from, to) - reach, JVector.Max(from, to) + reach), inColliderOrder: false);
        hitProxy = null;
        hitNormal = JVector.Zero;
        lambda = 1f;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (!MoverBlockedBy(candidates[i])) continue;
            var shape = (RigidBodyShape)candidates[i];
            if (!shape.Sweep(capsule, JQuaternion.Identity, from, delta, out _, out _, out var normal, out float l) || !(l <= lambda)) continue;
            // Starting inside a shape is the depenetration's business, not a hit to stop at.
            if (l <= 0f && normal.LengthSquared() < 1e-12f) continue;
            if (hitProxy != null && l == lambda && ColliderId(shape) > ColliderId(hitProxy)) continue;
            hitProxy = shape;
            hitNormal = normal;
            lambda = l;
        }
        candidates.Clear();
        return hitProxy != null;
    }

    /// <summary>
    /// A walk nearly head-on into a small obstacle (an ore pile, a post) would stop dead: the
    /// slide along its face keeps almost nothing of the move. When one of the obstacle's sides is
    /// within <paramref name="assist"/> of the capsule, the blocked part of the move turns into a
    /// sidestep towards that side, so the walker goes round it; the side the slide already leans
    /// to wins when both are near. Long walls are left alone: walking into one still stops there.
    /// </summary>
    private static Vector3 RoundTheEdge(Vector3 slide, float blocked, Vector3 normal, Vector3 pos, float r, IDynamicTreeProxy? proxy, float assist)
    {
        float along = slide.Length();
        if (assist <= 0f || proxy == null || along >= blocked) return slide;   // a glancing hit slides well enough
        var side = new Vector3(-normal.Z, 0f, normal.X);
        var box = proxy.WorldBoundingBox;
        float lo = float.MaxValue, hi = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? box.Min.X : box.Max.X, 0f, (k & 2) == 0 ? box.Min.Z : box.Max.Z);
            float t = Vector3.Dot(corner - pos with { Y = 0f }, side);
            lo = MathF.Min(lo, t);
            hi = MathF.Max(hi, t);
        }
        // Sideways distance to clear each side of the obstacle.
        float clearPlus = hi + r, clearMinus = -lo + r;
        float lean = Vector3.Dot(slide, side);
        float sign;
        if (lean > 1e-6f && clearPlus <= assist) sign = 1f;
        else if (lean < -1e-6f && clearMinus <= assist) sign = -1f;
        else if (MathF.Min(clearPlus, clearMinus) <= assist) sign = clearPlus <= clearMinus ? 1f : -1f;
        else return slide;
        return side * (sign * MathF.Max(along, blocked));
    }

    /// <summary>Pushes the capsule horizontally out of solid colliders it overlaps. Overlaps whose
    /// direction is mostly vertical are left alone: height is not the controller's to change.</summary>
    private bool Depenetrate(ref Vector3 pos, float r, float halfLength, float skin)
    {
        var capsule = SupportPrimitives.CreateCapsule(r, halfLength);
        var reach = new JVector(r + skin, halfLength + r + skin, r + skin);
        bool pushed = false;
        for (int iteration = 0; iteration < 4; iteration++)
        {
            JVector at = pos;
            var box = new JBoundingBox(at - reach, at + reach);
            QueryCandidates(box);
            bool moved = false;
            for (int i = 0; i < candidates.Count; i++)
            {
                if (!MoverBlockedBy(candidates[i])) continue;
                var shape = (RigidBodyShape)candidates[i];
                var body = shape.RigidBody;
                at = pos;
                if (!NarrowPhase.MprEpa(capsule, shape, JQuaternion.Identity, body.Orientation, at, body.Position,
                        out _, out _, out var normal, out float depth) || depth <= 1e-5f) continue;
                var flat = new Vector3(normal.X, 0f, normal.Z);
                float horizontal = flat.Length();
                if (horizontal < 0.2f) continue;
                // Moving along the flattened normal closes the overlap at the rate of its length.
                pos -= flat / horizontal * ((depth + skin) / horizontal);
                moved = pushed = true;
            }
            if (!moved) break;
        }
        candidates.Clear();
        return pushed;
    }
}
