/*
 * Fills a headless scene with nodes that each turn a little every frame, puts looping tweens on
 * some of them, then steps the host repeatedly to measure what a frame costs.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Tweening;

namespace OreIsles.Bench;

/// <summary>The frame loop itself: many nodes with a trivial per-frame step plus running tweens.</summary>
public sealed class CoreBench : IBenchmark
{
    public string Name => "core";
    public string Description => "5,000 nodes with a per-frame component and 500 running tweens (µs and bytes per frame)";

    private sealed class Spinner : Component
    {
        public float speed = 30f;
        protected override void Update() => Node.Rotate(Vector3.UnitY, speed * Time.DeltaTime);
    }

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        host.Load("bench", scene =>
        {
            for (int i = 0; i < 5000; i++)
            {
                var n = scene.CreateNode($"n{i}");
                // Integer division lays the nodes out in rows of 100: node 250 stands at x 50, z
                // 2.
                n.LocalPosition = new Vector3(i % 100, 0, i / 100);
                n.AddComponent<Spinner>();
            }
        });
        var roots = host.Scene.Roots;
        // Endless loops keep the tween load constant; finite two-second tweens could end during
        // warm-up.
        for (int i = 0; i < 500; i++)
            roots[i].TweenMoveY(3f, 2f).SetLoops(-1, LoopType.Yoyo);
        double bytes;
        // Both branches yield bytes per frame for the goal below; quick mode measures 300 frames
        // instead of 2000.
        if (report.Quick) bytes = BenchReport.BytesPerCall(() => host.Step(), warmup: 600, frames: 300);
        else bytes = report.Measure("frame (5,000 updates + 500 tweens)", () => host.Step(), warmup: 600, frames: 2000).bytesPerCall;
        report.Line("running tweens", host.Runtime.Tweens.Count.ToString());
        report.Goal("bytes per frame", bytes, 0, "B");
    }
}
