using System.Numerics;
using OreIsles.Engine.Rendering;

namespace OreIsles.Desktop.Rendering;

/// <summary>
/// Triangle geometry in world conventions: every triangle (a, b, c) has cross(b − a, c − a)
/// pointing out of the surface, the rule game meshes follow too, so one cull setting serves both.
/// </summary>
internal sealed class Geometry
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<int> Indices = new();

    public int AddVertex(Vector3 position, Vector3 normal)
    {
        Positions.Add(position);
        Normals.Add(normal);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle, turning it round if it faces against its vertices' normals, so the
    /// generators below need not get every winding right by hand.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (face.LengthSquared() < 1e-14f) return;   // a sliver at a pole
        var n = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    /// <summary>The unit-sized built-in shape (see <see cref="PrimitiveShape"/>).</summary>
    public static Geometry Primitive(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Cube(),
        PrimitiveShape.Sphere => Lathe(SphereProfile(0.5f, 0f, 10), 18),
        PrimitiveShape.Cylinder => Lathe(CylinderProfile(), 18),
        PrimitiveShape.Cone => Lathe(ConeProfile(), 18),
        PrimitiveShape.Capsule => Lathe(CapsuleProfile(), 16),
        PrimitiveShape.Plane => Plane(10),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "not a built-in primitive"),
    };

    /// <summary>A sphere around every position: the middle of their box, out to the farthest.</summary>
    public (Vector3 Centre, float Radius) Bounds()
    {
        if (Positions.Count == 0) return (Vector3.Zero, 0f);
        Vector3 lo = Positions[0], hi = Positions[0];
        foreach (var p in Positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        var centre = (lo + hi) * 0.5f;
        float r2 = 0f;
        foreach (var p in Positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, centre));
        return (centre, MathF.Sqrt(r2));
    }

    /// <summary>The unit sphere in less detail, for spheres only a few pixels across on screen.</summary>
    public static Geometry CoarseSphere() => Lathe(SphereProfile(0.5f, 0f, 6), 12);

    private static Geometry Cube()
    {
        var g = new Geometry();
        // (normal, u, v) with u × v = normal.
        ReadOnlySpan<(Vector3 n, Vector3 u, Vector3 v)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = n * 0.5f;
            int a = g.AddVertex(c + (-u - v) * 0.5f, n);
            int b = g.AddVertex(c + (u - v) * 0.5f, n);
            int d = g.AddVertex(c + (u + v) * 0.5f, n);
            int e = g.AddVertex(c + (-u + v) * 0.5f, n);
            g.AddTriangle(a, b, d);
            g.AddTriangle(a, d, e);
        }
        return g;
    }

    private static Geometry Plane(int cells)
    {
        // Subdivided so the water style has vertices to ripple.
        var g = new Geometry();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                g.AddVertex(new Vector3(x / (float)cells - 0.5f, 0, z / (float)cells - 0.5f), Vector3.UnitY);
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * (cells + 1) + x;
                g.AddTriangle(i, i + 1, i + cells + 2);
                g.AddTriangle(i, i + cells + 2, i + cells + 1);
            }
        return g;
    }

    /// <summary>A point of a surface of revolution about y: radius, height and the outward normal in the (r, y) plane.</summary>
    private readonly record struct ProfilePoint(float R, float Y, float Nr, float Ny);

    /// <summary>Revolves a profile about the y axis. A point repeated with a new normal starts a hard edge.</summary>
    private static Geometry Lathe(List<ProfilePoint> profile, int segments)
    {
        var g = new Geometry();
        int ring = segments + 1;
        foreach (var p in profile)
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                g.AddVertex(new Vector3(p.R * cos, p.Y, p.R * sin), Vector3.Normalize(new Vector3(p.Nr * cos, p.Ny, p.Nr * sin)));
            }
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            var p = profile[i]; var q = profile[i + 1];
            if (p.R == q.R && p.Y == q.Y) continue;   // a hard edge, not a band
            for (int s = 0; s < segments; s++)
            {
                int a = i * ring + s, b = a + 1, c = a + ring, d = c + 1;
                g.AddTriangle(a, c, d);
                g.AddTriangle(a, d, b);
            }
        }
        return g;
    }

    private static List<ProfilePoint> SphereProfile(float radius, float centreY, int rings, float from = 0f, float to = MathF.PI)
    {
        var list = new List<ProfilePoint>();
        for (int i = 0; i <= rings; i++)
        {
            float t = from + (to - from) * i / rings;
            float nr = MathF.Sin(t), ny = MathF.Cos(t);
            list.Add(new ProfilePoint(radius * nr, centreY + radius * ny, nr, ny));
        }
        return list;
    }

    private static List<ProfilePoint> CylinderProfile() =>
    [
        new(0, 0.5f, 0, 1), new(0.5f, 0.5f, 0, 1),
        new(0.5f, 0.5f, 1, 0), new(0.5f, -0.5f, 1, 0),
        new(0.5f, -0.5f, 0, -1), new(0, -0.5f, 0, -1),
    ];

    private static List<ProfilePoint> ConeProfile()
    {
        // Side normal of a cone of radius 0.5 and height 1: perpendicular to the slant.
        var n = Vector2.Normalize(new Vector2(1f, 0.5f));
        return
        [
            new(0, 0.5f, n.X, n.Y), new(0.5f, -0.5f, n.X, n.Y),
            new(0.5f, -0.5f, 0, -1), new(0, -0.5f, 0, -1),
        ];
    }

    private static List<ProfilePoint> CapsuleProfile()
    {
        // Diameter 0.5 and height 1: two hemispheres of radius 0.25 around a cylinder of length 0.5.
        var top = SphereProfile(0.25f, 0.25f, 5, 0f, MathF.PI / 2);
        var bottom = SphereProfile(0.25f, -0.25f, 5, MathF.PI / 2, MathF.PI);
        top.AddRange(bottom);
        return top;
    }

    /// <summary>
    /// The vertices and triangles of one sub-mesh of a game mesh, with unused vertices left out and
    /// missing normals filled in from the faces.
    /// </summary>
    public static Geometry FromSubMesh(Mesh mesh, int subMesh)
    {
        var g = new Geometry();
        var tris = mesh.subMeshes[subMesh];
        var verts = mesh.vertices;
        bool hasNormals = mesh.normals.Length == verts.Length;
        var remap = new Dictionary<int, int>();
        int usable = tris.Length - tris.Length % 3;
        for (int i = 0; i < usable; i += 3)
        {
            int ia = tris[i], ib = tris[i + 1], ic = tris[i + 2];
            if ((uint)ia >= (uint)verts.Length || (uint)ib >= (uint)verts.Length || (uint)ic >= (uint)verts.Length) continue;
            var face = Vector3.Cross(verts[ib] - verts[ia], verts[ic] - verts[ia]);
            int a = Map(ia, face), b = Map(ib, face), c = Map(ic, face);
            // Keep the mesh's own winding: it already follows the outward rule.
            g.Indices.Add(a); g.Indices.Add(b); g.Indices.Add(c);
        }
        return g;

        int Map(int index, Vector3 face)
        {
            if (remap.TryGetValue(index, out int m)) return m;
            var n = hasNormals ? mesh.normals[index] : (face.LengthSquared() > 0 ? Vector3.Normalize(face) : Vector3.UnitY);
            m = g.AddVertex(verts[index], n);
            remap[index] = m;
            return m;
        }
    }
}
