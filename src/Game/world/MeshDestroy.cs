using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;

namespace OreIsles.Game.World;

/// <summary>
/// Shatters its node's mesh when the player presses the primary pointer (a click or a touch,
/// anywhere): the mesh is split by random planes into pieces, each piece becomes a physical node
/// of the same look that is pushed outwards, and the original node goes. Pieces carry a cutter
/// again, so the next press breaks them further, until they are too small or too many.
/// </summary>
/// <remarks>
/// A press multiplies the pieces by 2^<see cref="CutCascades"/>, each with its own collider and
/// body, so two limits keep the frame rate: a piece smaller than <see cref="minPieceSize"/> carries
/// no cutter and fades away after <see cref="shardLifetime"/>, and no more than
/// <see cref="maxLiveCutters"/> cutters exist at once (pieces beyond that fade away too).
/// </remarks>
public sealed partial class MeshDestroy : Component
{
    private bool edgeSet;
    private Vector3 edgeVertex = Vector3.Zero;
    private Vector2 edgeUV = Vector2.Zero;
    private Plane edgePlane;

    /// <summary>Cut passes per press; each pass splits every piece in two.</summary>
    public int CutCascades = 1;

    /// <summary>Scale of the push that drives the pieces apart.</summary>
    public float ExplodeForce = 0;

    /// <summary>Pieces whose largest side (in world units) is below this carry no cutter and fade away.</summary>
    public float minPieceSize = 0.2f;

    /// <summary>Seconds a piece without a cutter lies about before it shrinks away.</summary>
    public float shardLifetime = 3f;

    /// <summary>Most cutters the scene may hold at once; pieces past the limit fade away.</summary>
    public int maxLiveCutters = 96;

    /// <summary>Set once this cutter has shattered; it is gone at the end of the frame.</summary>
    private bool shattered;

    /// <summary>Frame the cutter was made in. Pieces are made while the press is being handled and
    /// may join that same frame's steps; they must wait for the next press.</summary>
    private long bornFrame = -1;

    protected override void OnCreate() => bornFrame = Time.FrameCount;

    protected override void Update()
    {
        if (Runtime.Input.PointerPressed && Time.FrameCount != bornFrame) DestroyMesh();
    }

    private void DestroyMesh()
    {
        var renderer = Node.GetComponent<MeshRenderer>();
        var mesh = renderer?.mesh;
        if (mesh == null || shattered) return;
        shattered = true;

        var (min, max) = mesh.Bounds();
        var whole = new PartMesh
        {
            UV = mesh.uvs,
            Vertices = mesh.vertices,
            Normals = mesh.normals,
            Triangles = new int[mesh.SubMeshCount][],
            Bounds = Bounds.FromMinMax(min, max),
        };
        for (int i = 0; i < mesh.SubMeshCount; i++) whole.Triangles[i] = mesh.GetTriangles(i);

        var parts = new List<PartMesh> { whole };
        for (int c = 0; c < CutCascades; c++)
        {
            var next = new List<PartMesh>(parts.Count * 2);
            foreach (var part in parts)
            {
                var box = part.Bounds;
                box.Expand(0.5f);
                var normal = Random.OnUnitSphere();
                var (lo, hi) = (box.Min, box.Max);
                float x = Random.Range(lo.X, hi.X);
                float y = Random.Range(lo.Y, hi.Y);
                float z = Random.Range(lo.Z, hi.Z);
                var plane = new Plane(normal, -Vector3.Dot(normal, new Vector3(x, y, z)));
                next.Add(GenerateMesh(part, plane, true));
                next.Add(GenerateMesh(part, plane, false));
            }
            parts = next;
        }

        int liveCutters = LiveCutters();
        var at = Node.Position;
        foreach (var part in parts)
        {
            bool keepsCutter = liveCutters < maxLiveCutters && part.WorldSize(Node.LocalScale) >= minPieceSize
                && ConvexPoints.SpanVolume(part.Vertices);
            part.MakePartNode(this, keepsCutter);
            if (keepsCutter) liveCutters++;
            part.Body?.AddForceAtPosition(part.Bounds.Center * ExplodeForce, at);
        }
        Destroy(Node);
    }

    /// <summary>Cutters of the scene that have not shattered yet (pieces made earlier in this
    /// press included).</summary>
    private int LiveCutters()
    {
        int n = 0;
        foreach (var cutter in Runtime.Components.View<MeshDestroy>())
            if (!cutter.shattered) n++;
        return n;
    }

