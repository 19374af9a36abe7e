using System.Globalization;
using System.Text;

namespace OreIsles.Engine.Diagnostics;

/// <summary>
/// A log file per run in the data folder's <c>logs</c> folder, for a game started without a
/// console (double-clicked): every line of every level, with the time, written through at once
/// so a crash keeps what led to it. Only the newest <see cref="KeepRuns"/> files are kept.
/// </summary>
public sealed class RunLogFile : ILogSink, IDisposable
{
    public const int KeepRuns = 5;
    private const string Prefix = "OreIsles-", Suffix = ".log";

    private readonly StreamWriter writer;
    private readonly Func<DateTime> clock;
    private bool disposed;
    private char[] line = new char[256];

    private RunLogFile(string path, StreamWriter writer, Func<DateTime> clock)
    {
        Path = path;
        this.writer = writer;
        this.clock = clock;
    }

    /// <summary>Where this run's lines go.</summary>
    public string Path { get; }

    /// <summary>Starts this run's file (and drops the oldest beyond <see cref="KeepRuns"/>); null,
    /// with the reason, when the folder cannot be written: a game without a log still plays.</summary>
    public static RunLogFile? TryStart(string dataFolder, out string? problem, Func<DateTime>? clock = null)
    {
        clock ??= () => DateTime.Now;
        string folder = System.IO.Path.Combine(dataFolder, "logs");
        try
        {
            Directory.CreateDirectory(folder);
            string stem = System.IO.Path.Combine(folder, Prefix + clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
            string path = stem + Suffix;
            for (int n = 2; File.Exists(path); n++) path = $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}{Suffix}";
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            Prune(folder, path);
            problem = null;
            return new RunLogFile(path, writer, clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"no log file in '{folder}': {e.Message}";
            return null;
        }
    }

    /// <summary>Deletes all but the newest runs' files (by name, which sorts by start time).</summary>
    private static void Prune(string folder, string current)
    {
        var files = Directory.GetFiles(folder, Prefix + "*" + Suffix);
        Array.Sort(files, StringComparer.Ordinal);
        int excess = files.Length - KeepRuns;
        for (int i = 0; i < files.Length && excess > 0; i++)
        {
            if (files[i] == current) continue;
            try { File.Delete(files[i]); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            excess--;
        }
    }

    public void Write(in LogEntry entry)
    {
        string level = entry.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        var message = entry.Message;
        var time = clock();
        lock (writer)
        {
            if (disposed) return;
            // The line is put together in a buffer kept for it: a game logging as it plays
            // allocates nothing per line.
            int length = 12 + 1 + level.Length + 2 + message.Length;
            if (line.Length < length) line = new char[Math.Max(length, line.Length * 2)];
            var span = line.AsSpan();
            time.TryFormat(span, out int n, "HH:mm:ss.fff", CultureInfo.InvariantCulture);
            span[n++] = ' ';
            level.CopyTo(span[n..]);
            n += level.Length;
            span[n++] = ':';
            span[n++] = ' ';
            message.CopyTo(span[n..]);
            n += message.Length;
            try { writer.WriteLine(line, 0, n); } catch (IOException) { }
        }
    }

    public void Dispose()
    {
        lock (writer)
        {
            if (disposed) return;
            disposed = true;
            writer.Dispose();
        }
    }
}
