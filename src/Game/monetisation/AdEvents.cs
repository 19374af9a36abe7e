namespace OreIsles.Game.Monetisation;

/// <summary>The names and values of the advert events the dashboards read; they must not change.</summary>
public static class AdEvents
{
    public const string Available = "video_ads_available";
    public const string Started = "video_ads_started";
    public const string Watch = "video_ads_watch";

    public const string Rewarded = "rewarded";
    public const string Interstitial = "interstitial";
    public const string Banner = "banner";

    public const string Success = "success";
    public const string NotAvailable = "not_available";
    public const string Start = "start";
    public const string Clicked = "clicked";
    public const string Watched = "watched";

    public const string PowerUpPlacement = "power_up";
    public const string SkipLevelPlacement = "skip_level";
    public const string BannerPlacement = "bottom";

    /// <summary>Social app event of every paced interstitial request.</summary>
    public const string InterstitialShown = "ad_shown_interstitial";
    /// <summary>Social app event of every rewarded-video reward.</summary>
    public const string VideoTotal = "videoTotal";
}
