using OreIsles.Engine.Core;

namespace OreIsles.Engine.Tweening;

/// <summary>How a looping tween begins its next play.</summary>
public enum LoopType
{
    /// <summary>Every play runs from the start value to the end value.</summary>
    Restart,

    /// <summary>Plays alternate direction: there, back, there, ...</summary>
    Yoyo,
}

/// <summary>
/// Handle of a running tween. The tween itself is a pooled object; the handle remembers which use
/// of it it belongs to, so a handle kept after its tween ended reads as inactive and changes nothing,
/// even once the pooled object runs another tween. The default handle is inactive.
/// </summary>
/// <remarks>The setters return the handle so they chain:
/// <c>node.TweenScale(0.9f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)</c>. They are
/// meant to be called right after the tween is started, in the same frame.</remarks>
public readonly struct Tween
{
    private readonly TweenState? state;
    private readonly int version;

    internal Tween(TweenState state)
    {
        this.state = state;
        version = state.Version;
    }

    /// <summary>True until the tween completes, is killed, or stops because its target is gone.</summary>
    public bool IsActive => state != null && state.Version == version;

    /// <summary>The node the tween acts on, or null once inactive.</summary>
    public Node? Target => IsActive ? state!.Target : null;

    /// <summary>Seconds played so far over all loops, not counting the delay; 0 once inactive.</summary>
    public float Elapsed => IsActive ? state!.CompletedLoops * state.Duration + state.Position : 0f;

    /// <summary>Seconds of one play (one loop); 0 once inactive.</summary>
    public float Duration => IsActive ? state!.Duration : 0f;

    /// <summary>The easing curve; <see cref="Ease.OutQuad"/> unless set.</summary>
    public Tween SetEase(Ease ease)
    {
        if (IsActive) state!.Ease = ease;
        return this;
    }

    /// <summary>
    /// Plays the tween <paramref name="loops"/> times in all (-1: without end; 0 or 1: once).
    /// A yoyo tween with an even number of plays ends back on its start value.
    /// </summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (IsActive)
        {
            state!.Loops = loops == -1 ? -1 : Math.Max(1, loops);
            state.LoopType = type;
        }
        return this;
    }

    /// <summary>Rounds every written position or scale component to the nearest whole number.</summary>
    public Tween SetSnapping(bool snapping)
    {
        if (IsActive) state!.Snapping = snapping;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before playing. Only takes effect before the tween
    /// has begun to play. The start value stays the one captured when the tween was started.</summary>
    public Tween SetDelay(float seconds)
    {
        if (IsActive && !state!.Playing) state.DelayLeft = seconds > 0 ? seconds : 0f;
        return this;
    }

    /// <summary>
    /// Called once when the tween completes (or is killed with <c>complete: true</c>); not when it
    /// is killed otherwise or its target goes away. The tween is already inactive when the callback
    /// runs, so the callback may start or kill tweens freely. Passing a lambda allocates: this is
    /// for occasional use, not for tweens started every frame.
    /// </summary>
    public Tween OnComplete(Action callback)
    {
        if (IsActive) state!.OnComplete = callback;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> its target jumps to the final value
    /// and the completion callback runs; otherwise the target keeps the value it has now.</summary>
    public void Kill(bool complete = false)
    {
        if (IsActive) state!.Manager.Kill(state, complete);
    }

    /// <inheritdoc/>
    public override string ToString() => IsActive ? $"tween {state!.Kind} on {state.Target}" : "tween (inactive)";
}
