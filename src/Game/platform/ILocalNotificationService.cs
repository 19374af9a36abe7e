namespace OreIsles.Game.Platform;

public enum NotificationImportance { Default, Low, High }

public enum LockScreenVisibility { Public, Private, Secret }

/// <summary>A notification channel as the game registers it.</summary>
public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    NotificationImportance Importance,
    string? SoundName = null,
    bool CanBypassDoNotDisturb = false,
    bool CanShowBadge = true,
    bool EnableLights = false,
    bool EnableVibration = false,
    long[]? VibrationPattern = null,
    LockScreenVisibility LockScreenVisibility = LockScreenVisibility.Public);

/// <summary>One local notification; everything not named here is the service's default.</summary>
public sealed record LocalNotification(
    string Title,
    string Text,
    DateTimeOffset FireTime,
    string? SmallIcon = null,
    string? LargeIcon = null,
    string? CustomLayout = null);

/// <summary>The device's local-notification service.</summary>
public interface ILocalNotificationService
{
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules <paramref name="notification"/> on the channel <paramref name="channelId"/> for its fire time.</summary>
    void Schedule(LocalNotification notification, string channelId);

    /// <summary>Cancels every notification of the app, pending and already shown.</summary>
    void CancelAll();
}
