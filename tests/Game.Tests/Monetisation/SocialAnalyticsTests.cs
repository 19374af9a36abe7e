/*
 * Checks how SocialAnalytics behaves around its SDK's readiness: events sent too early are lost,
 * not queued, and the app is activated once the SDK is ready and again on resume. The tests enter
 * the game scene through AnalyticsFixture, then complete the initialisation or toggle the pause
 * state and read the recorded calls.
 */
using OreIsles.Game.Monetisation;
using OreIsles.Game.Platform;
using Xunit;

namespace OreIsles.Game.Tests.Monetisation;

public class SocialAnalyticsTests
{
    [Fact]
    public void BeforeTheSdkIsReady_EventsAreDropped_TheCompletionActivatesTheApp()
    {
        using var f = new AnalyticsFixture(socialReady: false);
        f.EnterGame();   // the game scene's "roundsPlayed" comes before the SDK is ready
        var social = SocialAnalytics.Instance!;
        social.SendEvent("videoTotal");
        Assert.Equal((1, 0), (f.Social.InitializeCalls, f.Social.Activations));

        f.Social.Complete();
        social.SendEvent("videoTotal");
        social.SendEvent("roundsPlayed", 3);
        social.SendLooseEvent(7);
        social.SendEvent("custom", new AnalyticsParameters().Add("k", "v").Add("n", 2));

        Assert.Equal(1, f.Social.Activations);
        // Exactly the four events sent after Complete appear; neither the scene's own roundsPlayed
        // nor the first videoTotal is replayed.
        Assert.Equal(["videoTotal", "roundsPlayed #3", "loose_lvl7", "custom k=\"v\" n=2"], f.SocialLines());
    }

    [Fact]
    public void ReadySdk_ActivatesAtStart_AndOnEachResume_NotOnPause()
    {
        using var f = new AnalyticsFixture(socialReady: true);
        f.EnterGame();
        Assert.Equal(1, f.Social.Activations);

        f.Host.Runtime.SetPaused(true);
        Assert.Equal(1, f.Social.Activations);
        f.Host.Runtime.SetPaused(false);
        f.Host.Runtime.SetPaused(true);
        f.Host.Runtime.SetPaused(false);

        Assert.Equal(3, f.Social.Activations);
        Assert.Equal(0, f.Social.InitializeCalls);
    }
}
