using System.Numerics;
using Jitter2.Collision.Shapes;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Physics;

/// <summary>
/// Moves its node by a displacement, sliding along solid colliders, without gravity. The capsule
/// (<see cref="radius"/>, total <see cref="height"/>, node-local <see cref="center"/>) stays upright
/// whatever the node's rotation. It is a collider of its own, on the node's layer, so triggers and
/// queries see it like any other; it is never a trigger itself.
/// </summary>
/// <remarks>
/// Only horizontal motion is resolved: the y part of a displacement is ignored and the node keeps
/// its height. Obstacles lower than <see cref="stepOffset"/> above the capsule's bottom (the ground
/// it stands on, low kerbs) do not block. Triggers, the controller itself and layers the ignore
/// matrix separates from the node's layer never block.
/// </remarks>
public sealed class CharacterController : Collider
{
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

    /// <summary>Gap kept between the capsule and what it slides along.</summary>
    public float skinWidth = 0.02f;

    /// <summary>Height above the capsule's bottom below which nothing blocks.</summary>
    public float stepOffset = 0.3f;

    /// <summary>
    /// Walking nearly head-on into an obstacle whose side is at most this far to the left or right
    /// (sideways distance the capsule must cover to pass it) steps round it instead of stopping;
    /// 0 turns this off. The default passes an ore pile hit dead centre but not a house.
    /// </summary>
    public float edgeAssist = 1.1f;

    private Vector3 builtCenter;
    private float builtRadius, builtHeight;

    /// <summary>
    /// Moves the node by the horizontal part of <paramref name="displacement"/>, stopping short of
    /// solid colliders and sliding along them. Returns true when something blocked part of the move.
    /// Does nothing (and returns false) while the controller is disabled.
    /// </summary>
    public bool Move(Vector3 displacement) => world != null && world.MoveController(this, displacement);

    public CharacterController() : base(canBeTrigger: false) { }

    internal override Vector3 LocalCenter => center;
    internal override bool ParamsChanged() => center != builtCenter || radius != builtRadius || height != builtHeight;
    internal override void SnapshotParams() { builtCenter = center; builtRadius = radius; builtHeight = height; }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        CapsuleCollider.Dimensions(radius, height, scale, out float r, out float length);
        return new CapsuleProxy(this, r, length);
    }

    internal override bool TryResize(RigidBodyShape primitive, Vector3 scale)
    {
        CapsuleCollider.Dimensions(radius, height, scale, out float r, out float length);
        var capsule = (CapsuleShape)primitive;
        capsule.Radius = r;
        capsule.Length = length;
        return true;
    }
}
