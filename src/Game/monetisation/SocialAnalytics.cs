using OreIsles.Engine.Core;
using OreIsles.Game.Platform;

namespace OreIsles.Game.Monetisation;

/// <summary>
/// The sender of the social network's analytics SDK, one for the whole run: it starts the SDK,
/// reports each app activation and sends short app events. Events sent while the SDK is not
/// initialised are dropped, as the SDK would drop them.
/// </summary>
public sealed class SocialAnalytics : Component
{
    public static SocialAnalytics? Instance;

    private PlatformServices services = null!;
    private Action? onInit;

    private ISocialAnalyticsSdk Sdk => services.Social;

    protected override void OnCreate()
    {
        if (!SingleInstance.Claim(ref Instance, this)) return;
        services = PlatformServices.Of(Runtime);
        onInit = OnInitCallback;
    }

    protected override void OnDestroy() => SingleInstance.Release(ref Instance, this);

    protected override void Start() => ActivateOrInitialize();

    protected override void OnAppPause(bool paused)
    {
        if (!paused) ActivateOrInitialize();
    }

    private void ActivateOrInitialize()
    {
        if (!services.AnalyticsEnabled) return;
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Sdk.Initialize(onInit!);
    }

    /// <summary>The SDK's start-up completion.</summary>
    public void OnInitCallback()
    {
        if (IsRemoved || !services.AnalyticsEnabled || !Sdk.IsInitialized) return;
        Sdk.ActivateApp();
    }

    public void SendEvent(string eventName)
    {
        if (CanSend) Sdk.LogAppEvent(eventName);
    }

    /// <summary>An app event whose <paramref name="val"/> the service sums.</summary>
    public void SendEvent(string eventName, int val)
    {
        if (CanSend) Sdk.LogAppEvent(eventName, val);
    }

    public void SendEvent(string eventName, AnalyticsParameters dictionary)
    {
        if (CanSend) Sdk.LogAppEvent(eventName, null, dictionary);
    }

    /// <summary>"loose_lvl" followed by the level number (the dashboards know it by this spelling).</summary>
    public void SendLooseEvent(int levelNumber)
    {
        if (CanSend) Sdk.LogAppEvent("loose_lvl" + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private bool CanSend => services.AnalyticsEnabled && Sdk.IsInitialized;
}
