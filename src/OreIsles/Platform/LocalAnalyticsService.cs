using OreIsles.Game.Platform;

namespace OreIsles.Launcher.Platform;

/// <summary>
/// The primary analytics service on this machine: events wait in memory and go to the event
/// folder when the game asks for a send, when the buffer fills, and when the app pauses or quits.
/// </summary>
public sealed class LocalAnalyticsService(EventFolder folder, IWallClock clock, EventSession session) : IAnalyticsService, IAppLifecycleListener
{
    /// <summary>A full buffer is written without waiting for a send.</summary>
    public const int BufferLimit = 100;

    private readonly List<string> buffer = new();

    public int Buffered => buffer.Count;

    public void ReportEvent(string name, AnalyticsParameters parameters)
    {
        buffer.Add(EventJson.Primary(clock.UtcNow, session, name, parameters));
        if (buffer.Count >= BufferLimit) SendBuffer();
    }

    public void SendBuffer()
    {
        // A failed write is logged by the folder; the events are not kept for a retry, so a
        // read-only data folder cannot make the buffer grow for the rest of the run.
        folder.Append(buffer, clock.UtcNow);
        buffer.Clear();
    }

    public void AppPaused(bool paused)
    {
        if (paused) SendBuffer();
    }

    public void AppQuitting() => SendBuffer();
}
