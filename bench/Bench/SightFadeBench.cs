using System.Diagnostics;
using OreIsles.Desktop.Rendering;
using OreIsles.Engine.Content;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Rendering;
using OreIsles.Game;
using OreIsles.Game.Core;

namespace OreIsles.Bench;

/// <summary>
/// What the renderer spends each frame finding what stands between the camera and the player on
/// the shipped level (headless: the search and the per-mesh look-up, no drawing), held to a small
/// share of a frame at 60 frames a second.
/// </summary>
public sealed class SightFadeBench : IBenchmark
{
    private const int Frames = 2000;

    public string Name => "sightfade";
    public string Description => "the per-frame search for what hides the player, and the per-mesh alpha look-up, on the shipped level";

    public void Run(BenchReport report)
    {
        if (report.Quick) return;   // a time, not a byte count
        ContentTypes.Register(GameTypes.Assembly);
        var library = new ContentLibrary(LevelBench.ContentRoot());
        using var host = new HeadlessHost(1, project: library.LoadProject());
        host.Load(library.BuildList(), LoadNextScene.GameSceneIndex);
        host.Step(120);
        var fade = new SightFade();
        var renderers = new List<MeshRenderer>();
        foreach (var r in host.Runtime.Components.View<MeshRenderer>()) renderers.Add(r);
        var camera = Camera.Main(host.Runtime)!;
        var ms = new double[Frames];
        float sink = 0f;
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            fade.Update(host.Runtime, camera.Node.Position, 1f / 60f);
            foreach (var r in renderers) sink += fade.AlphaOf(r.Node);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(ms);
        report.Line("mesh renderers in the level", renderers.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        report.Line("faded now / alpha sum (keeps the work)", $"{fade.Count} / {sink:F0}");
        report.Line("per frame, median / p99", $"{ms[Frames / 2]:F3} / {ms[Frames * 99 / 100]:F3} ms");
        report.Goal("per frame, median (3% of a 60 fps frame)", ms[Frames / 2], 0.5, "ms");
    }
}
