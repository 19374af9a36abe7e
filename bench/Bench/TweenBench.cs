/*
 * Prices the tween system by stepping two scenes with the same nodes, one with tweens and one
 * without, and subtracting their median frame times. Build makes both from the same seed and
 * layout, so the difference is the looping tweens plus the label component that starts another
 * each frame. A quick run measures only the bytes allocated by the busy scene.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Tweening;

namespace OreIsles.Bench;

/// <summary>A busy island: 500 looping tweens (tiles bobbing, icons pulsing, loot hopping) while a
/// price label starts a new scale-in tween every frame. Compared with the same scene standing still.</summary>
public sealed class TweenBench : IBenchmark
{
    private const int Looping = 500;

    public string Name => "tweens";
    public string Description => "500 running tweens plus one started per frame: µs and bytes per frame";

    public void Run(BenchReport report)
    {
        using var still = Build(withTweens: false);
        using var busy = Build(withTweens: true);
        Action stillFrame = () => still.Step(), busyFrame = () => busy.Step();
        if (report.Quick)
        {
            report.Goal("bytes per frame", BenchReport.BytesPerCall(busyFrame, warmup: 300, frames: 300), 0, "B");
            return;
        }

        var (baseUs, _, _) = report.Measure("frame, 500 nodes, no tweens", stillFrame, 300, 2000);
        var (busyUs, _, busyBytes) = report.Measure("frame, 500 tweens + 1 started per frame", busyFrame, 300, 2000);
        report.Line("tweens running", busy.Runtime.Tweens.Count.ToString());
        report.Line("tween cost per frame (median difference)", $"{busyUs - baseUs:F1} µs");
        // Microseconds times 1000 give nanoseconds: a difference of 51 µs over 510 running tweens
        // prints 100.0 ns. The count is read after measuring and covers whatever is running then,
        // not just the 500 loops.
        report.Line("tween cost per running tween", $"{(busyUs - baseUs) * 1000 / busy.Runtime.Tweens.Count:F1} ns");
        report.Goal("bytes per frame", busyBytes, 0, "B");
    }

    private static HeadlessHost Build(bool withTweens)
    {
        var host = new HeadlessHost(seed: 3);
        host.Load("bench", scene =>
        {
            // The label is created first in both scenes, so it is root 0 and the loop below must
            // start at 1.
            var label = scene.CreateNode("label");
            if (withTweens) label.AddComponent<LabelScaleIn>();
            for (int i = 0; i < Looping; i++)
            {
                var n = scene.CreateNode("n" + i);
                // The nodes lie in rows of 25: number 26 sits at x 1, z 1.
                n.LocalPosition = new Vector3(i % 25, 0, i / 25);
            }
        });
        if (!withTweens) return host;
        var roots = host.Scene.Roots;
        for (int i = 1; i <= Looping; i++)
        {
            var n = roots[i];
            var p = n.LocalPosition;
            // The remainder deals the four kinds out evenly, 125 tweens each. Jump and move aim
            // relative to the node's own place, while the first kind goes to the fixed height -2.
            var t = (i % 4) switch
            {
                0 => n.TweenMoveY(-2f, 0.15f).SetEase(Ease.OutBounce),
                1 => n.TweenScale(0.9f, 0.5f),
                2 => n.TweenJump(p + new Vector3(2, 0, 1), 1.5f, 1, 0.75f).SetEase(Ease.OutFlash),
                _ => n.TweenMove(p + Vector3.UnitX, 0.75f).SetEase(Ease.InQuart),
            };
            // Endless loops keep the load constant through warm-up and measurement.
            t.SetLoops(-1, LoopType.Yoyo);
        }
        return host;
    }

    private sealed class LabelScaleIn : Component
    {
        protected override void Update() => Node.TweenScale(0.75f, 0.25f).SetEase(Ease.OutBounce);
    }
}
