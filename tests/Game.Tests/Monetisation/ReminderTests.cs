using OreIsles.Game.Monetisation;
using OreIsles.Game.Platform;
using Xunit;

namespace OreIsles.Game.Tests.Monetisation;

public class ReminderTests
{
    // Central European rules: clocks go forward on the last Sunday of March at 02:00 and back on
    // the last Sunday of October at 03:00. Built here so the test does not depend on the machine's tz data.
    private static readonly TimeZoneInfo Berlin = TimeZoneInfo.CreateCustomTimeZone("Test/Berlin", TimeSpan.FromHours(1), "Test/Berlin", "CET", "CEST",
    [
        TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
    ]);

    public static TheoryData<string, string> Pauses => new()
    {
        // local time of the pause -> the six local fire times, all at the same hour
        { "2026-06-10 20:00", "2026-06-11 20:00 +02:00|2026-06-12 20:00 +02:00|2026-06-13 20:00 +02:00|2026-06-14 20:00 +02:00|2026-06-15 20:00 +02:00|2026-06-16 20:00 +02:00" },
        // across the spring change (29 March 2026): 20:00 stays 20:00, the offset moves
        { "2026-03-27 20:00", "2026-03-28 20:00 +01:00|2026-03-29 20:00 +02:00|2026-03-30 20:00 +02:00|2026-03-31 20:00 +02:00|2026-04-01 20:00 +02:00|2026-04-02 20:00 +02:00" },
        // across the autumn change (25 October 2026)
        { "2026-10-24 20:00", "2026-10-25 20:00 +01:00|2026-10-26 20:00 +01:00|2026-10-27 20:00 +01:00|2026-10-28 20:00 +01:00|2026-10-29 20:00 +01:00|2026-10-30 20:00 +01:00" },
        // an hour the spring change skips moves on by the gap; the repeated autumn hour is taken the first time
        { "2026-03-28 02:30", "2026-03-29 03:30 +02:00|2026-03-30 02:30 +02:00|2026-03-31 02:30 +02:00|2026-04-01 02:30 +02:00|2026-04-02 02:30 +02:00|2026-04-03 02:30 +02:00" },
        { "2026-10-24 02:30", "2026-10-25 02:30 +02:00|2026-10-26 02:30 +01:00|2026-10-27 02:30 +01:00|2026-10-28 02:30 +01:00|2026-10-29 02:30 +01:00|2026-10-30 02:30 +01:00" },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void Pause_SchedulesSixDailyReminders_AtTheSameLocalTime(string pausedAt, string expected)
    {
        var local = DateTime.ParseExact(pausedAt, "yyyy-MM-dd HH:mm", null);
        using var f = new AnalyticsFixture(now: LocalCalendar.FromWallClock(local, Berlin), zone: Berlin);
        f.EnterGame();

        f.Host.Runtime.SetPaused(true);

        Assert.Equal(expected.Split('|'), f.Notifications.Pending.Select(p => p.Notification.FireTime.ToString("yyyy-MM-dd HH:mm zzz")).ToArray());
        Assert.All(f.Notifications.Pending, p =>
        {
            Assert.Equal("default_test_channel_5", p.Channel);
            Assert.Equal(new LocalNotification("", "", p.Notification.FireTime, "notify_icon_small", "notify_icon_big", "custom_notification"), p.Notification);
        });
    }

    [Fact]
    public void TwoPauses_LeaveTheSixOfTheSecond_ResumeLeavesThem_QuitReplacesThem()
    {
        using var f = new AnalyticsFixture();
        f.EnterGame();
        var start = f.Clock.UtcNow;

        f.Host.Runtime.SetPaused(true);
        f.Host.Runtime.SetPaused(false);
        f.Clock.UtcNow = start.AddHours(3);
        f.Host.Runtime.SetPaused(true);
        f.Host.Runtime.SetPaused(false);

        Assert.Equal(Enumerable.Range(1, 6).Select(d => start.AddHours(3).AddDays(d)), f.Notifications.Pending.Select(p => p.Notification.FireTime));

        f.Clock.UtcNow = start.AddHours(5);
        f.Host.Runtime.Quit();
        Assert.Equal(start.AddHours(5).AddDays(1), f.Notifications.Pending[0].Notification.FireTime);
        Assert.Equal(6, f.Notifications.Pending.Count);
    }

    [Fact]
    public void Start_ClearsTheLastRunsReminders_AndRegistersTheChannel()
    {
        using var f = new AnalyticsFixture();
        // The fixture's start-up scene has already created the sender: it cleared once on creation.
        Assert.Equal(1, f.Notifications.Cancels);
        Assert.Equal([SendCustomNotification.Channel], f.Notifications.Channels);
        Assert.Equal(new NotificationChannel("default_test_channel_5", "Default Channel 5", "test_channel 5", NotificationImportance.High,
            "custom_sound", false, false, false, false, null, LockScreenVisibility.Private), f.Notifications.Channels[0]);
        Assert.Empty(f.Notifications.Pending);
    }

    [Fact]
    public void SecondsGiven_FireThatManySecondsAhead()
    {
        using var f = new AnalyticsFixture(zone: Berlin);
        f.EnterGame();

        SendCustomNotification.Instance!.SendNotification(90, 3);

        Assert.Equal(f.Clock.UtcNow.AddSeconds(90), f.Notifications.Pending[^1].Notification.FireTime);
    }
}
