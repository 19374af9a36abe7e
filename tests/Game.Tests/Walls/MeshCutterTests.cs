/*
 * Tests the cutter that splits a mesh by planes and replaces its node with pieces. Some tests call
 * GenerateMesh and MakePartNode directly with a known plane and check the geometry; others go
 * through a click on the host and check the nodes left in the scene. Volume is the main geometric
 * check: a closed, outward-facing mesh encloses a known volume, and the pieces of a cut must add
 * up to it. The remaining tests cover sub-mesh colours, the limit on live cutters, and small
 * pieces that become fading shards.
 */
using System.Numerics;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;
using OreIsles.Game.World;
using Quarn;
using Xunit;

namespace OreIsles.Game.Tests.Walls;

public class MeshCutterTests
{
    /// <summary>
    /// The position in the array is the sub-mesh index, so the order matters when colours are
    /// compared.
    /// </summary>
    private static readonly Color[] TwoColours = [new(1, 0, 0), new(0, 0, 1)];

    /// <summary>A cutter on a unit cube (the brick builder's box) at <paramref name="position"/>.</summary>
    private static MeshDestroy Cutter(HeadlessHost host, Vector3 position, int cascades = 1, string name = "crystal")
    {
        var node = host.Scene.CreateNode(name);
        node.Position = position;
        var renderer = QuarnCreateBrick.CreateBrick(node, 1, 1, 1);
        // The box has a single sub-mesh, hence a single colour.
        renderer.subMeshColors = [TwoColours[0]];
        var cutter = node.AddComponent<MeshDestroy>();
        cutter.CutCascades = cascades;
        cutter.ExplodeForce = 50;
        return cutter;
    }

    /// <summary>
    /// Fills a new list at each call, so a list taken before a click still holds the old pieces
    /// afterwards.
    /// </summary>
    private static List<MeshDestroy> Cutters(HeadlessHost host) => host.Runtime.Components.FindAll(new List<MeshDestroy>());

    /// <summary>Volume enclosed by a triangle mesh (positive when every triangle faces outwards).</summary>
    private static float Volume(Vector3[] v, int[][] subMeshes)
    {
        // Sums the signed volumes of the tetrahedra between the origin and each triangle. In the
        // unit cube each of the 12 triangles adds 1/12, giving 1. The sum is independent of the
        // origin only for a closed mesh, so a missing cap generally shows up as a wrong total.
        float sum = 0;
        foreach (var tris in subMeshes)
            for (int t = 0; t + 2 < tris.Length; t += 3)
                sum += Vector3.Dot(v[tris[t]], Vector3.Cross(v[tris[t + 1]], v[tris[t + 2]])) / 6f;
        return sum;
    }

