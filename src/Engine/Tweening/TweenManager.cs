using System.Numerics;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Tweening;

/// <summary>
/// Runs the tweens of a runtime. Tweens are started through the <see cref="NodeTweens"/> extension
/// methods and advanced once a frame, after the per-frame steps and timed sequences, in the order
/// they were started; when several tweens drive the same value, the one started last wins.
/// </summary>
/// <remarks>
/// <para><b>Frame semantics.</b> A tween started during a frame's per-frame steps (or sequences, or
/// between frames) advances in that same frame by the whole frame time, so a tween started in
/// <c>Update</c> shows its first step in that frame's drawing. A tween started from a completion
/// callback first advances in the next frame, so no time is counted twice. A duration of 0 jumps to
/// the end at the first advance. The start value is read when the tween is started.</para>
/// <para><b>Targets that go away.</b> A tween whose node is destroyed, or whose scene is unloaded,
/// stops silently at its next advance: no exception, no log line, no completion callback.</para>
/// <para><b>Pooling.</b> Ended tweens go back to a pool and starting one takes from it, so starting
/// a tween every frame allocates nothing once the pool has grown to the number running at once.</para>
/// </remarks>
public sealed class TweenManager : RuntimeSystem
{
    private readonly Runtime runtime;
    private readonly List<TweenState> tweens = new();
    private readonly Stack<TweenState> pool = new();
    private readonly Dictionary<object, int> reserved = new();
    private int running, reservedTotal;
    // The swings of ended shakes and punches, handed to the next one that starts. Pooled states
    // take turns, so swings kept with their state would be built again whenever a shake drew a
    // state that never held any (a state made ahead for a brick, say).
    private readonly Stack<Vector3[]> spareOffsets = new();

    /// <summary>Swings a shake or punch is given room for at least (most take fewer).</summary>
    internal const int MinOffsets = 16;

    internal TweenManager(Runtime runtime) => this.runtime = runtime;

    /// <summary>Room for <paramref name="count"/> swings: an ended vibration's when it is large
    /// enough, else a new one.</summary>
    internal Vector3[] TakeOffsets(int count) =>
        spareOffsets.Count > 0 && spareOffsets.Peek().Length >= count ? spareOffsets.Pop() : new Vector3[Math.Max(count, MinOffsets)];

    internal void GiveBackOffsets(Vector3[] offsets) => spareOffsets.Push(offsets);

    private readonly Dictionary<object, int> reservedSwings = new();
    private int swingsMade;

