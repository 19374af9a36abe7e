namespace OreIsles.Engine.Diagnostics;

/// <summary>Severity of a debug-log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the debug log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives debug-log lines.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>Keeps every line in memory; the headless host and the tests read it back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();
    public IReadOnlyList<LogEntry> Entries => entries;
    public void Write(in LogEntry entry) { lock (entries) entries.Add(entry); }
    public void Clear() { lock (entries) entries.Clear(); }
    /// <summary>Makes room for <paramref name="lines"/> lines in all, so that writing them builds nothing.</summary>
    public void Reserve(int lines) { lock (entries) entries.EnsureCapacity(lines); }
    public bool Contains(LogLevel level, string fragment)
    {
        lock (entries)
            foreach (var e in entries)
                if (e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>Writes lines to standard error, prefixed by their level.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;
    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        Console.Error.WriteLine(entry.Level switch
        {
            LogLevel.Warning => "warning: ",
            LogLevel.Error => "error: ",
            _ => "",
        } + entry.Message);
    }
}

/// <summary>
/// The engine's debug log. Diagnostics only: nothing the player sees goes through here.
/// Each runtime owns one, so headless hosts running side by side in tests keep their lines apart.
/// </summary>
public sealed class Logger
{
    private ILogSink[] sinks;

    public Logger(params ILogSink[] sinks) => this.sinks = sinks;

    /// <summary>A logger that drops every line.</summary>
    public static Logger Null => new();

    public void AddSink(ILogSink sink)
    {
        lock (this) sinks = [.. sinks, sink];
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        var current = sinks;
        for (int i = 0; i < current.Length; i++) current[i].Write(entry);
    }
}
