using OreIsles.Engine.Hosting;
using OreIsles.Game.Mining;
using OreIsles.Game.Monetisation;
using OreIsles.Game.Platform;

namespace OreIsles.Game.Tests.Monetisation;

/// <summary>
/// The advert managers, the two analytics senders and a power-up manager in one scene, on a
/// scripted advert network and recording analytics. The network's call log and the advert reports
/// share one timeline (<see cref="Timeline"/>), so tests can read their order.
/// </summary>
public sealed class AdvertsFixture : IDisposable
{
    /// <summary>Well-formed settings: an 86-character key and three 16-digit ad units.</summary>
    public const string SettingsJson = """
        {
          "sdkKey": "Ab3-_Ab3-_Ab3-_Ab3-_Ab3-_Ab3-_Ab3-_Ab3-_Ab3-_Ab3-_Ab3-_Ab3-_Ab3-_Ab3-_Ab3-_Ab3-_Ab3-_9",
          "interstitialAdUnitId": "00000000000000aa",
          "rewardedAdUnitId": "00000000000000bb",
          "bannerAdUnitId": "00000000000000cc"
        }
        """;

    public static AdSettings Settings => AdSettings.Parse(SettingsJson, "test", out _)!;

    public HeadlessHost Host { get; }
    public ScriptedAdSdk Sdk { get; }
    public RecordingSocialSdk Social { get; } = new();
    public PowerUpManager PowerUps { get; private set; } = null!;

    /// <summary>Advert network calls ("LoadInterstitial …") and advert reports ("video_ads_available interstitial 'win' not_available") in the order they happened.</summary>
    public List<string> Timeline => Sdk.Calls;

    public AdvertsFixture(ScriptedAdSdk? sdk = null, bool startWithoutTheGame = false)
    {
        Sdk = sdk ?? new ScriptedAdSdk();
        Host = new HeadlessHost();
        Host.Runtime.AddSystem(new PlatformServices { Analytics = new TimelineAnalytics(Sdk.Calls), Social = Social, Network = new FakeNetwork() });
        Host.Runtime.AddSystem(new AdServices(Sdk, Settings));
        Host.Load("Adverts", scene =>
        {
            scene.CreateNode("LevelAnalytics").AddComponent<LevelAnalytics>();
            scene.CreateNode("SocialAnalytics").AddComponent<SocialAnalytics>();
            scene.CreateNode("AdNetworkManager").AddComponent<AdNetworkManager>();
            scene.CreateNode("AdvertisementManager").AddComponent<AdvertisementManager>();
            scene.CreateNode("InterstitialsManager").AddComponent<InterstitialsManager>();
            if (!startWithoutTheGame) PowerUps = scene.CreateNode("PowerUps").AddComponent<PowerUpManager>();
        });
        Host.Step();
    }

    public AdNetworkManager Network => AdNetworkManager.Instance!;
    public AdvertisementManager Rewarded => AdvertisementManager.Instance!;
    public InterstitialsManager Interstitials => InterstitialsManager.Instance!;

    /// <summary>Starts the SDK and fills both full-screen formats.</summary>
    public void StartAndFill()
    {
        Sdk.FinishInitialization();
        Sdk.FinishLoad(AdFormat.Interstitial, true);
        Sdk.FinishLoad(AdFormat.Rewarded, true);
    }

    /// <summary>The advert reports so far, as "name ad_type placement result".</summary>
    public List<string> Reports() => Timeline.FindAll(l => l.StartsWith("video_ads", StringComparison.Ordinal));

    public List<string> SocialNames() => Social.Events.ConvertAll(e => e.Name);

    public void Dispose() => Host.Dispose();

    /// <summary>Writes each advert report into the network's call log, keeping one order.</summary>
    private sealed class TimelineAnalytics(List<string> timeline) : IAnalyticsService
    {
        public void ReportEvent(string name, AnalyticsParameters p)
        {
            if (!name.StartsWith("video_ads", StringComparison.Ordinal)) return;
            p.TryGet("ad_type", out var type);
            p.TryGet("placement", out var placement);
            p.TryGet("result", out var result);
            p.TryGet("connection", out var connection);
            timeline.Add($"{name} {type} '{placement}' {result}" + (connection.Integer == 1 ? "" : " offline"));
        }

        public void SendBuffer() { }
    }
}
