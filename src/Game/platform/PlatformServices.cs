using OreIsles.Engine.Core;

namespace OreIsles.Game.Platform;

/// <summary>Services that want to hear the app's pause and quit (to write what they buffered).</summary>
public interface IAppLifecycleListener
{
    void AppPaused(bool paused);
    void AppQuitting();
}

/// <summary>
/// The outside services one run of the game talks to, chosen by the host at start-up. A runtime
/// that was given none gets services that do nothing, so the game logic runs on its own (tests,
/// tools). Services that answer later (an SDK's start-up completion) post their callbacks here;
/// they run at the start of the next frame, on the game's thread.
/// </summary>
public sealed class PlatformServices : RuntimeSystem
{
    private readonly object postLock = new();
    private List<Action> posted = new(), running = new();

    public IAnalyticsService Analytics { get; init; } = NoAnalytics.Instance;
    public ISocialAnalyticsSdk Social { get; init; } = NoSocialSdk.Instance;
    public INetworkReachability Network { get; init; } = NoNetwork.Instance;
    public ILocalNotificationService Notifications { get; init; } = NoNotifications.Instance;
    public IWallClock Clock { get; init; } = SystemWallClock.Instance;

    /// <summary>False when the player turned analytics off: the senders then report nothing.</summary>
    public bool AnalyticsEnabled { get; init; } = true;

    /// <summary>The services of <paramref name="runtime"/>; a do-nothing set is added on first use if the host chose none.</summary>
    public static PlatformServices Of(Runtime runtime)
    {
        var services = runtime.GetSystem<PlatformServices>();
        if (services == null)
        {
            services = new PlatformServices();
            runtime.AddSystem(services);
        }
        return services;
    }

    /// <summary>Runs <paramref name="callback"/> at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action callback)
    {
        lock (postLock) posted.Add(callback);
    }

    protected override void BeginFrame()
    {
        lock (postLock)
        {
            if (posted.Count == 0) return;
            (posted, running) = (running, posted);
        }
        // Callbacks posted while these run wait for the next frame, as they would from an SDK thread.
        for (int i = 0; i < running.Count; i++) running[i]();
        running.Clear();
    }

    protected override void AppPaused(bool paused)
    {
        ForEachListener(l => l.AppPaused(paused));
    }

    protected override void AppQuitting() => ForEachListener(static l => l.AppQuitting());

    private void ForEachListener(Action<IAppLifecycleListener> hook)
    {
        if (Analytics is IAppLifecycleListener a) hook(a);
        if (Social is IAppLifecycleListener s) hook(s);
        if (Notifications is IAppLifecycleListener n) hook(n);
    }

    private sealed class NoAnalytics : IAnalyticsService
    {
        public static readonly NoAnalytics Instance = new();
        public void ReportEvent(string name, AnalyticsParameters parameters) { }
        public void SendBuffer() { }
    }

    private sealed class NoSocialSdk : ISocialAnalyticsSdk
    {
        public static readonly NoSocialSdk Instance = new();
        public bool IsInitialized => false;
        public void Initialize(Action onInitialized) { }
        public void ActivateApp() { }
        public void LogAppEvent(string name, float? valueToSum = null, AnalyticsParameters? parameters = null) { }
    }

    private sealed class NoNetwork : INetworkReachability
    {
        public static readonly NoNetwork Instance = new();
        public NetworkReachability Reachability => NetworkReachability.NotReachable;
    }

    private sealed class NoNotifications : ILocalNotificationService
    {
        public static readonly NoNotifications Instance = new();
        public void RegisterChannel(NotificationChannel channel) { }
        public void Schedule(LocalNotification notification, string channelId) { }
        public void CancelAll() { }
    }
}

/// <summary>The machine's clock and time zone.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}
