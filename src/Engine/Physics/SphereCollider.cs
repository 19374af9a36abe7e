using System.Numerics;
using Jitter2.Collision.Shapes;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Physics;

/// <summary>A sphere collider centred on <see cref="center"/> (node-local). The radius is scaled by
/// the largest axis of the node's lossy scale, so a squashed node still has a round collider.</summary>
public sealed class SphereCollider : Collider
{
    [SceneValue]
    public Vector3 center
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            Edited();
        }
    }

    [SceneValue]
    public float radius
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            Edited();
        }
    } = 0.5f;

    private Vector3 builtCenter;
    private float builtRadius;

    internal override Vector3 LocalCenter => center;
    internal override bool ParamsChanged() => center != builtCenter || radius != builtRadius;
    internal override void SnapshotParams() { builtCenter = center; builtRadius = radius; }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => new SphereProxy(this, Radius(scale));

    internal override bool TryResize(RigidBodyShape primitive, Vector3 scale)
    {
        ((SphereShape)primitive).Radius = Radius(scale);
        return true;
    }

    private float Radius(Vector3 scale) => ShapeMath.Positive(radius * ShapeMath.MaxAbs(scale));
}
