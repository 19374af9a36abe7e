using OreIsles.Engine.Core;

namespace OreIsles.Game.Monetisation;

/// <summary>
/// The interstitial flow, one for the whole run: game ends ask for an interstitial, shown at most
/// once per <see cref="PacingSeconds"/> (a rewarded video's reward also restarts the wait); every
/// interstitial event is reported with the placement of the last paced request.
/// </summary>
public sealed class InterstitialsManager : Component
{
    /// <summary>A paced interstitial needs more than this many seconds since the last one (or the last reward).</summary>
    public const float PacingSeconds = 60f;

    public static InterstitialsManager? Instance;

    /// <summary>The player clicked the interstitial now on screen.</summary>
    [NotSceneValue] public bool isVideoWasClicked;
    /// <summary>Placement of the last paced interstitial ("win" or "lose"); reported with every interstitial event.</summary>
    [NotSceneValue] public string placement = "";
    /// <summary>Seconds since the last paced interstitial or rewarded-video reward (or since start).</summary>
    [NotSceneValue] public float timer;

    protected override void OnCreate() => SingleInstance.Claim(ref Instance, this);

    protected override void OnDestroy() => SingleInstance.Release(ref Instance, this);

    protected override void Update() => timer += Time.DeltaTime;

    /// <summary>The paced game-end interstitial at <paramref name="plac"/> ("win" or "lose").</summary>
    public void ShowInterstitial(string plac)
    {
        if (timer <= PacingSeconds) return;
        timer = 0f;
        placement = plac;
        AdNetworkManager.Instance?.ShowInterstitial();
        // Counted as a request whether or not an interstitial was ready.
        AdReports.Social(AdEvents.InterstitialShown);
    }

    /// <summary>An unpaced interstitial: neither the wait nor the placement changes.</summary>
    public void ShowInterstitial()
    {
        AdNetworkManager.Instance?.ShowInterstitial();
        AdReports.Social(AdEvents.InterstitialShown);
    }

    public void OnInterstitialVideoAvailable() => Report(AdEvents.Available, AdEvents.Success);

    public void OnInterstitialVideoNotAvailable() => Report(AdEvents.Available, AdEvents.NotAvailable);

    public void OnInterstitialVideoStarted()
    {
        isVideoWasClicked = false;
        Report(AdEvents.Started, AdEvents.Start);
    }

    public void OnInterstitialVideoClicked()
    {
        isVideoWasClicked = true;
        Report(AdEvents.Watch, AdEvents.Clicked);
    }

    /// <summary>The interstitial closed: reported only if it was not clicked.</summary>
    public void OnInterstitialVideoWatched()
    {
        if (!isVideoWasClicked) Report(AdEvents.Watch, AdEvents.Watched);
    }

    /// <summary>A rewarded video paid out: the next paced interstitial waits a full minute again.</summary>
    public void OnRewardedVideoWatched() => timer = 0f;

    private void Report(string eventName, string result) => AdReports.AdEvent(eventName, AdEvents.Interstitial, placement, result);
}
