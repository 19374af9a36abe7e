namespace OreIsles.Game.Platform;

/// <summary>
/// Calendar time for the few things that are about the player's day (reminders) rather than the
/// frame: game logic takes it from here and never from the system clock, so tests can set the hour
/// and the time zone.
/// </summary>
public interface IWallClock
{
    DateTimeOffset UtcNow { get; }

    /// <summary>The player's time zone, daylight-saving rules included.</summary>
    TimeZoneInfo LocalZone { get; }
}
