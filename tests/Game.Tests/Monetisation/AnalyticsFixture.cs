using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Storage;
using OreIsles.Game.Core;
using OreIsles.Game.Monetisation;
using OreIsles.Game.Platform;

namespace OreIsles.Game.Tests.Monetisation;

/// <summary>
/// A start-up scene with the three run-long senders and a game scene with the hub, on recording
/// services. The game scene is loaded the way the start-up scene hands over, so its load is a
/// level start.
/// </summary>
public sealed class AnalyticsFixture : IDisposable
{
    public static readonly TimeZoneInfo Utc = TimeZoneInfo.Utc;

    public HeadlessHost Host { get; }
    public IKeyValueStore Store => Host.Store;
    public RecordingAnalytics Analytics { get; } = new();
    public RecordingSocialSdk Social { get; }
    public FakeNetwork Network { get; } = new();
    public RecordingNotifications Notifications { get; } = new();
    public FakeClock Clock { get; }

    public AnalyticsFixture(IKeyValueStore? store = null, bool socialReady = true, bool analyticsEnabled = true,
        float frameTime = HeadlessHost.DefaultFrameTime, string gameSceneName = "Game", DateTimeOffset? now = null, TimeZoneInfo? zone = null)
    {
        Social = new RecordingSocialSdk(socialReady);
        Clock = new FakeClock(now ?? new DateTimeOffset(2026, 3, 1, 20, 0, 0, TimeSpan.Zero), zone ?? Utc);
        Host = new HeadlessHost(store: store, frameTime: frameTime);
        Host.Runtime.AddSystem(new PlatformServices
        {
            Analytics = Analytics,
            Social = Social,
            Network = Network,
            Notifications = Notifications,
            Clock = Clock,
            AnalyticsEnabled = analyticsEnabled,
        });
        Host.Load([
            new CodeSceneSource("Startup", s =>
            {
                var services = s.CreateNode("Services");
                services.AddComponent<LevelAnalytics>();
                services.AddComponent<SocialAnalytics>();
                services.AddComponent<SendCustomNotification>();
                services.AddComponent<InterstitialsManager>();
                s.CreateNode("Scene Loader").AddComponent<LoadNextScene>();
            }),
            new CodeSceneSource(gameSceneName, s => s.CreateNode("Game Events").AddComponent<EventManager>()),
        ]);
    }

    /// <summary>Runs the start-up scene until the game scene has run its first frame.</summary>
    public EventManager EnterGame()
    {
        Host.StepUntil(() => EventManager.Instance != null, 1000);
        Host.Step();
        return EventManager.Instance!;
    }

    public string[] AnalyticsLines() => Analytics.Events.Select(e => e.ToString()).ToArray();
    public string[] SocialLines() => Social.Events.Select(e => e.ToString()).ToArray();

    public void Dispose() => Host.Dispose();
}
