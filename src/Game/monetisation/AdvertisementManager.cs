using OreIsles.Engine.Core;
using OreIsles.Game.Mining;

namespace OreIsles.Game.Monetisation;

/// <summary>
/// The rewarded-video flow, one for the whole run: remembers what a video was asked for, shows it
/// when one is ready, pays the reward (the double ball) and reports every step.
/// </summary>
public sealed class AdvertisementManager : Component
{
    private static AdvertisementManager? instance;

    /// <summary>The live instance.</summary>
    public static AdvertisementManager? Instance
    {
        get => instance;
        set => instance = value;
    }

    /// <summary>What the current or last rewarded video was asked for.</summary>
    public AdvertisementType advertisementType = AdvertisementType.SkipLevel;
    /// <summary>The player clicked the rewarded video now on screen.</summary>
    [NotSceneValue] public bool isVideoWasClicked;

    protected override void OnCreate() => SingleInstance.Claim(ref instance, this);

    protected override void OnDestroy() => SingleInstance.Release(ref instance, this);

    private string Placement => advertisementType == AdvertisementType.PowerUp ? AdEvents.PowerUpPlacement : AdEvents.SkipLevelPlacement;

    /// <summary>A rewarded video for the double ball (the offer's WATCH button).</summary>
    public void ShowRewardedAdToRewardPowerUp() => ShowRewarded(AdvertisementType.PowerUp);

    /// <summary>A rewarded video for skipping a level; it pays the same reward.</summary>
    public void ShowRewardedAdToSkipLevel() => ShowRewarded(AdvertisementType.SkipLevel);

    public bool IsVideoAvailable => AdNetworkManager.Instance?.IsRewardedVideoReady ?? false;

    private void ShowRewarded(AdvertisementType type)
    {
        advertisementType = type;
        var network = AdNetworkManager.Instance;
        if (network != null && network.IsRewardedVideoReady)
        {
            Report(AdEvents.Available, AdEvents.Success);
            network.ShowRewardedVideo();
        }
        else
        {
            // Nothing to show: no reward, no retry, nothing said to the player; a load is asked for.
            Report(AdEvents.Available, AdEvents.NotAvailable);
            network?.LoadRewardedAd();
        }
    }

    /// <summary>The reward: the double ball for its full time, the interstitial pacing restarted.</summary>
    public void RewardedVideoAdEnded()
    {
        PowerUpManager.instance?.PowerUpTime();
        InterstitialsManager.Instance?.OnRewardedVideoWatched();
        AdReports.Social(AdEvents.VideoTotal);
    }

    public void OnRewardedVideoStarted()
    {
        isVideoWasClicked = false;
        Report(AdEvents.Started, AdEvents.Start);
    }

    public void OnRewardedVideoClicked()
    {
        isVideoWasClicked = true;
        Report(AdEvents.Watch, AdEvents.Clicked);
    }

    /// <summary>The video closed: a clicked one reports the click again and never "watched".</summary>
    public void OnRewardedVideoWatched()
    {
        if (isVideoWasClicked) OnRewardedVideoClicked();
        else Report(AdEvents.Watch, AdEvents.Watched);
    }

    private void Report(string eventName, string result) => AdReports.AdEvent(eventName, AdEvents.Rewarded, Placement, result);
}
