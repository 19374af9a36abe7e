using System.Runtime.InteropServices;
using OreIsles.Engine.Rendering;

namespace OreIsles.Desktop.Rendering;

/// <summary>
/// GPU copies of the built-in primitives and of game meshes. A game mesh is uploaded again when
/// its <see cref="Mesh.Version"/> changes and released when no renderer has drawn it for a while.
/// Template copies carry their own <see cref="Mesh"/> objects with the same data, so meshes with
/// identical content share one upload: that keeps a field of copied tiles in one instanced draw.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before its upload is released (a hidden building
    /// that comes back soon should not pay for a new upload).</summary>
    public const int ReleaseAfterFrames = 180;

    private readonly GpuMesh?[] primitives = new GpuMesh?[(int)PrimitiveShape.Mesh];
    private readonly Dictionary<Mesh, Entry> byMesh = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, List<Shared>> byContent = new();
    private readonly List<Mesh> stale = new();

    private sealed class Entry
    {
        public int Version;
        public Shared? Shared;
        public long LastUsedFrame;
    }

    private sealed class Shared
    {
        public required int Hash;
        public required System.Numerics.Vector3[] Vertices, Normals;
        public required int[][] SubMeshes;
        public required GpuMesh[] Parts;
        public int Refs;
    }

    /// <summary>Number of distinct uploads of game meshes (tests and the benchmark read it).</summary>
    public int SharedUploadCount { get; private set; }

    public GpuMesh Primitive(PrimitiveShape shape) =>
        primitives[(int)shape] ??= GpuMesh.Upload(Geometry.Primitive(shape));

    private GpuMesh? coarseSphere;

    /// <summary>The sphere in less detail (see <see cref="Geometry.CoarseSphere"/>).</summary>
    public GpuMesh CoarseSphere => coarseSphere ??= GpuMesh.Upload(Geometry.CoarseSphere());

    /// <summary>The uploaded sub-meshes of <paramref name="mesh"/>, uploading or refreshing as needed.</summary>
    public GpuMesh[] Parts(Mesh mesh, long frame)
    {
        if (!byMesh.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Version = mesh.Version - 1 };
            byMesh[mesh] = entry;
        }
        entry.LastUsedFrame = frame;
        if (entry.Shared == null || entry.Version != mesh.Version)
        {
            var previous = entry.Shared;
            entry.Shared = Acquire(mesh);
            entry.Version = mesh.Version;
            if (previous != null) Release(previous);
        }
        return entry.Shared.Parts;
    }

    private static int ContentHash(Mesh mesh)
    {
        var h = new HashCode();
        h.AddBytes(MemoryMarshal.AsBytes(mesh.vertices.AsSpan()));
        h.AddBytes(MemoryMarshal.AsBytes(mesh.normals.AsSpan()));
        foreach (var s in mesh.subMeshes)
        {
            h.Add(s.Length);
            h.AddBytes(MemoryMarshal.AsBytes(s.AsSpan()));
        }
        return h.ToHashCode();
    }

    private static bool SameContent(Shared s, Mesh m)
    {
        if (!s.Vertices.AsSpan().SequenceEqual(m.vertices) || !s.Normals.AsSpan().SequenceEqual(m.normals)) return false;
        if (s.SubMeshes.Length != m.subMeshes.Count) return false;
        for (int i = 0; i < s.SubMeshes.Length; i++)
            if (!s.SubMeshes[i].AsSpan().SequenceEqual(m.subMeshes[i])) return false;
        return true;
    }

    private Shared Acquire(Mesh mesh)
    {
        int hash = ContentHash(mesh);
        if (!byContent.TryGetValue(hash, out var bucket)) byContent[hash] = bucket = new List<Shared>(1);
        foreach (var s in bucket)
            if (SameContent(s, mesh)) { s.Refs++; return s; }
        var parts = new GpuMesh[mesh.subMeshes.Count];
        for (int i = 0; i < parts.Length; i++) parts[i] = GpuMesh.Upload(Geometry.FromSubMesh(mesh, i));
        var shared = new Shared
        {
            Hash = hash,
            Vertices = mesh.vertices.ToArray(),
            Normals = mesh.normals.ToArray(),
            SubMeshes = mesh.subMeshes.Select(t => t.ToArray()).ToArray(),
            Parts = parts,
            Refs = 1,
        };
        bucket.Add(shared);
        SharedUploadCount++;
        return shared;
    }

    private void Release(Shared s)
    {
        if (--s.Refs > 0) return;
        foreach (var p in s.Parts) p.Dispose();
        if (byContent.TryGetValue(s.Hash, out var bucket))
        {
            bucket.Remove(s);
            if (bucket.Count == 0) byContent.Remove(s.Hash);
        }
        SharedUploadCount--;
    }

    /// <summary>Releases uploads of retired meshes and of meshes nobody drew recently.</summary>
    public void Sweep(long frame)
    {
        stale.Clear();
        foreach (var (mesh, entry) in byMesh)
            if (mesh.IsRetired || frame - entry.LastUsedFrame > ReleaseAfterFrames) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            var e = byMesh[mesh];
            byMesh.Remove(mesh);
            if (e.Shared != null) Release(e.Shared);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var p in primitives) p?.Dispose();
        Array.Clear(primitives);
        coarseSphere?.Dispose();
        coarseSphere = null;
        foreach (var bucket in byContent.Values)
            foreach (var s in bucket)
                foreach (var p in s.Parts) p.Dispose();
        byContent.Clear();
        byMesh.Clear();
    }
}
