namespace OreIsles.Game.Platform;

/// <summary>The social network's analytics SDK: app activations and named app events.</summary>
public interface ISocialAnalyticsSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onInitialized"/> runs once it is ready, on a later frame.</summary>
    void Initialize(Action onInitialized);

    /// <summary>Reports that the app was opened or brought back.</summary>
    void ActivateApp();

    /// <summary>Logs an app event, optionally with a number the service sums and with parameters.</summary>
    void LogAppEvent(string name, float? valueToSum = null, AnalyticsParameters? parameters = null);
}
