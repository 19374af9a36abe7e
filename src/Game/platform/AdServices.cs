using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;

namespace OreIsles.Game.Platform;

/// <summary>
/// The advert network one run of the game uses and the settings it was checked against, chosen by
/// the host at start-up. A runtime given none runs without adverts: nothing ever loads, so every
/// advert request finds nothing ready.
/// </summary>
public sealed class AdServices(IAdMediationSdk sdk, AdSettings? settings) : RuntimeSystem
{
    /// <summary>The network of a game without adverts (--no-ads, bad settings, tests that do not care).</summary>
    public static readonly IAdMediationSdk Off = new NoAdNetwork();

    public IAdMediationSdk Sdk { get; } = sdk;

    /// <summary>The checked SDK key and ad unit identifiers; null when adverts are off.</summary>
    public AdSettings? Settings { get; } = settings;

    /// <summary>The services of <paramref name="runtime"/>; adverts off if the host chose none.</summary>
    public static AdServices Of(Runtime runtime)
    {
        var services = runtime.GetSystem<AdServices>();
        if (services == null)
        {
            services = new AdServices(Off, null);
            runtime.AddSystem(services);
        }
        return services;
    }

    /// <summary>Never starts, never loads, never shows.</summary>
    private sealed class NoAdNetwork : IAdMediationSdk
    {
        public bool IsInitialized => false;
        public void SetSdkKey(string sdkKey) { }
        public void Initialize() { }
        public void LoadInterstitial(string adUnitId) { }
        public void LoadRewardedAd(string adUnitId) { }
        public bool IsInterstitialReady(string adUnitId) => false;
        public bool IsRewardedAdReady(string adUnitId) => false;
        public void ShowInterstitial(string adUnitId) { }
        public void ShowRewardedAd(string adUnitId) { }
        public void CreateBanner(string adUnitId, BannerPosition position) { }
        public void SetBannerBackgroundColor(string adUnitId, Color color) { }
        public void ShowBanner(string adUnitId) { }

        // Nothing is ever raised, so nothing needs keeping.
        public event Action? Initialized { add { } remove { } }
        public event Action<string>? InterstitialLoaded { add { } remove { } }
        public event Action<string, int>? InterstitialLoadFailed { add { } remove { } }
        public event Action<string, int>? InterstitialDisplayFailed { add { } remove { } }
        public event Action<string>? InterstitialHidden { add { } remove { } }
        public event Action<string>? InterstitialDisplayed { add { } remove { } }
        public event Action<string>? InterstitialClicked { add { } remove { } }
        public event Action<string>? RewardedAdLoaded { add { } remove { } }
        public event Action<string, int>? RewardedAdLoadFailed { add { } remove { } }
        public event Action<string, int>? RewardedAdDisplayFailed { add { } remove { } }
        public event Action<string>? RewardedAdDisplayed { add { } remove { } }
        public event Action<string>? RewardedAdClicked { add { } remove { } }
        public event Action<string>? RewardedAdHidden { add { } remove { } }
        public event Action<string, AdReward>? RewardedAdReceivedReward { add { } remove { } }
        public event Action<string>? BannerLoaded { add { } remove { } }
        public event Action<string, int>? BannerLoadFailed { add { } remove { } }
        public event Action<string>? BannerExpanded { add { } remove { } }
        public event Action<string>? BannerCollapsed { add { } remove { } }
        public event Action<string>? BannerClicked { add { } remove { } }
    }
}
