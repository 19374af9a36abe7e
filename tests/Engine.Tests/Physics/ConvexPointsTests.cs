/*
 * Checks how ConvexPoints thins a mesh's vertices to a small set for a convex hull and tells solid
 * point sets from flat ones, and how a MeshCollider built from such a mesh behaves in queries and
 * at rest. SoupSphere supplies the dense input, with vertices repeated across triangles; the other
 * tests use small hand-made sets.
 */
using System.Numerics;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;
using Xunit;

namespace OreIsles.Engine.Tests.Physics;

public class ConvexPointsTests
{
    /// <summary>A sphere of radius 1 as a cut-up mesh would carry it: three unshared vertices per
    /// triangle, 2·rings·segments triangles.</summary>
    internal static Mesh SoupSphere(int rings, int segments)
    {
        Vector3 At(int ring, int seg)
        {
            // Ring 0 is the pole at y = 1 and the last ring the one at y = -1. Segment number
            // `segments` comes round to segment 0, give or take rounding.
            float theta = MathF.PI * ring / rings, phi = 2 * MathF.PI * seg / segments;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
        var v = new List<Vector3>();
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                Vector3 a = At(r, s), b = At(r, s + 1), c = At(r + 1, s), d = At(r + 1, s + 1);
                // Two triangles fill the patch between two rings and two segments. At a pole two
                // corners coincide, so one of the two has practically no area, as can happen in a
                // cut-up mesh.
                v.AddRange([a, c, b, b, c, d]);
            }
        var mesh = new Mesh { vertices = v.ToArray(), normals = v.Select(Vector3.Normalize).ToArray(), uvs = new Vector2[v.Count] };
        mesh.SetTriangles(Enumerable.Range(0, v.Count).ToArray(), 0);
        return mesh;
    }

    [Fact]
    public void Reduce_ThousandTriangleSoup_KeepsFewOriginalPointsThatStillSpanTheHull()
    {
        var mesh = SoupSphere(20, 25);   // 1,000 triangles, 3,000 vertices
        var original = mesh.vertices.ToHashSet();

        var points = ConvexPoints.Reduce(mesh.vertices, 64);

        Assert.InRange(points.Length, 32, 64);
        // Exact equality, so the points must be picked from the input and not averaged or moved.
        Assert.All(points, p => Assert.Contains(p, original));
        Assert.Equal(points.Length, points.Distinct().Count());
        foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
            Assert.True(points.Max(p => Vector3.Dot(p, axis)) > 0.9f, $"the reduced hull falls short along {axis}");
    }

    [Fact]
    public void Reduce_FewPointsWithRepeats_KeepsEachDistinctPointOnceInOrder()
    {
        // The cube's points come twice, followed by a NaN point. The result must be the first copy
        // alone, in its order, with the NaN dropped.
        var cube = PhysicsKit.CubePoints(1);
        var soup = cube.Concat(cube).Append(new Vector3(float.NaN, 0, 0)).ToArray();

        Assert.Equal(cube, ConvexPoints.Reduce(soup));
    }

    /// <summary>
    /// With 25 segments no vertex faces the origin exactly. The nearest is at 172.8°, x = 2 - 0.992
    /// = 1.008, so the hull lies slightly beyond 1 and the radius of 1.05 allows for that.
    /// </summary>
    [Theory]
    [InlineData(1.05f, true)]    // the sphere's surface comes to x = 1 from its centre at 2
    [InlineData(0.99f, false)]
    public void SetMesh_ColliderFromSoupMesh_IsFoundWhereTheMeshIs(float radius, bool expected)
    {
        using var host = PhysicsKit.Host();
        var collider = host.Node("crystal", new Vector3(2, 0, 0)).AddComponent<MeshCollider>();
        collider.SetMesh(SoupSphere(20, 25));
        var results = new List<Collider>();

        host.Runtime.Physics.OverlapSphere(Vector3.Zero, radius, results);

        Assert.Equal(expected, results.Contains(collider));
    }

    [Fact]
    public void SetMesh_DroppedOnAFloor_RestsOnItsLowestPoint()
    {
        using var host = PhysicsKit.Host();
        host.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var node = host.Node("piece", new Vector3(0, 2, 0));
        node.AddComponent<MeshCollider>().SetMesh(SoupSphere(20, 25));
        node.AddComponent<Rigidbody>();

        host.StepSeconds(3);

        Assert.InRange(node.Position.Y, 0.9f, 1.05f);
    }

    /// <summary>
    /// Only sets with four points off a common plane span a volume. The square has five points and
    /// still fails, while the wedge, only 0.01 high, must pass.
    /// </summary>
    public static TheoryData<string, Vector3[], bool> Spans => new()
    {
        { "cube", PhysicsKit.CubePoints(1), true },
        { "square", [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1), new(0.5f, 0, 0.5f)], false },
        { "line", [new(0, 0, 0), new(1, 1, 1), new(2, 2, 2), new(3, 3, 3)], false },
        { "three points", [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], false },
        { "thin wedge", [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 0.01f, 0)], true },
        { "one point four times", [Vector3.One, Vector3.One, Vector3.One, Vector3.One], false },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void SpanVolume_TellsSolidsFromFlatPointSets(string what, Vector3[] points, bool expected)
    {
        // Compared through Assert.True so that a failure names the point set.
        Assert.True(expected == ConvexPoints.SpanVolume(points), what);
    }
}
