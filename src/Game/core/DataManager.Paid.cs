using OreIsles.Engine.Core;
using OreIsles.Engine.Storage;
using OreIsles.Game.Construction;
using OreIsles.Game.World;

namespace OreIsles.Game.Core;

// What the player has paid into things not finished yet, and the bridges bought with gold. Each
// is kept per position of an authored array, like the finished buildings: ore in a half-built
// site, gold in a locked island or a bridge still for sale is the player's, and a restart must
// not take it again. Old saves simply lack these keys and start such things from their scene values.
public sealed partial class DataManager
{
    /// <summary>Every bridge that sells itself for gold, in authored order: the position is the stored number.</summary>
    public HiddenIsland[] bridges = [];
    /// <summary>Stored numbers of the bridges known to be bought, in the order they were found.</summary>
    [NotSceneValue] public List<int> bridgesIndex = new();

    private readonly NumberedKeys buildingOreKeys = new(Constants.BUILDINGS_ORE_STORE_KEY),
        islandGoldKeys = new(Constants.HIDDEN_ISLANDS_GOLD_STORE_KEY),
        bridgeGoldKeys = new(Constants.BRIDGES_GOLD_STORE_KEY),
        bridgeKeys = new(Constants.BRIDGES_STORE_KEY);

    /// <summary>Stores the ore paid so far into <paramref name="building"/> (nothing for a building that is not listed).</summary>
    public void SaveBuildingOre(Building building)
    {
        int i = PositionOf(buildings, building);
        if (i >= 0) Store.SetInt(buildingOreKeys[i], building.amountGiven);
    }

    /// <summary>Stores the gold paid so far into <paramref name="point"/>.</summary>
    public void SaveIslandGold(UnlockIsland point)
    {
        int i = PositionOf(hiddenIslands, point);
        if (i >= 0) Store.SetInt(islandGoldKeys[i], point.amountGiven);
    }

    /// <summary>Stores the gold paid so far into <paramref name="bridge"/>, and whether it is bought.</summary>
    public void SaveBridge(HiddenIsland bridge)
    {
        int i = PositionOf(bridges, bridge);
        if (i < 0) return;
        Store.SetInt(bridgeGoldKeys[i], bridge.goldGiven);
        SaveBridges();
    }

    /// <summary>Extends <see cref="bridgesIndex"/> with the bridges bought and writes the family.</summary>
    public void SaveBridges()
    {
        for (int i = 0; i < bridges.Length; i++)
            if (!bridgesIndex.Contains(i) && bridges[i] != null && bridges[i].IsBought) bridgesIndex.Add(i);
        WriteFamily(Constants.BRIDGES_INDEX_STORE_KEY, bridgeKeys, bridgesIndex);
    }

    /// <summary>
    /// Gives unfinished buildings and locked unlock points back what was paid into them, then
    /// raises the bought bridges and gives the others their paid gold. Runs after the finished
    /// buildings and unlocked islands are restored, so those are left alone.
    /// </summary>
    public void LoadPaid()
    {
        for (int i = 0; i < buildings.Length; i++)
        {
            var b = buildings[i];
            if (b == null || b.isBuilt || !Store.HasKey(buildingOreKeys[i])) continue;
            // The ore that finishes a site also lists it as finished, in the same commit; a full
            // amount without the listing is damage, and one ore short is the nearest sound state.
            b.RestorePaid(Store.ReadInt(Log, buildingOreKeys[i], 0, Math.Max(0, b.amountRequired - 1)));
        }
        for (int i = 0; i < hiddenIslands.Length; i++)
        {
            var u = hiddenIslands[i];
            if (u == null || u.isBuilt || !Store.HasKey(islandGoldKeys[i])) continue;
            u.RestorePaid(Store.ReadInt(Log, islandGoldKeys[i], 0, Math.Max(0, u.amountRequired - 1)));
        }

        var bought = ReadFamily(Constants.BRIDGES_INDEX_STORE_KEY, bridgeKeys, bridges.Length);
        for (int i = 0; i < bridges.Length; i++)
        {
            var bridge = bridges[i];
            if (bridge == null) continue;
            if (bought != null && bought.Contains(i)) bridge.LoadBridge();
            else if (Store.HasKey(bridgeGoldKeys[i]))
                bridge.RestorePaid(Store.ReadInt(Log, bridgeGoldKeys[i], 0, Math.Max(0, bridge.goldRequired - 1)));
        }
    }
}
