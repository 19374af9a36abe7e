/*
 * Checks how the stats and inventory pass between the key-value store, the game's components and
 * the HUD labels. Each test builds a SpineFixture, whose configure callback sets the values the
 * scene starts with; tests about restoring fill a store beforehand and hand it in. After the first
 * step they compare the components, the label texts, the store and the logged warnings. Several
 * stores are incomplete or damaged on purpose, to pin down which value wins then.
 */
using OreIsles.Engine.Storage;
using OreIsles.Game.Core;
using Xunit;

namespace OreIsles.Game.Tests;

public class HudAndSaveTests
{
    [Fact]
    public void FreshInstall_KeepsSceneValuesAndSceneTexts_UntilFirstChange()
    {
        using var f = new SpineFixture(configure: s => { s.Stats.level = 1; s.Inventory.oreCount = 3; });
        f.Host.Step(3);
        // With nothing stored, the labels keep the texts written in the scene, even though the
        // inventory already holds 3 ore.
        Assert.Equal(("gold?", "ore?", "level?"), (f.Gold.text, f.Ore.text, f.Level.text));
        Assert.Equal(3, f.Inventory.oreCount);
        Assert.Equal(60, f.Host.Runtime.Time.TargetFrameRate);
        // Starting and running three frames must not write to the store.
        Assert.Empty(f.Host.Store.Entries());
        // The argument is not an amount: AddOre(0) still raises the count from 3 to 4. One change
        // of ore also refreshes the gold label.
        f.Inventory.AddOre(0);
        Assert.Equal("ORE : 4", f.Ore.text);
        Assert.Equal("GOLD: 0", f.Gold.text);
    }

    [Theory]
    [InlineData(0, 7, "GOLD: 0", "ORE : 7")]
    [InlineData(-3, 1234567, "GOLD: -3", "ORE : 1234567")]
    public void SaveInventory_WritesBothKeys_AndCounters(int gold, int ore, string goldText, string oreText)
    {
        using var f = new SpineFixture();
        f.Host.Step();
        f.Inventory.goldCount = gold;
        f.Inventory.oreCount = ore;
        // The counts above were set directly, so this call has to bring both labels and both keys
        // up to date. The second row shows that a negative count is kept as it is and that large
        // numbers get no digit grouping.
        f.Data.SaveInventory();
        Assert.Equal((goldText, oreText), (f.Gold.text, f.Ore.text));
        Assert.Equal(gold, f.Host.Store.GetInt(Constants.INVENTORY_GOLD_STORE_KEY));
        Assert.Equal(ore, f.Host.Store.GetInt(Constants.INVENTORY_ORE_STORE_KEY));
    }

