using System.Numerics;
using OreIsles.Desktop.Input;
using OreIsles.Desktop.Rendering;
using OreIsles.Engine.UI;
using Raylib_cs;

namespace OreIsles.Desktop.Ui;

/// <summary>
/// Draws the advert network's screen over the game — a full-screen card with its close button (and
/// a rewarded video's countdown), or the banner at the bottom centre — and takes the pointer for it:
/// every press while a full-screen advert is up, and presses that land on the banner.
/// </summary>
internal sealed class AdvertOverlay
{
    /// <summary>Size of the full-screen card in reference pixels.</summary>
    public static readonly Vector2 CardSize = new(640f, 400f);
    private const float CloseSide = 56f, CloseInset = 14f, AutopilotPause = 0.8f;

    private static readonly Raylib_cs.Color Backdrop = new(8, 10, 18, 235);
    private static readonly Raylib_cs.Color CardBack = new(246, 247, 250, 255);
    private static readonly Raylib_cs.Color Ink = new(28, 34, 48, 255);
    private static readonly Raylib_cs.Color Soft = new(96, 106, 124, 255);
    private static readonly Raylib_cs.Color Dead = new(150, 156, 168, 255);

    private bool pressedClose, pressedCard, pressedBanner;
    private float autopilotWait;

    public static UiRect CardRect(float w, float h)
    {
        float s = h / UiElement.ReferenceHeight;
        float cw = CardSize.X * s, ch = CardSize.Y * s;
        return new UiRect((w - cw) / 2f, (h - ch) / 2f + 20f * s, cw, ch);
    }

    public static UiRect CloseRect(float w, float h)
    {
        float s = h / UiElement.ReferenceHeight;
        var card = CardRect(w, h);
        float side = CloseSide * s;
        return new UiRect(card.X + card.Width - side - CloseInset * s, card.Y - side - CloseInset * s, side, side);
    }

    /// <summary>The advert side of one frame, before the game's: the network moves on by the real
    /// frame time, the demo's hand closes what it may, and the pointer goes to the advert when it is
    /// the advert's (the game then sees no press, no drag and no stick). True while a full-screen
    /// advert is up: the world stands still and silent this frame.</summary>
    public bool Frame(AdvertScreen screen, ref PointerSample sample, float dt, bool autopilot)
    {
        screen.Advance(dt);
        if (autopilot) Autopilot(screen, dt);
        if (Route(screen, sample)) sample = sample with { Down = false, Pressed = false, Released = false, Axes = default };
        return screen.IsFullScreen;
    }

    /// <summary>Takes the sample if it belongs to the advert; false leaves it to the game.</summary>
    public bool Route(AdvertScreen screen, in PointerSample s)
    {
        float w = s.ScreenWidth, h = s.ScreenHeight;
        if (screen.IsFullScreen)
        {
            pressedBanner = false;
            if (s.Pressed)
            {
                pressedClose = CloseRect(w, h).Contains(s.Position);
                pressedCard = !pressedClose && CardRect(w, h).Contains(s.Position);
            }
            if (s.Released)
            {
                // A click is a press and a release on the same thing, as with the game's buttons.
                if (pressedClose && CloseRect(w, h).Contains(s.Position)) screen.PressClose();
                else if (pressedCard && CardRect(w, h).Contains(s.Position)) screen.PressCard();
                pressedClose = pressedCard = false;
            }
            return true;
        }
        pressedClose = pressedCard = false;
        if (!screen.BannerVisible) { pressedBanner = false; return false; }
        var banner = AdvertScreen.BannerRect(w, h);
        if (s.Pressed && banner.Contains(s.Position)) pressedBanner = true;
        if (!pressedBanner) return false;
        if (s.Released || !s.Down)
        {
            if (s.Released && banner.Contains(s.Position)) screen.PressBanner();
            pressedBanner = false;
        }
        return true;
    }

    /// <summary>The demo's hand on the advert: once the close button works (and a rewarded video
    /// has paid out), it waits a moment and presses it.</summary>
    public void Autopilot(AdvertScreen screen, float dt)
    {
        if (!screen.IsFullScreen || !screen.CanClose || (screen.Kind == AdvertKind.Rewarded && !screen.RewardEarned))
        {
            autopilotWait = 0f;
            return;
        }
        autopilotWait += dt;
        if (autopilotWait < AutopilotPause) return;
        autopilotWait = 0f;
        screen.PressClose();
    }

    public void Draw(AdvertScreen screen, TextPainter text, int w, int h)
    {
        float s = h / UiElement.ReferenceHeight;
        if (screen.IsFullScreen) DrawFullScreen(screen, text, w, h, s);
        else if (screen.BannerVisible) DrawBanner(screen, text, w, h, s);
    }

