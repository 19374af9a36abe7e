using System.Numerics;
using OreIsles.Desktop.Rendering;
using OreIsles.Engine.Rendering;

namespace OreIsles.Desktop.Tests;

public class GeometryTests
{
    /// <summary>The renderer culls by winding, so a primitive with one triangle turned inwards
    /// shows a hole; and each shape must fill the unit box its doc promises.</summary>
    [Theory]
    [InlineData(PrimitiveShape.Cube, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Sphere, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Cylinder, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Cone, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Capsule, 0.25f, 0.5f)]
    public void Primitive_ClosedShapes_FaceOutwardAndFitTheirUnitBox(PrimitiveShape shape, float halfWidth, float halfHeight)
    {
        var g = Geometry.Primitive(shape);

        Assert.True(g.Indices.Count >= 36);
        for (int i = 0; i < g.Indices.Count; i += 3)
        {
            Vector3 a = g.Positions[g.Indices[i]], b = g.Positions[g.Indices[i + 1]], c = g.Positions[g.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // Every shape here is convex around its centre: the outward side points away from it.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0, $"{shape}: triangle {i / 3} faces inwards");
        }
        var min = g.Positions.Aggregate(Vector3.Min);
        var max = g.Positions.Aggregate(Vector3.Max);
        Assert.Equal(halfHeight, max.Y, 3);
        Assert.Equal(-halfHeight, min.Y, 3);
        Assert.Equal(halfWidth, max.X, 3);
        Assert.InRange(min.Z, -halfWidth - 1e-4f, -0.95f * halfWidth);
    }

    [Fact]
    public void Primitive_Plane_FacesUpAcrossTheUnitSquare()
    {
        var g = Geometry.Primitive(PrimitiveShape.Plane);

        for (int i = 0; i < g.Indices.Count; i += 3)
        {
            Vector3 a = g.Positions[g.Indices[i]], b = g.Positions[g.Indices[i + 1]], c = g.Positions[g.Indices[i + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0);
        }
        Assert.Equal(new Vector3(-0.5f, 0, -0.5f), g.Positions.Aggregate(Vector3.Min));
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), g.Positions.Aggregate(Vector3.Max));
    }

    [Fact]
    public void FromSubMesh_TakesOnlyThatSubMeshAndSkipsBrokenTriangles()
    {
        var mesh = new Mesh
        {
            vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(5, 5, 5), new(0, 0, 1)],
        };
        mesh.SetTriangles([0, 2, 1], 0);
        mesh.SetTriangles([3, 4, 0, 0, 1, 9, 3, 4], 1);   // one good triangle, one out of range, two stray indices

        var g = Geometry.FromSubMesh(mesh, 1);

        Assert.Equal(3, g.Indices.Count);
        Assert.Equal(3, g.Positions.Count);
        Assert.Equal([new Vector3(5, 5, 5), new Vector3(0, 0, 1), new Vector3(0, 0, 0)], g.Positions);
        // Without normals in the mesh, each vertex takes the face normal of its first triangle.
        var expected = Vector3.Normalize(Vector3.Cross(new Vector3(-5, -5, -4), new Vector3(-5, -5, -5)));
        Assert.Equal(expected.X, g.Normals[0].X, 4);
    }
}
