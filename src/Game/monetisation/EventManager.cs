using OreIsles.Engine.Core;
using OreIsles.Engine.Storage;
using OreIsles.Game.Platform;

namespace OreIsles.Game.Monetisation;

/// <summary>
/// The game-flow hub of one scene: listeners hear the game start, win, loss and game over; the
/// first end of the scene's game is reported (result, a paced interstitial, the level finish and
/// the games counter). A new hub comes with each scene load, so each scene reports one end.
/// </summary>
public sealed class EventManager : Component
{
    public const string SessionsCountKey = "SessionsCount";
    public const string WinCountKey = "WinCount";
    public const string LevNumberKey = "LevNumber";
    public const string ResultWin = "win";
    public const string ResultLose = "lose";

    public static EventManager? Instance;

    public bool hasGameEnded;
    public bool hasGameStarted;
    public int winCount = 1;
    [NotSceneValue] public int sessionsCount;
    [NotSceneValue] public float seconds;

    public event Action? OnGameStart;
    public event Action? OnWinGame;
    public event Action? OnLoseGame;
    public event Action? OnGameEnd;

    private PlatformServices services = null!;

    protected override void OnCreate()
    {
        Instance = this;
        services = PlatformServices.Of(Runtime);
        sessionsCount = CheckedReads.Next(ReadCount(SessionsCountKey));
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start() => seconds = 0f;

    protected override void Update() => seconds += Time.DeltaTime;

    // ---- game flow: called by scene bindings, never by the game's own code ----------------

    public void StartGame()
    {
        OnGameStart?.Invoke();
        hasGameStarted = true;
    }

    public void Win()
    {
        OnWinGame?.Invoke();
        AnalyticsSendEvent(ResultWin);
    }

    public void Lose()
    {
        OnLoseGame?.Invoke();
        AnalyticsSendEvent(ResultLose);
    }

    public void GameOver()
    {
        OnGameEnd?.Invoke();
        AnalyticsSendEvent(ResultLose);
    }

    // ---- reports ------------------------------------------------------------------------

    /// <summary>Reports the end of this scene's game with <paramref name="placement"/> ("win" or "lose"); only the first end counts.</summary>
    public void AnalyticsSendEvent(string placement)
    {
        if (hasGameEnded) return;
        hasGameEnded = true;
        SocialAnalytics.Instance?.SendEvent(placement);
        InterstitialsManager.Instance?.ShowInterstitial(placement);
        SendLevelFinishEvent(placement);
        IncrementSessions();
    }

    /// <summary>Raises the stored level number and reports a level start of this hub.</summary>
    public void SendLevelStartEvent()
    {
        var store = Runtime.Store;
        int levelNumber = CheckedReads.Next(ReadCount(LevNumberKey));
        store.SetInt(LevNumberKey, levelNumber);
        winCount = ReadCount(WinCountKey, absent: 1);
        Report(LevelAnalytics.LevelStartEvent, LevelAnalytics.LevelParameters(levelNumber, "level", winCount));
        Runtime.Log.Info($"LEVEL START EVENT {levelNumber} {winCount}");
    }

    public void SendLevelFinishEvent(string result)
    {
        var store = Runtime.Store;
        int levelNumber = ReadCount(LevNumberKey);
        var parameters = LevelAnalytics.LevelParameters(levelNumber, "level", winCount)
            .Add("result", result)
            .Add("time", (int)seconds)   // whole seconds, cut towards zero
            .Add("progress", result == ResultWin ? 100 : 0);
        Report(LevelAnalytics.LevelFinishEvent, parameters);
        Runtime.Log.Info($"LEVEL FINISH EVENT {levelNumber} {winCount}");
        // Anything but a loss counts as a finished level.
        if (result == ResultLose) SocialAnalytics.Instance?.SendLooseEvent(levelNumber);
        else
        {
            winCount = CheckedReads.Next(winCount);
            store.SetInt(WinCountKey, winCount);
        }
    }

    /// <summary>A stored counter: never negative, a float or NaN taken as damage (one warning).</summary>
    private int ReadCount(string key, int absent = 0) => Runtime.Store.ReadInt(Runtime.Log, key, 0, int.MaxValue, absent);

    private void Report(string name, AnalyticsParameters parameters)
    {
        if (!services.AnalyticsEnabled) return;
        services.Analytics.ReportEvent(name, parameters);
        services.Analytics.SendBuffer();
    }

    public void IncrementSessions()
    {
        sessionsCount = CheckedReads.Next(sessionsCount);
        Runtime.Store.SetInt(SessionsCountKey, sessionsCount);
        SocialAnalytics.Instance?.SendEvent("roundsPlayed", sessionsCount);
    }
}
