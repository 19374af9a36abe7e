using OreIsles.Game.Platform;

namespace OreIsles.Launcher.Platform;

/// <summary>
/// The social SDK on this machine: it starts asynchronously, as the real one does (the completion
/// runs on a later frame through <see cref="Dispatch"/>), and writes each activation and app event
/// to its own file of the event folder. Whatever comes before it is initialised is dropped.
/// </summary>
public sealed class LocalSocialSdk(EventFolder folder, IWallClock clock, EventSession session) : ISocialAnalyticsSdk
{
    private readonly List<string> line = new(1);
    private List<Action>? waiting;

    /// <summary>Runs a callback on the game's thread at the next frame (the platform services' post).</summary>
    public Action<Action> Dispatch { get; set; } = static callback => callback();

    public bool IsInitialized { get; private set; }

    public void Initialize(Action onInitialized)
    {
        if (IsInitialized)
        {
            Dispatch(onInitialized);
            return;
        }
        if (waiting != null)
        {
            waiting.Add(onInitialized);
            return;
        }
        waiting = [onInitialized];
        Dispatch(Complete);
    }

    private void Complete()
    {
        IsInitialized = true;
        var callbacks = waiting ?? [];
        waiting = null;
        foreach (var callback in callbacks) callback();
    }

    public void ActivateApp()
    {
        if (IsInitialized) Write(EventJson.SocialActivation(clock.UtcNow, session));
    }

    public void LogAppEvent(string name, float? valueToSum = null, AnalyticsParameters? parameters = null)
    {
        if (IsInitialized) Write(EventJson.SocialEvent(clock.UtcNow, session, name, valueToSum, parameters));
    }

    private void Write(string json)
    {
        line.Clear();
        line.Add(json);
        folder.Append(line, clock.UtcNow);
    }
}
