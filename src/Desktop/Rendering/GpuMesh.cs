using System.Numerics;
using Raylib_cs;

namespace OreIsles.Desktop.Rendering;

/// <summary>
/// One uploaded raylib mesh and the instances queued for it this frame, one list per surface
/// style. Instance matrices are already transposed for raylib, with the colour packed into the
/// bottom row (see the lit shader).
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    public const int StyleCount = 3;

    private Raylib_cs.Mesh mesh;
    private bool loaded;

    public readonly InstanceList[] Opaque = new InstanceList[StyleCount];
    public readonly InstanceList[] Transparent = new InstanceList[StyleCount];
    /// <summary>Instances that cast sun shadows (drawn into the shadow map only).</summary>
    public readonly InstanceList Casters;

    private GpuMesh()
    {
        Casters = new InstanceList(this, 0);
        for (int i = 0; i < StyleCount; i++) { Opaque[i] = new InstanceList(this, i); Transparent[i] = new InstanceList(this, i); }
    }

    public Raylib_cs.Mesh Mesh => mesh;
    public bool IsLoaded => loaded;

    /// <summary>A sphere around every vertex, in the mesh's own space (for culling against the view).</summary>
    public Vector3 BoundsCentre { get; private set; }
    public float BoundsRadius { get; private set; }

    /// <summary>Uploads the geometry. Up to 65535 vertices keep their 16-bit index list; bigger
    /// meshes are drawn as plain triangle lists.</summary>
    public static unsafe GpuMesh Upload(Geometry g)
    {
        var gpu = new GpuMesh();
        var pos = g.Positions; var nrm = g.Normals; var idx = g.Indices;
        if (pos.Count == 0 || idx.Count < 3) return gpu;
        (gpu.BoundsCentre, gpu.BoundsRadius) = g.Bounds();
        bool indexed = pos.Count <= ushort.MaxValue;
        int vertexCount = indexed ? pos.Count : idx.Count;
        var m = new Raylib_cs.Mesh(vertexCount, idx.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        var v = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        if (indexed)
        {
            for (int i = 0; i < pos.Count; i++) { v[i] = pos[i]; n[i] = nrm[i]; }
            m.AllocIndices();
            var ix = m.IndicesAs<ushort>();
            for (int i = 0; i < idx.Count; i++) ix[i] = (ushort)idx[i];
        }
        else
        {
            for (int i = 0; i < idx.Count; i++) { v[i] = pos[idx[i]]; n[i] = nrm[idx[i]]; }
        }
        Raylib.UploadMesh(ref m, false);
        gpu.mesh = m;
        gpu.loaded = true;
        return gpu;
    }

    public void Dispose()
    {
        if (!loaded) return;
        loaded = false;
        Raylib.UnloadMesh(mesh);   // frees the CPU copy too
        mesh = default;
    }
}

/// <summary>Instances of one mesh in one style, gathered during a frame and drawn in one call.</summary>
internal sealed class InstanceList
{
    public readonly GpuMesh Owner;
    public readonly int Style;
    public Matrix4x4[] Items = new Matrix4x4[16];
    public int Count;
    /// <summary>Frame in which this list was last put on the draw list, so it is listed once.</summary>
    public long ListedFrame = -1;

    public InstanceList(GpuMesh owner, int style) { Owner = owner; Style = style; }

    public void Add(in Matrix4x4 transposedWithColour)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = transposedWithColour;
    }
}
