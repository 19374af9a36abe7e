using System.Globalization;
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;

namespace OreIsles.Engine.UI;

/// <summary>Which kind of full-screen advert is up.</summary>
public enum AdvertKind { Interstitial, Rewarded }

/// <summary>What one advert shows: a headline, a line of detail, a call to action, an icon and a colour.</summary>
public sealed record AdvertCard(string Headline, string Body, string CallToAction, string Icon, Color Accent);

/// <summary>
/// The screen side of an advert network: whether a full-screen advert is up and what it shows,
/// whether its close button works yet, the rewarded countdown, and the banner. The desktop host
/// draws it over the game, sends it the pointer while a full-screen advert is up (the game is
/// frozen then), and advances it by the real frame time every frame.
/// </summary>
/// <remarks>Find it with <c>runtime.GetSystem&lt;AdvertScreen&gt;()</c>; a runtime without one shows no adverts.</remarks>
public abstract class AdvertScreen : RuntimeSystem
{
    /// <summary>Banner size in reference pixels (the UI's 1280×720 frame), at the bottom centre.</summary>
    public static readonly Vector2 BannerSize = new(320f, 50f);

    private static readonly string[] countdownTexts = new string[100];

    /// <summary>True while a full-screen advert is up: the world is frozen and muted, input goes here.</summary>
    public abstract bool IsFullScreen { get; }

    public abstract AdvertKind Kind { get; }

    /// <summary>The card of the full-screen advert that is up, or null.</summary>
    public abstract AdvertCard? Card { get; }

    /// <summary>Whether the close button closes now (an interstitial's stays dead for its first seconds).</summary>
    public abstract bool CanClose { get; }

    /// <summary>Seconds until the close button works; 0 once it does.</summary>
    public abstract float CloseSecondsLeft { get; }

    /// <summary>Seconds until a rewarded video pays out; 0 once it has.</summary>
    public abstract float RewardSecondsLeft { get; }

    /// <summary>True once the rewarded video on screen has paid out.</summary>
    public abstract bool RewardEarned { get; }

    /// <summary>True while the banner is on screen.</summary>
    public abstract bool BannerVisible { get; }

    public abstract AdvertCard? BannerCard { get; }

    public abstract Color BannerBackground { get; }

    /// <summary>Moves the network on by <paramref name="realSeconds"/> of real time (loads, countdowns, refreshes).</summary>
    public abstract void Advance(float realSeconds);

    /// <summary>The close button was pressed.</summary>
    public abstract void PressClose();

    /// <summary>The advert's card was pressed.</summary>
    public abstract void PressCard();

    /// <summary>The banner was pressed.</summary>
    public abstract void PressBanner();

    /// <summary>"reward in N s", counting whole seconds up, for the rewarded countdown.</summary>
    public static string CountdownText(float secondsLeft)
    {
        int s = (int)MathF.Ceiling(MathF.Max(0f, secondsLeft));
        if (s >= countdownTexts.Length) return "reward in " + s.ToString(CultureInfo.InvariantCulture) + " s";
        return countdownTexts[s] ??= "reward in " + s.ToString(CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>The banner's screen rectangle for a screen of the given pixel size.</summary>
    public static UiRect BannerRect(float screenWidth, float screenHeight)
    {
        float scale = screenHeight / UiElement.ReferenceHeight;
        float w = BannerSize.X * scale, h = BannerSize.Y * scale;
        return new UiRect((screenWidth - w) / 2f, screenHeight - h, w, h);
    }
}
