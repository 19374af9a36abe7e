/*
 * Plays adverts from start-up to close against a scripted SDK and checks what the game asks of it,
 * reports and pays out. The test takes the SDK's part: it finishes the initialisation and the
 * loads, then displays, clicks, rewards and closes the advert, while the game's managers react to
 * each step. Timeline keeps SDK calls and advert reports in one ordered list, Reports gives the
 * reports alone and SocialNames the social events. Many tests clear Timeline just before the step
 * they check, so that start-up calls do not count.
 */
using OreIsles.Game.Monetisation;
using OreIsles.Game.Platform;
using Xunit;

namespace OreIsles.Game.Tests.Monetisation;

public class AdvertFlowTests
{
    /// <summary>
    /// These must equal the ids in the fixture's settings, because whole Timeline lines are
    /// compared.
    /// </summary>
    private const string Interstitial = "00000000000000aa", Rewarded = "00000000000000bb", Banner = "00000000000000cc";

    [Fact]
    public void StartUp_SetsTheKeyBeforeStarting_SetsUpEveryFormatWhenStarted_AndAsksForTheBanner10sLater()
    {
        using var f = new AdvertsFixture();
        // The list is compared whole, so it also proves that no format is loaded before the SDK
        // says it has started.
        Assert.Equal(["SetSdkKey", "Initialize"], f.Timeline);
        Assert.Equal(AdvertsFixture.Settings.SdkKey, f.Sdk.SdkKey);

        f.Sdk.FinishInitialization();
        Assert.Equal(["SetSdkKey", "Initialize", "LoadInterstitial " + Interstitial, "LoadRewarded " + Rewarded,
            "CreateBanner " + Banner + " BottomCenter", "SetBannerBackgroundColor " + Banner + " #FFFFFF"], f.Timeline);

        // 9.9 s and then 10.1 s bracket the delay of 10 s, counted from the end of the
        // initialisation.
        f.Host.StepSeconds(9.9f);
        Assert.DoesNotContain("ShowBanner " + Banner, f.Timeline);
        f.Host.StepSeconds(0.2f);
        Assert.Equal("ShowBanner " + Banner, f.Timeline[^1]);
    }

    [Fact]
    public void StartUp_SdkAlreadyStarted_SetsNoKey_AndSchedulesNoBanner()
    {
        var sdk = new ScriptedAdSdk();
        // Has to happen before the fixture is built, since start-up runs there and looks at this
        // state.
        sdk.MarkInitialized();
        using var f = new AdvertsFixture(sdk);
        // Well past the 10 s after which a banner would otherwise be shown.
        f.Host.StepSeconds(15f);
        Assert.Empty(f.Timeline);
        Assert.Null(sdk.SdkKey);
    }

