/*
 * Checks the hub's calls against the events that reach analytics and the social SDK, and against
 * the counters in the key-value store. Each test builds an AnalyticsFixture, seeding the store
 * first where stored counters matter, because the senders already use it while the scenes start.
 * EnterGame then runs the start-up scene until the hub has had its first frame. Entering the game
 * reports a level start of its own, so the tests clear the recorded lists, look at the last entry
 * or compare counts before and after.
 */
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Storage;
using OreIsles.Game.Monetisation;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Game.Tests.Monetisation;

public class GameEventsTests
{
    /// <summary>
    /// The parameters that follow level_count in start and finish events alike; a finish adds
    /// result, time and progress behind them.
    /// </summary>
    private const string LevelTail = "level_diff=\"easy\" level_loop=1 level_random=0 level_type=\"normal\"";

    [Fact]
    public void WinThenLose_OnOneHub_ReportsOnlyTheWin_LoseOnlyRunsItsListeners()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("SessionsCount", 4);
        using var f = new AnalyticsFixture(store);
        var hub = f.EnterGame();
        int wins = 0, losses = 0;
        hub.OnWinGame += () => wins++;
        hub.OnLoseGame += () => losses++;
        // Drops the level start and the first roundsPlayed sent while entering the game, so the
        // lists hold just what Win and Lose add.
        f.Analytics.Events.Clear();
        f.Social.Events.Clear();

        hub.Win();
        // The win has already ended the game: this still runs the lose listener, but sends nothing
        // and raises neither counter.
        hub.Lose();

