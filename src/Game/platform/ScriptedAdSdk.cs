using System.Globalization;
using OreIsles.Engine.Rendering;

namespace OreIsles.Game.Platform;

/// <summary>
/// An advert network driven by a script, for headless runs and tests. Every call the game makes is
/// written to <see cref="Calls"/>; the script decides when the SDK finishes starting, whether loads
/// fill or fail, and what happens to an advert on screen (displayed, display failed, clicked,
/// rewarded, closed). With <see cref="AutoComplete"/> it plays along by itself: it starts at once,
/// every load ends at once and every advert shown plays out at once; without <see cref="Odds"/>
/// every load fills and every advert plays to its end, with them each outcome is drawn.
/// </summary>
public sealed class ScriptedAdSdk : AdNetworkBase
{
    private bool initialized, initializeAsked;
    private readonly bool[] ready = new bool[3], loading = new bool[3];
    private readonly string[] units = ["", "", ""];
    private readonly Random random;

    /// <summary>A network that plays every advert to its end when it plays along by itself.</summary>
    public ScriptedAdSdk() : this(null, 0) { }

    /// <summary>A network that, playing along by itself, draws each outcome from <paramref name="odds"/>
    /// with a random source of its own seeded by <paramref name="seed"/> (the game's stays untouched).</summary>
    public ScriptedAdSdk(ScriptedAdOdds? odds, int seed)
    {
        Odds = odds;
        random = new Random(seed);
    }

    /// <summary>How adverts go in <see cref="AutoComplete"/>; null: every load fills and every advert plays to its end.</summary>
    public ScriptedAdOdds? Odds { get; }

    /// <summary>What happened to the adverts so far in <see cref="AutoComplete"/>.</summary>
    public ScriptedAdTally Tally { get; } = new();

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
        if (!AutoComplete) return;
        bool filled = Odds == null || Draw(Odds.FillRate);
        if (filled) Tally.Filled++;
        else Tally.NoFill++;
        FinishLoad(format, filled);
    }

    private bool Draw(double chance) => random.NextDouble() < chance;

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
        if (AutoComplete && Odds != null && Draw(Odds.DisplayFailRate))
        {
            Tally.DisplayFailed++;
            FailDisplay();
            return;
        }
        ShowCount[f]++;
        if (!AutoComplete) return;
        PlayOut(format);
    }

    // One advert on screen from its display to its close, as the odds (or, without them, a patient player) decide.
    private void PlayOut(AdFormat format)
    {
        Display();
        if (Odds != null && Draw(Odds.ClickRate))
        {
            Tally.Clicked++;
            Click();
        }
        if (format != AdFormat.Rewarded)
        {
            Close();
            return;
        }
        if (Odds != null && Draw(Odds.EarlyCloseRate))
        {
            Tally.ClosedEarly++;
            Close();
            return;
        }
        bool late = Odds != null ? Draw(Odds.RewardAfterHiddenRate) : RewardAfterHidden;
        if (late)
        {
            Tally.RewardedAfterHidden++;
            Close();
            RewardLate();
        }
        else
        {
            Tally.RewardedBeforeHidden++;
            Reward();
            Close();
        }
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

/// <summary>
/// The odds by which a scripted network that plays along by itself decides each advert: whether a
/// load fills, whether a show fails to display, whether the player clicks, whether a rewarded video
/// is closed before its reward, and whether its reward comes after its hidden event.
/// </summary>
public sealed record ScriptedAdOdds(double FillRate, double DisplayFailRate, double ClickRate, double EarlyCloseRate, double RewardAfterHiddenRate)
{
    /// <summary>Headless games: the house network's fill and display-failure rates, a player who
    /// now and then clicks or gives up early, and rewards on either side of the close.</summary>
    public static ScriptedAdOdds For(HouseNetworkSettings house) => new(house.FillRate, house.DisplayFailRate, 0.1, 0.15, 0.5);
}

/// <summary>Counts of what a scripted network did while playing along by itself.</summary>
public sealed class ScriptedAdTally
{
    public int Filled, NoFill, DisplayFailed, Clicked, ClosedEarly, RewardedBeforeHidden, RewardedAfterHidden;

    /// <summary>Rewards paid out, either side of the close.</summary>
    public int Rewards => RewardedBeforeHidden + RewardedAfterHidden;

    public override string ToString() =>
        $"{Filled} filled, {NoFill} no fill, {DisplayFailed} display failures, {Clicked} clicked, {ClosedEarly} closed early, {RewardedBeforeHidden} rewarded before and {RewardedAfterHidden} after the close";
}
