using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Rendering;
using OreIsles.Engine.UI;

namespace OreIsles.Game.Platform;

/// <summary>
/// The desktop game's own advert network: house adverts (cards for the game's buildings and
/// upgrades) that load in the background with a latency and a fill rate, sometimes fail to load
/// or to display, and show full screen through <see cref="Screen"/>, which the desktop host draws.
/// An interstitial's close button works after a few seconds and its card can be clicked; a
/// rewarded video counts down to its reward (closing early pays nothing) and the reward arrives
/// before the video is closed. The banner sits at the bottom centre and is reloaded every 30 s.
/// </summary>
/// <remarks>Everything runs on real time fed by <see cref="AdvertScreen.Advance"/>, so adverts go on
/// while the game world is frozen beneath them. Its random source is its own, not the game's.</remarks>
public sealed class LocalAdNetwork : AdNetworkBase
{
    /// <summary>Seconds the network takes to start.</summary>
    public const float StartSeconds = 0.5f;
    /// <summary>Seconds before a banner that found nothing to show is loaded again.</summary>
    public const float BannerRetrySeconds = 5f;

    private readonly HouseNetworkSettings settings;
    private readonly IReadOnlyList<AdvertCard> cards;
    private readonly Random random;
    private readonly Logger log;
    private readonly string[] units = ["", "", ""];
    private readonly float[] loadLeft = [-1f, -1f, -1f];
    private readonly bool[] ready = new bool[3];
    private readonly int[] nextCard = new int[3];
    private readonly AdvertCard?[] loadedCard = new AdvertCard?[3];
    private string? key;
    private float startLeft = -1f;
    private bool initialized, bannerCreated, bannerShown;
    private Color bannerBackground = Color.White;
    private float refreshLeft;

    // The advert on screen.
    private AdFormat? showing;
    private AdvertCard? card;
    private float shownFor;
    private bool rewarded;

    public LocalAdNetwork(AdSettings adSettings, int seed, Logger log)
    {
        settings = adSettings.Network;
        cards = adSettings.Cards;
        random = new Random(seed);
        this.log = log;
        Screen = new HouseAdScreen(this);
        for (int f = 0; f < 3; f++) nextCard[f] = random.Next(cards.Count);
    }

    /// <summary>What the host draws and sends the pointer to.</summary>
    public AdvertScreen Screen { get; }

    public override bool IsInitialized => initialized;

    public override void SetSdkKey(string sdkKey) => key = sdkKey;

    public override void Initialize()
    {
        if (initialized || startLeft >= 0f) return;
        if (!AdSettings.IsSdkKey(key))
        {
            // A real network would refuse to start; so does ours, once, without showing the key.
            log.Warning("house adverts: no valid SDK key was set before start-up; adverts stay off");
            return;
        }
        startLeft = StartSeconds;
    }

