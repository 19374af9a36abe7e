using OreIsles.Engine.Storage;
using OreIsles.Game.Construction;

namespace OreIsles.Game.Core;

// Bought upgrade steps. Only the counts are kept; prices and effects follow from re-applying them.
public sealed partial class DataManager
{
    public Upgrades? upgrade;

    /// <summary>Reads the three step counts (0 when absent, overriding the scene) and applies them again.</summary>
    public void LoadUpgrades()
    {
        if (upgrade == null) return;
        // No run buys past a track's last price; a larger count would only spin the re-application.
        upgrade.magnetIndex = Store.ReadInt(Log, Constants.UPGRADES_MAGNETINDEX_STORE_KEY, 0, Upgrades.MaxSteps(upgrade.magnetPrice));
        upgrade.speedIndex = Store.ReadInt(Log, Constants.UPGRADES_SPEEDINDEX_STORE_KEY, 0, Upgrades.MaxSteps(upgrade.generatorSpeedPrice));
        upgrade.storageIndex = Store.ReadInt(Log, Constants.UPGRADES_STORAGEINDEX_STORE_KEY, 0, Upgrades.MaxSteps(upgrade.generatorStoragePrice));
        upgrade.SetUpgrades();
    }

    public void SaveUpgrades()
    {
        if (upgrade == null) return;
        Store.SetInt(Constants.UPGRADES_MAGNETINDEX_STORE_KEY, upgrade.magnetIndex);
        Store.SetInt(Constants.UPGRADES_SPEEDINDEX_STORE_KEY, upgrade.speedIndex);
        Store.SetInt(Constants.UPGRADES_STORAGEINDEX_STORE_KEY, upgrade.storageIndex);
    }
}
