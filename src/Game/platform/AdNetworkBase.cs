/*
 * Turns what an advert network does into the events of IAdMediationSdk. A derived class supplies
 * the loading and showing, then calls the protected Raise methods, which pick the event from the
 * advert format and pass the ad unit on unchanged. Handlers run synchronously inside the raising
 * call, so the derived class decides the thread and the order of events. Nothing here records what
 * is loaded or showing, and no call is checked against an earlier one.
 */
using OreIsles.Engine.Rendering;

namespace OreIsles.Game.Platform;

/// <summary>The events every advert network raises, and the raising of them, shared by the
/// house network and the scripted one.</summary>
public abstract class AdNetworkBase : IAdMediationSdk
{
    /// <summary>
    /// C# makes an abstract class restate the interface members it leaves to its subclasses.
    /// </summary>
    public abstract bool IsInitialized { get; }
    public abstract void SetSdkKey(string sdkKey);
    public abstract void Initialize();
    public abstract void LoadInterstitial(string adUnitId);
    public abstract void LoadRewardedAd(string adUnitId);
    public abstract bool IsInterstitialReady(string adUnitId);
    public abstract bool IsRewardedAdReady(string adUnitId);
    public abstract void ShowInterstitial(string adUnitId);
    public abstract void ShowRewardedAd(string adUnitId);
    public abstract void CreateBanner(string adUnitId, BannerPosition position);
    public abstract void SetBannerBackgroundColor(string adUnitId, Color color);
    public abstract void ShowBanner(string adUnitId);

    /// <summary>
    /// C# lets only the declaring class invoke an event, so subclasses go through the Raise
    /// methods. An event without subscribers is null, hence the ?. in each of them.
    /// </summary>
    public event Action? Initialized;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string, int>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;
    public event Action<string>? InterstitialDisplayed;
    public event Action<string>? InterstitialClicked;
    public event Action<string>? RewardedAdLoaded;
    public event Action<string, int>? RewardedAdLoadFailed;
    public event Action<string, int>? RewardedAdDisplayFailed;
    public event Action<string>? RewardedAdDisplayed;
    public event Action<string>? RewardedAdClicked;
    public event Action<string>? RewardedAdHidden;
    public event Action<string, AdReward>? RewardedAdReceivedReward;
    public event Action<string>? BannerLoaded;
    public event Action<string, int>? BannerLoadFailed;
    public event Action<string>? BannerExpanded;
    public event Action<string>? BannerCollapsed;
    public event Action<string>? BannerClicked;

    /// <summary>Error code of a load that found no advert to fill it.</summary>
    public const int NoFill = 204;
    /// <summary>Error code of a show with nothing loaded, or a display that broke.</summary>
    public const int DisplayError = -23;

    /// <summary>The reward every rewarded video pays.</summary>
    public static readonly AdReward DoubleBallReward = new("double_ball", 1);

    /// <summary>
    /// Repeated calls are not filtered; the interface promises one Initialized event, so the
    /// subclass must call this once.
    /// </summary>
    protected void RaiseInitialized() => Initialized?.Invoke();

    protected void RaiseLoaded(AdFormat format, string unit)
    {
        switch (format)
        {
            case AdFormat.Interstitial: InterstitialLoaded?.Invoke(unit); break;
            case AdFormat.Rewarded: RewardedAdLoaded?.Invoke(unit); break;
            default: BannerLoaded?.Invoke(unit); break;
        }
    }

    /// <summary>
    /// The code reaches the handlers as given: Rewarded with NoFill raises
    /// RewardedAdLoadFailed(unit, 204).
    /// </summary>
    protected void RaiseLoadFailed(AdFormat format, string unit, int code)
    {
        switch (format)
        {
            case AdFormat.Interstitial: InterstitialLoadFailed?.Invoke(unit, code); break;
            case AdFormat.Rewarded: RewardedAdLoadFailed?.Invoke(unit, code); break;
            default: BannerLoadFailed?.Invoke(unit, code); break;
        }
    }

    /// <summary>
    /// The interface has no display-failure event for banners, and the else branch treats whatever
    /// is not Interstitial as rewarded, so pass only the two full-screen formats.
    /// </summary>
    protected void RaiseDisplayFailed(AdFormat format, string unit, int code)
    {
        if (format == AdFormat.Interstitial) InterstitialDisplayFailed?.Invoke(unit, code);
        else RewardedAdDisplayFailed?.Invoke(unit, code);
    }

    protected void RaiseDisplayed(AdFormat format, string unit)
    {
        if (format == AdFormat.Interstitial) InterstitialDisplayed?.Invoke(unit);
        else RewardedAdDisplayed?.Invoke(unit);
    }

    protected void RaiseClicked(AdFormat format, string unit)
    {
        switch (format)
        {
            case AdFormat.Interstitial: InterstitialClicked?.Invoke(unit); break;
            case AdFormat.Rewarded: RewardedAdClicked?.Invoke(unit); break;
            default: BannerClicked?.Invoke(unit); break;
        }
    }

    /// <summary>
    /// Takes only the full-screen formats too, since a Banner would be reported as a hidden
    /// rewarded video.
    /// </summary>
    protected void RaiseHidden(AdFormat format, string unit)
    {
        if (format == AdFormat.Interstitial) InterstitialHidden?.Invoke(unit);
        else RewardedAdHidden?.Invoke(unit);
    }

    /// <summary>
    /// Needs no format because only rewarded videos pay. It is separate from RaiseHidden, so
    /// closing a video pays nothing by itself; the subclass must raise both.
    /// </summary>
    protected void RaiseReward(string unit) => RewardedAdReceivedReward?.Invoke(unit, DoubleBallReward);

    protected void RaiseBannerResized(string unit, bool expanded)
    {
        if (expanded) BannerExpanded?.Invoke(unit);
        else BannerCollapsed?.Invoke(unit);
    }
}

/// <summary>The three advert formats.</summary>
public enum AdFormat { Interstitial, Rewarded, Banner }