    private static MeshDestroy.PartMesh Whole(Mesh mesh) => new()
    {
        Vertices = mesh.vertices,
        Normals = mesh.normals,
        UV = mesh.uvs,
        Triangles = mesh.subMeshes.ToArray(),
    };

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(-0.45f)]
    public void CubeCutByAPlane_TwoClosedPiecesWithCapsThatTogetherFillTheCube(float offset)
    {
        using var host = WallKit.Host();
        var cutter = Cutter(host, Vector3.Zero);
        var cube = cutter.Node.GetComponent<MeshRenderer>()!.mesh!;
        var normal = Vector3.Normalize(new Vector3(1, 0.2f, 0.1f));
        // The plane lies at the given offset along its normal. The cube reaches about 0.63 that
        // way (0.5 × 1.3 / 1.025), so -0.45 still cuts it, close to one edge.
        var plane = new Plane(normal, -offset);

        var left = cutter.GenerateMesh(Whole(cube), plane, true);
        var right = cutter.GenerateMesh(Whole(cube), plane, false);

        // The left piece keeps the side the normal points to, so its cap faces against the normal;
        // the sign flips both checks for the right piece.
        foreach (var (piece, sign) in new[] { (left, 1f), (right, -1f) })
        {
            Assert.Single(piece.Triangles);
            // Each triangle has three vertices of its own, so vertex and index counts agree.
            Assert.Equal(piece.Vertices.Length, piece.Triangles[0].Length);
            Assert.Equal(piece.Vertices.Length, piece.Normals.Length);
            Assert.Equal(piece.Vertices.Length, piece.UV.Length);
            Assert.All(piece.Vertices, p => Assert.True(sign * Plane.DotCoordinate(plane, p) >= -1e-4f, $"{p} is on the wrong side"));
            int caps = 0;
            var tris = piece.Triangles[0];
            for (int t = 0; t < tris.Length; t += 3)
            {
                var n = piece.Normals[tris[t]];
                // Picks out the cap triangles by their normal. The plane is tilted so that no cube
                // face passes: the closest, +X or -X, reaches only about 0.976.
                if (Vector3.Dot(n, -sign * normal) < 0.999f) continue;
                caps++;
                var face = Vector3.Cross(piece.Vertices[tris[t + 1]] - piece.Vertices[tris[t]], piece.Vertices[tris[t + 2]] - piece.Vertices[tris[t]]);
                // Zero is allowed, since a cap may contain triangles without area.
                Assert.True(Vector3.Dot(face, n) >= 0, "a cap triangle faces away from its normal");
            }
            Assert.True(caps >= 1, "the opening was not capped");
        }
        float vl = Volume(left.Vertices, left.Triangles), vr = Volume(right.Vertices, right.Triangles);
        Assert.True(vl > 0.01f && vr > 0.01f, $"{vl} {vr}");
        // A gap or an overlap between the pieces would move the sum away from the cube's volume of
        // 1.
        Assert.Equal(1f, vl + vr, 3);
    }

    [Fact]
    public void PlaneThatMissesTheMesh_OnePieceHasEverythingAndTheEmptyOneStillBecomesANode()
    {
        using var host = WallKit.Host();
        var cutter = Cutter(host, Vector3.Zero);
        var cube = cutter.Node.GetComponent<MeshRenderer>()!.mesh!;
        var plane = new Plane(Vector3.UnitX, 0.7f);   // x = −0.7, beside the cube

        var full = cutter.GenerateMesh(Whole(cube), plane, true);
        var empty = cutter.GenerateMesh(Whole(cube), plane, false);
        empty.MakePartNode(cutter);
        host.Step(30);

        // Twelve triangles with three unshared vertices each: nothing was cut and no cap was
        // added.
        Assert.Equal(36, full.Vertices.Length);
        Assert.Equal(1f, Volume(full.Vertices, full.Triangles), 4);
        Assert.Empty(empty.Vertices);
        var node = empty.GameObject!;
        Assert.True(node.IsAlive);
        Assert.Empty(node.GetComponent<MeshRenderer>()!.mesh!.vertices);
        // Nothing to collide with, so no body to fall through the ground; it fades away instead.
        Assert.Null(node.GetComponent<Rigidbody>());
        Assert.Null(node.GetComponent<MeshDestroy>());
        // Waits half a second beyond the lifetime, on top of the 30 frames already run.
        host.StepSeconds(cutter.shardLifetime + 0.5f);
        Assert.False(node.IsAlive);
    }

    [Fact]
    public void PieceMissingAnEarlierSubMesh_KeepsItsTrianglesUnderTheirOwnSubMesh()
    {
        using var host = WallKit.Host();
        var cutter = Cutter(host, Vector3.Zero);
        var renderer = cutter.Node.GetComponent<MeshRenderer>()!;
        renderer.subMeshColors = TwoColours;
        // Sub-mesh 0 is a cube at x = −2, sub-mesh 1 one at x = +2.
        var cube = renderer.mesh!;
        var verts = cube.vertices.Select(v => v - 2 * Vector3.UnitX).Concat(cube.vertices.Select(v => v + 2 * Vector3.UnitX)).ToArray();
        var mesh = new Mesh
        {
            vertices = verts,
            normals = cube.normals.Concat(cube.normals).ToArray(),
            uvs = cube.uvs.Concat(cube.uvs).ToArray(),
        };
        mesh.SetTriangles(cube.GetTriangles(0), 0);
        // The second cube's vertices follow the 24 of the first, so its indices shift by 24.
        mesh.SetTriangles(cube.GetTriangles(0).Select(i => i + 24).ToArray(), 1);

        var east = cutter.GenerateMesh(Whole(mesh), new Plane(Vector3.UnitX, -2f), true);   // x > 2: half of the east cube only
        east.MakePartNode(cutter);

        Assert.Equal(2, east.Triangles.Length);
        // The empty first entry must stay in place: dropping it would move the east triangles to
        // index 0 and give them the other cube's colour.
        Assert.Empty(east.Triangles[0]);
        Assert.NotEmpty(east.Triangles[1]);
        // Indices must refer to the piece's own, smaller vertex array and not to the source mesh.
        Assert.All(east.Triangles[1], i => Assert.InRange(i, 0, east.Vertices.Length - 1));
        Assert.Equal(0.5f, Volume(east.Vertices, east.Triangles), 3);
        var made = east.GameObject!.GetComponent<MeshRenderer>()!;
        Assert.Equal(2, made.mesh!.SubMeshCount);
        Assert.Equal(TwoColours, made.subMeshColors);
        // Equal colours in a separate array, so recolouring a piece leaves its source alone.
        Assert.NotSame(renderer.subMeshColors, made.subMeshColors);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 8)]
    public void Press_ReplacesTheCutterByTwoToTheCascadesPiecesThatCarryItsLook(int cascades, int pieces)
    {
        using var host = WallKit.Host();
        var cutter = Cutter(host, new Vector3(0, 3, 0), cascades);
        // Scale and rotation differ from the defaults, so pieces that failed to take over the
        // scale would show.
        cutter.Node.LocalScale = new Vector3(2);
        cutter.Node.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        var original = cutter.Node;
        var cube = original.GetComponent<MeshRenderer>()!.mesh!;
        host.Step();

        host.Click();

        Assert.False(original.IsAlive);
        var made = host.Scene.Roots.Where(n => n.Name == "crystal").ToList();
        // Pieces keep the cutter's name, which is how they are found among the scene's root nodes.
        Assert.Equal(pieces, made.Count);
        float volume = 0;
        foreach (var node in made)
        {
            var mesh = node.GetComponent<MeshRenderer>()!.mesh!;
            Assert.NotSame(cube, mesh);
            Assert.Equal(TwoColours[0], node.GetComponent<MeshRenderer>()!.subMeshColors.Single());
            Assert.NotNull(node.GetComponent<MeshCollider>());
            Assert.NotNull(node.GetComponent<Rigidbody>());
            Assert.Equal(new Vector3(2), node.LocalScale);
            volume += Volume(mesh.vertices, mesh.subMeshes.ToArray());
            // With no cascades the one piece is a copy: a different mesh object with the same
            // vertices and triangles.
            if (cascades == 0)
            {
                Assert.Equal(cube.vertices, mesh.vertices);
                Assert.Equal(cube.GetTriangles(0), mesh.GetTriangles(0));
                Assert.Equal(cutter.CutCascades, node.GetComponent<MeshDestroy>()!.CutCascades);
            }
        }
        // Volume is measured in mesh space, so the pieces add up to 1 in spite of the node's scale
        // of 2.
        Assert.Equal(1f, volume, 3);
    }

    [Fact]
    public void OnePress_ShattersEveryCutterOnceAndThePiecesOnlyAtTheNextPress()
    {
        using var host = WallKit.Host();
        host.Floor();
        for (int i = 0; i < 3; i++) Cutter(host, new Vector3(i * 4, 2, 0), name: $"crystal{i}");
        host.Step();

        host.Click();
        var pieces = Cutters(host);
        // Thirty more frames without a click must leave the count at 6 (three cutters, two pieces
        // each): new pieces must not react to the click that made them.
        host.Step(30);

        Assert.Equal(6, pieces.Count);
        Assert.All(pieces, p => Assert.True(p.Node.IsAlive));
        Assert.Equal(6, Cutters(host).Count);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(2, host.Scene.Roots.Count(n => n.Name == $"crystal{i}")));

        host.Click();

        Assert.All(pieces, p => Assert.False(p.Node.IsAlive));
        // Cutting all six again could give 12, but a piece that comes out too small carries no
        // cutter, so only growth is checked.
        Assert.True(Cutters(host).Count > 6);
    }

    [Fact]
    public void PressAfterPress_KeepsTheCuttersWithinTheLimitAndSplintersFadeAway()
    {
        using var host = WallKit.Host();
        host.Floor();
        var first = Cutter(host, new Vector3(0, 1, 0), cascades: 3);
        first.Node.LocalScale = new Vector3(2);
        // Unlimited, three cascades would multiply the cutters by up to 8 a press: 8, 64, 512.
        first.maxLiveCutters = 40;
        host.Step();

        int most = 0;
        for (int press = 0; press < 6; press++)
        {
            host.Click();
            most = Math.Max(most, Cutters(host).Count);
            host.Step(10);
        }
        // The first press gives at most 8 cutters, so a peak of 9 or more proves that pieces were
        // cut again, and 40 is the limit set above.
        Assert.InRange(most, 9, 40);
        Assert.All(Cutters(host), c => Assert.Equal(40, c.maxLiveCutters));

        int bodies = host.Runtime.Components.Count<Rigidbody>();
        host.StepSeconds(4f);   // every splinter has faded by now

        Assert.Equal(0, host.Runtime.Components.Count<Shard>());
        // The floor has no body, so once the splinters are gone each remaining body must belong to
        // a cutter.
        Assert.Equal(Cutters(host).Count, host.Runtime.Components.Count<Rigidbody>());
        Assert.True(bodies > Cutters(host).Count, "no press made splinters");
    }

    [Fact]
    public void CrystalMesh_IsClosedAndFacesOutwards()
    {
        var mesh = OreIsles.Game.Authoring.WallPrefabs.CrystalMesh(height: 2f, radius: 0.5f);

        // A hexagonal prism of 0.72 of the height under a pyramid of the rest.
        float hexArea = 3f * MathF.Sqrt(3f) / 2f * 0.25f;
        Assert.Equal(2, mesh.SubMeshCount);
        // With radius 0.5 the hexagon's area is about 0.65. The prism is 1.44 high and the
        // pyramid, 0.56 high, counts for a third: 0.65 × (1.44 + 0.187) is about 1.057. An open or
        // inward-facing mesh would miss it.
        Assert.Equal(hexArea * (2f * 0.72f + 2f * 0.28f / 3f), Volume(mesh.vertices, mesh.subMeshes.ToArray()), 4);
    }

    [Fact]
    public void PieceBelowTheSmallestSize_CarriesNoCutter()
    {
        using var host = WallKit.Host();
        var cutter = Cutter(host, new Vector3(0, 5, 0), cascades: 1);
        // Both halves of a cube of size 1 fall below 5, so the click must leave two shards and no
        // cutter.
        cutter.minPieceSize = 5f;   // bigger than the cube
        host.Step();

        host.Click();

        Assert.Empty(Cutters(host));
        Assert.Equal(2, host.Runtime.Components.Count<Shard>());
    }
}
