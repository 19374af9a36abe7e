using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;

namespace OreIsles.Game.Mining;

/// <summary>
/// The single chain ball's looks and mining tag. The double-ball power-up stands it down (hidden,
/// no trail, "Untagged") while it runs; its collider and body are left alone, so a stood-down ball
/// still takes part in physics but no longer breaks ore.
/// </summary>
public sealed class ChainBall : Component
{
    /// <summary>Thickness of the drawn chain.</summary>
    public const float RopeThickness = 0.08f;

    public MeshRenderer? ropeRenderer;
    /// <summary>The ball's renderer; its node is the ball's node, which carries the tag and collider.</summary>
    public MeshRenderer? ballRenderer;
    public TrailRenderer? trail;

    public void ToggleSingleBall(bool value, string tag)
    {
        if (ropeRenderer != null) ropeRenderer.Enabled = value;
        if (ballRenderer != null)
        {
            ballRenderer.Enabled = value;
            ballRenderer.Node.Tag = tag;
        }
        if (trail != null) trail.emitting = value;
    }

    // Having a before-first-frame step also puts this component's per-frame step after the orbit's
    // (which has one too and sits earlier on the node), so the chain is laid where the ball is now.
    protected override void Start() => LayRope();

    protected override void Update() => LayRope();

    // The chain is one stretched link (a unit cylinder) hanging under the orbit's centre. The orbit
    // moves the ball every frame, so the link is laid from the centre to the ball again each frame.
    private void LayRope()
    {
        if (ropeRenderer == null || ballRenderer == null) return;
        var rope = ropeRenderer.Node;
        var anchor = rope.Parent;
        if (anchor == null) return;
        var from = anchor.Position;
        var span = ballRenderer.Node.Position - from;
        float length = span.Length();
        if (length < 1e-4f) return;
        rope.Position = from + span * 0.5f;
        // The cylinder stands on its local y: turn y onto z first, then z along the span.
        rope.Rotation = MathUtil.Then(CylinderToForward, MathUtil.LookRotation(span, Vector3.UnitY));
        rope.LocalScale = new Vector3(RopeThickness, length, RopeThickness);   // the rig's centre is never scaled
    }

    private static readonly Quaternion CylinderToForward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
}
