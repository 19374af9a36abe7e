/*
 * Times the game from outside as a child process and turns the figures into two CPU ratios for the
 * report. Run checks the prerequisites through Missing, then calls Measure for three runs in turn,
 * each with its own temporary data folder. Measure starts the game, sets the focus through
 * Xdotool, samples processor time, and parses the frame summary from the captured output. A null
 * from Measure means that run gave no figures, and both goals are then reported as unmeasured.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace OreIsles.Bench;

/// <summary>
/// The shipped level in the game's own window, played by the demo driver: median and p99 frame
/// time and CPU use with the default settings, without edge smoothing (<c>--no-msaa</c>), and with
/// the window out of focus (paused, redrawn at a few frames a second). Each run starts the built
/// game straight in the game scene on an empty data folder, waits a few seconds, takes the CPU
/// time the process spends over a measured stretch, then ends it the orderly way and reads the
/// frame times it logs on closing. Needs a display, xdotool (focus) and a Release build.
/// </summary>
public sealed partial class WindowBench : IBenchmark
{
    private const double WarmSeconds = 4, MeasureSeconds = 10;

    public string Name => "window";
    public string Description => "the shipped level in the window: frame times and CPU, default vs --no-msaa, focused vs not (needs a display and xdotool)";

    /// <summary>
    /// Must match the wording the game logs. Group 1 is the median and group 2 the p99, both with a
    /// dot as decimal separator.
    /// </summary>
    [GeneratedRegex(@"median frame ([0-9.]+) ms, p99 frame ([0-9.]+) ms")]
    private static partial Regex SummaryLine();

    /// <summary>
    /// CpuPercent is relative to one core, so a process busy on several threads can exceed 100.
    /// </summary>
    private sealed record Figures(double MedianMs, double P99Ms, double CpuPercent);

    public void Run(BenchReport report)
    {
        if (report.Quick) return;   // times, not byte counts
        // Goal names and limits are repeated in the unmeasured branches below; change them
        // together so a goal reads the same whether or not it was measured.
        const string msaaGoal = "default / --no-msaa CPU while focused";
        const string idleGoal = "unfocused / focused CPU (default settings)";
        string? missing = Missing();
        if (missing != null)
        {
            report.Unmeasured(msaaGoal, 1.1, "x", missing);
            report.Unmeasured(idleGoal, 0.15, "x", missing);
            return;
        }
        var game = Path.GetFullPath(Path.Combine(LevelBench.ContentRoot(), "..", "src", "OreIsles", "bin", "Release", "net10.0", "OreIsles.dll"));
        var focused = Measure(report, "default, focused", game, focus: true);
        var plain = Measure(report, "--no-msaa, focused", game, focus: true, "--no-msaa");
        var away = Measure(report, "default, unfocused", game, focus: false);
        // Checked only after all three runs, so each still writes its own report line when another
        // fails.
        if (focused == null || plain == null || away == null)
        {
            report.Unmeasured(msaaGoal, 1.1, "x", "a run did not report");
            report.Unmeasured(idleGoal, 0.15, "x", "a run did not report");
            return;
        }
        // A ratio of CPU shares: 33% against 30% gives 1.1, exactly the limit.
        report.Goal(msaaGoal, focused.CpuPercent / plain.CpuPercent, 1.1, "x",
            $"{focused.CpuPercent:F0}% against {plain.CpuPercent:F0}%; frames {focused.MedianMs:F1}/{focused.P99Ms:F1} ms against {plain.MedianMs:F1}/{plain.P99Ms:F1} ms");
        report.Goal(idleGoal, away.CpuPercent / focused.CpuPercent, 0.15, "x", $"{away.CpuPercent:F0}% against {focused.CpuPercent:F0}%");
    }

    /// <summary>
    /// Returns the reason the benchmark can't run, or null when everything it checks for is
    /// present.
    /// </summary>
    private static string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return "Linux only (X focus through xdotool)";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return "no display: run under xvfb-run -a -s \"-screen 0 1280x720x24\"";
        bool xdotool = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdotool")));
        if (!xdotool) return "xdotool is not installed";
        var game = Path.Combine(LevelBench.ContentRoot(), "..", "src", "OreIsles", "bin", "Release", "net10.0", "OreIsles.dll");
        return File.Exists(game) ? null : $"no Release build at {Path.GetFullPath(game)}";
    }

    private static Figures? Measure(BenchReport report, string label, string game, bool focus, params string[] extra)
    {
        string data = Path.Combine(Path.GetTempPath(), "oreisles-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = data,
            };
            // The folder is also the child's working directory, so it has to exist before the
            // process starts.
            Directory.CreateDirectory(data);
            foreach (var a in new[] { game, "--verbose", "--data-dir", data, "--scene", "Game", "--autoplay", "--no-ads", "--no-analytics", "--window", "1280x720" }.Concat(extra))
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            // Both pipes are drained while the game runs; a full pipe would block its logging and
            // distort the timing.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            // The search waits for the window to appear, up to 30 seconds. Several matches come
            // one id per line and the first is taken; a timeout leaves an empty string.
            string window = Xdotool("search --sync --name '^Ore Isles$'", 30).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (window.Length == 0)
            {
                process.Kill(entireProcessTree: true);
                report.Line(label, "no window appeared");
                return null;
            }
            // To take focus away, the root window is focused instead; its id comes from a shell
            // substitution, so the command has to go through bash.
            Xdotool(focus ? $"windowfocus --sync {window}" : "windowfocus $(xwininfo -root | awk '/Window id/{print $4}')", 10);
            Thread.Sleep(TimeSpan.FromSeconds(WarmSeconds));
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
            // Process caches its figures, so without a refresh the second reading could repeat the
            // first.
            process.Refresh();
            var cpu1 = process.TotalProcessorTime;
            // Divides by the time that really passed, since a sleep can overrun: 5 s of CPU over
            // 10 s gives 50%.
            double seconds = wall.Elapsed.TotalSeconds;
            // SIGTERM lets the game close itself and log its summary, which Process.Kill would cut
            // off.
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) term.WaitForExit();
            if (!process.WaitForExit(30_000)) process.Kill(entireProcessTree: true);
            // Result blocks until both streams end, so this comes after the exit. Either stream
            // may hold the summary.
            var m = SummaryLine().Match(stdout.Result + stderr.Result);
            if (!m.Success)
            {
                report.Line(label, "no frame summary in the game's output");
                return null;
            }
            var f = new Figures(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                (cpu1 - cpu0).TotalSeconds / seconds * 100.0);
            report.Line(label, $"median frame {f.MedianMs:F1} ms, p99 {f.P99Ms:F1} ms, CPU {f.CpuPercent:F0}% of a core");
            return f;
        }
        finally
        {
            // Cleanup is best effort: a folder that can't be deleted must not replace the run's
            // result with an exception.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Runs the arguments as shell text, so quotes and substitutions in them are interpreted by
    /// bash. The exit code is ignored; callers see failure only as missing output.
    /// </summary>
    private static string Xdotool(string args, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"timeout {timeoutSeconds} xdotool {args}");
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }
}
