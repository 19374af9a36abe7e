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
