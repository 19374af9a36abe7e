namespace OreIsles.Game.Platform;

/// <summary>
/// The primary analytics service: named events with ordered parameters, buffered by the service
/// and delivered on its own schedule.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Buffers one event.</summary>
    void ReportEvent(string name, AnalyticsParameters parameters);

    /// <summary>Delivers the buffered events now.</summary>
    void SendBuffer();
}