    /// <summary>Makes room ahead for <paramref name="count"/> shakes or punches of one kind running
    /// at once (their swings), beside the room every other kind asked for, as
    /// <see cref="Reserve"/> does for tweens: the first vibrations of play then build nothing.</summary>
    public void ReserveVibrations(object key, int count)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (reservedSwings.TryGetValue(key, out int had) && had >= count) return;
        reservedSwings[key] = count;
        int total = 0;
        foreach (var n in reservedSwings.Values) total += n;
        for (; swingsMade < total; swingsMade++) spareOffsets.Push(new Vector3[MinOffsets]);
    }

    /// <summary>Number of tweens running (started and not yet ended). A tween whose target has
    /// gone leaves at its next advance.</summary>
    public int Count => running;

    /// <summary>Makes room ahead for <paramref name="count"/> tweens of one kind (a component type,
    /// say) running at once, beside the room every other kind asked for: the room made is the sum
    /// over the kinds of each one's largest count, so that starting them later builds nothing.
    /// Asking again with the same or a smaller count builds nothing.</summary>
    public void Reserve(object key, int count)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (reserved.TryGetValue(key, out int had) && had >= count) return;
        reserved[key] = count;
        reservedTotal += count - had;
        for (int n = pool.Count + tweens.Count; n < reservedTotal; n++) pool.Push(new TweenState(this));
        tweens.EnsureCapacity(reservedTotal);
    }

    /// <summary>Tweens that can start without building anything: made ahead or ended, and waiting.</summary>
    public int FreeCount => pool.Count;

    /// <summary>Stops every tween on <paramref name="target"/>, as <see cref="Tween.Kill"/> does, and
    /// returns how many there were.</summary>
    public int KillAll(Node target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Most nodes have none running (a pooled copy going back, a destroyed tree): no scan then.
        if (target.runningTweens == 0) return 0;
        int killed = 0;
        // Completion callbacks may start tweens; those land past the end and are left alone.
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var s = tweens[i];
            if (!s.Alive || s.Target != target) continue;
            Kill(s, complete);
            killed++;
        }
        return killed;
    }

    /// <inheritdoc/>
    protected internal override void AdvanceFrame(float dt)
    {
        // Only the tweens present now advance: ones started from completion callbacks wait for the next frame.
        int n = tweens.Count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var s = tweens[i];
                if (s.Alive) Advance(s, dt);
            }
        }
        finally
        {
            Compact();
        }
    }

    /// <inheritdoc/>
    protected internal override void SceneUnloading(Scene scene)
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var s = tweens[i];
            if (s.Alive && s.Target!.Scene == scene) End(s);
        }
    }

    // ---- starting -----------------------------------------------------------------------

    /// <summary>Takes a pooled state for a new tween on <paramref name="target"/>, or null when the
    /// target is already destroyed (the caller hands out an inactive handle then).</summary>
    internal TweenState? Begin(Node target, TweenKind kind, float duration)
    {
        if (target.IsDestroyed || target.Scene == null || target.Scene.IsUnloaded) return null;
        var s = pool.Count > 0 ? pool.Pop() : new TweenState(this);
        s.Alive = true;
        s.Kind = kind;
        s.Target = target;
        target.runningTweens++;
        s.Duration = duration > 0f ? duration : 0f;   // NaN and negatives too
        tweens.Add(s);
        running++;
        return s;
    }

    /// <summary>Fills the punch offsets: the first swing goes the full punch, each later one swings
    /// back (scaled by the elasticity) or forth with linearly shrinking size, the last returns home.</summary>
    internal static void FillPunch(TweenState s, Vector3 punch, int vibrato, float elasticity)
    {
        int count = VibrationCount(vibrato, s.Duration);
        var o = s.PrepareOffsets(count);
        for (int i = 0; i < count - 1; i++)
        {
            float decay = 1f - i / (float)(count - 1);
            o[i] = punch * decay * ((i & 1) == 0 ? 1f : -elasticity);
        }
        o[count - 1] = Vector3.Zero;
    }

    /// <summary>Fills the shake offsets from the runtime's random source (at start, so that runs with
    /// the same seed shake the same way). Each swing heads roughly opposite the previous one, turned
    /// by up to <paramref name="randomness"/> degrees; 180 makes every direction random.</summary>
    internal void FillShake(TweenState s, float strength, int vibrato, float randomness, bool fadeOut)
    {
        var rng = runtime.Random;
        int count = VibrationCount(vibrato, s.Duration);
        var o = s.PrepareOffsets(count);
        var dir = rng.OnUnitSphere();
        float maxAngle = Math.Clamp(randomness, 0f, 180f) * MathUtil.Deg2Rad;
        for (int i = 0; i < count - 1; i++)
        {
            if (i > 0) dir = Turn(-dir, maxAngle, rng);
            float size = fadeOut ? strength * (1f - i / (float)(count - 1)) : strength;
            o[i] = dir * size;
        }
        o[count - 1] = Vector3.Zero;
    }

    private static Vector3 Turn(Vector3 dir, float maxAngle, GameRandom rng)
    {
        if (maxAngle <= 0f) return dir;
        Vector3 axis;
        do axis = Vector3.Cross(dir, rng.OnUnitSphere());
        while (axis.LengthSquared() < 1e-8f);
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), rng.Range(-maxAngle, maxAngle));
        return Vector3.Normalize(Vector3.Transform(dir, q));
    }

    // Vibrations per second of play, at least two: one swing out and the way home.
    private static int VibrationCount(int vibrato, float duration) => Math.Max(2, (int)(Math.Max(0, vibrato) * duration));

    // ---- advancing and ending -----------------------------------------------------------

    private void Advance(TweenState s, float dt)
    {
        var target = s.Target!;
        if (target.IsDestroyed || target.Scene == null || target.Scene.IsUnloaded)
        {
            End(s);
            return;
        }
        if (s.DelayLeft > 0f)
        {
            s.DelayLeft -= dt;
            if (s.DelayLeft > 0f) return;
            dt = -s.DelayLeft;   // the part of the frame after the delay counts as play
            s.DelayLeft = 0f;
        }
        s.Playing = true;

        if (s.Duration <= 0f)
        {
            // Without a length, each advance is one whole play.
            int loop = s.CompletedLoops++;
            if (s.Loops >= 0 && s.CompletedLoops >= s.Loops) { Complete(s); return; }
            s.Apply(s.IsBackward(loop) ? 0f : 1f);
            return;
        }

        s.Position += dt;
        if (s.Position >= s.Duration)
        {
            int done = (int)(s.Position / s.Duration);
            if (s.Loops >= 0 && s.CompletedLoops + done >= s.Loops)
            {
                s.CompletedLoops = s.Loops - 1;
                s.Position = s.Duration;
                Complete(s);
                return;
            }
            s.CompletedLoops += done;
            s.Position -= done * s.Duration;
        }
        float f = s.Position / s.Duration;
        s.Apply(Easing.Evaluate(s.Ease, s.IsBackward(s.CompletedLoops) ? 1f - f : f));
    }

    internal void Kill(TweenState s, bool complete)
    {
        if (!s.Alive) return;
        var target = s.Target!;
        if (complete && !target.IsDestroyed && target.Scene is { IsUnloaded: false }) Complete(s);
        else End(s);
    }

    /// <summary>Puts the target on the final value of the last play (or, for endless loops, of the
    /// current one), ends the tween and runs its callback.</summary>
    private void Complete(TweenState s)
    {
        int lastLoop = s.Loops >= 0 ? s.Loops - 1 : s.CompletedLoops;
        s.Apply(s.IsBackward(lastLoop) ? 0f : 1f);
        var callback = s.OnComplete;
        End(s);
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { runtime.ReportError(null, e); }
    }

    /// <summary>Ends a use: handles go stale at once; the state returns to the pool at the next compaction.</summary>
    private void End(TweenState s)
    {
        s.Alive = false;
        s.Version++;
        s.OnComplete = null;
        s.Target!.runningTweens--;
        running--;
    }

    private void Compact()
    {
        // Keeps start order, so that the last-started tween on a value keeps winning.
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var s = tweens[r];
            if (s.Alive) tweens[w++] = s;
            else { s.Reset(); pool.Push(s); }
        }
        tweens.RemoveRange(w, tweens.Count - w);
    }
}
