using OreIsles.Engine.Storage;
using OreIsles.Game.Construction;

namespace OreIsles.Game.Core;

// Legacy construction sites: the ore each has received and whether it is finished. Without them a
// restart would take the player's ore again and, at the second completion, move the camera chain
// one step further than the buildings go.
public sealed partial class DataManager
{
    /// <summary>Every legacy site that keeps its progress, in authored order: the position is the stored number.</summary>
    public BuildingOld[] legacyBuildings = [];

    private readonly NumberedKeys legacyOreKeys = new(Constants.LEGACY_ORE_STORE_KEY), legacyBuiltKeys = new(Constants.LEGACY_BUILT_STORE_KEY);

    /// <summary>Gives every listed legacy site back the ore and finished state of the last run.</summary>
    public void LoadLegacyBuildings()
    {
        for (int i = 0; i < legacyBuildings.Length; i++)
        {
            var site = legacyBuildings[i];
            string oreKey = legacyOreKeys[i];
            if (site == null || !Store.HasKey(oreKey)) continue;
            // Within what the site needs; a smaller target in a newer build is then met by the next ore.
            int received = Store.ReadInt(Log, oreKey, 0, Math.Max(0, site.targetOre));
            bool finished = Store.ReadInt(Log, legacyBuiltKeys[i], 0, 1, missingIsDamage: true) == 1;
            site.Restore(received, finished);
        }
    }

    /// <summary>Stores <paramref name="site"/>'s received ore and finished state; a site not listed keeps nothing.</summary>
    public void SaveLegacyBuilding(BuildingOld site)
    {
        int i = PositionOf(legacyBuildings, site);
        if (i < 0) return;
        Store.SetInt(legacyOreKeys[i], site.storedOre);
        Store.SetInt(legacyBuiltKeys[i], site.IsBuilt ? 1 : 0);
    }
}
