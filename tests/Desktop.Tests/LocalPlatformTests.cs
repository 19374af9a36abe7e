/*
 * Tests the services that keep analytics events, social events and reminders as files, and the
 * commands that print them. LocalAnalyticsService buffers its events until they are sent or the
 * app pauses or quits, while LocalSocialSdk writes without such a call once it has started. Both
 * go through an EventFolder, which appends JSON lines to one file per day and prefix inside a
 * shared folder. RecordCommands reads the files back, and LocalNotificationService keeps its
 * schedule in a file of its own. A settable clock makes stamps and file names predictable, and a
 * memory log sink lets tests count warnings.
 */
using System.Text.Json;
using OreIsles.Engine.Core;
using OreIsles.Engine.Diagnostics;
using OreIsles.Game.Platform;
using OreIsles.Launcher;
using OreIsles.Launcher.Platform;

namespace OreIsles.Desktop.Tests;

/// <summary>The services a desktop or headless run keeps in its data folder.</summary>
public class LocalPlatformTests
{
    /// <summary>
    /// The date is written out in expected file names and output lines, so changing it means
    /// changing those too. UTC keeps the day the same on any machine.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 5, 4, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// UtcNow can be moved during a test, while LocalZone is chosen once at creation and matters
    /// only where times are printed as local.
    /// </summary>
    private sealed class Clock(DateTimeOffset now) : IWallClock
    {
        public DateTimeOffset UtcNow { get; set; } = now;
        public TimeZoneInfo LocalZone { get; init; } = TimeZoneInfo.Utc;
    }

    /// <summary>
    /// Builds an event folder with its own sink, so a test counts only the warnings of that folder.
    /// Two calls with the same data folder but different prefixes still share the folder on disk.
    /// </summary>
    private static (EventFolder folder, MemoryLogSink sink, Logger log) Folder(string dataDir, string prefix = "analytics", long max = EventFolder.DefaultMaxTotalBytes)
    {
        var sink = new MemoryLogSink();
        var log = new Logger(sink);
        return (new EventFolder(dataDir, prefix, log, max), sink, log);
    }

    private static string[] Lines(string path) => File.ReadAllLines(path);

    private static int Warnings(MemoryLogSink sink) => sink.Entries.Count(e => e.Level == LogLevel.Warning);

