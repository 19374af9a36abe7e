/*
 * Checks how tweens end and what stays behind: kills, completion, callbacks, destroyed targets,
 * scene changes and the pool of reused states. The tests start tweens on the nodes of a
 * TweenWorld, advance it by whole frames, and then read the node's transform, the handle and the
 * manager's Count or FreeCount. Frames last 1/16 s unless a test asks for 1/60 s, so 0.25 s is
 * exactly four frames and many results can be compared without tolerance. A handle can outlive its
 * tween, and several tests rely on it then being inert.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Tweening;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Engine.Tests.Tweening;

public class TweenLifecycleTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_MidTween_StopsWhereItStandsOrCompletes(bool complete)
    {
        using var w = new TweenWorld();
        int completed = 0;
        var t = w.Node.TweenLocalMove(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        w.Run(0.25f);
        t.Kill(complete);
        // Linear ease from 0 to 4 stands at 1 after a quarter of the second; a completing kill
        // jumps to the end value 4.
        float expected = complete ? 4f : 1f;
        Assert.Equal(expected, w.Node.LocalPosition.X, 5);
        Assert.False(t.IsActive);
        // Checked before another frame runs: a kill takes the tween out of the count at once.
        Assert.Equal(0, w.Tweens.Count);
        Assert.Equal(complete ? 1 : 0, completed);
        // Runs past the planned end to show that nothing moves the node or calls back later.
        w.Run(1f);
        Assert.Equal(expected, w.Node.LocalPosition.X, 5);
        t.Kill(true);   // a second kill of a dead handle does nothing
        Assert.Equal(complete ? 1 : 0, completed);
    }

    [Fact]
    public void StaleHandle_AfterItsTweenEnded_DoesNotTouchTheReusedTween()
    {
        using var w = new TweenWorld();
        var old = w.Node.TweenScale(2f, 0.0625f);
        // The tween lasts one frame, so after two it is over and its state is free for the next
        // tween to take.
        w.Step(2);
        Assert.False(old.IsActive);

        var fresh = w.Node.TweenLocalMove(new Vector3(0, 8, 0), 1f);
        // If the stale handle still reached the state, the new tween would bounce, loop forever,
        // wait five seconds or die, and a check below would fail.
        old.SetEase(Ease.InBounce).SetLoops(-1).SetDelay(5f).Kill();
        Assert.True(fresh.IsActive);
        Assert.Null(old.Target);
        Assert.Equal(0f, old.Elapsed);
        w.Run(1f);
        Assert.Equal(8f, w.Node.LocalPosition.Y);   // ran once, with its own out-quad ease, no delay
        Assert.False(fresh.IsActive);
    }

    [Fact]
    public void DefaultHandle_IsInactiveAndIgnoresCalls()
    {
        // A default handle has no tween behind it, yet the setters still return a handle, so a
        // call chain needs no check first.
        Tween t = default;
        t.SetEase(Ease.Linear).SetLoops(3).OnComplete(() => { }).Kill(true);
        Assert.False(t.IsActive);
        Assert.Equal(0f, t.Duration);
    }

    [Fact]
    public void OnComplete_KillingAndStartingTweens_IsSafeAndTheChainRuns()
    {
        using var w = new TweenWorld();
        var other = w.Host.Scene.CreateNode("other");
        var otherTween = other.TweenScale(0f, 10f);
        // Declared ahead because the callback captures both. It runs during a later frame, when
        // first has been assigned.
        Tween first = default, second = default;
        first = w.Node.TweenLocalMove(new Vector3(1, 0, 0), 0.25f).OnComplete(() =>
        {
            // A completing kill that still took effect here would run this same callback again
            // from inside itself.
            first.Kill(true);                      // itself: already over
            otherTween.Kill();
            w.Tweens.KillAll(w.Node);
            second = w.Node.TweenLocalMove(new Vector3(1, 2, 0), 0.25f).SetEase(Ease.Linear);
        });
        w.Run(0.25f);
        Assert.Equal(new Vector3(1, 0, 0), w.Node.LocalPosition);   // the chained tween waits for the next frame
        Assert.True(second.IsActive);
        Assert.False(otherTween.IsActive);
        // The chained tween alone: KillAll ran before it was started, and the ten-second tween was
        // killed by its handle.
        Assert.Equal(1, w.Tweens.Count);
        w.Run(0.25f);
        Assert.Equal(new Vector3(1, 2, 0), w.Node.LocalPosition);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void OnComplete_Throwing_IsReportedAndOtherTweensGoOn()
    {
        using var w = new TweenWorld();
        // With rethrowing off the exception ends up in the log, where the test looks for it,
        // instead of ending the run.
        w.Host.Runtime.RethrowComponentErrors = false;
        w.Node.TweenScale(2f, 0.0625f).OnComplete(() => throw new InvalidOperationException("boom"));
        var other = w.Parent.TweenLocalMove(Vector3.One, 0.25f);
        w.Run(0.25f);
        Assert.True(w.Host.LogSink.Contains(Diagnostics.LogLevel.Error, "boom"));
        // The throw comes in the first of four frames, so reaching the end value shows that the
        // other tween kept being updated afterwards.
        Assert.Equal(Vector3.One, w.Parent.LocalPosition);
        Assert.False(other.IsActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tween_TargetDestroyedMidTween_StopsSilently(bool immediate)
    {
        using var w = new TweenWorld();
        int completed = 0;
        var t = w.Node.TweenJump(new Vector3(3, 0, 0), 1f, 1, 1f).OnComplete(() => completed++);
        w.Parent.TweenScale(2f, 1f);   // the parent's own tween dies with it
        w.Run(0.25f);
        // The parent is destroyed, not the tweened node, so the child's tween must stop because
        // its target goes down with the parent.
        if (immediate) w.Host.Runtime.DestroyImmediate(w.Parent);
        else w.Host.Runtime.Destroy(w.Parent);
        w.Run(1f);
        Assert.False(t.IsActive);
        Assert.Equal(0, w.Tweens.Count);
        // Losing the target is neither a completion nor an error: no callback runs and nothing is
        // logged.
        Assert.Equal(0, completed);
        Assert.Empty(w.Host.LogSink.Entries);
    }

    [Fact]
    public void Tween_StartedOnDestroyedNode_ReturnsInactiveHandle()
    {
        using var w = new TweenWorld();
        w.Host.Runtime.DestroyImmediate(w.Node);
        var t = w.Node.TweenMove(Vector3.One, 1f);
        Assert.False(t.IsActive);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void Tween_NodeOutsideAnyScene_Throws()
    {
        var loose = new Node("loose");
        // A node that was never in a scene is reported as a misuse, with its name, while a
        // destroyed one quietly gives an inactive handle.
        var e = Assert.Throws<InvalidOperationException>(() => loose.TweenScale(1f, 1f));
        Assert.Contains("loose", e.Message);
    }

    [Fact]
    public void Tween_SceneReplaced_StopsSilentlyButKeptNodesGoOn()
    {
        using var w = new TweenWorld();
        var kept = w.Host.Scene.CreateNode("kept");
        w.Host.Runtime.KeepAcrossScenes(kept);
        var keptTween = kept.TweenLocalMove(Vector3.One, 1f);
        var t = w.Node.TweenScale(0f, 1f);
        w.Run(0.25f);
        w.Host.Load("next", _ => { });
        w.Run(0.25f);
        Assert.False(t.IsActive);
        Assert.True(keptTween.IsActive);
        // The kept node's tween is the one left; the other went with the replaced scene.
        Assert.Equal(1, w.Tweens.Count);
        Assert.Empty(w.Host.LogSink.Entries);
    }

    [Fact]
    public void KillAll_OnNode_KillsOnlyThatNodesTweens()
    {
        using var w = new TweenWorld();
        var a = w.Node.TweenScale(2f, 1f);
        var b = w.Node.TweenShakeScale(1f);
        var c = w.Parent.TweenLocalMove(Vector3.One, 1f);
        Assert.Equal(3, w.Tweens.Count);
        // The return value is the number of tweens killed, so a second call on the same node gives
        // 0.
        Assert.Equal(2, w.Tweens.KillAll(w.Node));
        Assert.False(a.IsActive);
        Assert.False(b.IsActive);
        Assert.True(c.IsActive);
        Assert.Equal(1, w.Tweens.Count);
        Assert.Equal(0, w.Tweens.KillAll(w.Node));
    }

    [Fact]
    public void KillAll_AfterEarlierTweensOnTheNodeEnded_StillFindsTheRunningOnes()
    {
        using var w = new TweenWorld();
        w.Node.TweenScale(2f, 0.1f);
        w.Node.TweenScale(1f, 0.1f).Kill();
        // Ten frames are 0.625 s, well past the 0.1 s duration.
        w.Step(10);   // the first completed, the second was killed
        Assert.Equal(0, w.Tweens.KillAll(w.Node));

        // Started after the node's earlier tweens are gone, so the lookup by node must work again
        // for a node that had run empty.
        var running = w.Node.TweenScale(3f, 1f);

        Assert.Equal(1, w.Tweens.KillAll(w.Node));
        Assert.False(running.IsActive);
    }

    [Fact]
    public void Tweens_OnTheSameValue_TheLastStartedWins()
    {
        using var w = new TweenWorld();
        w.Node.TweenScale(5f, 1f).SetEase(Ease.Linear);
        w.Node.TweenScale(0f, 0.5f).SetEase(Ease.Linear);
        w.Run(0.25f);
        // Both start at scale 1. After 0.25 s the first alone would give 1 + 4 * 0.25 = 2, the
        // second gives 1 - 0.5 = 0.5, and the later one decides.
        Assert.Equal(0.5f, w.Node.LocalScale.X, 5);
    }

    [Fact]
    public void Reserve_MakesStatesThatStartingTweensTake_AddingUpOverKinds()
    {
        using var w = new TweenWorld();
        int before = w.Tweens.FreeCount;
        w.Tweens.Reserve("bricks", 3);
        w.Tweens.Reserve("bricks", 2);   // the same kind asking for less: nothing
        w.Tweens.Reserve("labels", 2);
        // The larger request per kind counts and the kinds add up: 3 for bricks plus 2 for labels.
        // Comparing with the earlier count leaves out states that were free already.
        Assert.Equal(5, w.Tweens.FreeCount - before);

        var nodes = Enumerable.Range(0, 5).Select(i => w.Parent.CreateChild($"n{i}")).ToList();
        foreach (var n in nodes) n.TweenScale(0f, 0.25f).SetEase(Ease.Linear);

        Assert.Equal(before, w.Tweens.FreeCount);   // all five from the room made ahead
        // Two of four frames, so the linear scale from 1 to 0 is halfway.
        w.Run(0.125f);
        Assert.All(nodes, n => Assert.Equal(0.5f, n.LocalScale.X, 5));
        w.Run(0.25f);
        Assert.All(nodes, n => Assert.Equal(0f, n.LocalScale.X, 5));
        Assert.Equal(5, w.Tweens.FreeCount - before);   // back in the pool
    }

    /// <summary>A price label near the player: a new scale-in tween every frame, as the island
    /// detector does.</summary>
    private sealed class ScaleInEveryFrame : Component
    {
        /// <summary>
        /// Older tweens are not killed, so 0.25 s at 60 frames a second keeps about 15 of them
        /// overlapping on one value.
        /// </summary>
        protected internal override void Update() => Node.TweenScale(0.75f, 0.25f).SetEase(Ease.OutBounce);
    }

    [Fact]
    public void TweenEveryFrame_SameNode_AllocatesNothingInSteadyState()
    {
        using var w = new TweenWorld(frameTime: 1f / 60f);
        w.Node.AddComponent<ScaleInEveryFrame>();
        w.Parent.TweenLocalMove(Vector3.One, 0.5f).SetLoops(-1, LoopType.Yoyo);
        w.Step(120);   // the pool grows to the ~15 tweens alive at once
        int running = w.Tweens.Count;

        long allocated = Allocations.Steady(() => w.Step(200));

        Assert.Equal(0, allocated);
        // As many tweens end as start, so the pool has no need to grow during the measured frames.
        Assert.Equal(running, w.Tweens.Count);
        Assert.Equal(0.75f, w.Node.LocalScale.X, 3);
    }

    [Fact]
    public void Shake_DrawingAPooledStateThatNeverShook_TakesTheSwingsOfAnEndedOne()
    {
        using var w = new TweenWorld(frameTime: 1f / 60f);
        // Eight states, of which the six plain tweens below take the shaken one and five others.
        // That leaves two that have never held swings.
        w.Tweens.Reserve("room", 8);
        var others = Enumerable.Range(0, 6).Select(i => w.Parent.CreateChild("other" + i)).ToList();
        w.Node.TweenShakeScale(0.15f, 1f, 10, 180f, false);
        w.Run(0.5f);   // ended: its state is back in the pool, and its swings are spare
        // Plain tweens take the states on top (the shaken one first), so the next shake draws a
        // state made ahead that never held swings.
        foreach (var n in others) n.TweenScale(0.5f, 1f);

        // Zero bytes is possible here only if the swings of the ended shake are handed to a
        // different state.
        Assert.Equal(0, Allocations.Once(() => w.Node.TweenShakeScale(0.15f, 1f, 10, 180f, false)));

        w.Run(0.5f);
        Assert.Equal(Vector3.One, w.Node.LocalScale);   // the shake came home
    }
}
