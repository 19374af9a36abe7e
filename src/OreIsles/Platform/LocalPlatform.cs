/*
 * Builds the services of a run. Reachability and reminders are there in both cases, and with
 * analytics off the method returns before any session or event folder is made. Otherwise both
 * event services share one session, so one counter numbers all their events, and one warnings
 * object.
 */
using OreIsles.Engine.Diagnostics;
using OreIsles.Game.Platform;

namespace OreIsles.Launcher.Platform;

/// <summary>The services of a desktop or headless run, all kept in the data folder.</summary>
public static class LocalPlatform
{
    public const string PrimaryPrefix = "analytics";
    public const string SocialPrefix = "social";

    /// <summary>The local services; with <paramref name="analyticsEnabled"/> false no analytics file is touched.</summary>
    public static PlatformServices Create(string dataDir, Logger log, bool analyticsEnabled, IWallClock? clock = null)
    {
        clock ??= SystemWallClock.Instance;
        // The constructor reads the reminders file at once, so a damaged one is moved aside here
        // even with analytics off.
        var notifications = new LocalNotificationService(dataDir, log);
        var network = new OsNetworkReachability();
        if (!analyticsEnabled)
            return new PlatformServices { Network = network, Notifications = notifications, Clock = clock, AnalyticsEnabled = false };

        var session = EventSession.NewRun();
        var warnings = new EventFolder.WriteWarnings();
        var social = new LocalSocialSdk(new EventFolder(dataDir, SocialPrefix, log, warnings: warnings), clock, session);
        var services = new PlatformServices
        {
            Analytics = new LocalAnalyticsService(new EventFolder(dataDir, PrimaryPrefix, log, warnings: warnings), clock, session),
            Social = social,
            Network = network,
            Notifications = notifications,
            Clock = clock,
        };
        // Set last because the services must exist first; until then the SDK would run its
        // callbacks inline, not on a later frame.
        social.Dispatch = services.Post;
        return services;
    }
}
