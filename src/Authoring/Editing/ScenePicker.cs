using System.Numerics;
using System.Runtime.CompilerServices;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;

namespace OreIsles.Game.Authoring.Editing;

/// <summary>
/// Click to select: the visible node whose drawn shape a ray meets first. Shapes are tested as their
/// local bounding boxes under the node's full transform, which is what a designer aims at. A hit
/// inside a template instance selects the instance (the tile, not its grass tuft); clicking the
/// same instance again goes one level deeper each time.
/// </summary>
public static class ScenePicker
{
    private static readonly ConditionalWeakTable<Mesh, MeshBounds> meshBounds = new();

    private sealed class MeshBounds
    {
        public int Version = -1;
        public Vector3 Min, Max;
    }

    /// <summary>The drawn node the ray meets first, with the distance along the ray; null when it meets none.</summary>
    public static (Node Node, float Distance)? Hit(Runtime runtime, Vector3 origin, Vector3 direction)
    {
        Node? best = null;
        float bestT = float.PositiveInfinity;
        foreach (var r in runtime.Components.View<MeshRenderer>())
        {
            if (!r.Enabled || !Bounds(r, out var min, out var max)) continue;
            if (!Matrix4x4.Invert(r.Node.LocalToWorld, out var toLocal)) continue;
            var o = Vector3.Transform(origin, toLocal);
            var d = Vector3.TransformNormal(direction, toLocal);
            if (RayBox(o, d, min, max, out float t) && t < bestT)
            {
                bestT = t;
                best = r.Node;
            }
        }
        return best == null ? null : (best, bestT);
    }

    /// <summary>What a click on <paramref name="hit"/> selects, given what is selected now: the outermost
    /// template instance around it, or, when that (or something inside it) is already selected, the next node down.</summary>
    public static Node Choose(Node hit, Node? selected)
    {
        var chain = new List<Node>();
        for (var n = hit; n != null; n = n.Parent) chain.Add(n);
        chain.Reverse();   // root first
        int outer = -1;
        for (int i = 0; i < chain.Count; i++)
            if (TemplateLinks.TemplateOf(chain[i]) != null) { outer = i; break; }
        if (outer < 0) return hit;
        int at = selected == null ? -1 : chain.IndexOf(selected);
        if (at < outer) return chain[outer];
        return at + 1 < chain.Count ? chain[at + 1] : chain[outer];
    }

    /// <summary>The local box a renderer draws in.</summary>
    public static bool Bounds(MeshRenderer r, out Vector3 min, out Vector3 max)
    {
        switch (r.shape)
        {
            case PrimitiveShape.Plane:
                min = new Vector3(-5f, -0.01f, -5f);
                max = new Vector3(5f, 0.01f, 5f);
                return true;
            case PrimitiveShape.Mesh:
                {
                    min = max = default;
                    if (r.mesh == null || r.mesh.vertices.Length == 0) return false;
                    var b = meshBounds.GetOrCreateValue(r.mesh);
                    if (b.Version != r.mesh.Version)
                    {
                        b.Min = new Vector3(float.PositiveInfinity);
                        b.Max = new Vector3(float.NegativeInfinity);
                        foreach (var v in r.mesh.vertices)
                        {
                            b.Min = Vector3.Min(b.Min, v);
                            b.Max = Vector3.Max(b.Max, v);
                        }
                        b.Version = r.mesh.Version;
                    }
                    min = b.Min;
                    max = b.Max;
                    return true;
                }
            default:
                min = new Vector3(-0.5f);
                max = new Vector3(0.5f);
                return true;
        }
    }

    /// <summary>Slab test: the entry distance of a ray into an axis-aligned box (0 when it starts inside).</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t)
    {
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) { t = 0; return false; }
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) { t = 0; return false; }
        }
        t = tMin;
        return true;
    }
}
