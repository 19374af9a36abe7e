using System.Collections;

namespace OreIsles.Engine.Core;

/// <summary>What a timed sequence may yield, besides <c>null</c> (wait one frame), another
/// iterator (run it to its end first) and a <see cref="Sequence"/> (wait until it ends).</summary>
public static class Wait
{
    /// <summary>Resume after this many seconds of game time (in the first frame at or past it).</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resume in the next frame.</summary>
    public static object? Frame => null;

    /// <summary>Resume in the first frame in which the condition holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed class WaitSeconds(float seconds) { public float Seconds { get; } = seconds; }
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }

/// <summary>Handle of a timed sequence. Stays valid (and reads as ended) after the sequence finished,
/// even when the runtime reuses its internals.</summary>
public readonly struct Sequence
{
    private readonly SequenceState? state;
    private readonly int version;

    internal Sequence(SequenceState state) { this.state = state; version = state.Version; }

    /// <summary>True while the sequence has not finished or been stopped.</summary>
    public bool IsRunning => state != null && state.Version == version && state.Running;

    /// <summary>Ends the sequence where it stands.</summary>
    public void Stop()
    {
        if (IsRunning) state!.Running = false;
    }
}

internal sealed class SequenceState
{
    public int Version;
    public bool Running;
    public Component? Owner;
    public readonly Stack<IEnumerator> Stack = new(2);
    public double ResumeAt;
    public long YieldFrame;
    public Func<bool>? Until;
    public Sequence WaitFor;

    public void Reset()
    {
        Version++;
        Running = false;
        Owner = null;
        Stack.Clear();
        ResumeAt = 0;
        Until = null;
        WaitFor = default;
    }
}

/// <summary>Runs the timed sequences of a runtime; resumed once a frame after the per-frame steps.</summary>
public sealed class SequenceScheduler
{
    private readonly Runtime runtime;
    private readonly List<SequenceState> active = new();
    private readonly Stack<SequenceState> pool = new();
    private readonly Dictionary<object, int> reserved = new();
    private int unkeyed, keyed;

    internal SequenceScheduler(Runtime runtime) => this.runtime = runtime;

