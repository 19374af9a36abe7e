using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;
using OreIsles.Game.Platform;

namespace OreIsles.Game.Monetisation;

/// <summary>
/// The game's one wrapper around the ad-mediation SDK, alive for the whole run. It starts the
/// SDK, keeps one interstitial and one rewarded video loaded (reloading after every use or
/// failure), puts the banner at the bottom of the screen, and hands every SDK event on: the
/// interstitial's to <see cref="InterstitialsManager"/>, the video's to
/// <see cref="AdvertisementManager"/>, the banner's straight to the advert analytics.
/// </summary>
/// <remarks>
/// A load that fails is retried 3 s later, without limit; a display that fails reloads at once.
/// No SDK failure reaches the player. The ad unit identifiers come from the settings that ship
/// with the build unless the scene sets them.
/// </remarks>
public sealed class AdNetworkManager : Component
{
    /// <summary>Seconds after start-up at which the banner is asked to show.</summary>
    public const float BannerDelaySeconds = 10f;
    /// <summary>Seconds before a failed load is tried again.</summary>
    public const float RetrySeconds = 3f;

    public static AdNetworkManager? Instance;

    public string interstitialAdUnitId = "";
    public string rewardedAdUnitId = "";
    public string bannerAdUnitId = "";
    /// <summary>Set by the first banner load; each later load is a banner refresh, reported as watched.</summary>
    [NotSceneValue] public bool bannerLoaded;

    private IAdMediationSdk sdk = AdServices.Off;
    private string? sdkKey;
    private bool live;

    // Handlers are made once: subscribing must not allocate a new delegate each time.
    private Action? onInitialized;
    private Action<string>? onInterstitialLoaded, onInterstitialHidden, onInterstitialDisplayed, onInterstitialClicked;
    private Action<string, int>? onInterstitialFailed, onInterstitialFailedToDisplay;
    private Action<string>? onRewardedLoaded, onRewardedDisplayed, onRewardedClicked, onRewardedHidden;
    private Action<string, int>? onRewardedFailed, onRewardedFailedToDisplay;
    private Action<string, AdReward>? onRewardedReward;
    private Action<string>? onBannerLoaded, onBannerExpanded, onBannerCollapsed, onBannerClicked;
    private Action<string, int>? onBannerLoadFailed;

    protected override void OnCreate()
    {
        if (!SingleInstance.Claim(ref Instance, this)) return;
        live = true;
        var services = AdServices.Of(Runtime);
        sdk = services.Sdk;
        sdkKey = services.Settings?.SdkKey;
        if (services.Settings is { } s)
        {
            if (interstitialAdUnitId.Length == 0) interstitialAdUnitId = s.InterstitialAdUnitId;
            if (rewardedAdUnitId.Length == 0) rewardedAdUnitId = s.RewardedAdUnitId;
            if (bannerAdUnitId.Length == 0) bannerAdUnitId = s.BannerAdUnitId;
        }
        onInitialized = OnSdkInitialized;
        onInterstitialLoaded = OnInterstitialLoadedEvent;
        onInterstitialFailed = OnInterstitialFailedEvent;
        onInterstitialFailedToDisplay = InterstitialFailedToDisplayEvent;
        onInterstitialHidden = OnInterstitialDismissedEvent;
        onInterstitialDisplayed = OnInterstitialDisplayedEvent;
        onInterstitialClicked = OnInterstitialClickedEvent;
        onRewardedLoaded = OnRewardedAdLoadedEvent;
        onRewardedFailed = OnRewardedAdFailedEvent;
        onRewardedFailedToDisplay = OnRewardedAdFailedToDisplayEvent;
        onRewardedDisplayed = OnRewardedAdDisplayedEvent;
        onRewardedClicked = OnRewardedAdClickedEvent;
        onRewardedHidden = OnRewardedAdDismissedEvent;
        onRewardedReward = OnRewardedAdReceivedRewardEvent;
        onBannerClicked = OnBannerClicked;
        onBannerCollapsed = OnBannerCollapsed;
        onBannerExpanded = OnBannerExpanded;
        onBannerLoaded = OnBannerLoaded;
        onBannerLoadFailed = OnBannerLoadFailed;
    }

