using OreIsles.Engine.Core;
using OreIsles.Engine.Storage;
using OreIsles.Game.Player;

namespace OreIsles.Game.Core;

/// <summary>
/// Saves progress to the key-value store right after each change and restores it before the game
/// scene's first frame. The order of the authored arrays is part of the save format: a stored
/// number is a position in them.
/// </summary>
public sealed partial class DataManager : Component
{
    public static DataManager? instance;

    public UserInventory? inventory;
    public Stats? stat;

    private IKeyValueStore Store => Runtime.Store;
    private Engine.Diagnostics.Logger Log => Runtime.Log;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        PrepareSaves();
        LoadStats();
        LoadHiddenIslands();
        LoadBuildings();
        LoadLegacyBuildings();
        LoadInventory();
        LoadCameraValues();
        LoadUpgrades();
        LoadPaid();
        LoadPlayerPosition();
    }

    // Keys written by name alone: stats 3, inventory 2, player position 3, camera 1, upgrades 3,
    // and the counts of the three numbered families (buildings, islands, bridges).
    private const int NamedKeys = 15;

    /// <summary>
    /// Builds ahead every key this manager can write and makes room for them in the store and for
    /// the numbered families in their lists: a save that first reaches a key in the middle of play
    /// (a site's first ore, a building finished, an island's first coin) builds nothing.
    /// </summary>
    private void PrepareSaves()
    {
        int b = buildings.Length, h = hiddenIslands.Length, br = bridges.Length, l = legacyBuildings.Length;
        buildingKeys.Prepare(b);
        buildingOreKeys.Prepare(b);
        islandKeys.Prepare(h);
        islandGoldKeys.Prepare(h);
        bridgeKeys.Prepare(br);
        bridgeGoldKeys.Prepare(br);
        legacyOreKeys.Prepare(l);
        legacyBuiltKeys.Prepare(l);
        buildingsIndex.EnsureCapacity(b);
        hiddenIslandIndex.EnsureCapacity(h);
        bridgesIndex.EnsureCapacity(br);
        Store.Reserve(NamedKeys + 2 * (b + h + br + l));
    }

    /// <summary>Position of <paramref name="item"/> in an authored array, or -1. By reference, as
    /// Array.IndexOf would find it, but without the equality comparer it makes for each type the
    /// first time (which would be built in the middle of play, at a site's first ore).</summary>
    private static int PositionOf<T>(T[] array, T item) where T : class
    {
        for (int i = 0; i < array.Length; i++)
            if (ReferenceEquals(array[i], item)) return i;
        return -1;
    }

    // ---- stats --------------------------------------------------------------------------

    public void LoadStats()
    {
        if (stat == null) return;
        if (!Store.HasKey(Constants.STATS_LEVEL_STORE_KEY) && !Store.HasKey(Constants.STATS_XPCOUNT_STORE_KEY)) return;
        // Below level 1 every site would refuse the player; a level at the 32-bit limit would wrap.
        stat.level = Store.ReadInt(Log, Constants.STATS_LEVEL_STORE_KEY, 1, Stats.MaxLevel, missingIsDamage: true);
        // A missing or non-positive target would read as 0 and the bar could never fill (0 / 0):
        // the player would be stuck at this level for good. Keep the scene's target instead.
        stat.targetXP = Store.ReadFloat(Log, Constants.STATS_TARGETXP_STORE_KEY, float.Epsilon, float.MaxValue, stat.targetXP,
            missingIsDamage: true, outOfRangeIsAbsent: true);
        // Up to the target itself: a run stopped while the bar was filling stored exactly that.
        stat.currentXP = Store.ReadFloat(Log, Constants.STATS_XPCOUNT_STORE_KEY, 0f, stat.targetXP, missingIsDamage: true);
        UIManager.instance?.UpdateLevelCounter();
    }

    public void SaveStats()
    {
        if (stat == null) return;
        Store.SetInt(Constants.STATS_LEVEL_STORE_KEY, stat.level);
        Store.SetFloat(Constants.STATS_XPCOUNT_STORE_KEY, stat.currentXP);
        Store.SetFloat(Constants.STATS_TARGETXP_STORE_KEY, stat.targetXP);
        UIManager.instance?.UpdateLevelCounter();
    }

    // ---- inventory ----------------------------------------------------------------------

    public void LoadInventory()
    {
        if (inventory == null) return;
        if (!Store.HasKey(Constants.INVENTORY_ORE_STORE_KEY) && !Store.HasKey(Constants.INVENTORY_GOLD_STORE_KEY)) return;
        inventory.goldCount = Store.ReadInt(Log, Constants.INVENTORY_GOLD_STORE_KEY, 0, UserInventory.MaxCount);
        inventory.oreCount = Store.ReadInt(Log, Constants.INVENTORY_ORE_STORE_KEY, 0, UserInventory.MaxCount);
        UIManager.instance?.UpdateCounters();
    }

    public void SaveInventory()
    {
        if (inventory == null) return;
        Store.SetInt(Constants.INVENTORY_GOLD_STORE_KEY, inventory.goldCount);
        Store.SetInt(Constants.INVENTORY_ORE_STORE_KEY, inventory.oreCount);
        UIManager.instance?.UpdateCounters();
    }
}
