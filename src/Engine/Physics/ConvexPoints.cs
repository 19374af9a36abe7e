using System.Numerics;

namespace OreIsles.Engine.Physics;

/// <summary>
/// Turns the vertices of an arbitrary mesh into a point list a convex collider can carry. The hull
/// shape answers every support query by walking all of its points, so a cut-up mesh with thousands
/// of unshared vertices would make each contact test slow; its hull is described just as well by
/// the few points that stick out furthest.
/// </summary>
public static class ConvexPoints
{
    /// <summary>Points a mesh collider keeps at most unless told otherwise.</summary>
    public const int DefaultMaxPoints = 64;

    /// <summary>
    /// The distinct points of <paramref name="points"/>; when there are more than
    /// <paramref name="maxPoints"/>, the outermost point in each of <paramref name="maxPoints"/>
    /// evenly spread directions instead (distinct, in direction order). Every result is one of
    /// the given points, so the reduced hull never reaches outside the real one.
    /// </summary>
    public static Vector3[] Reduce(ReadOnlySpan<Vector3> points, int maxPoints = DefaultMaxPoints)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPoints, 4);
        var distinct = new HashSet<Vector3>();
        var ordered = new List<Vector3>();
        foreach (var p in points)
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && distinct.Add(p)) ordered.Add(p);
        if (ordered.Count <= maxPoints) return ordered.ToArray();

        var chosen = new HashSet<int>();
        var result = new List<Vector3>(maxPoints);
        for (int d = 0; d < maxPoints; d++)
        {
            var dir = SpreadDirection(d, maxPoints);
            int best = 0;
            float bestDot = float.NegativeInfinity;
            for (int i = 0; i < ordered.Count; i++)
            {
                float dot = Vector3.Dot(ordered[i], dir);
                if (dot > bestDot) { bestDot = dot; best = i; }
            }
            if (chosen.Add(best)) result.Add(ordered[best]);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Whether the points enclose some volume: false for fewer than four, or for points that all
    /// lie on one line or plane (within a millionth of their spread), which no hull can be built from.
    /// </summary>
    public static bool SpanVolume(ReadOnlySpan<Vector3> points)
    {
        if (points.Length < 4) return false;
        var a = points[0];
        int ib = Farthest(points, p => Vector3.DistanceSquared(p, a));
        var b = points[ib];
        float spread = Vector3.Distance(a, b);
        if (spread < 1e-6f) return false;
        var ab = (b - a) / spread;
        int ic = Farthest(points, p => Vector3.Cross(p - a, ab).LengthSquared());
        var normal = Vector3.Cross(ab, points[ic] - a);
        if (normal.Length() < 1e-6f * spread) return false;
        normal = Vector3.Normalize(normal);
        int id = Farthest(points, p => MathF.Abs(Vector3.Dot(p - a, normal)));
        return MathF.Abs(Vector3.Dot(points[id] - a, normal)) > 1e-6f * spread;
    }

    private static int Farthest(ReadOnlySpan<Vector3> points, Func<Vector3, float> measure)
    {
        int best = 0;
        float bestValue = float.NegativeInfinity;
        for (int i = 0; i < points.Length; i++)
        {
            float v = measure(points[i]);
            if (v > bestValue) { bestValue = v; best = i; }
        }
        return best;
    }

    /// <summary>The <paramref name="index"/>-th of <paramref name="count"/> directions on a
    /// Fibonacci spiral, which covers the sphere evenly.</summary>
    private static Vector3 SpreadDirection(int index, int count)
    {
        float y = 1f - 2f * (index + 0.5f) / count;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        float phi = index * 2.399963f;   // the golden angle
        return new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi));
    }
}
