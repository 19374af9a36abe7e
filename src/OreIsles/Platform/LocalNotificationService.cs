using System.Text.Json;
using System.Text.Json.Serialization;
using OreIsles.Engine.Diagnostics;
using OreIsles.Game.Platform;

namespace OreIsles.Launcher.Platform;

/// <summary>
/// Local notifications on this machine: the registered channels and the scheduled reminders live
/// in <c>reminders.json</c> in the data folder, rewritten whole (through a temporary file) at each
/// change, so a killed game keeps them. A reminder whose fire time has passed counts as shown;
/// cancelling clears pending and shown ones alike. A file that does not read is moved aside with
/// a warning and the schedule starts empty; a failed write is logged once and the game goes on.
/// </summary>
public sealed class LocalNotificationService : ILocalNotificationService
{
    public const string FileName = "reminders.json";
    private const int Version = 1;

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    private readonly Logger log;
    private readonly ScheduleFile schedule;
    private bool warnedWrite;

    public LocalNotificationService(string dataDir, Logger log)
    {
        FilePath = Path.Combine(dataDir, FileName);
        this.log = log;
        schedule = Load(FilePath, log);
    }

    public string FilePath { get; }

    public IReadOnlyList<ScheduledReminder> Reminders => schedule.Notifications;
    public IReadOnlyList<NotificationChannel> Channels => schedule.Channels;

    /// <summary>The reminders still to come at <paramref name="now"/>, soonest first.</summary>
    public List<ScheduledReminder> Pending(DateTimeOffset now)
    {
        var result = schedule.Notifications.Where(r => r.FireTime > now).ToList();
        result.Sort(static (a, b) => a.FireTime.CompareTo(b.FireTime));
        return result;
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        schedule.Channels.RemoveAll(c => c.Id == channel.Id);
        schedule.Channels.Add(channel);
        Save();
    }

    public void Schedule(LocalNotification notification, string channelId)
    {
        schedule.Notifications.Add(new ScheduledReminder(channelId, notification.Title, notification.Text, notification.FireTime,
            notification.SmallIcon, notification.LargeIcon, notification.CustomLayout));
        Save();
    }

    public void CancelAll()
    {
        if (schedule.Notifications.Count == 0 && File.Exists(FilePath)) return;
        schedule.Notifications.Clear();
        Save();
    }

    private void Save()
    {
        try
        {
            DataFiles.WriteAtomically(FilePath, JsonSerializer.SerializeToUtf8Bytes(schedule, Json));
        }
        catch (Exception e) when (DataFiles.IsIoFailure(e))
        {
            if (!warnedWrite) log.Warning($"reminders: cannot write '{FilePath}' ({e.Message}); reminders are not kept, the game goes on");
            warnedWrite = true;
        }
    }

    private static ScheduleFile Load(string path, Logger log)
    {
        if (!File.Exists(path)) return new ScheduleFile();
        string? reason;
        try
        {
            var loaded = JsonSerializer.Deserialize<ScheduleFile>(File.ReadAllBytes(path), Json);
            reason = loaded == null ? "empty" : loaded.Version != Version ? $"version {loaded.Version}, expected {Version}" : null;
            if (reason == null) return loaded!;
        }
        catch (JsonException e) { reason = e.Message; }
        catch (Exception e) when (DataFiles.IsIoFailure(e))
        {
            log.Warning($"reminders: cannot read '{path}' ({e.Message}); starting with no reminders");
            return new ScheduleFile();
        }
        string? moved = DataFiles.MoveAside(path);
        log.Warning(moved != null
            ? $"reminders: '{path}' is damaged ({reason}); it was moved aside to '{moved}'"
            : $"reminders: '{path}' is damaged ({reason}) and could not be moved aside");
        return new ScheduleFile();
    }

    private sealed class ScheduleFile
    {
        public int Version { get; set; } = LocalNotificationService.Version;
        public List<NotificationChannel> Channels { get; set; } = new();
        public List<ScheduledReminder> Notifications { get; set; } = new();
    }
}

/// <summary>One reminder as the schedule file keeps it.</summary>
public sealed record ScheduledReminder(string Channel, string Title, string Text, DateTimeOffset FireTime,
    string? SmallIcon, string? LargeIcon, string? CustomLayout);
