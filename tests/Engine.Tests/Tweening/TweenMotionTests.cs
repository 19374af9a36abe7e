/*
 * Tests the values tweens write over time: moves, scales, jumps, punches and shakes, with delays,
 * loops and snapping. A test sets a start value on a TweenWorld node, starts a tween, advances by
 * Step or Run, and compares the node with a position worked out by hand. Times are mostly sums of
 * powers of two, which floats hold exactly, so a tween ends on the expected frame. End values are
 * often compared exactly, since a finished tween must leave no rounding error behind.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Tweening;
using Xunit;

namespace OreIsles.Engine.Tests.Tweening;

public class TweenMotionTests
{
    public enum Motion { Move, LocalMove, MoveY, Scale }

    /// <summary>
    /// The ends differ on all three axes, so an axis that is skipped or swapped shows up.
    /// </summary>
    private static readonly Vector3 From = new(1, 2, 3), To = new(5, -2, 7);

    private static Vector3 Read(Node n, Motion m) => m switch
    {
        Motion.Move or Motion.MoveY => n.Position,
        Motion.LocalMove => n.LocalPosition,
        _ => n.LocalScale,
    };

    private static Tween Begin(Node n, Motion m, float duration) => m switch
    {
        Motion.Move => n.TweenMove(To, duration),
        Motion.LocalMove => n.TweenLocalMove(To, duration),
        Motion.MoveY => n.TweenMoveY(To.Y, duration),
        _ => n.TweenScale(To, duration),
    };

    /// <summary>
    /// The factor is eased progress, not time. At 0.5 the result is (3, 0, 5), but for MoveY it is
    /// (1, 0, 3), because X and Z must keep their start values.
    /// </summary>
    private static Vector3 Expected(Motion m, float factor)
    {
        var v = From + (To - From) * factor;
        return m == Motion.MoveY ? From with { Y = v.Y } : v;
    }

    /// <summary>
    /// Out-quad at a quarter of the time gives 1 - 0.75 * 0.75 = 0.4375. The null rows expect the
    /// same numbers, which pins out-quad as the default ease.
    /// </summary>
    [Theory]
    [InlineData(Motion.Move, Ease.Linear, 0.25f, 0.5f)]
    [InlineData(Motion.Move, Ease.OutQuad, 0.4375f, 0.75f)]
    [InlineData(Motion.Move, null, 0.4375f, 0.75f)]
    [InlineData(Motion.LocalMove, Ease.Linear, 0.25f, 0.5f)]
    [InlineData(Motion.MoveY, Ease.OutQuad, 0.4375f, 0.75f)]
    [InlineData(Motion.Scale, Ease.Linear, 0.25f, 0.5f)]
    [InlineData(Motion.Scale, null, 0.4375f, 0.75f)]
    public void Tween_AtFractionsOfDuration_FollowsEase(Motion motion, Ease? ease, float atQuarter, float atHalf)
    {
        using var w = new TweenWorld();
        // A moved, scaled parent makes world and local values differ.
        w.Parent.LocalPosition = new Vector3(10, 1, 0);
        w.Parent.LocalScale = new Vector3(2);
        // Sets the start through the same property the tween drives, since under this parent a
        // world position and a local one are different numbers.
        if (motion is Motion.Move or Motion.MoveY) w.Node.Position = From;
        else if (motion == Motion.LocalMove) w.Node.LocalPosition = From;
        else w.Node.LocalScale = From;

        var t = Begin(w.Node, motion, 1f);
        if (ease is { } e) t.SetEase(e);

        // Starting a tween must not move the node before a frame has run.
        TweenWorld.Near(Expected(motion, 0f), Read(w.Node, motion));
        w.Run(0.25f);
        TweenWorld.Near(Expected(motion, atQuarter), Read(w.Node, motion));
        w.Run(0.25f);
        TweenWorld.Near(Expected(motion, atHalf), Read(w.Node, motion));
        Assert.True(t.IsActive);
        w.Run(0.5f);
        TweenWorld.Near(Expected(motion, 1f), Read(w.Node, motion));
        Assert.False(t.IsActive);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void TweenMoveY_OtherAxesMovedMeanwhile_KeepsTheirNewValues()
    {
        using var w = new TweenWorld();
        w.Node.Position = new Vector3(0, -2, 0);
        w.Node.TweenMoveY(0f, 1f).SetEase(Ease.Linear);
        for (int i = 1; i <= 8; i++)
        {
            // X changes between frames, so a tween that wrote back a whole remembered position
            // would undo it. Y rises by 2 / 8 per round: at i = 4 it is -1.
            w.Node.Position = w.Node.Position with { X = i };
            w.Run(0.125f);
            TweenWorld.Near(new Vector3(i, -2 + 2 * i / 8f, 0), w.Node.Position);
        }
    }

    [Fact]
    public void Tween_StartedInUpdate_AdvancesInTheSameFrame()
    {
        using var w = new TweenWorld();
        var starter = w.Node.AddComponent<StartMoveOnce>();
        w.Step();
        // The tween is created during the step's Update and has already moved by one frame time,
        // so tweens advance after components update.
        Assert.Equal(TweenWorld.FrameTime, w.Node.LocalPosition.X, 5);
        Assert.Equal(TweenWorld.FrameTime, starter.Handle.Elapsed, 5);
        Assert.Equal(1f, starter.Handle.Duration);
    }

    private sealed class StartMoveOnce : Component
    {
        public Tween Handle;
        protected internal override void Update()
        {
            // Duration is 0 on an unset handle and 1 once the tween runs, so a later Update leaves
            // the running tween alone.
            if (Handle.Duration == 0) Handle = Node.TweenLocalMove(Vector3.UnitX, 1f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void Tween_ZeroDuration_JumpsToEndAtFirstAdvance()
    {
        using var w = new TweenWorld();
        int completed = 0;
        var t = w.Node.TweenScale(3f, 0f).OnComplete(() => completed++);
        // Even with no duration, the value changes at the first advance and not in the call that
        // creates the tween.
        Assert.Equal(Vector3.One, w.Node.LocalScale);
        w.Step();
        Assert.Equal(new Vector3(3), w.Node.LocalScale);
        Assert.False(t.IsActive);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Tween_WithDelay_HoldsThenPlaysTheRestOfTheFrame()
    {
        using var w = new TweenWorld();
        var t = w.Node.TweenLocalMove(new Vector3(8, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.25f);
        w.Run(0.25f);
        Assert.Equal(Vector3.Zero, w.Node.LocalPosition);
        // Elapsed leaves the delay out.
        Assert.Equal(0f, t.Elapsed);
        // Play time is now 0.125 s, so X is 8 * 0.125 = 1, with nothing lost at the end of the
        // delay.
        w.Run(0.125f);
        Assert.Equal(1f, w.Node.LocalPosition.X, 5);
        w.Run(0.875f);
        Assert.Equal(8f, w.Node.LocalPosition.X);
        Assert.False(t.IsActive);
    }

    [Theory]
    [InlineData(2, 1f, 0.5f)]    // there and back: ends on the start
    [InlineData(3, 0.9f, 0.5f)]  // there, back, there: ends on the end
    public void Tween_YoyoFiniteLoops_EndsOnStartAfterEvenPlays(int loops, float endScale, float duration)
    {
        using var w = new TweenWorld();
        int completed = 0;
        var t = w.Node.TweenScale(0.9f, duration).SetLoops(loops, LoopType.Yoyo).OnComplete(() => completed++);
        w.Run(0.5f);   // 0.5 s: the turning point
        Assert.Equal(0.9f, w.Node.LocalScale.X, 5);
        // Plays the remaining loops, 0.5 s each: for three loops that is another 1 s, 1.5 s in
        // total. The callback runs once at the very end and not once per play.
        w.Run(0.5f * (loops - 1));
        Assert.Equal(new Vector3(endScale), w.Node.LocalScale);
        Assert.False(t.IsActive);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Tween_YoyoEndless_SwingsBetweenStartAndEndWithoutEnd()
    {
        using var w = new TweenWorld();
        var t = w.Node.TweenScale(0.9f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        w.Run(0.25f);
        // Halfway out, out-quad has covered 0.75 of the distance: 1 - 0.1 * 0.75 = 0.925.
        float goingOut = w.Node.LocalScale.X;
        // One pass is a full 1 s cycle in quarters: the far end, halfway back, the start, halfway
        // out. Twenty passes would expose drift that builds up.
        for (int cycle = 0; cycle < 20; cycle++)
        {
            w.Run(0.25f);
            Assert.Equal(0.9f, w.Node.LocalScale.X, 5);
            w.Run(0.25f);
            // The way back retraces the way out, so this is 0.925 again. Easing the return afresh
            // would give 0.9 + 0.1 * 0.75 = 0.975.
            Assert.Equal(0.9f + 0.1f * 0.25f, w.Node.LocalScale.X, 5);   // out-quad mirrored: 1/4 of the way home
            w.Run(0.25f);
            Assert.Equal(1f, w.Node.LocalScale.X, 5);
            w.Run(0.25f);
            Assert.Equal(goingOut, w.Node.LocalScale.X, 5);
        }
        Assert.True(t.IsActive);
        Assert.Equal(1, w.Tweens.Count);
    }

    [Fact]
    public void Tween_RestartLoops_JumpsBackToStartEachPlay()
    {
        using var w = new TweenWorld();
        var t = w.Node.TweenLocalMove(new Vector3(4, 0, 0), 0.5f).SetEase(Ease.Linear).SetLoops(3);
        w.Run(0.25f);
        Assert.Equal(2f, w.Node.LocalPosition.X, 5);
        w.Run(0.375f);   // 0.125 s into the second play
        Assert.Equal(1f, w.Node.LocalPosition.X, 5);
        // Elapsed counts across plays and does not restart with each one: 0.25 + 0.375 = 0.625.
        Assert.Equal(0.625f, t.Elapsed, 5);
        // Brings the total to 1.5 s, three plays of 0.5 s. The last play stays on the end value
        // instead of jumping back.
        w.Run(0.875f);
        Assert.Equal(4f, w.Node.LocalPosition.X);
        Assert.False(t.IsActive);
    }

    [Theory]
    [InlineData(Ease.OutFlash, 1)]
    [InlineData(Ease.Linear, 2)]
    public void TweenJump_LandsExactlyOnEndAndArcsAboveTheLine(Ease ease, int jumps)
    {
        using var w = new TweenWorld(frameTime: 1f / 64f);
        var start = new Vector3(1, 0.5f, -1);
        var end = new Vector3(3, 0.5f, 2);
        w.Node.Position = start;
        var t = w.Node.TweenJump(end, 1.5f, jumps, 0.75f).SetEase(ease);
        float highest = float.MinValue;
        // 48 frames of 1/64 s are exactly the 0.75 s duration, so the last step has to land the
        // node.
        for (int i = 0; i < 48; i++)
        {
            w.Step();
            highest = MathF.Max(highest, w.Node.Position.Y - start.Y);
            // After 24 frames half the time is gone. Two linear jumps touch down at that moment,
            // so the height is checked for a single jump alone.
            if (i == 23 && jumps == 1) Assert.True(w.Node.Position.Y > start.Y + 0.5f, $"mid-way at {w.Node.Position}");
        }
        Assert.Equal(end, w.Node.Position);
        Assert.False(t.IsActive);
        // Start and end are equally high, so the peak is the jump power, 1.5. The lower bound
        // leaves room for frames that fall to either side of the top.
        Assert.InRange(highest, 1.45f, 1.5f + 1e-5f);
    }

    [Fact]
    public void TweenJump_TwoLinearJumps_TouchTheLineBetweenThemAndPeakAtJumpPower()
    {
        using var w = new TweenWorld();
        // The arc is added to the straight line from 0 to 2 in Y. At a quarter of the way the line
        // is at 0.5 and the arc at its full 1.5; at the half the arc is 0 and the line's 1
        // remains.
        w.Node.TweenJump(new Vector3(4, 2, 0), 1.5f, 2, 1f).SetEase(Ease.Linear);
        w.Run(0.25f);   // top of the first arc
        TweenWorld.Near(new Vector3(1, 0.5f + 1.5f, 0), w.Node.Position);
        w.Run(0.25f);   // between the arcs
        TweenWorld.Near(new Vector3(2, 1, 0), w.Node.Position);
        w.Run(0.25f);
        TweenWorld.Near(new Vector3(3, 1.5f + 1.5f, 0), w.Node.Position);
    }

    [Fact]
    public void TweenLocalJump_UnderMovedParent_LandsOnLocalEnd()
    {
        using var w = new TweenWorld();
        // The offset and scale would throw the landing off if the end were taken as a world
        // position.
        w.Parent.LocalPosition = new Vector3(0, 5, 0);
        w.Parent.LocalScale = new Vector3(3);
        var end = new Vector3(2, 0, 1);
        w.Node.TweenLocalJump(end, 1f, 1, 0.5f);
        w.Run(0.25f);
        Assert.True(w.Node.LocalPosition.Y > 0.5f);
        w.Run(0.25f);
        Assert.Equal(end, w.Node.LocalPosition);
    }

    [Theory]
    [InlineData(0f, 1, 0.25f)]
    [InlineData(1f, 10, 1f)]
    public void TweenPunchPosition_SwingsAndReturnsExactlyToStart(float elasticity, int vibrato, float duration)
    {
        using var w = new TweenWorld(frameTime: 1f / 64f);
        var start = new Vector3(2, 1, -3);
        w.Node.LocalPosition = start;
        var t = w.Node.TweenPunchPosition(new Vector3(0, 0.15f, 0), duration, vibrato, elasticity);
        // Both start at 0, the resting offset, so lowest stays 0 unless the node drops below its
        // start.
        float lowest = 0, highest = 0;
        // 0.25 s gives 16 frames and 1 s gives 64, so the loop ends on the tween's last frame.
        int frames = (int)(duration * 64);
        for (int i = 0; i < frames; i++)
        {
            w.Step();
            float dy = w.Node.LocalPosition.Y - start.Y;
            lowest = MathF.Min(lowest, dy);
            highest = MathF.Max(highest, dy);
            // The punch points along Y, so the other axes must keep their exact values on each
            // frame.
            Assert.Equal(start.X, w.Node.LocalPosition.X);
            Assert.Equal(start.Z, w.Node.LocalPosition.Z);
        }
        // Compared without tolerance, since a small leftover would add up when a node is punched
        // again and again.
        Assert.Equal(start, w.Node.LocalPosition);
        Assert.False(t.IsActive);
        Assert.InRange(highest, 0.1f, 0.15f + 1e-5f);
        // Elasticity 0 keeps the swing on the punched side, while 1 must carry it past the start.
        if (elasticity == 0) Assert.True(lowest >= 0, $"went {lowest} past the start");
        else Assert.True(lowest < -0.05f, $"never swung back past the start ({lowest})");
    }

    [Fact]
    public void TweenShakeScale_ShakesAndReturnsExactlyToStart()
    {
        using var w = new TweenWorld(frameTime: 1f / 60f);
        var start = new Vector3(1.5f, 1.5f, 1.5f);
        w.Node.LocalScale = start;
        // With fading off the shake doesn't shrink towards the end, so the exact return has to
        // come from the final frame itself.
        var t = w.Node.TweenShakeScale(0.15f, 1f, 10, 180f, fadeOut: false);
        float furthest = 0;
        // Nine frames of 1/60 s make up the 0.15 s duration.
        for (int i = 0; i < 9; i++)
        {
            w.Step();
            furthest = MathF.Max(furthest, Vector3.Distance(start, w.Node.LocalScale));
        }
        Assert.Equal(start, w.Node.LocalScale);
        Assert.False(t.IsActive);
        // The strength of 1 caps the distance from the start, and the lower bound shows that the
        // shake is visible at all.
        Assert.InRange(furthest, 0.3f, 1f + 1e-5f);
    }

    [Fact]
    public void TweenShakeScale_SameSeed_ShakesTheSameWay()
    {
        // Each run builds its own world from the seed, so equal results can't come from shared
        // state.
        static List<Vector3> Run(int seed)
        {
            using var w = new TweenWorld(seed, frameTime: 1f / 60f);
            w.Node.TweenShakeScale(1f, 0.5f, 10, 90f);
            var seen = new List<Vector3>();
            for (int i = 0; i < 60; i++) { w.Step(); seen.Add(w.Node.LocalScale); }
            return seen;
        }
        // The lists are compared frame by frame with exact values, so the same seed must repeat
        // the whole path.
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tween_Snapping_WritesWholeNumbersOnly(bool scale)
    {
        using var w = new TweenWorld(frameTime: 1f / 60f);
        var end = new Vector3(7, 3.3f, -5);
        var t = scale ? w.Node.TweenScale(end, 1f) : w.Node.TweenMove(end, 1f);
        t.SetSnapping(true).SetEase(Ease.Linear);
        int distinct = 0;
        // NaN differs from any number, so the first frame is counted as a new value.
        float last = float.NaN;
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            var v = scale ? w.Node.LocalScale : w.Node.Position;
            Assert.Equal(new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)), v);
            if (v.X != last) { distinct++; last = v.X; }
        }
        // The end is rounded too: 3.3 lands on 3.
        Assert.Equal(new Vector3(7, 3, -5), scale ? w.Node.LocalScale : w.Node.Position);
        // X passes through whole numbers up to 7, from 0 for the move and from 1 for the scale.
        // Six different values rule out a tween that stands still and then jumps to the end.
        Assert.True(distinct >= 6, "the snapped value should still step along");
    }
}
