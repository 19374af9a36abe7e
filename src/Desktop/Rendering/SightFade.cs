using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;

namespace OreIsles.Desktop.Rendering;

/// <summary>
/// Keeps what stands between the eye and the character the camera follows from hiding him: an
/// object whose meshes cross a sight line from the eye to his knees or his head fades to
/// <see cref="FadedAlpha"/>, and comes back once the lines are clear. An object is a node with a
/// solid collider and every mesh under it (a finished building fades whole, not just the roof
/// the line happens to cross), or else a lone mesh. Whatever the camera follows, and whatever
/// holds it or hangs under it, never fades: the showcase of a building keeps that building solid.
/// </summary>
internal sealed class SightFade
{
    public const float FadedAlpha = 0.3f;
    /// <summary>Alpha change per second, both ways.</summary>
    public const float FadeRate = 4f;
    /// <summary>Heights above the followed node's origin the sight lines aim at.</summary>
    public const float LowSight = 0.4f, HighSight = 1.5f;

    private readonly Dictionary<Node, float> alpha = new();
    private readonly HashSet<Node> crossing = new();
    private readonly List<Node> known = new();
    private readonly Dictionary<Mesh, (int version, Vector3 min, Vector3 max)> meshBounds = new();

    /// <summary>Objects faded at least a little this frame.</summary>
    public int Count => alpha.Count;

    /// <summary>Finds what crosses the sight lines now and moves every object's alpha
    /// <paramref name="dt"/> seconds towards its target.</summary>
    public void Update(Runtime runtime, Vector3 eye, float dt)
    {
        crossing.Clear();
        var subject = runtime.GetSystem<CameraBrain>()?.Live?.follow;
        if (subject is { ActiveInHierarchy: true })
        {
            var feet = subject.Position;
            var low = feet + new Vector3(0, LowSight, 0);
            var high = feet + new Vector3(0, HighSight, 0);
            foreach (var r in runtime.Components.View<MeshRenderer>())
            {
                if (!r.Enabled || !WorldBounds(r, out var min, out var max)) continue;
                if (!SegmentCrosses(eye, low, min, max) && !SegmentCrosses(eye, high, min, max)) continue;
                var group = GroupOf(r.Node);
                if (group == subject || group.IsDescendantOf(subject) || subject.IsDescendantOf(group)) continue;
                crossing.Add(group);
            }
        }

        float step = Math.Max(0f, dt) * FadeRate;
        known.Clear();
        known.AddRange(alpha.Keys);
        foreach (var group in known)
        {
            if (crossing.Contains(group)) continue;
            float back = alpha[group] + step;
            if (back >= 1f || group.IsDestroyed) alpha.Remove(group);
            else alpha[group] = back;
        }
        foreach (var group in crossing)
            alpha[group] = MathF.Max(FadedAlpha, (alpha.TryGetValue(group, out float was) ? was : 1f) - step);
    }

    /// <summary>The factor this frame for the alpha of a mesh on <paramref name="node"/>.</summary>
    public float AlphaOf(Node node)
    {
        if (alpha.Count == 0) return 1f;
        return alpha.TryGetValue(GroupOf(node), out float a) ? a : 1f;
    }

    /// <summary>The object a mesh belongs to: the nearest node up its chain with a solid collider,
    /// or the mesh's own node.</summary>
    internal static Node GroupOf(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var c = n.GetComponent<Collider>();
            if (c != null && !c.isTrigger && c is not CharacterController) return n;
        }
        return node;
    }

    private bool WorldBounds(MeshRenderer r, out Vector3 min, out Vector3 max)
    {
        Vector3 lo = new(-0.5f), hi = new(0.5f);
        if (r.shape == PrimitiveShape.Mesh)
        {
            min = max = default;
            if (r.mesh == null || r.mesh.vertices.Length == 0) return false;
            if (!meshBounds.TryGetValue(r.mesh, out var b) || b.version != r.mesh.Version)
            {
                var (bmin, bmax) = r.mesh.Bounds();
                meshBounds[r.mesh] = b = (r.mesh.Version, bmin, bmax);
            }
            lo = b.min;
            hi = b.max;
        }
        var m = r.Node.LocalToWorld;
        var centre = Vector3.Transform((lo + hi) * 0.5f, m);
        var half = (hi - lo) * 0.5f;
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        min = centre - extent;
        max = centre + extent;
        return extent.X > 0f || extent.Y > 0f || extent.Z > 0f;
    }

    /// <summary>True when the segment from <paramref name="a"/> to <paramref name="b"/> passes
    /// through the box (slab test).</summary>
    internal static bool SegmentCrosses(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], v = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float ta = (lo - o) / v, tb = (hi - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
