using OreIsles.Engine.Core;

namespace OreIsles.Game.Monetisation;

/// <summary>
/// The interstitial flow, one for the whole run. Game ends ask it for a paced interstitial; the
/// advert flow itself is not in the game yet, so the request is accepted and nothing is shown.
/// </summary>
public sealed class InterstitialsManager : Component
{
    public static InterstitialsManager? Instance;

    protected override void OnCreate() => SingleInstance.Claim(ref Instance, this);

    protected override void OnDestroy() => SingleInstance.Release(ref Instance, this);

    /// <summary>Asks for an interstitial at <paramref name="placement"/> ("win" or "lose").</summary>
    public void ShowInterstitial(string placement)
    {
    }
}
