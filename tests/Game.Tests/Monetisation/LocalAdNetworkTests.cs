/*
 * Runs the local advert network without a game. Started builds one from the fixture's settings
 * plus a houseNetwork section, subscribes to its events and starts it; Advance moves its time on
 * through Screen. The tests then load, show, press and close adverts and compare the names
 * collected in heard, where order matters. Loading takes a second of that time, so full-screen
 * adverts are shown after an Advance. The ids "a", "b" and "c" come from the tests and need not
 * match the settings.
 */
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.UI;
using OreIsles.Game.Platform;
using Xunit;

namespace OreIsles.Game.Tests.Monetisation;

public class LocalAdNetworkTests
{
    /// <summary>
    /// The tests use rates of 0 and 1, so no outcome hangs on the seed. An empty key stands for the
    /// valid one from the settings.
    /// </summary>
    private static LocalAdNetwork Started(List<string> heard, float fill = 1f, float displayFail = 0f, string key = "")
    {
        // Cuts the closing brace, appends the extra section and closes the object again. TrimEnd
        // removes every brace at the end, which works because SettingsJson is one flat object.
        string json = AdvertsFixture.SettingsJson.TrimEnd().TrimEnd('}') +
            $", \"houseNetwork\": {{ \"loadSeconds\": 1, \"fillRate\": {fill}, \"displayFailRate\": {displayFail} }} }}";
        var settings = AdSettings.Parse(json, "test", out string? warning) ?? throw new InvalidOperationException(warning);
        var n = new LocalAdNetwork(settings, seed: 5, Logger.Null);
        n.InterstitialLoaded += u => heard.Add("interstitial loaded");
        n.InterstitialLoadFailed += (u, c) => heard.Add("interstitial load failed");
        n.InterstitialDisplayed += u => heard.Add("interstitial displayed");
        n.InterstitialDisplayFailed += (u, c) => heard.Add("interstitial display failed");
        n.InterstitialClicked += u => heard.Add("interstitial clicked");
        n.InterstitialHidden += u => heard.Add("interstitial hidden");
        n.RewardedAdLoaded += u => heard.Add("rewarded loaded");
        n.RewardedAdDisplayed += u => heard.Add("rewarded displayed");
        n.RewardedAdReceivedReward += (u, r) => heard.Add("reward");
        n.RewardedAdHidden += u => heard.Add("rewarded hidden");
        n.BannerLoaded += u => heard.Add("banner loaded");
        n.SetSdkKey(key.Length > 0 ? key : settings.SdkKey);
        n.Initialize();
        // Lets the start-up finish, so callers get a network that takes loads, unless the key was
        // refused.
        Advance(n, 1f);
        return n;
    }

    private static void Advance(LocalAdNetwork n, float seconds)
    {
        // Moves in steps of 0.1 s and rounds a part step up: 4.05 s becomes 41 steps, or 4.1 s.
        // The small tolerance keeps float drift in t from adding a step.
        for (float t = 0; t < seconds - 1e-4f; t += 0.1f) n.Screen.Advance(0.1f);
    }

    [Fact]
    public void Interstitial_CloseButtonIsDeadFor3s_TheCardClicks_AndClosingHidesIt()
    {
        var heard = new List<string>();
        var n = Started(heard);
        n.LoadInterstitial("a");
        Assert.False(n.IsInterstitialReady("a"));
        Advance(n, 2f);
        Assert.True(n.IsInterstitialReady("a"));
        n.ShowInterstitial("a");
        Assert.True(n.Screen.IsFullScreen);
        Assert.NotNull(n.Screen.Card);

        Advance(n, 2.8f);
        // At 2.8 s the press does nothing, while the card can already be clicked. Three more steps
        // make 3.1 s, past the limit.
        n.Screen.PressClose();
        Assert.True(n.Screen.IsFullScreen);
        Assert.False(n.Screen.CanClose);
        n.Screen.PressCard();
        Advance(n, 0.3f);
        Assert.True(n.Screen.CanClose);
        n.Screen.PressClose();

        Assert.False(n.Screen.IsFullScreen);
        Assert.Equal(["interstitial loaded", "interstitial displayed", "interstitial clicked", "interstitial hidden"], heard);
        Assert.False(n.IsInterstitialReady("a"));   // used up: the game asks for the next one
    }

