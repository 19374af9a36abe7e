namespace OreIsles.Game.Core;

/// <summary>Names several parts of the game must spell alike: physics layers, one tag, store keys.</summary>
public static class Constants
{
    // Physics layers (looked up by name in the project's layer table) and the ball's tag.
    public const string DEFAULT_MASK = "Default";
    public const string USER_MASK = "Character";
    public const string LOOT_MASK = "Loot";
    public const string ISLAND_MASK = "Island";
    /// <summary>A tag, despite the name: carried by the ball's node while it is meant to mine.</summary>
    public const string CHAINBALL_MASK = "ChainBall";
    public const string BUILDING_MASK = "Building";

    // Store keys.
    public const string HIDDEN_ISLAND_STORE_KEY = "HIDDEN_ISLANDS";
    public const string HIDDEN_ISLAND_INDEX_STORE_KEY = "HIDDEN_ISLANDS_INDEX";
    /// <summary>Declared for completeness; nothing is stored under it (the inventory uses the two keys below).</summary>
    public const string USER_INVENTORY_STORE_KEY = "USER_INVENTORY";
    public const string BUILDINGS_STORE_KEY = "BUILDINGS";
    public const string BUILDINGS_INDEX_STORE_KEY = "BUILDINGS_INDEX";
    public const string INVENTORY_GOLD_STORE_KEY = "INVENTORY_GOLD";
    public const string INVENTORY_ORE_STORE_KEY = "INVENTORY_ORE";
    public const string STATS_LEVEL_STORE_KEY = "STATS_LEVEL";
    public const string STATS_XPCOUNT_STORE_KEY = "STATS_XP";
    public const string STATS_TARGETXP_STORE_KEY = "TARGET_XP";
    public const string UPGRADES_MAGNETINDEX_STORE_KEY = "MAGNET_INDEX";
    public const string UPGRADES_SPEEDINDEX_STORE_KEY = "SPEED_INDEX";
    public const string UPGRADES_STORAGEINDEX_STORE_KEY = "STORAGE_INDEX";
    public const string CAMERA_VALUES_STORE_KEY = "CAMERA_VALUES";
    /// <summary>Prefix of the ore paid into an unfinished building; its position in the data manager's buildings follows.</summary>
    public const string BUILDINGS_ORE_STORE_KEY = "BUILDINGS_ORE";
    /// <summary>Prefix of the gold paid into a locked unlock point; its position in the hidden islands follows.</summary>
    public const string HIDDEN_ISLANDS_GOLD_STORE_KEY = "HIDDEN_ISLANDS_GOLD";
    /// <summary>Prefix of the gold paid into a bridge still for sale; its position in the data manager's bridges follows.</summary>
    public const string BRIDGES_GOLD_STORE_KEY = "BRIDGES_GOLD";
    /// <summary>Bought bridges, a family like the finished buildings: the count, and the positions under "BRIDGES" + n.</summary>
    public const string BRIDGES_INDEX_STORE_KEY = "BRIDGES_INDEX";
    public const string BRIDGES_STORE_KEY = "BRIDGES";
    /// <summary>Where the player stood, as three floats.</summary>
    public const string PLAYER_X_STORE_KEY = "PLAYER_X";
    public const string PLAYER_Y_STORE_KEY = "PLAYER_Y";
    public const string PLAYER_Z_STORE_KEY = "PLAYER_Z";
    /// <summary>Prefix of a legacy site's received ore; its position in the data manager's list follows.</summary>
    public const string LEGACY_ORE_STORE_KEY = "LEGACY_BUILDING_ORE";
    /// <summary>Prefix of a legacy site's finished flag (1 finished, 0 not); its position follows.</summary>
    public const string LEGACY_BUILT_STORE_KEY = "LEGACY_BUILDING_BUILT";

    /// <summary>The player character's layer, used by number.</summary>
    public const int PLAYER_LAYER = 9;
    /// <summary>Loose bricks knocked out of a wall fall on this layer, which the player ignores.</summary>
    public const int DEBRIS_LAYER = 31;
    public const string UNTAGGED = "Untagged";

    /// <summary>Kinds of building. Nothing takes one: a building's kind is told by the component beside it.</summary>
    public enum BuildingType
    {
        GOLD_EXCHANGE = 0,
        ORE_GENERATOR = 1,
        BLACKSMITH = 2,
        HOSPITAL = 3,
    }
}
