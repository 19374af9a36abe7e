using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;
using OreIsles.Game.World;
using Quarn;

namespace OreIsles.Game.Authoring;

/// <summary>Destructible things: the wall brick, walls laid from it, the boulder that smashes them,
/// and crystals that shatter on a press.</summary>
public static class WallPrefabs
{
    /// <summary>Tag of every wall brick; a destroyer lists it.</summary>
    public const string BrickTag = "Brick";

    /// <summary>Length, height and depth of a brick at its normal scale.</summary>
    public static readonly Vector3 BrickSize = new(1.5f, 0.5f, 0.5f);

    public static readonly Color[] BrickShades = [Color.FromHex("#B5523B"), Color.FromHex("#A3472F"), Color.FromHex("#C46447")];
    private static readonly Color Granite = Color.FromHex("#8C8A86");
    private static readonly Color CrystalBody = Color.FromHex("#7B5CD6");
    private static readonly Color CrystalTip = Color.FromHex("#C9B8FF");

    /// <summary>
    /// One brick: a unit box mesh scaled to <see cref="BrickSize"/>, a box collider stored switched
    /// off (it comes on at start, so a wall being laid out never pushes itself apart), a kinematic
    /// body, and the components that shrink it away and freeze it once it lies still.
    /// </summary>
    public static Template Brick(ProjectSettings project)
    {
        var node = new Node("Brick") { Tag = BrickTag, Layer = PrefabKit.RequireLayer(project, Core.Constants.DEFAULT_MASK) };
        node.LocalScale = BrickSize;
        QuarnCreateBrick.CreateBrick(node, 1, 1, 1).color = BrickShades[0];
        node.AddComponent<BoxCollider>().Enabled = false;
        node.AddComponent<Rigidbody>().isKinematic = true;
        node.AddComponent<Brick>();
        node.AddComponent<QuarnPhysicsCheck>();
        node.AddComponent<QuarnColliderEnabler>();
        return new Template("Brick", node);
    }

    /// <summary>Extent of a wall laid by <see cref="LayWall"/>: its thickness along the parent's x,
    /// its height and its length along z.</summary>
    public static Vector3 WallSize(int bricksPerCourse, int courses, int depth) =>
        new(depth * BrickSize.Z, courses * BrickSize.Y, bricksPerCourse * BrickSize.X);

    /// <summary>
    /// Lays a running-bond wall under <paramref name="parent"/>: its length runs along the parent's
    /// local z from <paramref name="start"/>, <paramref name="courses"/> courses high and
    /// <paramref name="depth"/> bricks thick (towards +x). Odd courses are shifted half a brick and
    /// one brick shorter. The bricks are named after the template and numbered from 0 in the order laid. Returns the bricks laid.
    /// </summary>
    public static int LayWall(Runtime runtime, Template brick, Node parent, Vector3 start, int bricksPerCourse, int courses, int depth, int seed)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var shades = new Random(seed);
        int laid = 0;
        for (int course = 0; course < courses; course++)
        {
            bool odd = course % 2 == 1;
            int count = odd ? bricksPerCourse - 1 : bricksPerCourse;
            for (int d = 0; d < depth; d++)
                for (int i = 0; i < count; i++)
                {
                    float z = (i + (odd ? 1f : 0.5f)) * BrickSize.X;
                    var local = start + new Vector3((d + 0.5f) * BrickSize.Z, (course + 0.5f) * BrickSize.Y, z);
                    var node = Engine.Content.TemplateLinks.InstantiateLinked(runtime, brick, parent);
                    node.Name = brick.Name + laid.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    node.LocalPosition = local;
                    node.LocalRotation = rotation;
                    node.GetComponent<MeshRenderer>()!.color = BrickShades[shades.Next(BrickShades.Length)];
                    laid++;
                }
        }
        return laid;
    }

    /// <summary>A granite boulder of <paramref name="diameter"/> held still until the chain ball
    /// strikes it; it then rolls along <paramref name="rollDirection"/> and blasts loose every brick
    /// within <paramref name="blastRadius"/> whenever it hits something.</summary>
    public static Template Boulder(float diameter, Vector3 rollDirection, float blastRadius, float blastForce)
    {
        var node = new Node("Boulder") { LocalScale = new Vector3(diameter) };
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.shape = PrimitiveShape.Sphere;
        renderer.color = Granite;
        node.AddComponent<SphereCollider>();
        var body = node.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.mass = 40f;
        var roll = node.AddComponent<RollingBoulder>();
        roll.rollDirection = rollDirection;
        roll.rollSpeed = 7f;
        var destroyer = node.AddComponent<QuarnDestroyer>();
        destroyer.radius = blastRadius;
        destroyer.force = blastForce;
        destroyer.tags = [BrickTag];
        return new Template("Boulder", node);
    }

    /// <summary>
    /// A crystal that shatters on every press: a six-sided shaft (sub-mesh 0) under a pointed tip
    /// (sub-mesh 1), each in its own colour, standing on a convex collider of its own shape.
    /// </summary>
    public static Node Crystal(string name, float height, float radius, int cutCascades, float explodeForce)
    {
        var node = new Node(name);
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.shape = PrimitiveShape.Mesh;
        renderer.mesh = CrystalMesh(height, radius);
        renderer.subMeshColors = [CrystalBody, CrystalTip];
        node.AddComponent<MeshCollider>().SetMesh(renderer.mesh);
        var cutter = node.AddComponent<MeshDestroy>();
        cutter.CutCascades = cutCascades;
        cutter.ExplodeForce = explodeForce;
        return node;
    }

    /// <summary>The crystal's mesh, standing on its origin: flat-shaded, three vertices a triangle.</summary>
    public static Mesh CrystalMesh(float height, float radius)
    {
        const int sides = 6;
        float shaft = height * 0.72f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var body = new List<int>();
        var tip = new List<int>();
        void Tri(List<int> into, Vector3 a, Vector3 b, Vector3 c)
        {
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
            {
                into.Add(v.Count);
                v.Add(p);
                n.Add(normal);
                uv.Add(new Vector2(p.X / radius * 0.5f + 0.5f, p.Y / height));
            }
        }
        Vector3 Rim(int i, float y)
        {
            float a = MathF.Tau * i / sides;
            return new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a));
        }
        var apex = new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            Vector3 b0 = Rim(i, 0), b1 = Rim(i + 1, 0), t0 = Rim(i, shaft), t1 = Rim(i + 1, shaft);
            Tri(body, b0, t0, t1);
            Tri(body, b0, t1, b1);
            Tri(body, Vector3.Zero, b0, b1);
            Tri(tip, t0, apex, t1);
        }
        var mesh = new Mesh { name = "Crystal", vertices = v.ToArray(), normals = n.ToArray(), uvs = uv.ToArray() };
        mesh.SetTriangles(body.ToArray(), 0);
        mesh.SetTriangles(tip.ToArray(), 1);
        return mesh;
    }
}
