/*
 * Prints to a writer what earlier runs left in the data folder. Run picks one of two printers:
 * events are read from every event file, merged into one order and cut to the tail, while
 * reminders come from the notification service, limited to those still to come.
 */
using System.Globalization;
using OreIsles.Engine.Diagnostics;
using OreIsles.Game.Platform;
using OreIsles.Launcher.Platform;

namespace OreIsles.Launcher;

/// <summary><c>events</c> and <c>reminders</c>: what the local services recorded, for players and testers.</summary>
public static class RecordCommands
{
    public static int Run(RecordsCommand command, string dataDir, Logger log, TextWriter stdout, IWallClock? clock = null)
    {
        clock ??= SystemWallClock.Instance;
        if (command.Kind == "reminders") PrintReminders(dataDir, log, stdout, clock);
        else PrintEvents(dataDir, log, stdout, command.Tail);
        return 0;
    }

    private static void PrintEvents(string dataDir, Logger log, TextWriter stdout, int? tail)
    {
        var lines = new List<(string Time, long Seq, int Order, string Text)>();
        foreach (var file in EventFolder.EventFiles(Path.Combine(dataDir, EventFolder.FolderName)))
            foreach (var e in EventFolder.ReadOrMoveAside(file.FullName, log))
            {
                // A line without a counter gets 0 and sorts before counted lines of the same time,
                // as a session's counter starts at 1.
                long seq = e.TryGetProperty("seq", out var s) && s.TryGetInt64(out long counted) ? counted : 0;
                lines.Add((EventJson.Text(e, "time"), seq, lines.Count, EventJson.Describe(e)));
            }
        // The two services keep separate files: merge them by time, then by the run's counter
        // (events of one millisecond), then as the files had them.
        lines.Sort(static (a, b) =>
        {
            // The times are fixed-width UTC text, so ordinal order is time order.
            int byTime = string.CompareOrdinal(a.Time, b.Time);
            if (byTime != 0) return byTime;
            int bySeq = a.Seq.CompareTo(b.Seq);
            return bySeq != 0 ? bySeq : a.Order.CompareTo(b.Order);
        });
        // With 10 lines, a tail of 3 starts at index 7; with 2 lines, Math.Max turns -1 into 0 and
        // both print.
        int from = tail is int n ? Math.Max(0, lines.Count - n) : 0;
        for (int i = from; i < lines.Count; i++) stdout.WriteLine(lines[i].Text);
    }

    private static void PrintReminders(string dataDir, Logger log, TextWriter stdout, IWallClock clock)
    {
        var service = new LocalNotificationService(dataDir, log);
        foreach (var r in service.Pending(clock.UtcNow))
        {
            var local = TimeZoneInfo.ConvertTime(r.FireTime, clock.LocalZone);
            stdout.WriteLine($"{local.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)} {r.Channel} \"{r.Title}\"");
        }
    }
}
