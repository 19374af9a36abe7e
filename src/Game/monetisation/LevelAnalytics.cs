using OreIsles.Engine.Core;
using OreIsles.Engine.Storage;
using OreIsles.Game.Platform;

namespace OreIsles.Game.Monetisation;

/// <summary>
/// The sender of the primary analytics service, one for the whole run: a level start at every
/// scene load after the one it was created in, and every advert event of the ad flows.
/// </summary>
public sealed class LevelAnalytics : Component
{
    public const string LevelNumberKey = "LevelNumber";
    public const string LevelStartEvent = "level_start";
    public const string LevelFinishEvent = "level_finish";
    /// <summary>Scenes with this name are loading screens, not levels.</summary>
    public const string PreloaderSceneName = "[PRELOADER]";

    public static LevelAnalytics? Instance;

    private PlatformServices services = null!;
    private Action<Scene>? sceneLoaded;

    protected override void OnCreate()
    {
        if (!SingleInstance.Claim(ref Instance, this)) return;
        services = PlatformServices.Of(Runtime);
    }

    // Subscribing here, not on creation, leaves out the scene this sender came with.
    protected override void Start()
    {
        sceneLoaded = SceneManagerOnSceneLoaded;
        Runtime.Scenes.SceneLoaded += sceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (sceneLoaded != null) Runtime.Scenes.SceneLoaded -= sceneLoaded;
        SingleInstance.Release(ref Instance, this);
    }

    /// <summary>The engine's scene-loaded notification.</summary>
    public void SceneManagerOnSceneLoaded(Scene scene)
    {
        if (Runtime.Scenes.ActiveSceneName == PreloaderSceneName) return;
        SendLevelStartEvent();
        SocialAnalytics.Instance?.SendEvent("roundsPlayed");
    }

    /// <summary>Raises the stored level count and reports a level start.</summary>
    public void SendLevelStartEvent()
    {
        if (!services.AnalyticsEnabled) return;
        var store = Runtime.Store;
        int levelCount = CheckedReads.Next(store.ReadInt(Runtime.Log, LevelNumberKey, 0, int.MaxValue));
        store.SetInt(LevelNumberKey, levelCount);
        services.Analytics.ReportEvent(LevelStartEvent, LevelParameters(1, "world_1", levelCount));
        services.Analytics.SendBuffer();
    }

    /// <summary>Reports one advert event; the service sends it with its next batch.</summary>
    public void SendAdEvent(string eventName, string adType, string placement, string result)
    {
        if (!services.AnalyticsEnabled) return;
        var parameters = new AnalyticsParameters()
            .Add("ad_type", adType)
            .Add("placement", placement)
            .Add("result", result)
            .Add("connection", services.Network.Reachability == NetworkReachability.NotReachable ? 0 : 1);
        services.Analytics.ReportEvent(eventName, parameters);
    }

    /// <summary>The seven parameters every level event starts with, in their order.</summary>
    internal static AnalyticsParameters LevelParameters(int levelNumber, string levelName, int levelCount) => new AnalyticsParameters()
        .Add("level_number", levelNumber)
        .Add("level_name", levelName)
        .Add("level_count", levelCount)
        .Add("level_diff", "easy")
        .Add("level_loop", 1)
        .Add("level_random", 0)
        .Add("level_type", "normal");
}
