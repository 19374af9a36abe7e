namespace OreIsles.Game.Platform;

/// <summary>Calendar arithmetic in the player's time zone.</summary>
public static class LocalCalendar
{
    /// <summary>
    /// The instant <paramref name="days"/> days after <paramref name="now"/> on the local calendar:
    /// the same wall-clock time of day, whatever daylight saving did in between (a reminder set at
    /// 20:00 stays at 20:00, so the gap is 23 or 25 hours across a change). A wall-clock time that
    /// the change skips (02:30 on a spring-forward night) moves on by the length of the gap; one
    /// that happens twice (on the autumn night) is taken the first time.
    /// </summary>
    public static DateTimeOffset AddDays(DateTimeOffset now, double days, TimeZoneInfo zone)
    {
        var local = TimeZoneInfo.ConvertTime(now, zone);
        var wall = DateTime.SpecifyKind(local.DateTime.AddDays(days), DateTimeKind.Unspecified);
        return FromWallClock(wall, zone);
    }

    /// <summary>The instant at which clocks in <paramref name="zone"/> show <paramref name="wall"/>.</summary>
    public static DateTimeOffset FromWallClock(DateTime wall, TimeZoneInfo zone)
    {
        wall = DateTime.SpecifyKind(wall, DateTimeKind.Unspecified);
        if (zone.IsAmbiguousTime(wall))
        {
            // The first pass of the repeated hour is the one with the larger offset (still daylight time).
            var offsets = zone.GetAmbiguousTimeOffsets(wall);
            var first = offsets[0] > offsets[1] ? offsets[0] : offsets[1];
            return new DateTimeOffset(wall, first);
        }
        if (zone.IsInvalidTime(wall))
        {
            // Read with the offset from before the jump, the instant lands the gap's length later.
            var before = zone.GetUtcOffset(wall.AddHours(-12));
            var utc = new DateTimeOffset(wall, before).ToUniversalTime();
            return TimeZoneInfo.ConvertTime(utc, zone);
        }
        return new DateTimeOffset(wall, zone.GetUtcOffset(wall));
    }
}
