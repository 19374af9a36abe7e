/*
 * Checks how the advert overlay shares the pointer between an advert screen and the game. Route
 * returns true when the advert takes a sample. Frame also advances the screen's time, blanks what
 * the advert took from the sample passed by reference, and returns true while the world must stand
 * still. Each test drives a new overlay with samples on a 1280 by 720 screen and reads the
 * counters of a fake screen.
 */
using System.Numerics;
using OreIsles.Desktop.Input;
using OreIsles.Desktop.Ui;
using OreIsles.Engine.Rendering;
using OreIsles.Engine.UI;

namespace OreIsles.Desktop.Tests;

public class AdvertOverlayTests
{
    /// <summary>An advert screen whose state the test sets and whose presses it counts.</summary>
    private sealed class FakeScreen : AdvertScreen
    {
        /// <summary>
        /// The defaults describe a game with only a banner showing; a test raises Up for a
        /// full-screen advert.
        /// </summary>
        public bool Up, Closable, Banner = true, Earned;
        public AdvertKind ShownKind = AdvertKind.Interstitial;
        public int Closes, CardPresses, BannerPresses;
        public float Advanced;
        public override bool IsFullScreen => Up;
        public override AdvertKind Kind => ShownKind;
        public override AdvertCard? Card => null;
        /// <summary>
        /// Closable alone is not enough: once Up is false there is nothing left to close.
        /// </summary>
        public override bool CanClose => Up && Closable;
        public override float CloseSecondsLeft => Closable ? 0f : 2f;
        public override float RewardSecondsLeft => Earned ? 0f : 5f;
        public override bool RewardEarned => Earned;
        public override bool BannerVisible => Banner;
        public override AdvertCard? BannerCard => null;
        public override Color BannerBackground => Color.White;
        public override void Advance(float realSeconds) => Advanced += realSeconds;
        /// <summary>
        /// Does nothing until closing is allowed. A close lowers the screen, so the next sample
        /// finds no advert up, and Closes cannot pass 1 unless a test raises Up again.
        /// </summary>
        public override void PressClose() { if (CanClose) { Closes++; Up = false; } }
        public override void PressCard() => CardPresses++;
        public override void PressBanner() => BannerPresses++;
    }

    /// <summary>
    /// Makes one frame's sample. Down is the held state, while Pressed and Released mark the edges,
    /// so a click needs two samples.
    /// </summary>
    private static PointerSample At(Vector2 p, bool down, bool pressed = false, bool released = false) =>
        new() { Position = p, Down = down, Pressed = pressed, Released = released, ScreenWidth = 1280, ScreenHeight = 720 };

    /// <summary>
    /// The single &amp; is needed: &amp;&amp; would skip the release whenever the press went to the
    /// game. The result is true only when both samples were taken.
    /// </summary>
    private static bool Click(AdvertOverlay overlay, FakeScreen screen, Vector2 p) =>
        overlay.Route(screen, At(p, true, pressed: true)) & overlay.Route(screen, At(p, false, released: true));

    [Fact]
    public void FullScreenAdvert_TakesEveryPress_TheCloseButtonClosesOnlyOnceItWorks()
    {
        var overlay = new AdvertOverlay();
        var screen = new FakeScreen { Up = true };
        var close = AdvertOverlay.CloseRect(1280, 720).Center;
        var card = AdvertOverlay.CardRect(1280, 720).Center;

        Assert.True(Click(overlay, screen, new Vector2(20, 20)));   // outside the card: still the advert's
        // Closable is still false, so the advert takes the click but stays up.
        Assert.True(Click(overlay, screen, close));
        Assert.Equal(0, screen.Closes);
        Assert.True(Click(overlay, screen, card));
        Assert.Equal(1, screen.CardPresses);

        screen.Closable = true;
        Assert.True(Click(overlay, screen, close));
        Assert.Equal(1, screen.Closes);
        // The same point belonged to the advert at the start of the test; with Up lowered by the
        // close, and the banner elsewhere, it goes to the game.
        Assert.False(overlay.Route(screen, At(new Vector2(20, 20), true, pressed: true)));   // the game has the pointer back
    }