        Assert.Equal((1, 1), (wins, losses));
        Assert.Equal([$"level_finish level_number=0 level_name=\"level\" level_count=1 {LevelTail} result=\"win\" time=0 progress=100"], f.AnalyticsLines());
        Assert.Equal(["win", "roundsPlayed #6"], f.SocialLines());   // stored 4, +1 on creation, +1 at the end
        // An absent WinCount counts as 1, so the first win stores 2.
        Assert.Equal(2, store.GetInt("WinCount"));
        Assert.Equal(6, store.GetInt("SessionsCount"));
        Assert.True(hub.hasGameEnded);
    }

    [Theory]
    [InlineData(nameof(EventManager.Lose), "lose listeners")]
    [InlineData(nameof(EventManager.GameOver), "game-over listeners")]
    public void LoseAndGameOver_ReportTheSameLoss_EachAfterItsOwnListeners(string end, string heardBy)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("LevNumber", 3);
        store.SetInt("WinCount", 5);
        using var f = new AnalyticsFixture(store);
        var hub = f.EnterGame();
        var heard = new List<string>();
        hub.OnLoseGame += () => heard.Add("lose listeners");
        hub.OnGameEnd += () => heard.Add("game-over listeners");
        hub.OnWinGame += () => heard.Add("win listeners");
        f.Analytics.Events.Clear();
        f.Social.Events.Clear();

        // Called by name so that both endings share one test body; this needs a public method
        // without parameters or overloads.
        typeof(EventManager).GetMethod(end)!.Invoke(hub, null);

        Assert.Equal([heardBy], heard);
        // The finish reports level_count 1 although 5 is stored under WinCount, so the expected
        // text must not be built from the store.
        Assert.Equal([$"level_finish level_number=3 level_name=\"level\" level_count=1 {LevelTail} result=\"lose\" time=0 progress=0"], f.AnalyticsLines());
        // SessionsCount is absent and starts from 0: one on creation and one at the end make 2.
        Assert.Equal(["lose", "loose_lvl3", "roundsPlayed #2"], f.SocialLines());
        Assert.Equal(5, store.GetInt("WinCount"));   // a loss is not counted as a finished level
        Assert.True(f.Host.LogSink.Contains(LogLevel.Info, "LEVEL FINISH EVENT 3 1"));
    }

    [Theory]
    [InlineData(0.1f, 129, 12)]   // 12.9 s: cut, not rounded
    [InlineData(0.0625f, 208, 13)]   // exactly 13 s
    [InlineData(0.05f, 19, 0)]
    public void Time_IsWholeSecondsSinceTheHubsFirstFrame(float frameTime, int frames, int expected)
    {
        using var f = new AnalyticsFixture(frameTime: frameTime);
        // EnterGame would run one frame more and spoil the rows: 130 frames of 0.1 s would give 13
        // instead of 12, and 20 of 0.05 s would give 1 instead of 0.
        f.Host.StepUntil(() => EventManager.Instance != null, 1000);   // the hub exists; its first frame is next
        var hub = EventManager.Instance!;
        f.Host.Step(frames);

        hub.Win();

        Assert.Contains($"time={expected} ", f.Analytics.Events[^1].Parameters);
    }

    [Theory]
    [InlineData(false, 0, "loose_lvl0")]
    [InlineData(true, 12, "loose_lvl12")]
    public void Loss_ReportsTheStoredLevNumber_OrZeroWhenAbsent(bool stored, int expectedLevel, string looseEvent)
    {
        var store = new MemoryKeyValueStore();
        if (stored) store.SetInt("LevNumber", expectedLevel);
        using var f = new AnalyticsFixture(store);

        f.EnterGame().Lose();

        Assert.StartsWith($"level_finish level_number={expectedLevel} ", f.AnalyticsLines()[^1]);
        Assert.Contains(looseEvent, f.SocialLines());
        Assert.Equal(stored, store.HasKey("LevNumber"));   // a finish reads the level number, it never writes it
    }

    [Fact]
    public void LevelEvents_AreSentAtOnce_TheHubsGameEndOnlyOnce()
    {
        using var f = new AnalyticsFixture();
        var hub = f.EnterGame();
        f.Analytics.Log.Clear();

        hub.Win();
        hub.Win();
        hub.GameOver();

        // The second Win and the GameOver find the game ended and send nothing. The "(send)" right
        // behind the event shows that the buffer goes out at once.
        Assert.Equal(["level_finish", "(send)"], f.Analytics.Log);
    }

    [Theory]
    [InlineData(false, 0, 1)]
    [InlineData(true, 7, 4)]
    public void HubLevelStart_RaisesLevNumber_AndReadsWinCountWithOneWhenAbsent(bool stored, int levNumber, int winCount)
    {
        var store = new MemoryKeyValueStore();
        if (stored)
        {
            store.SetInt("LevNumber", levNumber);
            store.SetInt("WinCount", winCount);
        }
        using var f = new AnalyticsFixture(store);
        var hub = f.EnterGame();
        // Wrong on purpose: the call must overwrite it with the stored 4, or with 1 when the key
        // is absent.
        hub.winCount = 99;
        f.Analytics.Log.Clear();

        hub.SendLevelStartEvent();

        // The number is raised before it is reported: a stored 7 gives 8 in both the store and the
        // event, an absent key gives 1.
        Assert.Equal(levNumber + 1, store.GetInt("LevNumber"));
        Assert.Equal(winCount, hub.winCount);
        Assert.Equal($"level_start level_number={levNumber + 1} level_name=\"level\" level_count={winCount} {LevelTail}", f.AnalyticsLines()[^1]);
        Assert.Equal(["level_start", "(send)"], f.Analytics.Log);
        Assert.True(f.Host.LogSink.Contains(LogLevel.Info, $"LEVEL START EVENT {levNumber + 1} {winCount}"));
    }

    [Fact]
    public void StartGame_RunsItsListenersThenMarksTheGameStarted_ReportsNothing()
    {
        using var f = new AnalyticsFixture();
        var hub = f.EnterGame();
        // Starts as true, so the check for false also fails when the listener is not called at
        // all.
        bool startedWhenHeard = true;
        hub.OnGameStart += () => startedWhenHeard = hub.hasGameStarted;
        int before = f.Analytics.Events.Count + f.Social.Events.Count;

        hub.StartGame();

        Assert.False(startedWhenHeard);
        Assert.True(hub.hasGameStarted);
        Assert.Equal(before, f.Analytics.Events.Count + f.Social.Events.Count);
    }

    [Fact]
    public void SteadyFrames_OfTheHubAndTheSenders_AllocateNothing()
    {
        using var f = new AnalyticsFixture();
        var hub = f.EnterGame();
        var flow = hub.Node.AddComponent<LevelFlow>();
        flow.eventManager = hub;
        // Lets first-frame work, such as LevelFlow starting the game, finish before allocations
        // are measured.
        f.Host.Step(10);

        long allocated = Allocations.Steady(() => f.Host.Step(120));

        Assert.Equal(0, allocated);
        // Shows that LevelFlow really ran, since the test itself does not call StartGame.
        Assert.True(hub.hasGameStarted);
    }
}