    protected override void OnEnable()
    {
        if (live) sdk.Initialized += onInitialized;
    }

    protected override void OnDisable()
    {
        if (live) sdk.Initialized -= onInitialized;
    }

    protected override void Start()
    {
        if (!live || sdk.IsInitialized) return;
        if (sdkKey != null) sdk.SetSdkKey(sdkKey);
        sdk.Initialize();
        // Asked 10 s after start whether or not the SDK has finished starting by then.
        Invoke(nameof(ShowBanner), BannerDelaySeconds);
    }

    protected override void OnDestroy()
    {
        if (!live) return;
        Unsubscribe();
        SingleInstance.Release(ref Instance, this);
    }

    private void OnSdkInitialized()
    {
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeBannerAds();
    }

    // ---- interstitial ----------------------------------------------------------------------

    public void InitializeInterstitialAds()
    {
        sdk.InterstitialLoaded += onInterstitialLoaded;
        sdk.InterstitialLoadFailed += onInterstitialFailed;
        sdk.InterstitialDisplayFailed += onInterstitialFailedToDisplay;
        sdk.InterstitialHidden += onInterstitialHidden;
        sdk.InterstitialDisplayed += onInterstitialDisplayed;
        sdk.InterstitialClicked += onInterstitialClicked;
        LoadInterstitial();
    }

    public bool IsInterstitialReady => sdk.IsInterstitialReady(interstitialAdUnitId);

    public void LoadInterstitial() => sdk.LoadInterstitial(interstitialAdUnitId);

    /// <summary>Shows the loaded interstitial; with none ready, says so and asks for one.</summary>
    public void ShowInterstitial()
    {
        if (sdk.IsInterstitialReady(interstitialAdUnitId))
        {
            InterstitialsManager.Instance?.OnInterstitialVideoAvailable();
            sdk.ShowInterstitial(interstitialAdUnitId);
        }
        else
        {
            InterstitialsManager.Instance?.OnInterstitialVideoNotAvailable();
            LoadInterstitial();
        }
    }

    public void OnInterstitialLoadedEvent(string adUnitId) { }

    public void OnInterstitialFailedEvent(string adUnitId, int errorCode) => Invoke(nameof(LoadInterstitial), RetrySeconds);

    public void InterstitialFailedToDisplayEvent(string adUnitId, int errorCode) => LoadInterstitial();

    public void OnInterstitialDismissedEvent(string adUnitId)
    {
        InterstitialsManager.Instance?.OnInterstitialVideoWatched();
        LoadInterstitial();
    }

    public void OnInterstitialDisplayedEvent(string adUnitId) => InterstitialsManager.Instance?.OnInterstitialVideoStarted();

    public void OnInterstitialClickedEvent(string adUnitId) => InterstitialsManager.Instance?.OnInterstitialVideoClicked();

    // ---- rewarded video --------------------------------------------------------------------

    public void InitializeRewardedAds()
    {
        sdk.RewardedAdLoaded += onRewardedLoaded;
        sdk.RewardedAdLoadFailed += onRewardedFailed;
        sdk.RewardedAdDisplayFailed += onRewardedFailedToDisplay;
        sdk.RewardedAdDisplayed += onRewardedDisplayed;
        sdk.RewardedAdClicked += onRewardedClicked;
        sdk.RewardedAdHidden += onRewardedHidden;
        sdk.RewardedAdReceivedReward += onRewardedReward;
        LoadRewardedAd();
    }

    public bool IsRewardedVideoReady => sdk.IsRewardedAdReady(rewardedAdUnitId);

