using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;

namespace OreIsles.Game.World;

public sealed partial class MeshDestroy
{
    /// <summary>One piece of a shattered mesh while it is being built: unshared triangles (three
    /// vertices each) per sub-mesh, then frozen into arrays and turned into a node.</summary>
    public sealed class PartMesh
    {
        private readonly List<Vector3> _Verticies = new();
        private readonly List<Vector3> _Normals = new();
        private readonly List<List<int>> _Triangles = new();
        private readonly List<Vector2> _UVs = new();

        public Vector3[] Vertices = [];
        public Vector3[] Normals = [];
        public int[][] Triangles = [];
        public Vector2[] UV = [];

        /// <summary>The piece's node, once <see cref="MakePartNode"/> has made it.</summary>
        public Node? GameObject;

        /// <summary>The piece's extent in the mesh's own coordinates.</summary>
        public Bounds Bounds;

        /// <summary>The rigid body of the piece's node, once made.</summary>
        internal Rigidbody? Body;

        public void AddTriangle(int submesh, Vector3 vert1, Vector3 vert2, Vector3 vert3,
            Vector3 normal1, Vector3 normal2, Vector3 normal3, Vector2 uv1, Vector2 uv2, Vector2 uv3)
        {
            // A piece may meet a later sub-mesh before any triangle of an earlier one: empty lists
            // hold the earlier slots, so every index list stays under its own sub-mesh.
            PadSubMeshes(submesh + 1);
            var list = _Triangles[submesh];

            list.Add(_Verticies.Count);
            _Verticies.Add(vert1);
            list.Add(_Verticies.Count);
            _Verticies.Add(vert2);
            list.Add(_Verticies.Count);
            _Verticies.Add(vert3);

            _Normals.Add(normal1);
            _Normals.Add(normal2);
            _Normals.Add(normal3);
            _UVs.Add(uv1);
            _UVs.Add(uv2);
            _UVs.Add(uv3);

            Bounds = Bounds.FromMinMax(
                Vector3.Min(Bounds.Min, Vector3.Min(vert1, Vector3.Min(vert2, vert3))),
                Vector3.Max(Bounds.Max, Vector3.Max(vert1, Vector3.Max(vert2, vert3))));
        }

        /// <summary>Makes sure there are index lists for at least <paramref name="count"/> sub-meshes.</summary>
        internal void PadSubMeshes(int count)
        {
            while (_Triangles.Count < count) _Triangles.Add(new List<int>());
        }

        public void FillArrays()
        {
            Vertices = _Verticies.ToArray();
            Normals = _Normals.ToArray();
            UV = _UVs.ToArray();
            Triangles = new int[_Triangles.Count][];
            for (int i = 0; i < Triangles.Length; i++) Triangles[i] = _Triangles[i].ToArray();
        }

        /// <summary>Builds the piece's node where <paramref name="original"/>'s node stands, with its
        /// look; it carries a convex collider, a body and, unless it is debris, a cutter with the
        /// same settings. A piece without volume (an empty one, say) only fades away.</summary>
        public void MakePartNode(MeshDestroy original) => MakePartNode(original, keepsCutter: true);

        /// <summary>Most points a piece's collider keeps: the physics engine spends time on every
        /// point when it sets a hull up, and a press makes many pieces in one frame.</summary>
        internal const int HullPoints = 20;

        internal void MakePartNode(MeshDestroy original, bool keepsCutter)
        {
            var source = original.Node;
            var node = source.Scene!.CreateNode(source.Name);
            node.Position = source.Position;
            node.Rotation = source.Rotation;
            node.LocalScale = source.LocalScale;
            GameObject = node;

            var look = source.GetComponent<MeshRenderer>();
            var mesh = new Mesh
            {
                name = look?.mesh?.name ?? source.Name,
                vertices = Vertices,
                normals = Normals,
                uvs = UV,
            };
            for (int i = 0; i < Triangles.Length; i++) mesh.SetTriangles(Triangles[i], i);
            var (min, max) = mesh.Bounds();
            Bounds = Bounds.FromMinMax(min, max);

            var renderer = node.AddComponent<MeshRenderer>();
            renderer.shape = PrimitiveShape.Mesh;
            renderer.mesh = mesh;
            renderer.ownsMesh = true;
            if (look != null)
            {
                renderer.color = look.color;
                renderer.subMeshColors = (Color[])look.subMeshColors.Clone();
                renderer.style = look.style;
                renderer.castShadows = look.castShadows;
            }
            // A piece that spans no volume (nothing at all, or a flat sliver) can have no collider;
            // a body without one would fall through the ground for ever, so it gets neither and
            // simply fades away.
            if (!ConvexPoints.SpanVolume(Vertices))
            {
                node.AddComponent<Shard>().lifetime = original.shardLifetime;
                return;
            }
            node.AddComponent<MeshCollider>().SetMesh(mesh, HullPoints);
            Body = node.AddComponent<Rigidbody>();

            if (keepsCutter)
            {
                var cutter = node.AddComponent<MeshDestroy>();
                cutter.CutCascades = original.CutCascades;
                cutter.ExplodeForce = original.ExplodeForce;
                cutter.minPieceSize = original.minPieceSize;
                cutter.shardLifetime = original.shardLifetime;
                cutter.maxLiveCutters = original.maxLiveCutters;
            }
            else node.AddComponent<Shard>().lifetime = original.shardLifetime;
        }

        /// <summary>Largest side of the piece in world units, for a node of <paramref name="scale"/>.</summary>
        internal float WorldSize(Vector3 scale)
        {
            if (Vertices.Length == 0) return 0f;
            Vector3 min = Vertices[0], max = Vertices[0];
            foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            var size = (max - min) * Vector3.Abs(scale);
            return MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        }
    }
}
