/*
 * Launches the built game as a child process several times and reports the median time to its
 * first game frame. Run first rules out the cases where a launch cannot work, no display or no
 * built game, and reports them as unmeasured. StartOnce then does each launch on a data folder of
 * its own and pulls the time out of the text the game printed. A failed launch is reported and
 * left out, so the median rests on the runs that succeeded.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace OreIsles.Bench;

/// <summary>
/// The player's wait from starting the game to the level: the built game is started in a window
/// on an empty data folder, and the time it logs for its first game frame (after the two-second
/// title) is read from its output. Needs a display and a Release build of src/OreIsles.
/// </summary>
public sealed partial class StartupBench : IBenchmark
{
    private const int Runs = 3;
    /// <summary>
    /// The title takes 2 s of this, which leaves about 0.3 s for everything else.
    /// </summary>
    private const double GoalSeconds = 2.3;

    public string Name => "startup";
    public string Description => "process start to the first game frame, the game's own window with its 2 s title (needs a display)";

    /// <summary>
    /// This has to match the game's log line word for word. Group 1 holds the seconds with a dot as
    /// decimal sign, so StartOnce parses it with the invariant culture.
    /// </summary>
    [GeneratedRegex(@"start-up: first game frame ([0-9.]+) s after the process started")]
    private static partial Regex FirstFrameLine();

    public void Run(BenchReport report)
    {
        if (report.Quick) return;   // a time, not a byte count
        const string what = "process start to first game frame (median)";
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            report.Unmeasured(what, GoalSeconds, "s", "no display: run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        var game = Path.GetFullPath(Path.Combine(LevelBench.ContentRoot(), "..", "src", "OreIsles", "bin", "Release", "net10.0", "OreIsles.dll"));
        if (!File.Exists(game))
        {
            report.Unmeasured(what, GoalSeconds, "s", $"no Release build at {game}");
            return;
        }
        var seconds = new List<double>();
        for (int run = 0; run < Runs; run++)
        {
            double? s = StartOnce(game, out string? failure);
            if (s == null)
            {
                report.Line($"run {run + 1}", "no first game frame: " + failure);
                continue;
            }
            seconds.Add(s.Value);
            report.Line($"run {run + 1}", $"{s.Value:F3} s");
        }
        if (seconds.Count == 0)
        {
            report.Unmeasured(what, GoalSeconds, "s", "the game never reported its first game frame");
            return;
        }
        // Index Count / 2 is the middle of three runs, but the slower of two when one run failed.
        seconds.Sort();
        report.Goal(what, seconds[seconds.Count / 2], GoalSeconds, "s", $"{seconds.Count} runs, the title's 2 s included");
    }

    private static double? StartOnce(string game, out string? failure)
    {
        string data = Path.Combine(Path.GetTempPath(), "oreisles-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetDirectoryName(game)!,
            };
            foreach (var a in new[] { game, "--verbose", "--data-dir", data, "--frames", "240" }) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            // Standard error is drained in the background while standard output is read to its
            // end; read one after the other, a full error pipe could block the game and leave both
            // processes waiting.
            var stderr = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
            var m = FirstFrameLine().Match(output + stderr.Result);
            failure = m.Success ? null : $"exit {process.ExitCode}: {Last(output + stderr.Result)}";
            return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
        }
        finally
        {
            // If the game never created the folder, the delete throws DirectoryNotFoundException,
            // which is an IOException and so does not hide the result.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static string Last(string text)
    {
        // The caller appends standard error after standard output, so an error line, if there is
        // one, wins over the last ordinary line.
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "(no output)" : lines[^1];
    }
}
