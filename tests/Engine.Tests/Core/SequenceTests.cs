/*
 * Checks the timed work that components start through StartSequence and Invoke, and the pooled
 * room that sequences take their state from. Each test gets a host and a Runner from Setup, starts
 * work on it or on further components, steps the host in frames of 0.05 s, and compares the log or
 * the sequence counters with what that much time must have produced. The number of steps before an
 * assertion is therefore part of the check: a changed frame time or wait means counting the steps
 * again.
 */
using System.Collections;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using Xunit;

namespace OreIsles.Engine.Tests.Core;

public class SequenceTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> log = new();

        /// <summary>
        /// Passes through a timed wait, a one-frame wait and a nested routine. Once the first wait
        /// is over it needs three more steps of 0.05 s to end: one for the null and two for the 0.1
        /// s in Inner.
        /// </summary>
        public IEnumerator Steps(float wait)
        {
            log.Add("begin");
            yield return Wait.Seconds(wait);
            log.Add($"after {Time.TimeSinceStart:F3}");
            yield return null;
            log.Add("next frame");
            // Inner logs its first line in the same step as "next frame", and "end" has to wait
            // until Inner has run out.
            yield return Inner();
            log.Add("end");
        }

        private IEnumerator Inner()
        {
            log.Add("inner");
            yield return Wait.Seconds(0.1f);
            log.Add("inner done");
        }

        public void Later() => log.Add($"later {Time.TimeSinceStart:F3}");
    }

    private static (HeadlessHost, Runner) Setup()
    {
        // With this frame time the waits used here come to whole steps: 0.2 s is four of them.
        var host = new HeadlessHost(frameTime: 0.05f);
        host.Load("t", _ => { });
        var r = host.Scene.CreateNode("r").AddComponent<Runner>();
        return (host, r);
    }

    [Fact]
    public void Sequence_WaitsSecondsFramesAndNested_InOrder()
    {
        var (host, r) = Setup();
        host.Step();   // t = 0.05
        // The routine runs up to its first yield inside this call, so "begin" is logged before any
        // further step.
        var seq = r.StartSequence(r.Steps(0.2f));
        Assert.Equal(["begin"], r.log);
        Assert.True(seq.IsRunning);
        host.Step(3);  // 0.10, 0.15, 0.20: not yet 0.2 s after 0.05
        Assert.Equal(["begin"], r.log);
        host.Step();   // 0.25
        Assert.Equal("after 0.250", r.log[1]);
        host.Step();
        Assert.Equal(["begin", "after 0.250", "next frame", "inner"], r.log);
        // Inner began at 0.30 and waits 0.1 s, so these two steps reach 0.40, where "inner done"
        // and "end" are logged together.
        host.Step(2);
        Assert.Equal("end", r.log[^1]);
        Assert.False(seq.IsRunning);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void Sequence_EndedByOwnerNode_NeverResumes(string how)
    {
        var (host, r) = Setup();
        var seq = r.StartSequence(r.Steps(0.1f));
        switch (how)
        {
            case "deactivate": r.Node.SetActive(false); break;
            case "destroy": host.Runtime.Destroy(r.Node); break;
            default: seq.Stop(); break;
        }
        host.Step(10);
        // The routine was ended, not paused, so switching its node on again must not resume it.
        if (how == "deactivate") r.Node.SetActive(true);
        host.Step(10);
        Assert.Equal(["begin"], r.log);
        Assert.False(seq.IsRunning);
        Assert.Equal(0, host.Runtime.Sequences.Count);
    }

    /// <summary>
    /// The node's active state ends a sequence, the component's Enabled flag does not. Ten steps
    /// reach 0.50, and the routine is through by 0.25.
    /// </summary>
    [Fact]
    public void DisablingOnlyTheComponent_KeepsItsSequence()
    {
        var (host, r) = Setup();
        r.StartSequence(r.Steps(0.1f));
        r.Enabled = false;
        host.Step(10);
        Assert.Equal("end", r.log[^1]);
    }

    [Fact]
    public void Invoke_CallsOwnOperationByName_AfterDelay_AndDiesWithNode()
    {
        var (host, r) = Setup();
        r.Invoke("Later", 0.2f);
        // Reaches 0.15; the fourth step brings the 0.20 at which the call is due.
        host.Step(3);
        Assert.Empty(r.log);
        host.Step();
        Assert.Equal(["later 0.200"], r.log);

        r.Invoke("Later", 0.1f);
        r.Node.SetActive(false);
        r.Node.SetActive(true);
        // These steps cover 0.25 s, more than the 0.1 s delay, so a call that outlived the
        // switching off would add a second entry.
        host.Step(5);
        Assert.Single(r.log);
    }

    /// <summary>Each owner's earlier, finished work is gone from the runtime's lists (and its
    /// state reused by another owner) before the owner is switched off with new work running.</summary>
    [Theory]
    [InlineData("sequence")]
    [InlineData("invoke")]
    public void Owner_SwitchedOffAfterEarlierWorkFinished_EndsOnlyItsOwnRunningWork(string kind)
    {
        var (host, a) = Setup();
        var b = host.Scene.CreateNode("b").AddComponent<Runner>();
        void Begin(Runner r, float wait)
        {
            if (kind == "sequence") r.StartSequence(r.Steps(wait));
            else r.Invoke(nameof(Runner.Later), wait);
        }

        Begin(a, 0.05f);
        host.Step(10);   // a's first piece of work is over and cleared away
        Assert.NotEmpty(a.log);
        Begin(b, 0.5f);
        Begin(a, 0.5f);
        a.log.Clear();   // a sequence logs its first step at once
        a.Node.SetActive(false);
        // One second is enough for b: its sequence ends after 0.65 s and its delayed call comes
        // after 0.5 s.
        host.Step(20);

        Assert.Empty(a.log);
        Assert.Contains(b.log, line => line == "end" || line.StartsWith("later", StringComparison.Ordinal));
    }

    /// <summary>
    /// The name is looked up when Invoke is called, so the exception comes without a step and not
    /// after the delay.
    /// </summary>
    [Fact]
    public void Invoke_UnknownOperation_FailsWithItsName()
    {
        var (_, r) = Setup();
        var e = Assert.Throws<ArgumentException>(() => r.Invoke("Nope", 1f));
        Assert.Contains("Nope", e.Message);
    }

    [Fact]
    public void StaleHandle_AfterPoolReuse_ReadsEnded()
    {
        var (host, r) = Setup();
        var first = r.StartSequence(r.Steps(0f));
        host.Step(5);
        var second = r.StartSequence(r.Steps(5f));
        Assert.False(first.IsRunning);
        // The first routine has ended and its state may now serve the second, so stopping through
        // the old handle must leave the second running.
        first.Stop();
        Assert.True(second.IsRunning);
    }

    [Fact]
    public void Reserve_UnderKeys_AddsToTheRoomOfOtherKinds_AndAskingAgainBuildsNothing()
    {
        var (host, _) = Setup();
        var sequences = host.Runtime.Sequences;
        int before = sequences.FreeCount;
        (object? key, int count, int made)[] steps =
        [
            (null, 4, 4),          // unkeyed room
            ("bricks", 3, 7),      // on top of it
            ("bricks", 2, 7),      // the same kind asking for less: nothing
            ("bricks", 3, 7),      // or for as much again (a scene loaded a second time)
            ("piles", 1, 8),
            ("bricks", 5, 10),     // the kind's largest count counts, once
            (null, 6, 12),
            (null, 2, 12),
        ];
        foreach (var (key, count, made) in steps)
        {
            if (key == null) sequences.Reserve(count);
            else sequences.Reserve(key, count);
            Assert.Equal(made, sequences.FreeCount - before);
        }
    }

    /// <summary>Starts its routine at once, then does nothing.</summary>
    private sealed class Waiter : Component
    {
        public static IEnumerator For(float seconds) { yield return Wait.Seconds(seconds); }
    }

    [Fact]
    public void ReservedRoom_IsTakenWhenSequencesStart_AndGivenBackWhenTheyEnd()
    {
        var (host, _) = Setup();
        var sequences = host.Runtime.Sequences;
        sequences.Reserve(typeof(Waiter), 5);
        // ToList creates the components now, and the routines on the next line likewise, so the
        // loop below does nothing but start sequences.
        var waiters = Enumerable.Range(0, 5).Select(i => host.Scene.CreateNode($"w{i}").AddComponent<Waiter>()).ToList();
        var routines = waiters.Select(_ => Waiter.For(0.1f)).ToList();
        int pooled = sequences.FreeCount;

        for (int i = 0; i < waiters.Count; i++) waiters[i].StartSequence(routines[i]);

        Assert.Equal(pooled - 5, sequences.FreeCount);   // taken from the room made, none built
        Assert.Equal(5, sequences.Count);
        host.StepSeconds(0.2f);
        Assert.Equal(0, sequences.Count);
        Assert.Equal(pooled, sequences.FreeCount);
    }

    [Fact]
    public void Reserve_RunsNothing_AndSequencesStartedAfterRunAsUsual()
    {
        var (host, r) = Setup();
        host.Runtime.Sequences.Reserve(4);
        host.Runtime.Sequences.Reserve(2);   // room already: nothing changes
        Assert.Equal(0, host.Runtime.Sequences.Count);
        host.Step();
        Assert.Empty(r.log);

        // Both start at 0.05, so the first would resume at 0.15 and the second at 0.35. At 0.20 a
        // missing "after" entry shows that Stop took hold.
        var first = r.StartSequence(r.Steps(0.1f));
        var second = r.StartSequence(r.Steps(0.3f));
        Assert.Equal(2, host.Runtime.Sequences.Count);
        first.Stop();
        host.Step(3);   // 0.20: the second still waits
        Assert.Equal(["begin", "begin"], r.log);
        Assert.True(second.IsRunning);
        // Reaches 0.60, while the second routine ends at 0.50.
        host.Step(8);
        Assert.Equal(["begin", "begin", "after 0.350", "next frame", "inner", "inner done", "end"], r.log);
        Assert.False(first.IsRunning);
        Assert.False(second.IsRunning);
    }
}