    [Theory]
    [InlineData(11.8f, false)]   // closed early: no reward
    [InlineData(12.2f, true)]
    public void RewardedVideo_PaysAfter12sBeforeItIsClosed_ClosingEarlyPaysNothing(float closeAfter, bool paid)
    {
        var heard = new List<string>();
        var n = Started(heard);
        n.LoadRewardedAd("b");
        Advance(n, 2f);
        n.ShowRewardedAd("b");
        Assert.Equal(AdvertKind.Rewarded, n.Screen.Kind);
        Assert.True(n.Screen.CanClose);
        Advance(n, 4.05f);
        // 4.1 s have run, so 7.9 s of the 12 are left, shown as 8.
        Assert.Equal("reward in 8 s", AdvertScreen.CountdownText(n.Screen.RewardSecondsLeft));
        // The early row runs 78 steps and closes at 11.9 s, just short of the reward; the other
        // runs 82 and closes at 12.3 s, just past it.
        Advance(n, closeAfter - 4.05f);
        n.Screen.PressClose();
        Assert.Equal(paid ? ["rewarded loaded", "rewarded displayed", "reward", "rewarded hidden"] : ["rewarded loaded", "rewarded displayed", "rewarded hidden"], heard);
    }

    [Fact]
    public void Banner_LoadsAtTheBottomOnWhite_AndEachRefreshEvery30sIsAnotherLoad()
    {
        var heard = new List<string>();
        var n = Started(heard);
        n.CreateBanner("c", BannerPosition.BottomCenter);
        n.SetBannerBackgroundColor("c", Engine.Rendering.Color.White);
        n.ShowBanner("c");
        Advance(n, 1.5f);
        Assert.Equal(["banner loaded"], heard);
        Assert.True(n.Screen.BannerVisible);
        Assert.Equal(Engine.Rendering.Color.White, n.Screen.BannerBackground);
        Advance(n, 60f);
        // The first load and two refreshes within the following 60 s.
        Assert.Equal(3, heard.Count(h => h == "banner loaded"));

        var rect = AdvertScreen.BannerRect(1280, 720);
        // Centred on the lower edge: (1280 - 320) / 2 = 480 and 720 - 50 = 670.
        Assert.Equal(new UiRect(480, 670, 320, 50), rect);
    }

    [Fact]
    public void NoFill_LoadsFail_AndAShowWithNothingLoadedFailsToDisplay()
    {
        var heard = new List<string>();
        var n = Started(heard, fill: 0f);
        n.LoadInterstitial("a");
        Advance(n, 2f);
        // Nothing was filled, yet the show still answers with a failure event, so a caller waiting
        // for an outcome gets one.
        n.ShowInterstitial("a");
        Assert.False(n.Screen.IsFullScreen);
        Assert.Equal(["interstitial load failed", "interstitial display failed"], heard);
    }

    [Fact]
    public void DisplayFailure_LeavesNothingOnScreen_AndUsesTheAdvertUp()
    {
        var heard = new List<string>();
        var n = Started(heard, displayFail: 1f);
        n.LoadInterstitial("a");
        Advance(n, 2f);
        n.ShowInterstitial("a");
        Assert.False(n.Screen.IsFullScreen);
        // The failed show has spent the loaded advert; the next show needs a new load.
        Assert.False(n.IsInterstitialReady("a"));
        Assert.Equal(["interstitial loaded", "interstitial display failed"], heard);
    }

    [Fact]
    public void WithoutAValidKey_TheNetworkNeverStarts()
    {
        var heard = new List<string>();
        var n = Started(heard, key: "not-a-key");
        // Far longer than the second a valid key needs, which rules out a late start.
        Advance(n, 5f);
        Assert.False(n.IsInitialized);
        n.LoadInterstitial("a");
        Advance(n, 3f);
        // A load on a network that has not started is dropped without even a failure event.
        Assert.Empty(heard);
    }
}
