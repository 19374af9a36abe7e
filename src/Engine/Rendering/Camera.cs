using System.Numerics;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Rendering;

/// <summary>The camera the scene is seen through: its node's world pose is the eye. The camera
/// brain moves this node to the live virtual camera each frame.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 45f;
    public float nearClip = 0.1f;
    public float farClip = 400f;

    /// <summary>The main camera of the loaded scenes: the first active one.</summary>
    public static Camera? Main(Runtime runtime) => runtime.Components.FindFirst<Camera>();
}

/// <summary>
/// A camera rig that takes over the view while its node is active. The eye sits at
/// <see cref="follow"/>'s position plus <see cref="followOffset"/> (or at the rig's own node when
/// nothing is followed) and looks at <see cref="lookAt"/> (or along the rig's own forward).
/// Among live rigs the highest <see cref="priority"/> wins; ties go to the one enabled last.
/// </summary>
public sealed class VirtualCamera : Component
{
    public Node? follow;
    public Node? lookAt;
    public Vector3 followOffset = new(0, 10, -8);
    public int priority = 10;
    /// <summary>Field of view in degrees while this rig is live.</summary>
    public float fieldOfView = 45f;

    [NotSceneValue] internal long enabledOrder;

    protected internal override void OnEnable() => enabledOrder = Runtime.GetSystem<CameraBrain>()?.NextOrder() ?? 0;

    /// <summary>Where the eye would be this frame, and where it would look.</summary>
    public (Vector3 position, Quaternion rotation) EvaluatePose()
    {
        var pos = follow != null ? follow.Position + followOffset : Node.Position;
        var rot = lookAt != null ? MathUtil.LookRotation(lookAt.Position - pos, Vector3.UnitY)
            : follow != null ? MathUtil.LookRotation(-followOffset, Vector3.UnitY) : Node.Rotation;
        return (pos, rot);
    }
}

/// <summary>
/// Moves the main camera to the live virtual camera after everything else has moved, blending
/// smoothly (ease in-out) over <see cref="BlendSeconds"/> whenever the live rig changes.
/// </summary>
public sealed class CameraBrain : RuntimeSystem
{
    private readonly Runtime runtime;
    private long order;
    private VirtualCamera? live;
    private Vector3 blendFromPos;
    private Quaternion blendFromRot;
    private float blendFromFov;
    private float blendElapsed = float.MaxValue;

    internal CameraBrain(Runtime runtime) => this.runtime = runtime;

    /// <summary>Length of a blend between two rigs.</summary>
    public float BlendSeconds { get; set; } = 0.8f;

    /// <summary>The rig the camera follows now (null when none is live).</summary>
    public VirtualCamera? Live => live;

    /// <summary>True while a blend is under way.</summary>
    public bool IsBlending => blendElapsed < BlendSeconds;

    internal long NextOrder() => ++order;

    protected internal override void LateFrame(float dt)
    {
        var cam = Camera.Main(runtime);
        if (cam == null) return;
        VirtualCamera? best = null;
        foreach (var v in runtime.Components.View<VirtualCamera>())
        {
            if (!v.Enabled) continue;
            if (best == null || v.priority > best.priority || (v.priority == best.priority && v.enabledOrder > best.enabledOrder)) best = v;
        }
        if (best == null) return;
        var node = cam.Node;
        if (best != live)
        {
            if (live != null)
            {
                // Start from wherever the eye is now, so a blend interrupted by another is still smooth.
                blendFromPos = node.Position;
                blendFromRot = node.Rotation;
                blendFromFov = cam.fieldOfView;
                blendElapsed = 0;
            }
            else blendElapsed = float.MaxValue;   // the first rig cuts in
            live = best;
        }
        var (pos, rot) = best.EvaluatePose();
        float fov = best.fieldOfView;
        if (blendElapsed < BlendSeconds)
        {
            blendElapsed += dt;
            float t = Math.Clamp(blendElapsed / BlendSeconds, 0f, 1f);
            t = t * t * (3f - 2f * t);   // ease in-out
            pos = Vector3.Lerp(blendFromPos, pos, t);
            rot = Quaternion.Slerp(blendFromRot, rot, t);
            fov = blendFromFov + (fov - blendFromFov) * t;
        }
        node.SetPositionAndRotation(pos, rot);
        cam.fieldOfView = fov;
    }
}