    [Fact]
    public void ShowInterstitial_NothingLoaded_ReportsNotAvailable_ThenAsksForALoad_AndShowsNothing()
    {
        using var f = new AdvertsFixture();
        f.Sdk.FinishInitialization();
        f.Timeline.Clear();
        f.Network.ShowInterstitial();
        // The order matters: the report comes before the new request. The placement is empty
        // because no paced interstitial has set one yet.
        Assert.Equal(["video_ads_available interstitial '' not_available", "LoadInterstitial " + Interstitial], f.Timeline);
        Assert.Null(f.Sdk.Showing);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    public void LoadFailure_RetriesAfter3s_DisplayFailure_ReloadsAtOnce(AdFormat format)
    {
        using var f = new AdvertsFixture();
        f.Sdk.FinishInitialization();
        string load = (format == AdFormat.Interstitial ? "LoadInterstitial " + Interstitial : "LoadRewarded " + Rewarded);
        int Loads() => f.Timeline.FindAll(l => l == load).Count;
        // This first load is the one asked for when the SDK finished starting; the later counts
        // build on it.
        Assert.Equal(1, Loads());

        f.Sdk.FinishLoad(format, false);
        // 2.9 s and then 3.1 s after the failure bracket the retry delay of 3 s.
        f.Host.StepSeconds(2.9f);
        Assert.Equal(1, Loads());
        f.Host.StepSeconds(0.2f);
        Assert.Equal(2, Loads());

        f.Sdk.FinishLoad(format, true);
        if (format == AdFormat.Interstitial) f.Network.ShowInterstitial();
        else f.Network.ShowRewardedVideo();
        f.Sdk.FailDisplay();
        // No frame is stepped after the failed display, so the reload must come from the callback
        // itself and not from a timer.
        Assert.Equal(3, Loads());
    }

    // Results reported for one full-screen advert: displayed, optionally clicked, then closed.
    [Theory]
    [InlineData(AdFormat.Rewarded, false, "video_ads_started rewarded 'power_up' start|video_ads_watch rewarded 'power_up' watched")]
    [InlineData(AdFormat.Rewarded, true, "video_ads_started rewarded 'power_up' start|video_ads_watch rewarded 'power_up' clicked|video_ads_watch rewarded 'power_up' clicked")]
    [InlineData(AdFormat.Interstitial, false, "video_ads_started interstitial 'win' start|video_ads_watch interstitial 'win' watched")]
    [InlineData(AdFormat.Interstitial, true, "video_ads_started interstitial 'win' start|video_ads_watch interstitial 'win' clicked")]
    public void FullScreenAdvert_ReportsInOrder_AClickedOneNeverReportsWatched(AdFormat format, bool click, string expected)
    {
        using var f = new AdvertsFixture();
        f.StartAndFill();
        if (format == AdFormat.Rewarded) f.Rewarded.ShowRewardedAdToRewardPowerUp();
        else
        {
            // The paced interstitial is refused during the first minute, so the clock has to pass
            // 60 s before it can show.
            f.Host.StepSeconds(61f);
            f.Interstitials.ShowInterstitial("win");
        }
        // Drops what was reported when the advert was asked for; the expected text starts at its
        // display.
        f.Timeline.Clear();
        f.Sdk.Display();
        if (click) f.Sdk.Click();
        if (format == AdFormat.Rewarded) f.Sdk.Reward();
        f.Sdk.Close();
        Assert.Equal(expected.Split('|'), f.Reports());
    }

    [Fact]
    public void Watch_NoVideoReady_ReportsNotAvailableForThePowerUp_AsksForALoad_AndGrantsNothing()
    {
        using var f = new AdvertsFixture();
        f.Sdk.FinishInitialization();
        f.Timeline.Clear();
        f.PowerUps.OnClickWatch();
        Assert.Equal(["video_ads_available rewarded 'power_up' not_available", "LoadRewarded " + Rewarded], f.Timeline);
        // One frame gives a wrongly granted power-up the chance to start before the check.
        f.Host.Step();
        Assert.False(f.PowerUps.IsRunning);
        Assert.True(f.PowerUps.cooldownTimer <= 0f);
    }

    // How a rewarded video ends: the reward before the close, after it, or no reward (closed early).
    [Theory]
    [InlineData("reward, close", true)]
    [InlineData("close, reward", true)]
    [InlineData("close", false)]
    public void RewardedVideo_PaysTheDoubleBallOnlyOnItsReward_AndIsReloadedOnClose(string ending, bool pays)
    {
        using var f = new AdvertsFixture();
        f.StartAndFill();
        f.PowerUps.OnClickWatch();
        Assert.Equal(AdFormat.Rewarded, f.Sdk.Showing);
        f.Sdk.Display();
        f.Timeline.Clear();
        foreach (var step in ending.Split(", "))
            if (step == "reward") { if (f.Sdk.Showing == null) f.Sdk.RewardLate(); else f.Sdk.Reward(); }
            else f.Sdk.Close();

        Assert.Equal(pays, f.PowerUps.IsRunning);
        if (pays) Assert.Equal(45f, f.PowerUps.powerUpTimer);
        Assert.Equal(pays ? ["videoTotal"] : [], f.SocialNames());
        Assert.Contains("LoadRewarded " + Rewarded, f.Timeline);
        // The reward also restarts the pacing of interstitials. No frame has run since, so the
        // timer is exactly 0.
        if (pays) Assert.Equal(0f, f.Interstitials.timer);
    }

    [Fact]
    public void PacedInterstitial_TwoGameEnds30sApart_OnlyTheFirstShowsOrReports()
    {
        using var f = new AdvertsFixture();
        f.StartAndFill();
        f.Host.StepSeconds(70f);
        f.Interstitials.ShowInterstitial("win");
        Assert.Equal(AdFormat.Interstitial, f.Sdk.Showing);
        Assert.Equal("win", f.Interstitials.placement);
        f.Sdk.Display();
        f.Sdk.Close();
        // Loads a new advert, so that the refusal below can only come from the pacing and not from
        // an empty slot.
        f.Sdk.FinishLoad(AdFormat.Interstitial, true);
        int reports = f.Reports().Count, social = f.Social.Events.Count;

        f.Host.StepSeconds(30f);
        f.Interstitials.ShowInterstitial("lose");
        Assert.Null(f.Sdk.Showing);
        Assert.Equal(1, f.Sdk.ShowCount[(int)AdFormat.Interstitial]);
        Assert.Equal(reports, f.Reports().Count);
        Assert.Equal(social, f.Social.Events.Count);
        Assert.Equal(["ad_shown_interstitial"], f.SocialNames());
        // A refused call must leave the placement alone: "lose" was never shown.
        Assert.Equal("win", f.Interstitials.placement);
    }

    [Theory]
    [InlineData(50f, false)]
    [InlineData(61f, true)]
    public void PacedInterstitial_AfterARewardedVideosReward_WaitsAFullMinute(float secondsAfterReward, bool shows)
    {
        using var f = new AdvertsFixture();
        f.StartAndFill();
        // 100 s puts the pacing well past its minute already. Without a restart at the reward, the
        // case of 50 s would stand at 150 s and show the advert.
        f.Host.StepSeconds(100f);
        f.Rewarded.ShowRewardedAdToRewardPowerUp();
        f.Sdk.Display();
        f.Sdk.Reward();
        f.Sdk.Close();
        f.Host.StepSeconds(secondsAfterReward);
        f.Interstitials.ShowInterstitial("lose");
        Assert.Equal(shows ? AdFormat.Interstitial : null, f.Sdk.Showing);
    }

    [Fact]
    public void NoThanks_ShowsAnUnpacedInterstitial_WithTheLastPlacement_AndLeavesThePacingAlone()
    {
        using var f = new AdvertsFixture();
        f.StartAndFill();
        // After 10 s a paced interstitial would still be refused, so one showing here proves that
        // no thanks goes round the pacing.
        f.Host.StepSeconds(10f);
        f.Timeline.Clear();
        f.PowerUps.OnClickNoThanks();
        Assert.Equal(AdFormat.Interstitial, f.Sdk.Showing);
        Assert.Equal(["video_ads_available interstitial '' success", "ShowInterstitial " + Interstitial], f.Timeline);
        Assert.Empty(f.SocialNames());
        // The timer goes on from 10 s; showing this advert must not set it back to 0.
        Assert.InRange(f.Interstitials.timer, 9.9f, 10.1f);
        Assert.Equal(30f, f.PowerUps.cooldownTimer);
    }

    [Fact]
    public void Banner_FirstLoadReportsNothing_EachRefreshReportsWatched_AndAClickReportsClicked()
    {
        using var f = new AdvertsFixture();
        f.Sdk.FinishInitialization();
        f.Sdk.LoadBanner();
        Assert.True(f.Network.bannerLoaded);
        Assert.Empty(f.Reports());

        // A load that finds nothing and both resizes must report nothing, which leaves two
        // refreshes and one click in the list.
        f.Sdk.LoadBanner(filled: false);
        f.Sdk.ResizeBanner(true);
        f.Sdk.ResizeBanner(false);
        f.Sdk.LoadBanner();
        f.Sdk.LoadBanner();
        f.Sdk.ClickBanner();
        Assert.Equal(["video_ads_watch banner 'bottom' watched", "video_ads_watch banner 'bottom' watched", "video_ads_watch banner 'bottom' clicked"], f.Reports());
    }

    /// <summary>
    /// The seed is fixed, so the 120 offers run the same way each time. AutoComplete plays an
    /// advert through within the call that shows it, so the results can be read right after each
    /// click.
    /// </summary>
    [Fact]
    public void ManyOffers_OnANetworkThatGoesWrongEveryWay_OnlyRewardsPay_AndEveryDisplayedAdvertIsReportedOnceFromStartToClose()
    {
        var sdk = new ScriptedAdSdk(new ScriptedAdOdds(FillRate: 0.6, DisplayFailRate: 0.2, ClickRate: 0.3, EarlyCloseRate: 0.3, RewardAfterHiddenRate: 0.5), seed: 11)
        {
            AutoComplete = true,
        };
        using var f = new AdvertsFixture(sdk);
        int starts = 0;
        for (int i = 0; i < 120; i++)
        {
            float before = f.PowerUps.powerUpTimer;
            if (i % 3 == 2) f.PowerUps.OnClickNoThanks();
            else f.PowerUps.OnClickWatch();
            // A grant sets the timer to 45 s and 4 s pass between offers, so even a power-up still
            // running shows a rise, such as from 41 to 45.
            if (f.PowerUps.powerUpTimer > before) starts++;
            Assert.Null(sdk.Showing);   // every advert played out: nothing is left on screen
            f.Host.StepSeconds(4f);      // past the retry of a load that found nothing
        }

        var t = sdk.Tally;
        // Without this check the totals below could agree merely because some kind of ending never
        // came up.
        Assert.True(t.NoFill > 0 && t.DisplayFailed > 0 && t.Clicked > 0 && t.ClosedEarly > 0 && t.RewardedBeforeHidden > 0 && t.RewardedAfterHidden > 0,
            "not every way an advert can go happened: " + t);
        Assert.Equal(t.Rewards, starts);
        Assert.Equal(t.Rewards, f.SocialNames().Count(n => n == "videoTotal"));
        var reports = f.Reports();
        int Count(string report) => reports.Count(r => r == report);
        foreach (var (format, type, placement) in new[] { (AdFormat.Rewarded, "rewarded", "power_up"), (AdFormat.Interstitial, "interstitial", "") })
        {
            int shown = sdk.ShowCount[(int)format];
            Assert.True(shown > 0);
            Assert.Equal(shown, Count($"video_ads_started {type} '{placement}' start"));
            // A clicked rewarded video reports clicked twice, hence the halving: of 10 shown with
            // 3 clicked, 7 watched and 6 clicked reports give 7 + 6 / 2 = 10.
            int watched = Count($"video_ads_watch {type} '{placement}' watched"), clicked = Count($"video_ads_watch {type} '{placement}' clicked");
            // A clicked video says so again on closing; a clicked interstitial says nothing then.
            if (format == AdFormat.Rewarded) Assert.Equal(shown, watched + clicked / 2);
            else Assert.Equal(shown, watched + clicked);
        }
        // Two of every three offers are watched, so 120 offers make 80 watch clicks, and each must
        // report once whether a video was there or not.
        Assert.Equal(80, Count("video_ads_available rewarded 'power_up' success") + Count("video_ads_available rewarded 'power_up' not_available"));
    }

    [Fact]
    public void AdvertReports_WithoutANetwork_CarryConnection0()
    {
        using var f = new AdvertsFixture();
        var services = Game.Platform.PlatformServices.Of(f.Host.Runtime);
        ((FakeNetwork)services.Network).Reachability = NetworkReachability.NotReachable;
        f.Sdk.FinishInitialization();
        f.Network.ShowInterstitial();
        Assert.Equal(["video_ads_available interstitial '' not_available offline"], f.Reports());
    }

    [Fact]
    public void SecondCopies_OfTheRunLongManagers_RemoveThemselves()
    {
        using var f = new AdvertsFixture();
        var first = (f.Network, f.Rewarded, f.Interstitials);
        // The first managers must outlive this scene change, and the copies in the new scene must
        // give way to them.
        f.Host.Runtime.Scenes.LoadNow(new Engine.Core.CodeSceneSource("Again", s =>
        {
            s.CreateNode("AdNetworkManager").AddComponent<AdNetworkManager>();
            s.CreateNode("AdvertisementManager").AddComponent<AdvertisementManager>();
            s.CreateNode("InterstitialsManager").AddComponent<InterstitialsManager>();
        }));
        // The step lets the removal of the copies take effect before the scene is searched.
        f.Host.Step();
        Assert.Same(first.Network, AdNetworkManager.Instance);
        Assert.Same(first.Rewarded, AdvertisementManager.Instance);
        Assert.Same(first.Interstitials, InterstitialsManager.Instance);
        Assert.Null(f.Host.Scene.FindNode("AdNetworkManager"));
        Assert.Equal(["SetSdkKey", "Initialize"], f.Timeline);   // the newcomer started nothing
    }
}