    public void ShowRewardedVideo() => sdk.ShowRewardedAd(rewardedAdUnitId);

    public void LoadRewardedAd() => sdk.LoadRewardedAd(rewardedAdUnitId);

    public void OnRewardedAdLoadedEvent(string adUnitId) { }

    public void OnRewardedAdFailedEvent(string adUnitId, int errorCode) => Invoke(nameof(LoadRewardedAd), RetrySeconds);

    public void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode) => LoadRewardedAd();

    public void OnRewardedAdDisplayedEvent(string adUnitId) => AdvertisementManager.Instance?.OnRewardedVideoStarted();

    public void OnRewardedAdClickedEvent(string adUnitId) => AdvertisementManager.Instance?.OnRewardedVideoClicked();

    public void OnRewardedAdDismissedEvent(string adUnitId)
    {
        AdvertisementManager.Instance?.OnRewardedVideoWatched();
        LoadRewardedAd();
    }

    /// <summary>The reward itself; a video closed early never raises it.</summary>
    public void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward) => AdvertisementManager.Instance?.RewardedVideoAdEnded();

    // ---- banner ----------------------------------------------------------------------------

    public void InitializeBannerAds()
    {
        sdk.BannerClicked += onBannerClicked;
        sdk.BannerCollapsed += onBannerCollapsed;
        sdk.BannerExpanded += onBannerExpanded;
        sdk.BannerLoaded += onBannerLoaded;
        sdk.BannerLoadFailed += onBannerLoadFailed;
        sdk.CreateBanner(bannerAdUnitId, BannerPosition.BottomCenter);
        sdk.SetBannerBackgroundColor(bannerAdUnitId, Color.White);
    }

    public void ShowBanner() => sdk.ShowBanner(bannerAdUnitId);

    /// <summary>The first load puts the banner up and reports nothing; every refresh after it counts as watched.</summary>
    public void OnBannerLoaded(string adUnitId)
    {
        if (!bannerLoaded)
        {
            bannerLoaded = true;
            return;
        }
        AdReports.AdEvent(AdEvents.Watch, AdEvents.Banner, AdEvents.BannerPlacement, AdEvents.Watched);
    }

    public void OnBannerLoadFailed(string adUnitId, int errorCode) { }

    public void OnBannerExpanded(string adUnitId) { }

    public void OnBannerCollapsed(string adUnitId) { }

    public void OnBannerClicked(string adUnitId) =>
        AdReports.AdEvent(AdEvents.Watch, AdEvents.Banner, AdEvents.BannerPlacement, AdEvents.Clicked);

    private void Unsubscribe()
    {
        sdk.Initialized -= onInitialized;
        sdk.InterstitialLoaded -= onInterstitialLoaded;
        sdk.InterstitialLoadFailed -= onInterstitialFailed;
        sdk.InterstitialDisplayFailed -= onInterstitialFailedToDisplay;
        sdk.InterstitialHidden -= onInterstitialHidden;
        sdk.InterstitialDisplayed -= onInterstitialDisplayed;
        sdk.InterstitialClicked -= onInterstitialClicked;
        sdk.RewardedAdLoaded -= onRewardedLoaded;
        sdk.RewardedAdLoadFailed -= onRewardedFailed;
        sdk.RewardedAdDisplayFailed -= onRewardedFailedToDisplay;
        sdk.RewardedAdDisplayed -= onRewardedDisplayed;
        sdk.RewardedAdClicked -= onRewardedClicked;
        sdk.RewardedAdHidden -= onRewardedHidden;
        sdk.RewardedAdReceivedReward -= onRewardedReward;
        sdk.BannerClicked -= onBannerClicked;
        sdk.BannerCollapsed -= onBannerCollapsed;
        sdk.BannerExpanded -= onBannerExpanded;
        sdk.BannerLoaded -= onBannerLoaded;
        sdk.BannerLoadFailed -= onBannerLoadFailed;
    }
}
