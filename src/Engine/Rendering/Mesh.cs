using System.Numerics;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Rendering;

/// <summary>
/// A triangle mesh built at run time or stored in content: vertices, normals, texture coordinates
/// and one triangle index list per sub-mesh. Renderers upload it again whenever
/// <see cref="Version"/> changes, so call <see cref="MarkChanged"/> after editing the arrays.
/// </summary>
[SerializableData]
public sealed class Mesh
{
    public string name = "";
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uvs = [];
    /// <summary>Triangle lists, three indices a triangle, counter-clockwise seen from outside (in our left-handed world: clockwise).</summary>
    public List<int[]> subMeshes = new();

    [NotSceneValue] public int Version;

    public int SubMeshCount => subMeshes.Count;

    /// <summary>True once the only node that drew this mesh is gone; renderers free its upload
    /// without waiting for it to fall out of use.</summary>
    public bool IsRetired { get; private set; }

    /// <summary>Marks the mesh as no longer needed (see <see cref="MeshRenderer.ownsMesh"/>).</summary>
    public void Retire() => IsRetired = true;

    public void MarkChanged() => Version++;

    /// <summary>Sets the triangles of one sub-mesh, growing the list as needed.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        while (subMeshes.Count <= subMesh) subMeshes.Add([]);
        subMeshes[subMesh] = triangles;
        MarkChanged();
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    /// <summary>Computes smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = vertices[tris[i]]; var b = vertices[tris[i + 1]]; var c = vertices[tris[i + 2]];
                var face = Vector3.Cross(b - a, c - a);
                n[tris[i]] += face; n[tris[i + 1]] += face; n[tris[i + 2]] += face;
            }
        for (int i = 0; i < n.Length; i++) n[i] = MathUtil.NormalizeSafe(n[i]);
        normals = n;
        MarkChanged();
    }

    /// <summary>Axis-aligned bounds of the vertices (zero when empty).</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = vertices[0]; var max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}