    [Fact]
    public void PrimaryEvents_KeepTheirOrderAndTypes_InTheDaysFile()
    {
        using var dir = new TempDir();
        var (folder, _, _) = Folder(dir.Path);
        var service = new LocalAnalyticsService(folder, new Clock(Noon), new EventSession("run1"));

        // Mixes text and integer parameters in an order that is not alphabetical, so sorting them
        // or turning 12 into text would show up below.
        service.ReportEvent("level_finish", new AnalyticsParameters().Add("result", "win").Add("time", 12).Add("level_name", "level"));
        service.ReportEvent("video_ads_watch", new AnalyticsParameters().Add("connection", 0).Add("ad_type", "banner"));
        service.SendBuffer();

        var lines = Lines(folder.FileFor(Noon));
        Assert.EndsWith("analytics-2026-05-04.jsonl", folder.FileFor(Noon));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("2026-05-04T12:00:00.000Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("run1", first.RootElement.GetProperty("session").GetString());
        // Compares the raw text and not the parsed values, which fixes the order, the type names
        // and the bare number 12 all at once.
        Assert.Equal(
            "[{\"name\":\"result\",\"type\":\"text\",\"value\":\"win\"},{\"name\":\"time\",\"type\":\"integer\",\"value\":12},{\"name\":\"level_name\",\"type\":\"text\",\"value\":\"level\"}]",
            first.RootElement.GetProperty("parameters").GetRawText());
        // Describe prints integers bare and text in quotes, so the types can still be told apart
        // in the readable form.
        Assert.Equal("2026-05-04T12:00:00.000Z analytics video_ads_watch connection=0 ad_type=\"banner\"", EventJson.Describe(JsonDocument.Parse(lines[1]).RootElement));
    }

    [Theory]
    [InlineData("send")]
    [InlineData("pause")]
    [InlineData("quit")]
    public void BufferedEvents_ReachTheFile_OnSendPauseAndQuit_NotBefore(string trigger)
    {
        using var dir = new TempDir();
        var (folder, _, _) = Folder(dir.Path);
        var service = new LocalAnalyticsService(folder, new Clock(Noon), new EventSession("run"));
        service.ReportEvent("video_ads_started", new AnalyticsParameters().Add("result", "start"));
        // The event is only in memory until one of the triggers fires.
        Assert.False(File.Exists(folder.FileFor(Noon)));

        if (trigger == "send") service.SendBuffer();
        else if (trigger == "pause") service.AppPaused(true);
        else service.AppQuitting();

        // One line and an empty buffer together show that the event was written once and would not
        // be written again by a later trigger.
        Assert.Single(Lines(folder.FileFor(Noon)));
        Assert.Equal(0, service.Buffered);
    }

    /// <summary>
    /// The cases are text that is not JSON, a sound line followed by a cut one, and valid JSON that
    /// is an array where an object is needed.
    /// </summary>
    [Theory]
    [InlineData("not json at all\n")]
    [InlineData("{\"time\":\"x\"}\n{\"time\":")]   // a write cut short by a kill
    [InlineData("[1,2]\n")]
    public void DamagedFile_IsMovedAside_WithAWarning_AndANewOneBegins(string damage)
    {
        using var dir = new TempDir();
        var (folder, sink, _) = Folder(dir.Path);
        // Nothing has been appended yet, so the folder has to be made by hand before the damaged
        // file can be placed in it.
        Directory.CreateDirectory(folder.Folder);
        File.WriteAllText(folder.FileFor(Noon), damage);

        // The first append finds the damage and begins a new file. The second must simply add to
        // that file, without another warning or another file set aside.
        folder.Append(["{\"time\":\"new\"}"], Noon);
        folder.Append(["{\"time\":\"newer\"}"], Noon);

        Assert.Equal(["{\"time\":\"new\"}", "{\"time\":\"newer\"}"], Lines(folder.FileFor(Noon)));
        var aside = Assert.Single(Directory.GetFiles(folder.Folder, "*.corrupt-*"));
        // The file is kept whole, so in the second case its sound first line moves aside as well
        // and is not rescued into the new file.
        Assert.Equal(damage, File.ReadAllText(aside));
        Assert.Equal(1, Warnings(sink));
        Assert.Contains("moved aside", sink.Entries[0].Message);
    }

    [Fact]
    public void UnwritableFolder_GivesOneWarning_AndTheGameGoesOn()
    {
        using var dir = new TempDir();
        // A file with the folder's name makes creating the folder fail on any system.
        File.WriteAllText(Path.Combine(dir.Path, EventFolder.FolderName), "a file where the folder should be");
        var (folder, sink, _) = Folder(dir.Path);
        var service = new LocalAnalyticsService(folder, new Clock(Noon), new EventSession("run"));

        for (int i = 0; i < 3; i++)
        {
            service.ReportEvent("level_start", new AnalyticsParameters());
            service.SendBuffer();
        }

        // Three failed sends give one warning, so a lasting disk problem does not fill the log.
        Assert.Equal(1, Warnings(sink));
        Assert.Contains("cannot write", sink.Entries[0].Message);
        // The buffer is emptied even though the write failed: those events are lost, but memory
        // does not grow with each retry.
        Assert.Equal(0, service.Buffered);
    }

    [Fact]
    public void UnwritableFolder_GivesOneWarningForBothServices()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, EventFolder.FolderName), "a file where the folder should be");
        var sink = new MemoryLogSink();
        using var runtime = new Runtime();
        // Both services come from one Create call with one logger, and the single warning has to
        // hold across the two of them.
        var services = LocalPlatform.Create(dir.Path, new Logger(sink), analyticsEnabled: true, new Clock(Noon));
        runtime.AddSystem(services);
        // The social calls in the loop count only after start-up. Without this and the step below
        // they would be dropped, and only analytics would try to write.
        services.Social.Initialize(() => { });
        runtime.Step(0.02f);   // the SDK's start-up completes on the next frame
        Assert.True(services.Social.IsInitialized);

        for (int i = 0; i < 3; i++)
        {
            services.Social.ActivateApp();
            services.Social.LogAppEvent("roundsPlayed", i);
            services.Analytics.ReportEvent("level_start", new AnalyticsParameters().Add("level_count", i));
            services.Analytics.SendBuffer();
        }

        var warning = Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("cannot write", warning.Message);
    }

    [Fact]
    public void Folder_OverItsBudget_DropsTheOldestDays_AndAFullDayStopsTakingEvents()
    {
        using var dir = new TempDir();
        var (folder, sink, _) = Folder(dir.Path, max: 1000);
        // Shares the data folder, so its files count towards the same budget, but logs to
        // Logger.Null and so stays out of the warning count below.
        var social = new EventFolder(dir.Path, "social", Logger.Null, 1000);
        string line = "{\"pad\":\"" + new string('x', 288) + "\"}";   // 300 bytes with its newline
        folder.Append([line], Noon.AddDays(-3));
        social.Append([line], Noon.AddDays(-2));
        folder.Append([line], Noon.AddDays(-1));

        folder.Append([line, line], Noon);   // 1500 bytes in all: the two oldest days go

        // Five lines come to about 1500 bytes. Dropping the analytics file of three days ago and
        // the social file of two days ago leaves three lines, about 900, which fits within 1000.
        Assert.Equal(["analytics-2026-05-03.jsonl", "analytics-2026-05-04.jsonl"], EventFolder.EventFiles(folder.Folder).Select(f => f.Name));
        folder.Append([line, line], Noon);   // today alone would pass the budget
        // Four lines for today would be about 1200 bytes, so the second pair is refused as a whole
        // and the first two lines stay.
        Assert.Equal(2, Lines(folder.FileFor(Noon)).Length);
        Assert.Equal(1, Warnings(sink));
        Assert.Contains("size limit", sink.Entries[0].Message);
    }

    [Fact]
    public void SocialSdk_StartsOnALaterFrame_DropsWhatCameBefore_ThenWritesItsOwnFile()
    {
        using var dir = new TempDir();
        var (folder, _, _) = Folder(dir.Path, "social");
        var sdk = new LocalSocialSdk(folder, new Clock(Noon), new EventSession("run"));
        using var runtime = new Runtime();
        var services = new PlatformServices { Social = sdk };
        runtime.AddSystem(services);
        // Routes the SDK's completion through the runtime's services, so it runs during a step and
        // not inside Initialize.
        sdk.Dispatch = services.Post;
        int completions = 0;

        sdk.Initialize(() => completions++);
        // These two calls come before start-up has completed. They are dropped and not queued, so
        // neither appears in the file below.
        sdk.LogAppEvent("roundsPlayed");
        sdk.ActivateApp();
        Assert.False(sdk.IsInitialized);
        runtime.Step(0.02f);
        sdk.ActivateApp();
        // The value 3 is written as sum, apart from the named parameters.
        sdk.LogAppEvent("roundsPlayed", 3, new AnalyticsParameters().Add("k", "v"));

        Assert.Equal(1, completions);
        Assert.Equal(["2026-05-04T12:00:00.000Z social (activation)", "2026-05-04T12:00:00.000Z social roundsPlayed sum=3 k=\"v\""],
            Lines(folder.FileFor(Noon)).Select(l => EventJson.Describe(JsonDocument.Parse(l).RootElement)));
        Assert.EndsWith("social-2026-05-04.jsonl", folder.FileFor(Noon));
    }

    /// <summary>
    /// Builds a notification in which only the fire time varies, so the tests can tell reminders
    /// apart by time alone.
    /// </summary>
    private static LocalNotification Reminder(DateTimeOffset at) => new("", "", at, "notify_icon_small", "notify_icon_big", "custom_notification");

    [Fact]
    public void Reminders_SurviveANewRun_AndCancelAllClearsPendingAndShown()
    {
        using var dir = new TempDir();
        var first = new LocalNotificationService(dir.Path, Logger.Null);
        first.RegisterChannel(new NotificationChannel("c", "Channel", "about", NotificationImportance.High, "custom_sound", LockScreenVisibility: LockScreenVisibility.Private));
        first.Schedule(Reminder(Noon.AddHours(-1)), "c");   // already shown
        first.Schedule(Reminder(Noon.AddDays(1)), "c");

        var second = new LocalNotificationService(dir.Path, Logger.Null);   // as after a kill
        // The list keeps the reminder whose time has passed, while Pending filters by the moment
        // it is given. CancelAll has to clear both kinds.
        Assert.Equal(2, second.Reminders.Count);
        Assert.Equal([Noon.AddDays(1)], second.Pending(Noon).Select(r => r.FireTime));
        // The vibration pattern is copied over before comparing, so this checks the channel's
        // other members and says nothing about the pattern.
        Assert.Equal(first.Channels[0], second.Channels[0] with { VibrationPattern = first.Channels[0].VibrationPattern });
        second.CancelAll();

        // A third service reads the file anew, which proves that the cancel reached the disk and
        // not just the second service's memory.
        Assert.Empty(new LocalNotificationService(dir.Path, Logger.Null).Reminders);
    }

    /// <summary>
    /// The second case is valid JSON with version 7. It is treated like damage, so the file is set
    /// aside and not partly read.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"version\": 7, \"channels\": [], \"notifications\": []}")]
    public void DamagedReminderFile_IsMovedAside_AndTheScheduleStartsEmpty(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(LocalNotificationService.FileName), content);
        var sink = new MemoryLogSink();

        var service = new LocalNotificationService(dir.Path, new Logger(sink));
        service.Schedule(Reminder(Noon), "c");

        Assert.Single(service.Reminders);
        // The old content must still be whole after Schedule has written a new file under the
        // usual name.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "reminders.json.corrupt-*"))));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("moved aside"));
    }

    [Fact]
    public void RemindersCommand_PrintsPendingOnes_InLocalTime_Soonest_First()
    {
        using var dir = new TempDir();
        var service = new LocalNotificationService(dir.Path, Logger.Null);
        // Scheduled latest first, plus one already past, so the output shows both the sorting and
        // the filtering.
        service.Schedule(Reminder(Noon.AddDays(2)), "default_test_channel_5");
        service.Schedule(Reminder(Noon.AddDays(1)), "default_test_channel_5");
        service.Schedule(Reminder(Noon.AddDays(-1)), "default_test_channel_5");
        // A made-up zone with a fixed +3 offset does not depend on the machine's time zone data or
        // on summer time.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test/Plus3", TimeSpan.FromHours(3), "Test/Plus3", "Test/Plus3");
        var output = new StringWriter();

        RecordCommands.Run(new RecordsCommand("reminders"), dir.Path, Logger.Null, output, new Clock(Noon) { LocalZone = zone });

        // Noon UTC plus three hours prints as 15:00. Line endings are normalised because the
        // writer may use the platform's own.
        Assert.Equal("2026-05-05 15:00:00 +03:00 default_test_channel_5 \"\"\n2026-05-06 15:00:00 +03:00 default_test_channel_5 \"\"\n", output.ToString().ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// Without a tail all five events print. A tail of 2 keeps the last two, and a tail of 10 is
    /// more than there are and again gives all five.
    /// </summary>
    [Theory]
    [InlineData(null, 5)]
    [InlineData(2, 2)]
    [InlineData(10, 5)]
    public void EventsCommand_MergesBothServicesByTime_TailKeepsTheLast(int? tail, int expected)
    {
        using var dir = new TempDir();
        var clock = new Clock(Noon);
        var session = new EventSession("run");
        var analytics = new LocalAnalyticsService(Folder(dir.Path).folder, clock, session);
        var social = new LocalSocialSdk(Folder(dir.Path, "social").folder, clock, session);
        // No dispatcher is set and no frame is stepped here, yet the activation below is expected,
        // so start-up must complete without waiting for a frame.
        social.Initialize(() => { });
        social.ActivateApp();
        social.LogAppEvent("roundsPlayed");   // same millisecond as the level start below, made before it
        // Shares its time stamp with the two social events but must print after them. Breaking the
        // tie by service name would put analytics first.
        analytics.ReportEvent("level_start", new AnalyticsParameters().Add("level_count", 1));
        analytics.SendBuffer();
        clock.UtcNow = Noon.AddSeconds(1);
        clock.UtcNow = Noon.AddSeconds(2);
        social.LogAppEvent("win");
        clock.UtcNow = Noon.AddSeconds(3);
        analytics.ReportEvent("level_finish", new AnalyticsParameters().Add("result", "win"));
        analytics.SendBuffer();
        var output = new StringWriter();

        RecordCommands.Run(new RecordsCommand("events", tail), dir.Path, Logger.Null, output);

        string[] all =
        [
            "2026-05-04T12:00:00.000Z social (activation)",
            "2026-05-04T12:00:00.000Z social roundsPlayed",
            "2026-05-04T12:00:00.000Z analytics level_start level_count=1",
            "2026-05-04T12:00:02.000Z social win",
            "2026-05-04T12:00:03.000Z analytics level_finish result=\"win\"",
        ];
        // Takes the last lines of the full list: an expected count of 2 leaves the win and the
        // level_finish.
        Assert.Equal(all[^expected..], output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void EventsCommand_ADamagedDay_IsMovedAsideWithOneWarning_TheOtherDaysStillPrint()
    {
        using var dir = new TempDir();
        var (folder, _, _) = Folder(dir.Path);
        var service = new LocalAnalyticsService(folder, new Clock(Noon), new EventSession("run"));
        service.ReportEvent("level_start", new AnalyticsParameters().Add("level_count", 4));
        service.SendBuffer();
        // Damages the day before the good one, so the reader meets the bad file and must still go
        // on to the next day.
        string damaged = folder.FileFor(Noon.AddDays(-1));
        File.WriteAllText(damaged, "{\"time\":\"2026-05-03T10:00:00.000Z\",\"service\":\"analytics\",\"name\":\"level_st");   // cut short by a kill
        var sink = new MemoryLogSink();
        var output = new StringWriter();

        RecordCommands.Run(new RecordsCommand("events"), dir.Path, new Logger(sink), output);
        // Runs again with a new Logger on the same sink. The one warning below therefore shows
        // that the damaged file was already gone, and not that a logger kept quiet about a repeat.
        RecordCommands.Run(new RecordsCommand("events"), dir.Path, new Logger(sink), TextWriter.Null);

        Assert.Equal(["2026-05-04T12:00:00.000Z analytics level_start level_count=4"], output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(File.Exists(damaged));
        // The file set aside keeps its full name in front of the .corrupt- suffix, so the day it
        // came from can still be read.
        Assert.Single(Directory.GetFiles(folder.Folder, Path.GetFileName(damaged) + ".corrupt-*"));
        Assert.Contains("damaged", Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning).Message);
    }
}
