/*
 * Checks what the run-long senders report when scenes load, and how LevelAnalytics sends an advert
 * event. The fixture's start-up scene creates the senders and hands over to the game scene, whose
 * load raises the stored LevelNumber and sends it as level_count. That key is separate from
 * LevNumber, which the hub raises and reports.
 */
using OreIsles.Engine.Storage;
using OreIsles.Game.Monetisation;
using OreIsles.Game.Platform;
using Xunit;

namespace OreIsles.Game.Tests.Monetisation;

public class LevelAnalyticsTests
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 41)]
    public void GameSceneLoad_IsALevelStart_TheStartUpSceneIsNot(bool stored, int expectedCount)
    {
        var store = new MemoryKeyValueStore();
        if (stored) store.SetInt("LevelNumber", 40);
        using var f = new AnalyticsFixture(store);

        f.EnterGame();

        // level_number and level_name are the same in both rows; the running count goes into
        // level_count, where a stored 40 gives 41 and an absent key gives 1.
        Assert.Equal([$"level_start level_number=1 level_name=\"world_1\" level_count={expectedCount} level_diff=\"easy\" level_loop=1 level_random=0 level_type=\"normal\""], f.AnalyticsLines());
        Assert.Equal(["level_start", "(send)"], f.Analytics.Log);
        Assert.Equal(expectedCount, store.GetInt("LevelNumber"));
        Assert.Equal(["roundsPlayed"], f.SocialLines());
    }

    [Fact]
    public void PreloaderScene_ReportsNothing_AndLeavesTheLevelNumber()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("LevelNumber", 5);
        // The scene name alone makes the difference: the scene holds the same hub, yet its load
        // counts as no level.
        using var f = new AnalyticsFixture(store, gameSceneName: "[PRELOADER]");

        f.EnterGame();

        Assert.Empty(f.Analytics.Events);
        Assert.Empty(f.Social.Events);
        Assert.Equal(5, store.GetInt("LevelNumber"));
    }

    [Fact]
    public void EachLaterLoad_IsOneLevelStart_ThoughTheStartUpSceneBringsNewCopies()
    {
        using var f = new AnalyticsFixture();
        f.EnterGame();
        f.Host.Runtime.Scenes.Load(0);   // back to the start-up scene: its senders are copies now
        f.Host.StepSeconds(2.5f);        // and on to the game scene again

        // Takes the digits between "level_count=" and the next space. The three starts are the
        // first game load, the return to the start-up scene, which the surviving senders now hear,
        // and the second game load; a report from a copy would add a fourth.
        Assert.Equal([1, 2, 3], f.Analytics.Events.Select(e => int.Parse(e.Parameters.Split("level_count=")[1].Split(' ')[0])).ToArray());
        Assert.Equal(3, f.Store.GetInt("LevelNumber"));
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, 0)]
    [InlineData(NetworkReachability.ViaCarrierDataNetwork, 1)]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork, 1)]
    public void AdEvent_CarriesItsFourParametersInOrder_ConnectionFromReachability(NetworkReachability reachability, int connection)
    {
        using var f = new AnalyticsFixture();
        f.EnterGame();
        // Set after the game is entered, so the event has to read the reachability at the time it
        // is sent.
        f.Network.Reachability = reachability;
        f.Analytics.Log.Clear();

        LevelAnalytics.Instance!.SendAdEvent("video_ads_watch", "banner", "bottom", "clicked");

        Assert.Equal($"video_ads_watch ad_type=\"banner\" placement=\"bottom\" result=\"clicked\" connection={connection}", f.AnalyticsLines()[^1]);
        Assert.Equal(["video_ads_watch"], f.Analytics.Log);   // advert events wait for the service's own send
    }

    [Fact]
    public void AnalyticsOff_NothingIsReported_AndNoCounterOfTheSendersMoves()
    {
        // The social SDK is ready, so its silence below comes from the analytics switch.
        using var f = new AnalyticsFixture(socialReady: true, analyticsEnabled: false);
        var hub = f.EnterGame();

        LevelAnalytics.Instance!.SendAdEvent("video_ads_started", "rewarded", "power_up", "start");
        hub.Win();

        Assert.Empty(f.Analytics.Log);
        Assert.Empty(f.Social.Events);
        Assert.Equal(0, f.Social.Activations);
        Assert.False(f.Store.HasKey("LevelNumber"));
    }
}