    /// <summary>The part of <paramref name="source"/> on one side of <paramref name="plane"/>
    /// (<paramref name="left"/>: the side its normal points to), its opening capped.</summary>
    internal PartMesh GenerateMesh(PartMesh source, Plane plane, bool left)
    {
        var part = new PartMesh();
        Span<bool> side = stackalloc bool[3];
        for (int i = 0; i < source.Triangles.Length; i++)
        {
            var triangles = source.Triangles[i];
            edgeSet = false;
            for (int j = 0; j + 2 < triangles.Length; j += 3)
            {
                int k = 0;
                for (int v = 0; v < 3; v++)
                {
                    side[v] = Plane.DotCoordinate(plane, source.Vertices[triangles[j + v]]) > 0 == left;
                    if (side[v]) k++;
                }
                if (k == 0) continue;

                int i0 = triangles[j], i1 = triangles[j + 1], i2 = triangles[j + 2];
                if (k == 3)
                {
                    part.AddTriangle(i,
                        source.Vertices[i0], source.Vertices[i1], source.Vertices[i2],
                        source.Normals[i0], source.Normals[i1], source.Normals[i2],
                        source.UV[i0], source.UV[i1], source.UV[i2]);
                    continue;
                }

                int s = side[1] == side[2] ? 0 : side[0] == side[2] ? 1 : 2;
                int vs = triangles[j + s], va = triangles[j + (s + 1) % 3], vb = triangles[j + (s + 2) % 3];
                var (p1, t1) = Intersect(plane, source.Vertices[vs], source.Vertices[va]);
                var (p2, t2) = Intersect(plane, source.Vertices[vs], source.Vertices[vb]);
                var n1 = Vector3.Lerp(source.Normals[vs], source.Normals[va], t1);
                var n2 = Vector3.Lerp(source.Normals[vs], source.Normals[vb], t2);
                var uv1 = Vector2.Lerp(source.UV[vs], source.UV[va], t1);
                var uv2 = Vector2.Lerp(source.UV[vs], source.UV[vb], t2);

                AddEdge(i, part, left ? -plane.Normal : plane.Normal, p1, p2, uv1, uv2);

                if (side[s])
                {
                    part.AddTriangle(i, source.Vertices[vs], p1, p2, source.Normals[vs], n1, n2, source.UV[vs], uv1, uv2);
                }
                else
                {
                    part.AddTriangle(i, p1, source.Vertices[va], source.Vertices[vb], n1, source.Normals[va], source.Normals[vb], uv1, source.UV[va], source.UV[vb]);
                    part.AddTriangle(i, p1, source.Vertices[vb], p2, n1, source.Normals[vb], n2, uv1, source.UV[vb], uv2);
                }
            }
        }
        // Keep the source's sub-mesh count even when the last sub-meshes got no triangles here,
        // so every piece lines up with the cutter's colours.
        part.PadSubMeshes(source.Triangles.Length);
        part.FillArrays();
        return part;
    }

    /// <summary>Where the edge from <paramref name="from"/> to <paramref name="to"/> crosses the
    /// plane, and how far along the edge that is (0 to 1).</summary>
    private static (Vector3 point, float t) Intersect(Plane plane, Vector3 from, Vector3 to)
    {
        var edge = to - from;
        float length = edge.Length();
        if (length < 1e-12f) return (from, 0f);
        var dir = edge / length;
        float denom = Vector3.Dot(plane.Normal, dir);
        float d = MathF.Abs(denom) < 1e-12f ? 0f : -Plane.DotCoordinate(plane, from) / denom;
        d = Math.Clamp(d, 0f, length);
        return (from + dir * d, d / length);
    }

    /// <summary>Adds one cut edge to the cap of sub-mesh <paramref name="subMesh"/>: the first edge
    /// of a sub-mesh only fixes the fan's anchor, each further one adds a triangle facing along
    /// <paramref name="normal"/>.</summary>
    private void AddEdge(int subMesh, PartMesh partMesh, Vector3 normal, Vector3 vertex1, Vector3 vertex2, Vector2 uv1, Vector2 uv2)
    {
        if (!edgeSet)
        {
            edgeSet = true;
            edgeVertex = vertex1;
            edgeUV = uv1;
            return;
        }
        edgePlane = Plane.CreateFromVertices(edgeVertex, vertex1, vertex2);
        if (Plane.DotCoordinate(edgePlane, edgeVertex + normal) > 0)
            partMesh.AddTriangle(subMesh, edgeVertex, vertex1, vertex2, normal, normal, normal, edgeUV, uv1, uv2);
        else
            partMesh.AddTriangle(subMesh, edgeVertex, vertex2, vertex1, normal, normal, normal, edgeUV, uv1, uv2);
    }
}
