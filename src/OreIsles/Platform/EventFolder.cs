using System.Globalization;
using System.Text;
using System.Text.Json;
using OreIsles.Engine.Diagnostics;

namespace OreIsles.Launcher.Platform;

/// <summary>
/// The analytics/ folder of the data folder: one JSON Lines file per service and day
/// (<c>PREFIX-YYYY-MM-DD.jsonl</c>, UTC days). The folder is kept under a total size: past it the
/// oldest files go. A write that fails is logged once and the game goes on; a file that does not
/// read as JSON Lines is moved aside before anything is added to it.
/// </summary>
public sealed class EventFolder
{
    public const string FolderName = "analytics";
    public const string Extension = ".jsonl";
    public const long DefaultMaxTotalBytes = 10 * 1024 * 1024;

    private readonly string prefix;
    private readonly Logger log;
    private readonly HashSet<string> checkedFiles = new();
    private readonly WriteWarnings warnings;
    private bool warnedFull;

    /// <param name="warnings">Shared by the services that write into one folder, so a folder that
    /// cannot be written costs one warning in all, not one per service.</param>
    public EventFolder(string dataDir, string prefix, Logger log, long maxTotalBytes = DefaultMaxTotalBytes, WriteWarnings? warnings = null)
    {
        Folder = Path.Combine(dataDir, FolderName);
        this.prefix = prefix;
        this.log = log;
        MaxTotalBytes = maxTotalBytes;
        this.warnings = warnings ?? new WriteWarnings();
    }

    /// <summary>Whether a failed write was already reported this run.</summary>
    public sealed class WriteWarnings
    {
        internal bool Write;
    }

    public string Folder { get; }
    public long MaxTotalBytes { get; }

    public string FileFor(DateTimeOffset time) =>
        Path.Combine(Folder, $"{prefix}-{time.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}{Extension}");

    /// <summary>Appends whole lines (each one JSON object) to the file of <paramref name="time"/>'s day.</summary>
    public void Append(IReadOnlyList<string> lines, DateTimeOffset time)
    {
        if (lines.Count == 0) return;
        var text = new StringBuilder();
        foreach (var line in lines) text.Append(line).Append('\n');
        byte[] bytes = Encoding.UTF8.GetBytes(text.ToString());
        string path = FileFor(time);
        try
        {
            Directory.CreateDirectory(Folder);
            if (checkedFiles.Add(path)) MoveAsideIfDamaged(path, log);
            long existing = File.Exists(path) ? new FileInfo(path).Length : 0;
            if (existing + bytes.Length > MaxTotalBytes)
            {
                if (!warnedFull) log.Warning($"analytics: '{path}' reached the size limit of {MaxTotalBytes} bytes; today's further events are not kept");
                warnedFull = true;
                return;
            }
            using (var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
                stream.Write(bytes);
            RemoveOldest(path);
        }
        catch (Exception e) when (DataFiles.IsIoFailure(e))
        {
            if (!warnings.Write) log.Warning($"analytics: cannot write to '{Folder}' ({e.Message}); events are not kept, the game goes on");
            warnings.Write = true;
        }
    }

    /// <summary>Deletes the oldest event files until the folder fits its budget; the file just written stays.</summary>
    private void RemoveOldest(string keep)
    {
        var files = EventFiles(Folder);
        long total = 0;
        foreach (var f in files) total += f.Length;
        foreach (var f in files)
        {
            if (total <= MaxTotalBytes) break;
            if (f.FullName == Path.GetFullPath(keep)) continue;
            total -= f.Length;
            f.Delete();
        }
    }

    /// <summary>Every event file of the folder, oldest day first.</summary>
    public static List<FileInfo> EventFiles(string folder)
    {
        var result = new List<FileInfo>();
        if (!Directory.Exists(folder)) return result;
        foreach (var path in Directory.GetFiles(folder, "*" + Extension)) result.Add(new FileInfo(path));
        // PREFIX-YYYY-MM-DD: order by the day, then by the service.
        result.Sort(static (a, b) =>
        {
            int byDay = string.CompareOrdinal(DayOf(a.Name), DayOf(b.Name));
            return byDay != 0 ? byDay : string.CompareOrdinal(a.Name, b.Name);
        });
        return result;
    }

    private static string DayOf(string name)
    {
        string stem = Path.GetFileNameWithoutExtension(name);
        return stem.Length >= 10 ? stem[^10..] : stem;
    }

    /// <summary>Reads every line of <paramref name="path"/> as a JSON object; a file with any other
    /// line is moved aside with a warning and reads as empty.</summary>
    public static List<JsonElement> ReadOrMoveAside(string path, Logger log)
    {
        var lines = TryRead(path, out int badLine);
        if (lines != null) return lines;
        string? moved = DataFiles.MoveAside(path);
        log.Warning(moved != null
            ? $"analytics: '{path}' is damaged (line {badLine}); it was moved aside to '{moved}'"
            : $"analytics: '{path}' is damaged (line {badLine}) and could not be moved aside");
        return new List<JsonElement>();
    }

    private static void MoveAsideIfDamaged(string path, Logger log)
    {
        if (File.Exists(path)) ReadOrMoveAside(path, log);
    }

    private static List<JsonElement>? TryRead(string path, out int badLine)
    {
        badLine = 0;
        var result = new List<JsonElement>();
        if (!File.Exists(path)) return result;
        byte[] bytes = File.ReadAllBytes(path);
        // A kill in the middle of a write leaves a last line without its end.
        if (bytes.Length > 0 && bytes[^1] != (byte)'\n')
        {
            badLine = CountLines(bytes) + 1;
            return null;
        }
        int start = 0, number = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != (byte)'\n') continue;
            number++;
            var line = new ReadOnlyMemory<byte>(bytes, start, i - start);
            start = i + 1;
            try
            {
                using var doc = JsonDocument.Parse(line);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) { badLine = number; return null; }
                result.Add(doc.RootElement.Clone());
            }
            catch (JsonException)
            {
                badLine = number;
                return null;
            }
        }
        return result;
    }

    private static int CountLines(byte[] bytes)
    {
        int n = 0;
        foreach (var b in bytes) if (b == (byte)'\n') n++;
        return n;
    }
}