    private static void DrawFullScreen(AdvertScreen screen, TextPainter text, int w, int h, float s)
    {
        Raylib.DrawRectangle(0, 0, w, h, Backdrop);
        var card = CardRect(w, h);
        var cardInfo = screen.Card;
        var accent = cardInfo?.Accent.ToRaylib() ?? Soft;
        Rounded(card, 18f * s, CardBack);
        var band = new UiRect(card.X, card.Y, card.Width, card.Height * 0.42f);
        Rounded(band, 18f * s, accent);
        Raylib.DrawRectangleRec(new Rectangle(band.X, band.Y + band.Height * 0.5f, band.Width, band.Height * 0.5f), accent);
        if (cardInfo != null)
        {
            Icons.Draw(cardInfo.Icon, band.Center, 96f * s, 1f);
            text.DrawBlock(cardInfo.Headline, new UiRect(card.X, band.Y + band.Height + 18f * s, card.Width, 46f * s), TextAlign.Center, 36f * s, Ink, TextEffect.None, default);
            text.DrawBlock(cardInfo.Body, new UiRect(card.X + 24f * s, band.Y + band.Height + 70f * s, card.Width - 48f * s, 30f * s), TextAlign.Center, 22f * s, Soft, TextEffect.None, default);
            var cta = new UiRect(card.Center.X - 120f * s, card.Y + card.Height - 86f * s, 240f * s, 62f * s);
            Rounded(cta, 16f * s, accent);
            text.DrawBlock(cardInfo.CallToAction, cta, TextAlign.Center, 26f * s, Raylib_cs.Color.White, TextEffect.Shadow, new Raylib_cs.Color(0, 0, 0, 90));
        }
        text.DrawBlock("HOUSE AD", new UiRect(card.X + 16f * s, card.Y - 40f * s, 200f * s, 30f * s), TextAlign.Left, 18f * s, Dead, TextEffect.None, default);

        if (screen.Kind == AdvertKind.Rewarded)
        {
            string line = screen.RewardEarned ? "reward earned" : AdvertScreen.CountdownText(screen.RewardSecondsLeft);
            text.DrawBlock(line, new UiRect(0, card.Y - 48f * s, w, 34f * s), TextAlign.Center, 26f * s, Raylib_cs.Color.White, TextEffect.Shadow, new Raylib_cs.Color(0, 0, 0, 140));
        }

        var close = CloseRect(w, h);
        bool live = screen.CanClose;
        Raylib.DrawCircleV(close.Center, close.Width / 2f, live ? Raylib_cs.Color.White : new Raylib_cs.Color(255, 255, 255, 70));
        if (live) DrawCross(close, s, Ink);
        else
        {
            int left = (int)MathF.Ceiling(screen.CloseSecondsLeft);
            text.DrawBlock(Digits[Math.Clamp(left, 0, Digits.Length - 1)], close, TextAlign.Center, 26f * s, Raylib_cs.Color.White, TextEffect.None, default);
        }
    }

    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private static void DrawBanner(AdvertScreen screen, TextPainter text, int w, int h, float s)
    {
        var r = AdvertScreen.BannerRect(w, h);
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), screen.BannerBackground.ToRaylib());
        var card = screen.BannerCard;
        if (card == null) return;
        var accent = card.Accent.ToRaylib();
        float pad = 6f * s;
        var chip = new UiRect(r.X + pad, r.Y + pad, r.Height - 2f * pad, r.Height - 2f * pad);
        Rounded(chip, 8f * s, accent);
        Icons.Draw(card.Icon, chip.Center, chip.Height * 0.8f, 1f);
        text.DrawBlock(card.Headline, new UiRect(chip.X + chip.Width + pad, r.Y, r.Width - chip.Width - 3f * pad, r.Height), TextAlign.Left, 17f * s, Ink, TextEffect.None, default);
        text.DrawBlock("AD", new UiRect(r.X + r.Width - 28f * s, r.Y + 2f * s, 24f * s, 14f * s), TextAlign.Right, 11f * s, Dead, TextEffect.None, default);
    }

    private static void DrawCross(UiRect r, float s, Raylib_cs.Color c)
    {
        var centre = r.Center;
        float arm = r.Width * 0.22f, thick = MathF.Max(2f, 4f * s);
        Raylib.DrawLineEx(centre + new Vector2(-arm, -arm), centre + new Vector2(arm, arm), thick, c);
        Raylib.DrawLineEx(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), thick, c);
    }

    private static void Rounded(UiRect r, float radius, Raylib_cs.Color c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float roundness = Math.Clamp(2f * radius / MathF.Min(r.Width, r.Height), 0f, 1f);
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), roundness, 10, c);
    }
}
