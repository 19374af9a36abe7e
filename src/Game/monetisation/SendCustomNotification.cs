using OreIsles.Engine.Core;
using OreIsles.Game.Platform;

namespace OreIsles.Game.Monetisation;

/// <summary>
/// Reminds the player to come back: every pause and quit replaces the pending reminders with six,
/// one a day for the next six days at the hour of the pause. Starting the app clears them.
/// </summary>
public sealed class SendCustomNotification : Component
{
    public const int ReminderDays = 6;

    public static readonly NotificationChannel Channel = new(
        Id: "default_test_channel_5",
        Name: "Default Channel 5",
        Description: "test_channel 5",
        Importance: NotificationImportance.High,
        SoundName: "custom_sound",
        CanBypassDoNotDisturb: false,
        CanShowBadge: false,
        EnableLights: false,
        EnableVibration: false,
        VibrationPattern: null,
        LockScreenVisibility: LockScreenVisibility.Private);

    public static SendCustomNotification? Instance;

    private PlatformServices services = null!;

    protected override void OnCreate()
    {
        services = PlatformServices.Of(Runtime);
        SingleInstance.Claim(ref Instance, this);
        // A newcomer clears too: whichever copy starts, the previous run's reminders go.
        ClearAllNotifications();
        services.Notifications.RegisterChannel(Channel);
    }

    protected override void OnDestroy() => SingleInstance.Release(ref Instance, this);

    protected override void OnAppPause(bool paused)
    {
        if (paused) ScheduleReminders();
    }

    protected override void OnAppQuit() => ScheduleReminders();

    private void ScheduleReminders()
    {
        ClearAllNotifications();
        for (int day = 1; day <= ReminderDays; day++) SendNotification(0, day);
    }

    /// <summary>Schedules one reminder <paramref name="seconds"/> from now, or when that is 0,
    /// <paramref name="days"/> calendar days from now at the same local time of day.</summary>
    public void SendNotification(double seconds, double days)
    {
        var clock = services.Clock;
        var now = clock.UtcNow;
        var fireTime = seconds != 0 ? now.AddSeconds(seconds) : LocalCalendar.AddDays(now, days, clock.LocalZone);
        var notification = new LocalNotification(
            Title: "",
            Text: "",
            FireTime: fireTime,
            SmallIcon: "notify_icon_small",
            LargeIcon: "notify_icon_big",
            CustomLayout: "custom_notification");
        services.Notifications.Schedule(notification, Channel.Id);
    }

    public void ClearAllNotifications() => services.Notifications.CancelAll();
}
