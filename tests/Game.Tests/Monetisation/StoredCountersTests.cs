using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Storage;
using Xunit;

namespace OreIsles.Game.Tests.Monetisation;

/// <summary>The counters the level events keep in the save, read back from a damaged or
/// long-played save: never below zero, never wrapped, one warning for a damaged value.</summary>
public class StoredCountersTests
{
    private const double NaN = double.NaN;

    [Theory]
    // The run: the game scene loads (a level start of the primary service), the hub reports a
    // level start and then a win. Each counter is raised once or twice on the way.
    [InlineData("SessionsCount", "int", int.MaxValue, int.MaxValue, false)]
    [InlineData("SessionsCount", "int", -5, 2, true)]   // read as 0: raised on creation and at the end
    [InlineData("SessionsCount", "float", 4, 6, true)]
    [InlineData("LevNumber", "int", int.MaxValue, int.MaxValue, false)]
    [InlineData("LevNumber", "float", NaN, 1, true)]
    [InlineData("LevNumber", "int", -40, 1, true)]
    [InlineData("WinCount", "int", int.MaxValue, int.MaxValue, false)]
    [InlineData("WinCount", "float", 3, 4, true)]   // not read as the default 1
    [InlineData("LevelNumber", "int", int.MaxValue, int.MaxValue, false)]
    [InlineData("LevelNumber", "int", -1, 1, true)]
    [InlineData("LevelNumber", "float", 2, 3, true)]
    public void StoredCounter_RaisedWithoutWrapping_DamageWarnedOnce(string key, string kind, double stored, int expected, bool damaged)
    {
        var store = new MemoryKeyValueStore();
        if (kind == "float") store.SetFloat(key, (float)stored);
        else store.SetInt(key, (int)stored);
        using var f = new AnalyticsFixture(store);
        var hub = f.EnterGame();

        hub.SendLevelStartEvent();
        hub.Win();

        Assert.Equal(StoreValueKind.Int, store.KindOf(key));
        Assert.Equal(expected, store.GetInt(key));
        var warnings = f.Host.LogSink.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        if (damaged) Assert.True(warnings.Count == 1 && warnings[0].Contains($"\"{key}\""), $"expected one warning naming {key}: {string.Join(" | ", warnings)}");
        else Assert.Empty(warnings);
        // Nothing reported went negative.
        var reported = f.AnalyticsLines().Concat(f.SocialLines()).ToList();
        Assert.DoesNotContain(reported, line => line.Contains("=-") || line.Contains("#-") || line.Contains("lvl-"));
    }
}
