using System.Diagnostics;
using OreIsles.Engine.Content;
using OreIsles.Engine.Hosting;
using OreIsles.Game;
using OreIsles.Game.Core;

namespace OreIsles.Bench;

/// <summary>
/// Loading the game scene the way the title hand-over does: read content/scenes/Game.json, build
/// its nodes (template instances included) and attach them to the running scene. The templates
/// are loaded once beforehand, as the game has them cached by then. Goals: 60 ms and 20 MB.
/// </summary>
public sealed class SceneLoadBench : IBenchmark
{
    private const int Loads = 30;
    private const double GoalMs = 60;
    private const double GoalMb = 20;

    public string Name => "scene-load";
    public string Description => "loading content/scenes/Game.json into a running scene (ms and MB per load)";

    public void Run(BenchReport report)
    {
        ContentTypes.Register(GameTypes.Assembly);
        var root = LevelBench.ContentRoot();
        var library = new ContentLibrary(root);
        var project = library.LoadProject();
        var file = Path.Combine(root, "scenes", "Game.json");
        report.Line("Game.json", $"{new FileInfo(file).Length / 1024.0:F0} KiB, {File.ReadLines(file).Count()} lines");

        int loads = report.Quick ? 5 : Loads;
        var ms = new double[loads];
        var mb = new double[loads];
        for (int i = -3; i < loads; i++)   // three unmeasured loads warm the JIT and the template cache
        {
            using var host = new HeadlessHost(1, project: project);
            host.Runtime.Scenes.SetBuildList(library.BuildList());
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Runtime.Scenes.LoadNow(LoadNextScene.GameSceneIndex);
            double elapsed = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (i < 0) continue;
            ms[i] = elapsed;
            mb[i] = bytes / (1024.0 * 1024.0);
        }
        Array.Sort(ms);
        Array.Sort(mb);
        report.Goal("allocated per load, median (MB)", mb[loads / 2], GoalMb, "MB");
        if (report.Quick) return;
        report.Line("load, median / worst", $"{ms[loads / 2]:F1} ms / {ms[^1]:F1} ms");
        report.Goal("load, median", ms[loads / 2], GoalMs, "ms");
    }
}
