using OreIsles.Game.Platform;

namespace OreIsles.Game.Tests.Monetisation;

/// <summary>One event as a service heard it: name and parameters in their order, texts quoted.</summary>
public sealed record HeardEvent(string Name, string Parameters, float? Number = null)
{
    public override string ToString() => Number == null ? $"{Name} {Parameters}".TrimEnd() : $"{Name} #{Number} {Parameters}".TrimEnd();
}

public sealed class RecordingAnalytics : IAnalyticsService
{
    public readonly List<HeardEvent> Events = new();
    public readonly List<string> Log = new();   // events and sends, in the order they came
    public void ReportEvent(string name, AnalyticsParameters parameters)
    {
        Events.Add(new HeardEvent(name, parameters.ToString()));
        Log.Add(name);
    }
    public void SendBuffer() => Log.Add("(send)");
}

/// <summary>A social SDK that is ready at once, or only once <see cref="Complete"/> runs the pending start-up.</summary>
public sealed class RecordingSocialSdk(bool initialized = true) : ISocialAnalyticsSdk
{
    public readonly List<HeardEvent> Events = new();
    public int Activations;
    public int InitializeCalls;
    private Action? pending;

    public bool IsInitialized { get; private set; } = initialized;

    public void Initialize(Action onInitialized)
    {
        InitializeCalls++;
        pending = onInitialized;
    }

    public void Complete()
    {
        IsInitialized = true;
        var callback = pending;
        pending = null;
        callback?.Invoke();
    }

    public void ActivateApp() => Activations++;

    public void LogAppEvent(string name, float? valueToSum = null, AnalyticsParameters? parameters = null) =>
        Events.Add(new HeardEvent(name, parameters?.ToString() ?? "", valueToSum));
}

public sealed class FakeNetwork : INetworkReachability
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;
}

public sealed class FakeClock(DateTimeOffset utcNow, TimeZoneInfo zone) : IWallClock
{
    public DateTimeOffset UtcNow { get; set; } = utcNow;
    public TimeZoneInfo LocalZone { get; } = zone;
}

/// <summary>Keeps the schedule the way a device would: pending reminders until cancelled.</summary>
public sealed class RecordingNotifications : ILocalNotificationService
{
    public readonly List<(LocalNotification Notification, string Channel)> Pending = new();
    public readonly List<NotificationChannel> Channels = new();
    public int Cancels;

    public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);
    public void Schedule(LocalNotification notification, string channelId) => Pending.Add((notification, channelId));
    public void CancelAll()
    {
        Cancels++;
        Pending.Clear();
    }
}
