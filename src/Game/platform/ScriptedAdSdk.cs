using System.Globalization;
using OreIsles.Engine.Rendering;

namespace OreIsles.Game.Platform;

/// <summary>
/// An advert network driven by a script, for headless runs and tests. Every call the game makes is
/// written to <see cref="Calls"/>; the script decides when the SDK finishes starting, whether loads
/// fill or fail, and what happens to an advert on screen (displayed, display failed, clicked,
/// rewarded, closed). With <see cref="AutoComplete"/> it plays along by itself: it starts at once,
/// every load fills at once, and every advert shown plays to its end at once.
/// </summary>
public sealed class ScriptedAdSdk : AdNetworkBase
{
    private bool initialized, initializeAsked;
    private readonly bool[] ready = new bool[3], loading = new bool[3];
    private readonly string[] units = ["", "", ""];

    /// <summary>Play along without a script: start, fill and finish everything at once.</summary>
    public bool AutoComplete { get; set; }

    /// <summary>In <see cref="AutoComplete"/>, raise a video's reward after its hidden event instead of before.</summary>
    public bool RewardAfterHidden { get; set; }

    /// <summary>Every operation the game called, in order ("LoadInterstitial 0123456789abcdef").</summary>
    public List<string> Calls { get; } = new();

    /// <summary>The key the game set, if any.</summary>
    public string? SdkKey { get; private set; }

    /// <summary>The format of the advert on screen, if one is up.</summary>
    public AdFormat? Showing { get; private set; }

    public bool BannerCreated { get; private set; }
    public bool BannerShown { get; private set; }
    public Color? BannerBackground { get; private set; }

    /// <summary>Adverts shown so far by format (index by <see cref="AdFormat"/>).</summary>
    public int[] ShowCount { get; } = new int[3];

    public override bool IsInitialized => initialized;

    /// <summary>Counts as started before the game starts it (a second scene, a host that started it).</summary>
    public void MarkInitialized() => initialized = true;

    public override void SetSdkKey(string sdkKey)
    {
        Calls.Add("SetSdkKey");   // the key itself stays out of the log
        SdkKey = sdkKey;
    }

    public override void Initialize()
    {
        Calls.Add("Initialize");
        initializeAsked = true;
        if (AutoComplete) FinishInitialization();
    }

    /// <summary>The SDK reports that it has started.</summary>
    public void FinishInitialization()
    {
        if (!initializeAsked || initialized) return;
        initialized = true;
        RaiseInitialized();
    }

    public override void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);
    public override void LoadRewardedAd(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);

    private void Load(AdFormat format, string unit)
    {
        Calls.Add("Load" + format + " " + unit);
        units[(int)format] = unit;
        if (!initialized) return;
        loading[(int)format] = true;
        if (AutoComplete) FinishLoad(format, true);
    }

    /// <summary>Ends the pending load of <paramref name="format"/>: filled (loaded event) or not (load failed).</summary>
    public void FinishLoad(AdFormat format, bool filled)
    {
        int f = (int)format;
        if (!loading[f] && format != AdFormat.Banner) return;
        loading[f] = false;
        if (filled)
        {
            ready[f] = true;
            RaiseLoaded(format, units[f]);
        }
        else RaiseLoadFailed(format, units[f], NoFill);
    }

    /// <summary>True while a load of <paramref name="format"/> is under way.</summary>
    public bool IsLoading(AdFormat format) => loading[(int)format];

    public override bool IsInterstitialReady(string adUnitId) => initialized && ready[(int)AdFormat.Interstitial];
    public override bool IsRewardedAdReady(string adUnitId) => initialized && ready[(int)AdFormat.Rewarded];

    public override void ShowInterstitial(string adUnitId) => Show(AdFormat.Interstitial, adUnitId);
    public override void ShowRewardedAd(string adUnitId) => Show(AdFormat.Rewarded, adUnitId);

    private void Show(AdFormat format, string unit)
    {
        Calls.Add("Show" + format + " " + unit);
        int f = (int)format;
        units[f] = unit;
        if (!initialized || !ready[f])
        {
            RaiseDisplayFailed(format, unit, DisplayError);
            return;
        }
        ready[f] = false;
        Showing = format;
        ShowCount[f]++;
        if (!AutoComplete) return;
        Display();
        if (format == AdFormat.Rewarded && !RewardAfterHidden) Reward();
        Close();
        if (format == AdFormat.Rewarded && RewardAfterHidden) RewardLate();
    }

    /// <summary>The advert on screen is displayed.</summary>
    public void Display()
    {
        if (Showing is { } f) RaiseDisplayed(f, units[(int)f]);
    }

    /// <summary>The advert asked for could not be displayed: it is gone and nothing is on screen.</summary>
    public void FailDisplay()
    {
        if (Showing is not { } f) return;
        Showing = null;
        RaiseDisplayFailed(f, units[(int)f], DisplayError);
    }

    /// <summary>The player clicks the advert on screen.</summary>
    public void Click()
    {
        if (Showing is { } f) RaiseClicked(f, units[(int)f]);
    }

    /// <summary>The rewarded video on screen pays out.</summary>
    public void Reward()
    {
        if (Showing == AdFormat.Rewarded) RaiseReward(units[(int)AdFormat.Rewarded]);
    }

    /// <summary>The reward of the video that just closed arrives after its hidden event.</summary>
    public void RewardLate() => RaiseReward(units[(int)AdFormat.Rewarded]);

    /// <summary>The player closes the advert on screen.</summary>
    public void Close()
    {
        if (Showing is not { } f) return;
        Showing = null;
        RaiseHidden(f, units[(int)f]);
    }

    public override void CreateBanner(string adUnitId, BannerPosition position)
    {
        Calls.Add("CreateBanner " + adUnitId + " " + position);
        units[(int)AdFormat.Banner] = adUnitId;
        BannerCreated = true;
    }

    public override void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        Calls.Add("SetBannerBackgroundColor " + adUnitId + " " + color.ToHex());
        BannerBackground = color;
    }

    public override void ShowBanner(string adUnitId)
    {
        Calls.Add("ShowBanner " + adUnitId);
        BannerShown = BannerCreated;
    }

    /// <summary>A banner load (the first one, or a refresh) finishes.</summary>
    public void LoadBanner(bool filled = true) => FinishLoad(AdFormat.Banner, filled);

    /// <summary>The banner grows over the screen (true) or goes back to its size (false).</summary>
    public void ResizeBanner(bool expanded) => RaiseBannerResized(units[(int)AdFormat.Banner], expanded);

    /// <summary>The player clicks the banner.</summary>
    public void ClickBanner() => RaiseClicked(AdFormat.Banner, units[(int)AdFormat.Banner]);

    public override string ToString() => "scripted advert network (" + Calls.Count.ToString(CultureInfo.InvariantCulture) + " calls)";
}
