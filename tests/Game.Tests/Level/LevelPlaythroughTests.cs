using System.Numerics;
using OreIsles.Engine.Storage;
using OreIsles.Game.Mining;
using OreIsles.Game.Platform;
using Xunit;

namespace OreIsles.Game.Tests.Level;

public class LevelPlaythroughTests
{
    /// <summary>Simulated minutes within which the driver must finish the shipped level (it takes about 16).</summary>
    private const int BudgetMinutes = 22;

    [Fact]
    public void Autoplay_FromFreshSave_FinishesTheLevelWithinBudget()
    {
        using var run = new LevelRun(new MemoryKeyValueStore());
        int doubleBallFrames = 0;
        int frames = run.StepUntil(() =>
        {
            if (PowerUpManager.instance is { IsRunning: true }) doubleBallFrames++;
            return run.Finished;
        }, BudgetMinutes * LevelRun.FramesPerMinute);
        Assert.True(frames >= 0, $"not finished after {BudgetMinutes} simulated minutes: {run.Progress()}, doing \"{run.Driver.Activity}\"");
        // The driver took offers both ways, and the double ball did part of the mining.
        var powerUps = PowerUpManager.instance!;
        Assert.True(powerUps.watchBtn!.ClickCount > 0 && powerUps.noThanksBtn!.ClickCount > 0,
            $"offers answered: {powerUps.watchBtn!.ClickCount} watched, {powerUps.noThanksBtn!.ClickCount} refused");
        Assert.InRange(doubleBallFrames, 1, frames / 2);
        Assert.True(frames > 5 * LevelRun.FramesPerMinute, $"finished in {frames} frames: far too quick for the pace the level is meant to have");
        Assert.True(run.Stats.level >= 3);
        Assert.True(run.Data.upgrade!.magnetIndex + run.Data.upgrade.speedIndex + run.Data.upgrade.storageIndex > 0, "the driver bought no upgrade");
    }

    /// <summary>The demo as the executable plays it (--autoplay --seed N, the shipped advert odds):
    /// other seeds lay other ore and take other ways, and one used to leave the driver circling a
    /// pile its ball could not reach, for ever.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void Autoplay_OtherSeeds_WithTheShippedAdvertOdds_FinishWithinBudget(int seed)
    {
        var settings = AdSettings.Load(Path.Combine(LevelRun.ContentRoot(), AdSettings.FileName), out string? warning) ?? throw new InvalidDataException(warning);
        var adverts = new ScriptedAdSdk(ScriptedAdOdds.For(settings.Network), seed) { AutoComplete = true };
        using var run = new LevelRun(new MemoryKeyValueStore(), seed, adverts);
        int frames = run.StepUntil(() => run.Finished, BudgetMinutes * LevelRun.FramesPerMinute);
        Assert.True(frames >= 0, $"seed {seed}: not finished after {BudgetMinutes} simulated minutes: {run.Progress()}, doing \"{run.Driver.Activity}\"");
    }

    [Fact]
    public void Autoplay_WithAdvertsThatGoWrongEveryWay_StillFinishes_AndOnlyARewardStartsTheDoubleBall()
    {
        // Harsh odds: loads that find nothing, shows that fail, clicks, videos closed before their
        // reward, and rewards on either side of the close. A run meets only a handful of reward
        // videos, so whether one of them is cut short is down to the draw: runs on further seeds
        // are played until every way has come up, each of them held to the same rules.
        bool noFill = false, displayFailed = false, closedEarly = false, rewarded = false;
        int watched = 0, rewards = 0, seeds = 0;
        for (int seed = 2; seed < 10 && !(noFill && displayFailed && closedEarly && rewarded); seed++, seeds++)
        {
            var adverts = new ScriptedAdSdk(new ScriptedAdOdds(FillRate: 0.6, DisplayFailRate: 0.2, ClickRate: 0.3, EarlyCloseRate: 0.3, RewardAfterHiddenRate: 0.5), seed: seed)
            {
                AutoComplete = true,
            };
            using var run = new LevelRun(new MemoryKeyValueStore(), adverts: adverts);
            int starts = 0;
            float lastTimer = 0f;
            int frames = run.StepUntil(() =>
            {
                // The timer only ever falls, except when a reward sets it to the full length.
                if (PowerUpManager.instance is { } m)
                {
                    if (m.powerUpTimer > lastTimer) starts++;
                    lastTimer = m.powerUpTimer;
                }
                return run.Finished;
            }, BudgetMinutes * LevelRun.FramesPerMinute);

            var tally = adverts.Tally;
            Assert.True(frames >= 0, $"seed {seed}: not finished after {BudgetMinutes} simulated minutes: {run.Progress()}, doing \"{run.Driver.Activity}\"; adverts: {tally}");
            Assert.Equal(tally.Rewards, starts);
            noFill |= tally.NoFill > 0;
            displayFailed |= tally.DisplayFailed > 0;
            closedEarly |= tally.ClosedEarly > 0;
            rewarded |= tally.Rewards > 0;
            watched += PowerUpManager.instance!.watchBtn!.ClickCount;
            rewards += tally.Rewards;
        }
        Assert.True(noFill && displayFailed && closedEarly && rewarded,
            $"{seeds} runs met too few ways an advert can go: no fill {noFill}, display failure {displayFailed}, closed early {closedEarly}, rewarded {rewarded}");
        Assert.True(watched > rewards, $"{watched} offers watched for {rewards} rewards: some must have found nothing or been cut short");
    }

