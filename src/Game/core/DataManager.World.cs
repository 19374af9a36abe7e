using System.Globalization;
using OreIsles.Engine.Core;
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

    // Family keys are built once per number and reused: saves rewrite the whole family each time.
    private readonly List<string> buildingKeys = new(), islandKeys = new();

    public void LoadHiddenIslands()
    {
        var stored = ReadFamily(Constants.HIDDEN_ISLAND_INDEX_STORE_KEY, Constants.HIDDEN_ISLAND_STORE_KEY, islandKeys);
        if (stored == null) return;
        // Ascending array order, whatever order the entries were stored in.
        for (int i = 0; i < hiddenIslands.Length; i++)
            for (int e = 0; e < stored.Count; e++)
                if (stored[e] == i) hiddenIslands[i].LoadIsland();
    }

    public void LoadBuildings()
    {
        var stored = ReadFamily(Constants.BUILDINGS_INDEX_STORE_KEY, Constants.BUILDINGS_STORE_KEY, buildingKeys);
        if (stored == null) return;
        for (int i = 0; i < buildings.Length; i++)
            for (int e = 0; e < stored.Count; e++)
            {
                if (stored[e] != i) continue;
                var building = buildings[i];
                building.Node.SetActive(true);
                building.StartSequence(building.FullBuild());
            }
    }

    public void LoadCameraValues()
    {
        if (cameraManager == null) return;
        cameraManager.buildingIndex = Store.GetInt(Constants.CAMERA_VALUES_STORE_KEY);
        var chain = cameraManager.buildings;
        int index = cameraManager.buildingIndex;
        // Only the camera manager writes this key and never past its chain; a value that no longer
        // fits (a shorter chain in a newer build) just skips the opening look.
        if ((uint)index >= (uint)chain.Length) return;
        CameraManager.instance?.BuildingShowcase(chain[index]);
    }

    public void SaveBuildings()
    {
        for (int i = 0; i < buildings.Length; i++)
            if (!buildingsIndex.Contains(i) && buildings[i].isBuilt) buildingsIndex.Add(i);
        WriteFamily(Constants.BUILDINGS_INDEX_STORE_KEY, Constants.BUILDINGS_STORE_KEY, buildingKeys, buildingsIndex);
    }

    public void SaveHiddenIslands()
    {
        for (int i = 0; i < hiddenIslands.Length; i++)
            if (!hiddenIslandIndex.Contains(i) && hiddenIslands[i].isBuilt) hiddenIslandIndex.Add(i);
        WriteFamily(Constants.HIDDEN_ISLAND_INDEX_STORE_KEY, Constants.HIDDEN_ISLAND_STORE_KEY, islandKeys, hiddenIslandIndex);
    }

    public void SaveCameraValues()
    {
        if (cameraManager == null) return;
        Store.SetInt(Constants.CAMERA_VALUES_STORE_KEY, cameraManager.buildingIndex);
    }

    /// <summary>Most entries a family is read with (far above any level's array lengths).</summary>
    public const int MaxFamilyEntries = 4096;

    /// <summary>The stored entries of a family, or null when its count key is absent.</summary>
    private List<int>? ReadFamily(string countKey, string prefix, List<string> keys)
    {
        if (!Store.HasKey(countKey)) return null;
        int count = Store.GetInt(countKey);
        // A valid save never lists more entries than there are buildings or islands; a count far
        // beyond that is a damaged file, and reading billions of keys would hang the start-up.
        if (count > MaxFamilyEntries)
        {
            Runtime.Log.Warning($"saved \"{countKey}\" is {count}; reading only the first {MaxFamilyEntries} entries");
            count = MaxFamilyEntries;
        }
        var entries = new List<int>(Math.Clamp(count, 0, 64));
        for (int n = 0; n < count; n++) entries.Add(Store.GetInt(FamilyKey(prefix, keys, n)));
        return entries;
    }

    // Entries before their count: a count never promises an entry that is not there yet.
    private void WriteFamily(string countKey, string prefix, List<string> keys, List<int> entries)
    {
        for (int n = 0; n < entries.Count; n++) Store.SetInt(FamilyKey(prefix, keys, n), entries[n]);
        Store.SetInt(countKey, entries.Count);
    }

    private static string FamilyKey(string prefix, List<string> keys, int n)
    {
        while (keys.Count <= n) keys.Add(prefix + keys.Count.ToString(CultureInfo.InvariantCulture));
        return keys[n];
    }
}