    /// <summary>Number of sequences running now.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var s in active) if (s.Running) n++;
            return n;
        }
    }

    /// <summary>Sequences that can start without building anything: made ahead or ended, and waiting.</summary>
    public int FreeCount => pool.Count;

    /// <summary>Makes room ahead for <paramref name="count"/> sequences running at once, so that
    /// starting them later builds nothing. For a scene's start; does nothing when there is room.
    /// Room asked for under a key (<see cref="Reserve(object, int)"/>) comes on top.</summary>
    public void Reserve(int count)
    {
        if (count <= unkeyed) return;
        unkeyed = count;
        Fill();
    }

    /// <summary>Makes room ahead for <paramref name="count"/> sequences of one kind (a component
    /// type, say) running at once, beside the room every other kind asked for: the room made is the
    /// sum over the kinds of each one's largest count. Asking again with the same or a smaller
    /// count (the next copy of a scene, say) builds nothing.</summary>
    public void Reserve(object key, int count)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (reserved.TryGetValue(key, out int had) && had >= count) return;
        reserved[key] = count;
        keyed += count - had;
        Fill();
    }

    private void Fill()
    {
        int total = unkeyed + keyed;
        for (int n = pool.Count + active.Count; n < total; n++) pool.Push(new SequenceState());
        active.EnsureCapacity(total);
    }

    /// <summary>Starts a sequence owned by <paramref name="owner"/>: it runs at once up to its first
    /// wait, then resumes in later frames. An owner whose node is inactive cannot start one.</summary>
    public Sequence Start(Component owner, IEnumerator routine)
    {
        if (!owner.Node.ActiveInHierarchy)
        {
            runtime.Log.Warning($"a timed sequence cannot start on {owner}: its node is inactive");
            return default;
        }
        var s = pool.Count > 0 ? pool.Pop() : new SequenceState();
        s.Running = true;
        s.Owner = owner;
        s.Stack.Push(routine);
        var handle = new Sequence(s);
        active.Add(s);
        owner.sequenceEntries++;
        Advance(s);
        return handle;
    }

    /// <summary>Ends every sequence of the owner.</summary>
    public void StopAll(Component owner)
    {
        if (owner.sequenceEntries == 0) return;
        for (int i = 0; i < active.Count; i++)
            if (active[i].Owner == owner) active[i].Running = false;
    }

    internal void Resume()
    {
        var time = runtime.Time;
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var s = active[i];
            if (!s.Running || s.YieldFrame == time.FrameCount) continue;
            if (s.Until != null)
            {
                if (!s.Until()) continue;
            }
            else if (s.WaitFor.IsRunning) continue;
            else if (time.TimeSinceStart + 1e-6 < s.ResumeAt) continue;
            Advance(s);
        }
        // Compact, keeping start order so that runs are repeatable.
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var s = active[r];
            if (s.Running) active[w++] = s;
            else
            {
                s.Owner!.sequenceEntries--;
                s.Reset();
                pool.Push(s);
            }
        }
        active.RemoveRange(w, active.Count - w);
    }

    private void Advance(SequenceState s)
    {
        var time = runtime.Time;
        s.Until = null;
        s.WaitFor = default;
        s.ResumeAt = 0;
        while (s.Running && s.Stack.Count > 0)
        {
            var it = s.Stack.Peek();
            bool moved;
            try { moved = it.MoveNext(); }
            catch (Exception e)
            {
                s.Running = false;
                runtime.ReportError(s.Owner, e);
                return;
            }
            if (!s.Running) return;   // the routine stopped itself (e.g. destroyed its node)
            if (!moved) { s.Stack.Pop(); continue; }
            switch (it.Current)
            {
                case null:
                    break;
                case WaitSeconds w:
                    s.ResumeAt = time.TimeSinceStart + w.Seconds;
                    break;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    s.Until = u.Condition;
                    break;
                case IEnumerator nested:
                    s.Stack.Push(nested);
                    continue;
                case Sequence other:
                    if (!other.IsRunning) continue;
                    s.WaitFor = other;
                    break;
                default:
                    runtime.Log.Warning($"{s.Owner} yielded {it.Current.GetType().Name}, which is not a wait; treated as one frame");
                    break;
            }
            s.YieldFrame = time.FrameCount;
            return;
        }
        s.Running = false;
    }
}

/// <summary>Delayed calls of a component's own operation by name.</summary>
public sealed class Invoker
{
    private struct Entry
    {
        public Component Owner;
        public string Method;
        public double DueAt;
        public float Repeat;
        public bool Live;
    }

    private readonly Runtime runtime;
    private readonly List<Entry> entries = new();

    internal Invoker(Runtime runtime) => this.runtime = runtime;

    public void Schedule(Component owner, string method, float delay, float repeat)
    {
        if (owner.TypeInfo.GetInvokable(method) == null)
            throw new ArgumentException($"{owner.GetType().Name} has no parameterless operation '{method}' to invoke", nameof(method));
        entries.Add(new Entry { Owner = owner, Method = method, DueAt = runtime.Time.TimeSinceStart + Math.Max(0, delay), Repeat = repeat, Live = true });
        owner.invokeEntries++;
    }

    public void Cancel(Component owner, string? method)
    {
        if (owner.invokeEntries == 0) return;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Owner == owner && (method == null || span[i].Method == method)) span[i].Live = false;
    }

    public bool IsScheduled(Component owner, string method)
    {
        foreach (var e in entries) if (e.Live && e.Owner == owner && e.Method == method) return true;
        return false;
    }

    internal void Run()
    {
        double now = runtime.Time.TimeSinceStart + 1e-6;
        int count = entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (!e.Live || e.DueAt > now) continue;
            if (e.Repeat > 0) { e.DueAt += e.Repeat; }
            else e.Live = false;
            entries[i] = e;
            try { e.Owner.TypeInfo.GetInvokable(e.Method)!(e.Owner); }
            catch (System.Reflection.TargetInvocationException tie) { runtime.ReportError(e.Owner, tie.InnerException ?? tie); }
            catch (Exception ex) { runtime.ReportError(e.Owner, ex); }
        }
        int w = 0;
        for (int r = 0; r < entries.Count; r++)
        {
            var e = entries[r];
            if (e.Live) entries[w++] = e;
            else e.Owner.invokeEntries--;
        }
        entries.RemoveRange(w, entries.Count - w);
    }
}
