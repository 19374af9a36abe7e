using System.Numerics;
using Jitter2.Collision.Shapes;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Physics;

/// <summary>A box collider: <see cref="size"/> is the full extent along the node's local axes,
/// centred on <see cref="center"/> (node-local), both scaled by the node's lossy scale.</summary>
public sealed class BoxCollider : Collider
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
    public Vector3 size
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            Edited();
        }
    } = Vector3.One;

    private Vector3 builtCenter, builtSize;

    internal override Vector3 LocalCenter => center;
    internal override bool ParamsChanged() => center != builtCenter || size != builtSize;
    internal override void SnapshotParams() { builtCenter = center; builtSize = size; }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => new BoxProxy(this, ShapeMath.Positive(size * scale));

    internal override bool TryResize(RigidBodyShape primitive, Vector3 scale)
    {
        ((BoxShape)primitive).Size = ShapeMath.Positive(size * scale);
        return true;
    }
}
