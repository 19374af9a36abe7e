using System.Numerics;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Tweening;

/// <summary>
/// Starts tweens on a node of a running scene. Each method reads the start value now, returns a
/// <see cref="Tween"/> handle and leaves the rest to the runtime's <see cref="TweenManager"/>; the
/// easing is <see cref="Ease.OutQuad"/> unless set. Started on a destroyed node, a tween does
/// nothing and the handle is inactive.
/// </summary>
public static class NodeTweens
{
    /// <summary>Moves the world position to <paramref name="worldEnd"/>.</summary>
    public static Tween TweenMove(this Node node, Vector3 worldEnd, float duration)
    {
        var s = Start(node, TweenKind.Move, duration);
        return s == null ? default : Set(s, node.Position, worldEnd);
    }

    /// <summary>Moves the world height (y) to <paramref name="worldEndY"/>; x and z are left as they
    /// are each frame, so something else may move them meanwhile.</summary>
    public static Tween TweenMoveY(this Node node, float worldEndY, float duration)
    {
        var s = Start(node, TweenKind.MoveY, duration);
        if (s == null) return default;
        var start = node.Position;
        return Set(s, start, start with { Y = worldEndY });
    }

    /// <summary>Moves the local position (in the parent's frame) to <paramref name="localEnd"/>.</summary>
    public static Tween TweenLocalMove(this Node node, Vector3 localEnd, float duration)
    {
        var s = Start(node, TweenKind.LocalMove, duration);
        return s == null ? default : Set(s, node.LocalPosition, localEnd);
    }

    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public static Tween TweenScale(this Node node, Vector3 end, float duration)
    {
        var s = Start(node, TweenKind.Scale, duration);
        return s == null ? default : Set(s, node.LocalScale, end);
    }

    /// <summary>Scales the local scale to <paramref name="end"/> on all three axes.</summary>
    public static Tween TweenScale(this Node node, float end, float duration) => node.TweenScale(new Vector3(end), duration);

    /// <summary>
    /// Jumps the world position to <paramref name="worldEnd"/>: along the straight line, plus
    /// <paramref name="numJumps"/> parabolic arcs, each rising <paramref name="jumpPower"/> above the
    /// line at its top. The arcs follow the eased progress, and the tween ends exactly on the end point.
    /// </summary>
    public static Tween TweenJump(this Node node, Vector3 worldEnd, float jumpPower, int numJumps, float duration)
    {
        var s = Start(node, TweenKind.Jump, duration);
        return s == null ? default : SetJump(s, node.Position, worldEnd, jumpPower, numJumps);
    }

    /// <summary>As <see cref="TweenJump"/>, on the local position.</summary>
    public static Tween TweenLocalJump(this Node node, Vector3 localEnd, float jumpPower, int numJumps, float duration)
    {
        var s = Start(node, TweenKind.LocalJump, duration);
        return s == null ? default : SetJump(s, node.LocalPosition, localEnd, jumpPower, numJumps);
    }

    /// <summary>
    /// Knocks the local position by <paramref name="punch"/> and lets it spring back: it swings
    /// <paramref name="vibrato"/> times per second (at least out and back) with shrinking size, each
    /// return swing going past the start by <paramref name="elasticity"/> (0: never past it, 1: as
    /// far as the swing before). Ends exactly on the start position.
    /// </summary>
    public static Tween TweenPunchPosition(this Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var s = Start(node, TweenKind.Punch, duration);
        if (s == null) return default;
        s.Start = node.LocalPosition;
        TweenManager.FillPunch(s, punch, vibrato, Math.Clamp(elasticity, 0f, 1f));
        return new Tween(s);
    }

    /// <summary>
    /// Shakes the local scale: <paramref name="vibrato"/> random swings per second (at least one and
    /// the way back), each <paramref name="strength"/> away from the start scale (shrinking towards the
    /// end with <paramref name="fadeOut"/>) in a direction up to <paramref name="randomness"/> degrees
    /// (0–180) off the reverse of the swing before. The swings are drawn from the runtime's seeded
    /// random source when the tween starts. Ends exactly on the start scale.
    /// </summary>
    public static Tween TweenShakeScale(this Node node, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var s = Start(node, TweenKind.Shake, duration);
        if (s == null) return default;
        s.Start = node.LocalScale;
        s.Manager.FillShake(s, strength, vibrato, randomness, fadeOut);
        return new Tween(s);
    }

    private static Tween Set(TweenState s, Vector3 start, Vector3 end)
    {
        s.Start = start;
        s.End = end;
        return new Tween(s);
    }

    private static Tween SetJump(TweenState s, Vector3 start, Vector3 end, float jumpPower, int numJumps)
    {
        s.Start = start;
        s.End = end;
        s.JumpPower = jumpPower;
        s.NumJumps = Math.Max(1, numJumps);
        return new Tween(s);
    }

    private static TweenState? Start(Node node, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.IsDestroyed) return null;
        var runtime = node.Runtime
            ?? throw new InvalidOperationException($"'{node.Path}' is not in a running scene, so it cannot be tweened");
        return runtime.Tweens.Begin(node, kind, duration);
    }
}
