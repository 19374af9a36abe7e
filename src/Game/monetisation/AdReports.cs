namespace OreIsles.Game.Monetisation;

/// <summary>Where the advert flows' reports go: advert events to the level analytics, app events
/// to the social analytics. Either may be missing (a test scene without the start-up scene).</summary>
internal static class AdReports
{
    public static void AdEvent(string eventName, string adType, string placement, string result) =>
        LevelAnalytics.Instance?.SendAdEvent(eventName, adType, placement, result);

    public static void Social(string eventName) => SocialAnalytics.Instance?.SendEvent(eventName);
}
