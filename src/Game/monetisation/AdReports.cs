namespace OreIsles.Game.Monetisation;

/// <summary>Where the advert flows' reports go: advert events to the level analytics, app events
/// to the social analytics.</summary>
internal static class AdReports
{
    public static void AdEvent(string eventName, string adType, string placement, string result) { }

    public static void Social(string eventName) { }
}
