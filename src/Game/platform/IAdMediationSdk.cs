using OreIsles.Engine.Rendering;

namespace OreIsles.Game.Platform;

/// <summary>Where the banner view sits on the screen.</summary>
public enum BannerPosition { BottomCenter }

/// <summary>What a rewarded video pays out, as the network reports it.</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>
/// The ad-mediation SDK as the game uses it: start-up, one interstitial, one rewarded video and a
/// banner, each named by its ad unit, and the events the SDK raises for them. Events arrive on the
/// game's thread. Loads happen in the background and answer with a loaded or a failed event.
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>True once the SDK has started in this run.</summary>
    bool IsInitialized { get; }

    /// <summary>The key the SDK checks the app by; must be set before <see cref="Initialize"/>.</summary>
    void SetSdkKey(string sdkKey);

    /// <summary>Starts the SDK; it raises <see cref="Initialized"/> once when it is ready.</summary>
    void Initialize();

    void LoadInterstitial(string adUnitId);
    void LoadRewardedAd(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);

    /// <summary>Shows the loaded interstitial full screen.</summary>
    void ShowInterstitial(string adUnitId);

    /// <summary>Shows the loaded rewarded video full screen.</summary>
    void ShowRewardedAd(string adUnitId);

    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void ShowBanner(string adUnitId);

    event Action? Initialized;

    event Action<string>? InterstitialLoaded;
    event Action<string, int>? InterstitialLoadFailed;
    event Action<string, int>? InterstitialDisplayFailed;
    event Action<string>? InterstitialHidden;
    event Action<string>? InterstitialDisplayed;
    event Action<string>? InterstitialClicked;

    event Action<string>? RewardedAdLoaded;
    event Action<string, int>? RewardedAdLoadFailed;
    event Action<string, int>? RewardedAdDisplayFailed;
    event Action<string>? RewardedAdDisplayed;
    event Action<string>? RewardedAdClicked;
    event Action<string>? RewardedAdHidden;
    event Action<string, AdReward>? RewardedAdReceivedReward;

    event Action<string>? BannerLoaded;
    event Action<string, int>? BannerLoadFailed;
    event Action<string>? BannerExpanded;
    event Action<string>? BannerCollapsed;
    event Action<string>? BannerClicked;
}