    [Fact]
    public void Autoplay_SameSeed_PlaysTheSameGame()
    {
        SavedProgress Play()
        {
            using var run = new LevelRun(new MemoryKeyValueStore(), seed: 3);
            run.Host.Step(3 * LevelRun.FramesPerMinute);
            return run.Progress() with { };
        }
        var first = Play();
        Assert.Equal(first, Play());
        // Two runs that built nothing would also be equal, so the snapshot must show some
        // building.
        Assert.NotEqual("", first.Buildings);
    }

    [Fact]
    public void RestartEveryFiftySeconds_StillFinishes_AndNothingPaidIsLost()
    {
        const int RestartFrames = 3000;
        var store = new MemoryKeyValueStore();
        int used = 0, restarts = 0;
        bool paidSomething = false;
        while (true)
        {
            using var run = new LevelRun(store);
            run.Host.Step(2);   // the restore runs before the first frame
            Assert.DoesNotContain(run.Host.LogSink.Entries, e => e.Level != Engine.Diagnostics.LogLevel.Info);
            int frames = run.StepUntil(() => run.Finished, RestartFrames);
            if (frames >= 0) break;
            used += RestartFrames;
            Assert.True(used < 2 * BudgetMinutes * LevelRun.FramesPerMinute,
                $"not finished after {used} frames and {restarts} restarts: {run.Progress()}, paid {run.Paid()}, doing \"{run.Driver.Activity}\"");

            var (progress, paid, position) = (run.Progress(), run.Paid(), run.Inventory.Node.Position);
            paidSomething |= paid != (0, 0, 0);
            run.Dispose();
            using var again = new LevelRun(store);
            bool looked = false;
            again.AfterRestore(() =>
            {
                looked = true;
                Assert.Equal(progress, again.Progress());
                Assert.Equal(paid, again.Paid());
                // Back where it stood, or waiting for the land there to finish rising.
                Assert.True(again.Data.IsPositionPending || Vector3.Distance(position, again.Inventory.Node.Position) < 0.5f,
                    $"stood at {position}, restarted at {again.Inventory.Node.Position}");
            });
            again.Host.Step();
            Assert.True(looked);
            restarts++;
        }
        Assert.True(restarts >= 10, $"only {restarts} restarts");
        Assert.True(paidSomething, "no restart fell while something was half paid");
    }

    [Fact]
    public void Restarts_AtSeveralPoints_RestoreWhatWasSaved_AndTheRunStillFinishes()
    {
        var store = new MemoryKeyValueStore();
        // Stop points in simulated minutes: early, with the economy running, and late.
        int[] stops = [1, 5, 10];
        int used = 0;
        foreach (int minute in stops)
        {
            SavedProgress before;
            // The block disposes this run before the next one opens the same store.
            using (var run = new LevelRun(store))
            {
                // Stops are totals, so each run plays only the difference: 3600 frames, then 18000
                // - 3600 = 14400, then 36000 - 18000 = 18000.
                int frames = minute * LevelRun.FramesPerMinute - used;
                run.Host.Step(frames);
                used += frames;
                before = run.Progress();
            }
            using var again = new LevelRun(store);
            again.Host.Step(2);   // the restore runs before the first frame; rebuilt buildings count at once
            Assert.Equal(before, again.Progress());
        }
        using var last = new LevelRun(store);
        // The last run gets the full budget again, with no deduction for the frames already
        // played.
        int left = BudgetMinutes * LevelRun.FramesPerMinute;
        Assert.True(last.StepUntil(() => last.Finished, left) >= 0, $"the restarted run did not finish: {last.Progress()}");
    }
}
