using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Physics;

/// <summary>
/// A convex collider: the convex hull of <see cref="vertices"/> (node-local, interior points
/// allowed), scaled by the node's lossy scale. Meant for small meshes, up to a few hundred points.
/// Fewer than four points, or points that span no volume, give a collider without a shape: it is
/// enabled but finds and blocks nothing.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The points of the hull. After changing the array's contents in place, call
    /// <see cref="Refresh"/>; assigning a new array is noticed by itself.</summary>
    [SceneValue]
    public Vector3[]? vertices
    {
        get;
        set
        {
            if (ReferenceEquals(field, value)) return;
            field = value;
            Edited();
        }
    }

    private Vector3[]? builtVertices;
    private int version, builtVersion;

    /// <summary>Replaces the points with a copy of <paramref name="points"/>.</summary>
    public void SetVertices(IReadOnlyList<Vector3> points)
    {
        var copy = new Vector3[points.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = points[i];
        vertices = copy;
        version++;
        Edited();
    }

    /// <summary>Makes the collider the convex hull of <paramref name="mesh"/>'s vertices, thinned
    /// to at most <paramref name="maxPoints"/> outermost points (see <see cref="ConvexPoints"/>).</summary>
    public void SetMesh(Rendering.Mesh mesh, int maxPoints = ConvexPoints.DefaultMaxPoints)
    {
        vertices = ConvexPoints.Reduce(mesh.vertices, maxPoints);
        version++;
        Edited();
    }

    /// <summary>Rebuilds the hull from <see cref="vertices"/> at the next physics tick.</summary>
    public void Refresh()
    {
        version++;
        Edited();
    }

    internal override Vector3 LocalCenter => Vector3.Zero;
    internal override bool ParamsChanged() => !ReferenceEquals(vertices, builtVertices) || version != builtVersion;
    internal override void SnapshotParams() { builtVertices = vertices; builtVersion = version; }

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale)
    {
        var source = vertices;
        if (source == null || source.Length < 4) return null;
        var points = new JVector[source.Length];
        for (int i = 0; i < points.Length; i++) points[i] = source[i] * scale;
        try
        {
            return new HullProxy(this, points);
        }
        catch (InvalidOperationException)
        {
            // Flat or collinear points (a cut-off sliver of a mesh): no volume, so no shape.
            Node.Runtime?.Log.Warning($"MeshCollider on '{Node.Path}': its {source.Length} points span no volume; the collider has no shape");
            return null;
        }
    }

    internal override bool TryResize(RigidBodyShape primitive, Vector3 scale) => false;
}