    public override void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);
    public override void LoadRewardedAd(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);

    private void Load(AdFormat format, string unit)
    {
        int f = (int)format;
        units[f] = unit;
        if (!initialized || ready[f] || loadLeft[f] >= 0f) return;
        loadLeft[f] = settings.LoadSeconds * (0.5f + (float)random.NextDouble());
    }

    public override bool IsInterstitialReady(string adUnitId) => initialized && ready[(int)AdFormat.Interstitial];
    public override bool IsRewardedAdReady(string adUnitId) => initialized && ready[(int)AdFormat.Rewarded];
    public override void ShowInterstitial(string adUnitId) => Show(AdFormat.Interstitial, adUnitId);
    public override void ShowRewardedAd(string adUnitId) => Show(AdFormat.Rewarded, adUnitId);

    private void Show(AdFormat format, string unit)
    {
        int f = (int)format;
        if (showing != null || !initialized || !ready[f] || random.NextDouble() < settings.DisplayFailRate)
        {
            ready[f] = false;
            RaiseDisplayFailed(format, unit, DisplayError);
            return;
        }
        ready[f] = false;
        showing = format;
        card = loadedCard[f];
        shownFor = 0f;
        rewarded = false;
        RaiseDisplayed(format, unit);
    }

    public override void CreateBanner(string adUnitId, BannerPosition position)
    {
        units[(int)AdFormat.Banner] = adUnitId;
        if (bannerCreated) return;
        bannerCreated = true;
        loadLeft[(int)AdFormat.Banner] = settings.LoadSeconds;
        refreshLeft = settings.BannerRefreshSeconds;
    }

    public override void SetBannerBackgroundColor(string adUnitId, Color color) => bannerBackground = color;

    public override void ShowBanner(string adUnitId) => bannerShown = bannerCreated;

    private void Advance(float dt)
    {
        if (!(dt > 0f)) return;
        if (startLeft >= 0f && (startLeft -= dt) < 0f)
        {
            initialized = true;
            RaiseInitialized();
        }
        for (int f = 0; f < 3; f++)
        {
            if (loadLeft[f] < 0f || (loadLeft[f] -= dt) >= 0f) continue;
            loadLeft[f] = -1f;
            var format = (AdFormat)f;
            if (random.NextDouble() < settings.FillRate)
            {
                loadedCard[f] = cards[nextCard[f]];
                nextCard[f] = (nextCard[f] + 1) % cards.Count;
                ready[f] = format != AdFormat.Banner;
                RaiseLoaded(format, units[f]);
            }
            else
            {
                // An empty banner slot is tried again soon rather than left blank until the next refresh.
                if (format == AdFormat.Banner) loadLeft[f] = BannerRetrySeconds;
                RaiseLoadFailed(format, units[f], NoFill);
            }
        }
        if (bannerCreated && (refreshLeft -= dt) <= 0f)
        {
            refreshLeft += settings.BannerRefreshSeconds;
            if (loadLeft[(int)AdFormat.Banner] < 0f) loadLeft[(int)AdFormat.Banner] = settings.LoadSeconds;
        }
        if (showing == null) return;
        shownFor += dt;
        if (showing == AdFormat.Rewarded && !rewarded && shownFor >= settings.RewardSeconds)
        {
            rewarded = true;
            RaiseReward(units[(int)AdFormat.Rewarded]);
        }
    }

    private bool CanClose => showing == AdFormat.Rewarded || shownFor >= settings.CloseDelaySeconds;

    private void PressClose()
    {
        if (showing is not { } f || !CanClose) return;
        showing = null;
        card = null;
        RaiseHidden(f, units[(int)f]);
    }

    private void PressCard()
    {
        if (showing is { } f) RaiseClicked(f, units[(int)f]);
    }

    private void PressBanner()
    {
        if (bannerShown && loadedCard[(int)AdFormat.Banner] != null) RaiseClicked(AdFormat.Banner, units[(int)AdFormat.Banner]);
    }

    /// <summary>The network as the host sees it.</summary>
    private sealed class HouseAdScreen(LocalAdNetwork n) : AdvertScreen
    {
        public override bool IsFullScreen => n.showing != null;
        public override AdvertKind Kind => n.showing == AdFormat.Rewarded ? AdvertKind.Rewarded : AdvertKind.Interstitial;
        public override AdvertCard? Card => n.card;
        public override bool CanClose => n.showing != null && n.CanClose;
        public override float CloseSecondsLeft => n.showing == null || n.CanClose ? 0f : n.settings.CloseDelaySeconds - n.shownFor;
        public override float RewardSecondsLeft => n.showing != AdFormat.Rewarded || n.rewarded ? 0f : n.settings.RewardSeconds - n.shownFor;
        public override bool RewardEarned => n.rewarded;
        public override bool BannerVisible => n.bannerShown && n.loadedCard[(int)AdFormat.Banner] != null;
        public override AdvertCard? BannerCard => n.loadedCard[(int)AdFormat.Banner];
        public override Color BannerBackground => n.bannerBackground;
        public override void Advance(float realSeconds) => n.Advance(realSeconds);
        public override void PressClose() => n.PressClose();
        public override void PressCard() => n.PressCard();
        public override void PressBanner() => n.PressBanner();
    }
}