    [Fact]
    public void Banner_TakesPressesThatLandOnIt_AndLeavesTheRestToTheGame()
    {
        var overlay = new AdvertOverlay();
        var screen = new FakeScreen();
        var banner = AdvertScreen.BannerRect(1280, 720);
        Assert.True(Click(overlay, screen, banner.Center));
        Assert.Equal(1, screen.BannerPresses);
        // Same height as the banner's centre but 10 pixels left of its edge, so only the
        // horizontal position rules it out.
        Assert.False(Click(overlay, screen, new Vector2(banner.X - 10, banner.Center.Y)));
        Assert.Equal(1, screen.BannerPresses);
        screen.Banner = false;
        Assert.False(Click(overlay, screen, banner.Center));
    }

    [Fact]
    public void Frame_WithAFullScreenAdvertUp_FreezesTheWorld_AndTheGameSeesNoPressNoDragAndNoStick()
    {
        var overlay = new AdvertOverlay();
        var screen = new FakeScreen { Up = true };
        // A press far from the card, with the keys held: all of it is the advert's.
        var sample = At(new Vector2(40, 40), true, pressed: true) with { Axes = new Vector2(1, 0) };

        // True stops the world, yet the advert's own clock must still get the full 0.25 seconds,
        // or its countdown would never end.
        Assert.True(overlay.Frame(screen, ref sample, 0.25f, autopilot: false));
        Assert.Equal(0.25f, screen.Advanced);
        Assert.False(sample.Down || sample.Pressed || sample.Released);
        Assert.Equal(Vector2.Zero, sample.Axes);

        // Closed by its button: the world runs again in the frame the advert goes.
        screen.Closable = true;
        var close = AdvertOverlay.CloseRect(1280, 720).Center;
        var press = At(close, true, pressed: true);
        var release = At(close, false, released: true);
        // The click spans two frames: the world is still stopped in the one with the press and
        // runs again in the one with the release.
        Assert.True(overlay.Frame(screen, ref press, 0.1f, autopilot: false));
        Assert.False(overlay.Frame(screen, ref release, 0.1f, autopilot: false));
        Assert.Equal(1, screen.Closes);
    }

    [Fact]
    public void Frame_WithOnlyTheBanner_LeavesTheWorldRunning_AndPassesOnWhatIsNotTheBanners()
    {
        var overlay = new AdvertOverlay();
        var screen = new FakeScreen();
        var walk = At(new Vector2(640, 300), true, pressed: true) with { Axes = new Vector2(0, 1) };
        var before = walk;

        // Autopilot is on here to show that it leaves the sample alone when only a banner is up;
        // the keys must pass through as well as the press.
        Assert.False(overlay.Frame(screen, ref walk, 1f / 60f, autopilot: true));
        Assert.Equal(before, walk);
        Assert.Equal(1f / 60f, screen.Advanced);

        // A press on the banner is hidden from the game, although the world keeps running.
        var onBanner = At(AdvertScreen.BannerRect(1280, 720).Center, true, pressed: true);
        Assert.False(overlay.Frame(screen, ref onBanner, 1f / 60f, autopilot: false));
        Assert.False(onBanner.Pressed || onBanner.Down);
    }

    /// <summary>
    /// Closing is allowed in all three cases, so only the kind and the reward decide.
    /// </summary>
    [Theory]
    [InlineData(AdvertKind.Interstitial, false, true)]
    [InlineData(AdvertKind.Rewarded, false, false)]   // the demo waits for the reward before it closes
    [InlineData(AdvertKind.Rewarded, true, true)]
    public void Autopilot_ClosesOnceTheCloseButtonWorks_ARewardedVideoOnlyAfterItsReward(AdvertKind kind, bool earned, bool closes)
    {
        var overlay = new AdvertOverlay();
        var screen = new FakeScreen { Up = true, Closable = true, ShownKind = kind, Earned = earned };
        // 120 steps of 1/60 second give the autopilot two seconds to act. The count stays at 1
        // because the first close lowers the screen.
        for (int i = 0; i < 120; i++) overlay.Autopilot(screen, 1f / 60f);
        Assert.Equal(closes ? 1 : 0, screen.Closes);
    }
}
