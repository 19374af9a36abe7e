using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;

namespace Quarn;

/// <summary>Authoring routine that gives a brick node its box mesh, used when walls are laid out.</summary>
public static class QuarnCreateBrick
{
    /// <summary>
    /// Gives <paramref name="newPiece"/> a renderer with a box mesh centred on its origin:
    /// <paramref name="length"/> along x, <paramref name="width"/> along y, <paramref name="height"/>
    /// along z. Four unshared vertices per face keep the faces flat-shaded.
    /// </summary>
    /// <remarks>Reached from the authoring tools through <see cref="OreIsles.Game.World.Brick"/>'s
    /// "CreateBrickMesh" operation.</remarks>
    public static MeshRenderer CreateBrick(Node newPiece, float length, float width, float height)
    {
        // Run again on a brick (to resize it), the routine rebuilds the mesh of the renderer the
        // brick already has rather than stacking a second one on it.
        var renderer = newPiece.GetComponent<MeshRenderer>() ?? newPiece.AddComponent<MeshRenderer>();
        renderer.shape = PrimitiveShape.Mesh;
        var mesh = new Mesh { name = newPiece.Name };

        float a = length / 2, b = width / 2, c = height / 2;
        var p0 = new Vector3(-a, -b, c);
        var p1 = new Vector3(a, -b, c);
        var p2 = new Vector3(a, -b, -c);
        var p3 = new Vector3(-a, -b, -c);
        var p4 = new Vector3(-a, b, c);
        var p5 = new Vector3(a, b, c);
        var p6 = new Vector3(a, b, -c);
        var p7 = new Vector3(-a, b, -c);

        Vector3[] vertices =
        [
            p0, p1, p2, p3,   // bottom
            p7, p4, p0, p3,   // left
            p4, p5, p1, p0,   // front
            p6, p7, p3, p2,   // back
            p5, p6, p2, p1,   // right
            p7, p6, p5, p4,   // top
        ];
        Vector3[] faceNormals = [-Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY];
        var normals = new Vector3[24];
        var uvs = new Vector2[24];
        var triangles = new int[36];
        for (int f = 0; f < 6; f++)
        {
            int v = 4 * f;
            for (int k = 0; k < 4; k++) normals[v + k] = faceNormals[f];
            uvs[v] = new Vector2(1, 1);
            uvs[v + 1] = new Vector2(0, 1);
            uvs[v + 2] = new Vector2(0, 0);
            uvs[v + 3] = new Vector2(1, 0);
            int t = 6 * f;
            triangles[t] = v + 3; triangles[t + 1] = v + 1; triangles[t + 2] = v;
            triangles[t + 3] = v + 3; triangles[t + 4] = v + 2; triangles[t + 5] = v + 1;
        }

        mesh.vertices = vertices;
        mesh.normals = normals;
        mesh.uvs = uvs;
        mesh.SetTriangles(triangles, 0);
        renderer.mesh = mesh;
        return renderer;
    }
}
