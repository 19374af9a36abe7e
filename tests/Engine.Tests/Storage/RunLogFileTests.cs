/*
 * Tests the log file that each run of the game writes into a "logs" folder: its name, its line
 * format, how many old runs are kept and what happens when it cannot be made. Most tests pass
 * TryStart a fixed clock, which makes file names and line times exact, and write through a Logger
 * placed over the file.
 */
using OreIsles.Engine.Diagnostics;
using Xunit;

namespace OreIsles.Engine.Tests.Storage;

public sealed class RunLogFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string Logs => Path.Combine(folder.Path, "logs");

    [Fact]
    public void Write_EveryLevel_GoesToTheFileAtOnceWithTimeAndLevel()
    {
        var at = new DateTime(2026, 12, 24, 10, 0, 0);
        using var file = RunLogFile.TryStart(folder.Path, out var problem, () => at)!;
        var log = new Logger(file);

        log.Info("level start");
        log.Warning("the settings file could not be read");
        log.Error("boom");

        Assert.Null(problem);
        Assert.Equal(Path.Combine(Logs, "OreIsles-20261224-100000.log"), file.Path);
        // The log is still open for writing, so the reader has to share write access or the open
        // fails. Reading before the log is disposed also shows that lines do not wait for the
        // close.
        using var read = new FileStream(file.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var lines = new StreamReader(read).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["10:00:00.000 info: level start", "10:00:00.000 warning: the settings file could not be read", "10:00:00.000 error: boom"], lines);
    }

    [Fact]
    public void Write_LongLineThenShortOnes_EachComesOutWhole()
    {
        var at = new DateTime(2026, 12, 24, 23, 59, 58, 123);
        using var file = RunLogFile.TryStart(folder.Path, out _, () => at)!;
        var log = new Logger(file);
        // The 16 characters repeated 40 times make a line of 640. The one-letter line after it
        // would show any text left over from the long one.
        string longLine = string.Concat(Enumerable.Repeat("ore variety 12; ", 40));

        log.Info("short");
        log.Warning(longLine);
        log.Info("x");

        using var read = new FileStream(file.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var lines = new StreamReader(read).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["23:59:58.123 info: short", "23:59:58.123 warning: " + longLine, "23:59:58.123 info: x"], lines);
    }

    [Fact]
    public void TryStart_ManyRuns_KeepsOnlyTheNewest()
    {
        var start = new DateTime(2026, 12, 24, 9, 0, 0);
        for (int run = 0; run < RunLogFile.KeepRuns + 3; run++)
        {
            var at = start.AddMinutes(run);
            // Disposed at the end of each pass, so earlier runs are closed by the time a later
            // start has to delete them.
            using var file = RunLogFile.TryStart(folder.Path, out _, () => at)!;
            new Logger(file).Info($"run {run}");
        }

        var names = Directory.GetFiles(Logs).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        // Three more runs than KeepRuns were started, so runs 0, 1 and 2 must be gone. The oldest
        // one left is run 3, started at 09:03:00 and named with 090300. Ordinal order matches time
        // order because the digits have a fixed width.
        Assert.Equal(Enumerable.Range(3, RunLogFile.KeepRuns).Select(r => $"OreIsles-20261224-09{r:00}00.log"), names);
    }

    [Fact]
    public void TryStart_TwoRunsInTheSameSecond_GetTwoFiles()
    {
        var at = new DateTime(2026, 12, 24, 9, 0, 0);
        using var first = RunLogFile.TryStart(folder.Path, out _, () => at)!;
        using var second = RunLogFile.TryStart(folder.Path, out _, () => at)!;

        Assert.NotEqual(first.Path, second.Path);
        Assert.EndsWith("-2.log", second.Path);
    }

    [Fact]
    public void TryStart_FolderBlockedByAFile_GivesNoFileAndSaysWhy()
    {
        // A plain file already has the folder's name, so the folder cannot be created. TryStart
        // must then return null and give the reason through its out parameter instead of throwing.
        File.WriteAllText(Path.Combine(folder.Path, "logs"), "a file where the folder should be");

        var file = RunLogFile.TryStart(folder.Path, out var problem);

        Assert.Null(file);
        Assert.Contains("logs", problem);
    }
}
