/*
 * Starts the shipped level from an in-memory save holding a value that is out of range, not finite
 * or stored as the other number type, and checks what the game makes of it. SoundSave gives the
 * baseline, the theory overwrites or adds one key, and LevelRun plays from that store. Field turns
 * the short name in a row into a number read from the running game, and the host's log supplies
 * the warnings and errors. The remaining tests hold counters at their upper limits and feed the XP
 * bar unusable stats.
 */
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Storage;
using OreIsles.Game.Core;
using OreIsles.Game.Player;
using Xunit;

namespace OreIsles.Game.Tests.Level;

/// <summary>A sound save with one value damaged: the shipped level starts with the nearest sound
/// value, one warning naming the key, and plays on without an error.</summary>
public class DamagedSaveTests
{
    /// <summary>Level 2 with the Workshop finished and the camera on the next site.</summary>
    private static MemoryKeyValueStore SoundSave()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(Constants.STATS_LEVEL_STORE_KEY, 2);
        store.SetFloat(Constants.STATS_XPCOUNT_STORE_KEY, 10f);
        store.SetFloat(Constants.STATS_TARGETXP_STORE_KEY, 200f);
        store.SetInt(Constants.INVENTORY_GOLD_STORE_KEY, 5);
        store.SetInt(Constants.INVENTORY_ORE_STORE_KEY, 7);
        // BUILDINGS_INDEX counts the finished entries, and each numbered entry holds a position in
        // the building list. Here one entry holds position 0. The two must agree: a row below
        // raises the count to 2 with no second entry, and still expects one finished building and
        // a warning.
        store.SetInt(Constants.BUILDINGS_STORE_KEY + "0", 0);
        store.SetInt(Constants.BUILDINGS_INDEX_STORE_KEY, 1);
        store.SetInt(Constants.CAMERA_VALUES_STORE_KEY, 1);
        store.SetInt(Constants.UPGRADES_MAGNETINDEX_STORE_KEY, 0);
        store.SetInt(Constants.UPGRADES_SPEEDINDEX_STORE_KEY, 0);
        store.SetInt(Constants.UPGRADES_STORAGEINDEX_STORE_KEY, 0);
        return store;
    }

    /// <summary>
    /// Attribute arguments must be constants, and the short names keep the rows readable.
    /// </summary>
    private const double NaN = double.NaN, Inf = double.PositiveInfinity;

    /// <summary>
    /// A row gives the key, the type to store it as, the value, the field to read back and the
    /// number expected there. A usable value under the wrong type is kept, but still costs a
    /// warning: XP stored as the int 10 comes back as 10. An infinite XP becomes the target of 200,
    /// which fills the bar and takes level 2 to 3. A payment at or above the price of something not
    /// listed as finished stops one short of it, hence the two "short" fields that expect 1.
    /// </summary>
    [Theory]
    [InlineData("STATS_XP", "float", NaN, "xp", 0)]
    [InlineData("STATS_XP", "float", Inf, "level", 3)]   // the target itself: the full bar raises the level
    [InlineData("STATS_XP", "float", -30, "xp", 0)]
    [InlineData("STATS_XP", "int", 10, "xp", 10)]
    [InlineData("TARGET_XP", "float", NaN, "target", 100)]   // the scene's target
    [InlineData("TARGET_XP", "float", -Inf, "target", 100)]
    [InlineData("STATS_LEVEL", "int", 0, "level", 1)]
    [InlineData("STATS_LEVEL", "int", -4, "level", 1)]
    [InlineData("STATS_LEVEL", "float", 3, "level", 3)]
    [InlineData("STATS_LEVEL", "float", NaN, "level", 1)]
    [InlineData("STATS_LEVEL", "int", int.MaxValue, "level", Stats.MaxLevel)]
    [InlineData("INVENTORY_ORE", "int", int.MaxValue, "ore", UserInventory.MaxCount)]
    [InlineData("INVENTORY_ORE", "int", -12, "ore", 0)]
    [InlineData("INVENTORY_ORE", "float", 25, "ore", 25)]
    [InlineData("INVENTORY_GOLD", "int", int.MinValue, "gold", 0)]
    [InlineData("MAGNET_INDEX", "int", int.MaxValue, "magnet", 10)]
    [InlineData("STORAGE_INDEX", "int", -1, "storage", 0)]
    [InlineData("CAMERA_VALUES", "int", 99, "camera", 6)]   // the last of the chain's seven entries
    [InlineData("CAMERA_VALUES", "float", 1, "camera", 1)]
    [InlineData("BUILDINGS_INDEX", "float", 1, "built", 1)]
    [InlineData("BUILDINGS_INDEX", "int", int.MaxValue, "built", 1)]
    [InlineData("BUILDINGS_INDEX", "int", 2, "built", 1)]   // counts an entry that is not there
    [InlineData("BUILDINGS0", "int", 7, "built", 0)]   // one past the end of the seven buildings
    [InlineData("BUILDINGS0", "float", 0, "built", 1)]
    [InlineData("BUILDINGS_ORE1", "float", 12, "site ore 1", 12)]
    [InlineData("BUILDINGS_ORE1", "int", int.MaxValue, "site ore short 1", 1)]   // the whole price, but not listed as finished
    [InlineData("HIDDEN_ISLANDS_GOLD0", "int", -5, "island gold 0", 0)]
    [InlineData("BRIDGES_GOLD0", "int", 1_000_000, "bridge gold short 0", 1)]
    [InlineData("BRIDGES_INDEX", "int", int.MaxValue, "bridges", 0)]   // counts entries that are not there
    public void DamagedValue_NearestSoundValue_OneWarning_AndTheGamePlaysOn(string key, string kind, double stored, string field, double expected)
    {
        var store = SoundSave();
        // The casts lose nothing that matters: a double holds every int exactly, so int.MaxValue
        // and int.MinValue arrive unchanged, and NaN and the infinities stay what they are as
        // floats.
        if (kind == "float") store.SetFloat(key, (float)stored);
        else store.SetInt(key, (int)stored);

        using var run = new LevelRun(store);
        run.Host.Step();
        Assert.Equal(expected, Field(run, field));
        var warnings = run.Host.LogSink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        // A silent repair fails here, and so does a second warning, for instance one for a
        // neighbouring key that was sound.
        Assert.True(warnings.Count == 1 && warnings[0].Contains($"\"{key}\""), $"expected one warning naming {key}, got: {string.Join(" | ", warnings)}");

        // Half a minute of play: nothing throws (errors are rethrown here) and progress moves.
        int oreBefore = run.Inventory.oreCount;
        run.Host.Step(LevelRun.FramesPerMinute / 2);
        Assert.DoesNotContain(run.Host.LogSink.Entries, e => e.Level == LogLevel.Error);
        // IsFinite turns down NaN as well as both infinities, so a bad number that crept into the
        // XP during play shows up here.
        Assert.True(float.IsFinite(run.Stats.currentXP) && run.Stats.level >= 1);
        Assert.True(run.Inventory.oreCount != oreBefore || run.Data.buildings.Count(b => b.isBuilt) > Field(run, "built"),
            "nothing moved in half a minute of play");
    }

    /// <summary>
    /// Returns a double so that one theory can compare ints and floats; both convert to it exactly.
    /// The "short" names give what is still missing from a price, so the rows need not repeat
    /// prices from the level. An unknown name throws, so a misspelt row cannot pass by chance.
    /// </summary>
    private static double Field(LevelRun run, string field) => field switch
    {
        "xp" => (double)run.Stats.currentXP,
        "target" => (double)run.Stats.targetXP,
        "level" => run.Stats.level,
        "ore" => run.Inventory.oreCount,
        "gold" => run.Inventory.goldCount,
        "magnet" => run.Data.upgrade!.magnetIndex,
        "storage" => run.Data.upgrade!.storageIndex,
        "camera" => run.Data.cameraManager!.buildingIndex,
        "built" => run.Data.buildings.Count(b => b.isBuilt),
        "site ore 1" => run.Data.buildings[1].amountGiven,
        "site ore short 1" => run.Data.buildings[1].amountRequired - run.Data.buildings[1].amountGiven,
        "island gold 0" => run.Data.hiddenIslands[0].amountGiven,
        "bridge gold short 0" => run.Data.bridges[0].goldRequired - run.Data.bridges[0].goldGiven,
        "bridges" => run.Data.bridges.Count(h => h.IsBought),
        _ => throw new ArgumentOutOfRangeException(nameof(field), field, null),
    };

    [Fact]
    public void CountersAtTheirLimit_StayThere_InsteadOfWrapping()
    {
        // Each of the three counters starts exactly at its maximum, where one unchecked addition
        // would push it past the limit.
        var store = SoundSave();
        store.SetInt(Constants.INVENTORY_ORE_STORE_KEY, UserInventory.MaxCount);
        store.SetInt(Constants.INVENTORY_GOLD_STORE_KEY, UserInventory.MaxCount);
        store.SetInt(Constants.STATS_LEVEL_STORE_KEY, Stats.MaxLevel);
        using var run = new LevelRun(store);
        run.Host.Step();
        run.Inventory.AddOre(0);
        run.Inventory.AddGold();
        run.Stats.IncreaseLevel();
        Assert.Equal((UserInventory.MaxCount, UserInventory.MaxCount, Stats.MaxLevel), (run.Inventory.oreCount, run.Inventory.goldCount, run.Stats.level));
        // The store is read as well, since a correct count in memory could still have been saved
        // wrongly.
        Assert.Equal(UserInventory.MaxCount, store.GetInt(Constants.INVENTORY_ORE_STORE_KEY));
        // The maximum is itself a sound value, so restoring it must not be reported as a repair.
        Assert.DoesNotContain(run.Host.LogSink.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Taken as xp over target, the rows come to NaN, infinity, NaN, infinity (50 over 0) and NaN
    /// again (minus infinity over infinity). Float division throws for none of these, so the bad
    /// number would travel on to the bar.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 100f)]
    [InlineData(float.PositiveInfinity, 100f)]
    [InlineData(50f, float.NaN)]
    [InlineData(50f, 0f)]
    [InlineData(float.NegativeInfinity, float.PositiveInfinity)]
    public void XpBar_AnyStats_NeverThrows(float xp, float target)
    {
        using var f = new SpineFixture();
        f.Host.Step();
        // Set after the first frame, so the bar has already started with sound stats and meets the
        // bad ones while running.
        f.Stats.currentXP = xp;
        f.Stats.targetXP = target;
        f.Host.Step(120);   // component errors are rethrown by the fixture's host
        // NaN compares as lower than every number here, so a NaN fill fails the range just as one
        // below 0 or above 1 does.
        Assert.InRange(f.Stats.xpBar!.fillBar!.FillAmount, 0f, 1f);
    }
}