    [Fact]
    public void StoredStatsAndInventory_AreRestoredBeforeTheFirstFrame_WithEmptyBackpack()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(Constants.STATS_LEVEL_STORE_KEY, 4);
        store.SetFloat(Constants.STATS_XPCOUNT_STORE_KEY, 30);
        store.SetFloat(Constants.STATS_TARGETXP_STORE_KEY, 400);
        store.SetInt(Constants.INVENTORY_ORE_STORE_KEY, 25);
        store.SetInt(Constants.USER_INVENTORY_STORE_KEY, 99);   // declared but never read
        // The scene's own values differ from the stored ones, so each check below tells a restore
        // from a leftover; the scene's 8 gold must give way as well.
        using var f = new SpineFixture(store, s => { s.Stats.level = 1; s.Stats.targetXP = 100; s.Inventory.goldCount = 8; });
        f.Host.Step();
        Assert.Equal((4, 30f, 400f), (f.Stats.level, f.Stats.currentXP, f.Stats.targetXP));
        Assert.Equal("4", f.Level.text);
        Assert.Equal(25, f.Inventory.oreCount);
        Assert.Equal(0, f.Inventory.goldCount);   // a missing key inside a present group reads 0
        Assert.Equal("ORE : 25", f.Ore.text);
        // The 25 ore come back as a number only; no slot of the backpack is shown for them.
        Assert.Empty(f.ShownVarieties());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void StatsGuard_EitherKeyPresent_RestoresTheGroup(bool level, bool xp)
    {
        var store = new MemoryKeyValueStore();
        if (level) store.SetInt(Constants.STATS_LEVEL_STORE_KEY, 3);
        if (xp) store.SetFloat(Constants.STATS_XPCOUNT_STORE_KEY, 20);
        store.SetFloat(Constants.STATS_TARGETXP_STORE_KEY, 300);
        // Neither 7 nor 5 may survive, since one key of the group is enough to replace both. Level
        // alone gives level 3 and XP 0; XP alone gives level 1 and XP 20.
        using var f = new SpineFixture(store, s => { s.Stats.level = 7; s.Stats.currentXP = 5; });
        f.Host.Step();
        Assert.Equal(level ? 3 : 1, f.Stats.level);   // a group without its level is damaged: level 1, not 0
        Assert.Equal(xp ? 20f : 0f, f.Stats.currentXP);
        // The warning names the key that is missing, not the one that was found.
        Assert.True(f.Host.LogSink.Contains(Engine.Diagnostics.LogLevel.Warning, level ? Constants.STATS_XPCOUNT_STORE_KEY : Constants.STATS_LEVEL_STORE_KEY));
        Assert.Equal(300f, f.Stats.targetXP);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(true, -50f)]
    public void StoredLevelWithoutUsableTarget_KeepsSceneTarget_SoLevelsStillRise(bool writeTarget, float stored)
    {
        // The three rows leave the target out, store 0 and store -50; in each case the scene's 150
        // must stand and a warning be logged.
        var store = new MemoryKeyValueStore();
        store.SetInt(Constants.STATS_LEVEL_STORE_KEY, 2);
        store.SetFloat(Constants.STATS_XPCOUNT_STORE_KEY, 0);
        if (writeTarget) store.SetFloat(Constants.STATS_TARGETXP_STORE_KEY, stored);
        using var f = new SpineFixture(store, s => s.Stats.targetXP = 150);
        f.Host.Step();
        Assert.Equal(150f, f.Stats.targetXP);
        Assert.True(f.Host.LogSink.Contains(Engine.Diagnostics.LogLevel.Warning, "TARGET_XP"));
        // The stored XP is 0, so 150 just meets the target and level 2 becomes 3. The rise may
        // take some frames, hence the wait of up to 400 steps.
        f.Stats.AddXP(150);
        Assert.True(f.Host.StepUntil(() => f.Stats.level == 3, 400));
    }

    [Fact]
    public void DamagedFamilyCount_IsReadOnlyAsFarAsIsSane_AndTheRestStillRestores()
    {
        var store = new MemoryKeyValueStore();
        // Taken at its word, this count would ask for over two billion entries, so the test can
        // only finish if the count is cut down.
        store.SetInt(Constants.BUILDINGS_INDEX_STORE_KEY, int.MaxValue);
        store.SetInt(Constants.HIDDEN_ISLAND_INDEX_STORE_KEY, int.MaxValue);
        store.SetInt(Constants.INVENTORY_ORE_STORE_KEY, 25);
        using var f = new SpineFixture(store);
        f.Host.Step();
        // Damage in one group must not stop the others from being restored.
        Assert.Equal(25, f.Inventory.oreCount);
        Assert.True(f.Host.LogSink.Contains(Engine.Diagnostics.LogLevel.Warning, Constants.BUILDINGS_INDEX_STORE_KEY));
    }

    [Fact]
    public void SaveStats_WritesThreeKeysWithTypes()
    {
        using var f = new SpineFixture(configure: s => { s.Stats.level = 12; s.Stats.targetXP = 1300; });
        f.Host.Step();
        // 25.5 is far below 1300, so the level stays 12, and adding XP is by itself enough to save
        // all three keys.
        f.Stats.AddXP(25.5f);
        var entries = f.Host.Store.Entries().ToDictionary(e => e.Key);
        Assert.Equal(StoreValueKind.Int, entries[Constants.STATS_LEVEL_STORE_KEY].Kind);
        Assert.Equal(12, entries[Constants.STATS_LEVEL_STORE_KEY].IntValue);
        Assert.Equal(25.5f, entries[Constants.STATS_XPCOUNT_STORE_KEY].FloatValue);
        Assert.Equal(StoreValueKind.Float, entries[Constants.STATS_TARGETXP_STORE_KEY].Kind);
        Assert.Equal("12", f.Level.text);
    }
}
