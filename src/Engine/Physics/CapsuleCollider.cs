using System.Numerics;
using Jitter2.Collision.Shapes;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Physics;

/// <summary>A capsule collider along the node's local y axis: <see cref="height"/> is the total
/// height including both caps (never less than the diameter), centred on <see cref="center"/>.
/// The radius scales with the larger of the node's x and z scale, the height with its y scale.</summary>
public sealed class CapsuleCollider : Collider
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

    [SceneValue]
    public float height
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            Edited();
        }
    } = 2f;

    private Vector3 builtCenter;
    private float builtRadius, builtHeight;

    internal override Vector3 LocalCenter => center;
    internal override bool ParamsChanged() => center != builtCenter || radius != builtRadius || height != builtHeight;
    internal override void SnapshotParams() { builtCenter = center; builtRadius = radius; builtHeight = height; }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        Dimensions(radius, height, scale, out float r, out float length);
        return new CapsuleProxy(this, r, length);
    }

    internal override bool TryResize(RigidBodyShape primitive, Vector3 scale)
    {
        Dimensions(radius, height, scale, out float r, out float length);
        var capsule = (CapsuleShape)primitive;
        capsule.Radius = r;
        capsule.Length = length;
        return true;
    }

    /// <summary>Scaled radius and the length of the cylinder between the caps.</summary>
    internal static void Dimensions(float radius, float height, Vector3 scale, out float r, out float length)
    {
        r = ShapeMath.Positive(radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float h = MathF.Abs(height * scale.Y);
        length = float.IsFinite(h) ? MathF.Max(0f, h - 2f * r) : 0f;
    }
}
