using OreIsles.Engine.Core;
using OreIsles.Engine.Storage;
using OreIsles.Game.Construction;
using OreIsles.Game.World;

namespace OreIsles.Game.Core;

// Unlocked islands, finished buildings and the camera chain position.
public sealed partial class DataManager
{
    /// <summary>Every unlock point, in authored order: the position is the stored number.</summary>
    public UnlockIsland[] hiddenIslands = [];
    /// <summary>Every building that can be finished, in authored order: the position is the stored number.</summary>
    public Building[] buildings = [];
    public CameraManager? cameraManager;
    /// <summary>Stored numbers of the islands known to be unlocked, in the order they were found.</summary>
    [NotSceneValue] public List<int> hiddenIslandIndex = new();
    /// <summary>Stored numbers of the buildings known to be finished, in the order they were found.</summary>
    [NotSceneValue] public List<int> buildingsIndex = new();

    private readonly NumberedKeys buildingKeys = new(Constants.BUILDINGS_STORE_KEY), islandKeys = new(Constants.HIDDEN_ISLAND_STORE_KEY);

    public void LoadHiddenIslands()
    {
        var stored = ReadFamily(Constants.HIDDEN_ISLAND_INDEX_STORE_KEY, islandKeys, hiddenIslands.Length);
        if (stored == null) return;
        // Ascending array order, whatever order the entries were stored in.
        for (int i = 0; i < hiddenIslands.Length; i++)
            if (stored.Contains(i)) hiddenIslands[i].LoadIsland();
    }

    public void LoadBuildings()
    {
        var stored = ReadFamily(Constants.BUILDINGS_INDEX_STORE_KEY, buildingKeys, buildings.Length);
        if (stored == null) return;
        for (int i = 0; i < buildings.Length; i++)
        {
            if (!stored.Contains(i)) continue;
            var building = buildings[i];
            building.Node.SetActive(true);
            building.StartSequence(building.FullBuild());
        }
    }

    public void LoadCameraValues()
    {
        if (cameraManager == null) return;
        var chain = cameraManager.buildings;
        // Only the camera manager writes this key and never past its chain, but a damaged file
        // (or a shorter chain in a newer build) may; the last position is the nearest sound one.
        cameraManager.buildingIndex = Store.ReadInt(Log, Constants.CAMERA_VALUES_STORE_KEY, 0, Math.Max(0, chain.Length - 1));
        int index = cameraManager.buildingIndex;
        if ((uint)index >= (uint)chain.Length) return;
        CameraManager.instance?.BuildingShowcase(chain[index]);
    }

    public void SaveBuildings()
    {
        for (int i = 0; i < buildings.Length; i++)
            if (!buildingsIndex.Contains(i) && buildings[i].isBuilt) buildingsIndex.Add(i);
        WriteFamily(Constants.BUILDINGS_INDEX_STORE_KEY, buildingKeys, buildingsIndex);
    }

    public void SaveHiddenIslands()
    {
        for (int i = 0; i < hiddenIslands.Length; i++)
            if (!hiddenIslandIndex.Contains(i) && hiddenIslands[i].isBuilt) hiddenIslandIndex.Add(i);
        WriteFamily(Constants.HIDDEN_ISLAND_INDEX_STORE_KEY, islandKeys, hiddenIslandIndex);
    }

    public void SaveCameraValues()
    {
        if (cameraManager == null) return;
        Store.SetInt(Constants.CAMERA_VALUES_STORE_KEY, cameraManager.buildingIndex);
    }

    /// <summary>
    /// The stored entries of a family, or null when its count key is absent. A sound save lists
    /// each position at most once and never more entries than positions: a larger count is cut
    /// down (reading billions of keys would hang the start-up), and entries that name no position
    /// or repeat one are skipped, each with a warning.
    /// </summary>
    private List<int>? ReadFamily(string countKey, NumberedKeys keys, int positions)
    {
        if (!Store.HasKey(countKey)) return null;
        bool countSound = Store.KindOf(countKey) == StoreValueKind.Int && (uint)Store.GetInt(countKey) <= (uint)positions;
        int count = Store.ReadInt(Log, countKey, 0, positions);
        var entries = new List<int>(count);
        int missing = 0;
        for (int n = 0; n < count; n++)
        {
            string key = keys[n];
            // Entries are written before their count, so a sound count never promises a missing one;
            // reading it as 0 would restore the first building of the list instead.
            if (!Store.HasKey(key)) { missing++; continue; }
            int entry = Store.ReadInt(Log, key, int.MinValue, int.MaxValue);
            if (entry < 0 || entry >= positions) Log.Warning($"saved \"{key}\" is {entry}, which names none of the {positions} positions; skipped");
            else if (entries.Contains(entry)) Log.Warning($"saved \"{key}\" repeats {entry}; skipped");
            else entries.Add(entry);
        }
        // One warning for the family: with a damaged count the gaps are part of the same fault.
        if (missing > 0 && countSound)
            Log.Warning($"saved \"{countKey}\" is {count} but {missing} of those entries are missing; they are skipped");
        return entries;
    }

    // Entries before their count: a count never promises an entry that is not there yet.
    private void WriteFamily(string countKey, NumberedKeys keys, List<int> entries)
    {
        for (int n = 0; n < entries.Count; n++) Store.SetInt(keys[n], entries[n]);
        Store.SetInt(countKey, entries.Count);
    }
}
