using System.Text.Json;
using System.Text.Json.Serialization;
using OreIsles.Engine.Content;

namespace OreIsles.Game.Authoring;

/// <summary>
/// The level's intent, as a designer edits it in content/level.json: where the islands lie and
/// how much ore they carry, what each construction site costs and gives, what the locked islands
/// and bridges sell for. <see cref="LevelBuilder"/> turns it into the game scene; everything that
/// is the same for every piece (models, colliders, the HUD, the cameras) stays in the prefabs.
/// </summary>
/// <remarks>
/// Horizontal places are [x, z] on the walking plane. The order of <see cref="Sites"/> and of
/// <see cref="Unlocks"/> is the save order (content/save-order.json): only append to them.
/// </remarks>
public sealed class LevelData
{
    public const string FileName = "level.json";

    public PlayerData Player { get; set; } = new();
    public List<IslandData> Islands { get; set; } = [];
    public List<SiteData> Sites { get; set; } = [];
    public List<UnlockData> Unlocks { get; set; } = [];
    public List<BridgeData> Bridges { get; set; } = [];
    public List<ShopData> Shops { get; set; } = [];
    /// <summary>Special props (a windmill that assembles itself on a finished platform building).</summary>
    public List<PropData> Props { get; set; } = [];
    /// <summary>Legacy sites paid by standing near them. Their order is a save order too: only append.</summary>
    public List<LegacyData> LegacySites { get; set; } = [];
    /// <summary>The site whose completion wins the game.</summary>
    public string? Finale { get; set; }
    /// <summary>Walls of loose bricks that a boulder's blasts knock down.</summary>
    public List<WallData> Walls { get; set; } = [];
    /// <summary>Boulders that the chain ball sets rolling; each blasts loose the bricks it runs into.</summary>
    public List<BoulderData> Boulders { get; set; } = [];

    public sealed class PlayerData
    {
        public float[] At { get; set; } = [0, 0];
        public int Level { get; set; } = 1;
        public float TargetXP { get; set; } = 100;
    }

    public sealed class IslandData
    {
        public string Name { get; set; } = "";
        /// <summary>Centre of the island.</summary>
        public float[] At { get; set; } = [0, 0];
        /// <summary>Tiles along x, then along z (2 units each).</summary>
        public int[] Grid { get; set; } = [1, 1];
        /// <summary>Hidden islands stand sunk until a building or an unlock point raises them.</summary>
        public bool Hidden { get; set; } = true;
        /// <summary>Share of the tiles (0 to 1) that carry an ore pile, away from sites and signs.</summary>
        public float OreDensity { get; set; }
        /// <summary>Seed of this island's ore draw (which tiles, how much stock, which look).</summary>
        public int Seed { get; set; } = 1;
        /// <summary>Least and most ore a pile of this island holds, [min, max].</summary>
        public int[] OreStock { get; set; } = [3, 8];
        /// <summary>No ore on the island's outer ring of tiles: a pile throws its loot and the power-up
        /// pickup up to 4 units, and from the shore that can be further out over the water than the
        /// player's magnet reaches (a pickup lost there holds back every later one).</summary>
        public bool KeepShoreClear { get; set; }
    }

    public sealed class WallData
    {
        public string Name { get; set; } = "";
        /// <summary>Corner of the wall's foot with the least x and z; the wall runs along +z and is
        /// <see cref="Depth"/> bricks thick towards +x.</summary>
        public float[] At { get; set; } = [0, 0];
        public int Courses { get; set; } = 1;
        /// <summary>Bricks of an even course along the wall (odd courses are shifted half a brick and
        /// one shorter).</summary>
        public int BricksPerCourse { get; set; } = 2;
        public int Depth { get; set; } = 1;
        /// <summary>Seed of the bricks' shades.</summary>
        public int Seed { get; set; } = 1;
        /// <summary>A solid floor on the debris layer over [xmin, zmin, xmax, zmax], for the loose
        /// bricks and the boulder to land on (the islands' own colliders are triggers); the player
        /// walks through it.</summary>
        public float[]? Floor { get; set; }
    }

    public sealed class BoulderData
    {
        public string Name { get; set; } = "Boulder";
        /// <summary>Where it rests, on the ground.</summary>
        public float[] At { get; set; } = [0, 0];
        public float Diameter { get; set; } = 2;
        /// <summary>Heading it rolls along once struck, [x, z].</summary>
        public float[] Rolls { get; set; } = [1, 0];
        /// <summary>Reach of its blast whenever it hits something; it should rest further than this
        /// from every wall, or the wall falls at the first touch.</summary>
        public float BlastRadius { get; set; } = 3;
        public float BlastForce { get; set; } = 400;
        /// <summary>Length of its way, from where it rests along its heading, kept free of ore piles
        /// (a pile would stop it short).</summary>
        public float ClearWay { get; set; }
        /// <summary>The site whose completion sets it rolling; none: the ball's strike does.</summary>
        public string? ReleasedBy { get; set; }
    }

    public sealed class SiteData
    {
        public string Name { get; set; } = "";
        /// <summary>"house", "oreGenerator", "goldExchange" or "upgradeShop".</summary>
        public string Kind { get; set; } = "house";
        public float[] At { get; set; } = [0, 0];
        /// <summary>Turned half round, to face the camera (the stations are modelled facing +z).</summary>
        public bool FacesAway { get; set; }
        public float Scale { get; set; } = 1;
        /// <summary>Ore the site takes.</summary>
        public int Cost { get; set; }
        /// <summary>Player level needed before it accepts ore.</summary>
        public int Level { get; set; } = 1;
        public float Xp { get; set; }
        /// <summary>An important building turns the camera to the next one of the chain when finished.</summary>
        public bool Important { get; set; }
        /// <summary>Part of the camera chain (the finale shows itself and is not).</summary>
        public bool Showcase { get; set; } = true;
        /// <summary>The island this building raises when finished, or null.</summary>
        public string? Raises { get; set; }
        /// <summary>The island whose rise shows this site; null for a site standing from the start.</summary>
        public string? ShownWith { get; set; }
        // Station settings (only for their kind).
        public float? GenerateSpeed { get; set; }
        public int? MaxStorage { get; set; }
        public int? ExchangeRate { get; set; }
        public UpgradePrices? Prices { get; set; }
    }

    public sealed class UpgradePrices
    {
        public int Magnet { get; set; }
        public int GeneratorSpeed { get; set; }
        public int GeneratorStorage { get; set; }
    }

    public sealed class UnlockData
    {
        public string Name { get; set; } = "";
        public float[] At { get; set; } = [0, 0];
        /// <summary>Gold the locked island sells for.</summary>
        public int Price { get; set; }
        public string Island { get; set; } = "";
        /// <summary>The island whose rise puts up this sign.</summary>
        public string? ShownWith { get; set; }
    }

    public sealed class BridgeData
    {
        public string Name { get; set; } = "Bridge";
        /// <summary>Near end of the bridge; the pieces run along +z turned by <see cref="Yaw"/>.</summary>
        public float[] At { get; set; } = [0, 0];
        /// <summary>Turn of the bridge's run from +z, in degrees.</summary>
        public float Yaw { get; set; }
        public int Pieces { get; set; } = 5;
        /// <summary>Gold it sells for; a stationary bridge sells nothing and waits to be raised.</summary>
        public int Price { get; set; }
        public bool Stationary { get; set; }
        /// <summary>A stationary bridge raised when this site is finished (the legacy trigger), if any.</summary>
        public string? RaisedBy { get; set; }
        /// <summary>The site or legacy site shown when the bridge has risen.</summary>
        public string? Shows { get; set; }
        /// <summary>Where the player may walk once it stands: [xmin, zmin, xmax, zmax].</summary>
        public float[] Walkable { get; set; } = [0, 0, 0, 0];
        /// <summary>A spot kept free of ore at its foot.</summary>
        public float[]? ClearAt { get; set; }
        /// <summary>The barrier over the water until it rises: centre [x, y, z] and size.</summary>
        public float[] GateAt { get; set; } = [0, 0, 0];
        public float[] GateSize { get; set; } = [1, 1, 1];
    }

    public sealed class ShopData
    {
        public float[] At { get; set; } = [0, 0];
        public bool FacesAway { get; set; }
        public int ExchangeRate { get; set; } = 5;
        public float BuyRadius { get; set; } = 2.5f;
        public string? ShownWith { get; set; }
    }

    public sealed class PropData
    {
        /// <summary>"windmill".</summary>
        public string Kind { get; set; } = "windmill";
        /// <summary>The island it stands on (at its centre).</summary>
        public string On { get; set; } = "";
        /// <summary>The site whose completion sets it going.</summary>
        public string Platform { get; set; } = "";
        /// <summary>The stationary bridge it raises when it has assembled.</summary>
        public string? Raises { get; set; }
    }

    public sealed class LegacyData
    {
        public string Name { get; set; } = "";
        /// <summary>The island it stands on (at its centre).</summary>
        public string On { get; set; } = "";
        /// <summary>Ore it takes.</summary>
        public int Cost { get; set; }
    }

    private static readonly JsonSerializerOptions options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    /// <summary>Reads content/level.json; a malformed or inconsistent file fails with one
    /// <see cref="ContentException"/> naming the place and the fault.</summary>
    public static LevelData Load(string contentRoot)
    {
        var file = Path.Combine(contentRoot, FileName);
        const string shown = "content/" + FileName;
        LevelData? data;
        try { data = JsonSerializer.Deserialize<LevelData>(File.ReadAllBytes(file), options); }
        catch (FileNotFoundException) { throw new ContentException(shown, "", "missing; it describes the level that build-level makes"); }
        catch (JsonException e) { throw new ContentException(shown, e.Path ?? "", e.Message.Split(" Path:")[0].Split(" LineNumber:")[0], e.LineNumber is long l ? (int)l + 1 : 0); }
        if (data == null) throw new ContentException(shown, "", "the file is empty");
        data.Validate(shown);
        return data;
    }

    private void Validate(string shown)
    {
        ContentException Fail(string path, string fault) => new(shown, path, fault);
        var islands = new HashSet<string>();
        for (int i = 0; i < Islands.Count; i++)
        {
            var island = Islands[i];
            string at = $"$.islands[{i}]";
            if (island.Name.Length == 0 || !islands.Add(island.Name)) throw Fail(at + ".name", $"island names must be given and unique ('{island.Name}')");
            Pair(island.At, at + ".at");
            if (island.Grid.Length != 2 || island.Grid[0] < 1 || island.Grid[1] < 1) throw Fail(at + ".grid", "expected [columns, rows], each at least 1");
            if (!(island.OreDensity >= 0 && island.OreDensity <= 1)) throw Fail(at + ".oreDensity", $"expected 0 to 1, got {island.OreDensity}");
            if (island.OreStock.Length != 2 || island.OreStock[0] < 1 || island.OreStock[1] < island.OreStock[0]) throw Fail(at + ".oreStock", "expected [min, max] with 1 <= min <= max");
        }
        void Island(string? name, string path, bool optional)
        {
            if (name == null && optional) return;
            if (name == null || !islands.Contains(name)) throw Fail(path, $"no island '{name}' in $.islands");
        }
        void Pair(float[] xz, string path)
        {
            if (xz.Length != 2) throw Fail(path, "expected [x, z]");
        }

        string[] kinds = ["house", "oreGenerator", "goldExchange", "upgradeShop"];
        var sites = new HashSet<string>();
        for (int i = 0; i < Sites.Count; i++)
        {
            var site = Sites[i];
            string at = $"$.sites[{i}]";
            if (site.Name.Length == 0 || !sites.Add(site.Name)) throw Fail(at + ".name", $"site names must be given and unique ('{site.Name}')");
            if (Array.IndexOf(kinds, site.Kind) < 0) throw Fail(at + ".kind", $"unknown kind '{site.Kind}' (expected {string.Join(", ", kinds)})");
            Pair(site.At, at + ".at");
            if (site.Cost < 1) throw Fail(at + ".cost", $"a site must cost at least 1 ore, got {site.Cost}");
            if (site.Level < 1) throw Fail(at + ".level", $"levels start at 1, got {site.Level}");
            if (!(site.Xp >= 0)) throw Fail(at + ".xp", $"expected 0 or more, got {site.Xp}");
            if (!(site.Scale > 0)) throw Fail(at + ".scale", $"expected a positive scale, got {site.Scale}");
            Island(site.Raises, at + ".raises", optional: true);
            Island(site.ShownWith, at + ".shownWith", optional: true);
            if ((site.GenerateSpeed != null || site.MaxStorage != null) && site.Kind != "oreGenerator") throw Fail(at, "generateSpeed and maxStorage belong to an oreGenerator");
            if (site.ExchangeRate != null && site.Kind != "goldExchange") throw Fail(at + ".exchangeRate", "exchangeRate belongs to a goldExchange");
            if (site.ExchangeRate is < 1) throw Fail(at + ".exchangeRate", "expected 1 or more ore per gold");
            if (site.Prices != null && site.Kind != "upgradeShop") throw Fail(at + ".prices", "prices belong to an upgradeShop");
        }
        if (Sites.FindAll(s => s.Kind == "upgradeShop").Count > 1 || Sites.FindAll(s => s.Kind == "oreGenerator").Count > 1)
            throw Fail("$.sites", "the level has at most one ore generator and one upgrade shop (the shop upgrades that generator)");
        var unlocks = new HashSet<string>();
        for (int i = 0; i < Unlocks.Count; i++)
        {
            var unlock = Unlocks[i];
            string at = $"$.unlocks[{i}]";
            if (unlock.Name.Length == 0 || !unlocks.Add(unlock.Name)) throw Fail(at + ".name", $"unlock point names must be given and unique ('{unlock.Name}')");
            Pair(unlock.At, at + ".at");
            if (unlock.Price < 1) throw Fail(at + ".price", $"expected at least 1 gold, got {unlock.Price}");
            Island(unlock.Island, at + ".island", optional: false);
            Island(unlock.ShownWith, at + ".shownWith", optional: true);
        }
        var legacy = new HashSet<string>();
        for (int i = 0; i < LegacySites.Count; i++)
        {
            var site = LegacySites[i];
            string at = $"$.legacySites[{i}]";
            if (site.Name.Length == 0 || !legacy.Add(site.Name) || sites.Contains(site.Name)) throw Fail(at + ".name", $"site names must be given and unique ('{site.Name}')");
            Island(site.On, at + ".on", optional: false);
            if (site.Cost < 1) throw Fail(at + ".cost", $"a site must cost at least 1 ore, got {site.Cost}");
        }
        var bridges = new HashSet<string>();
        for (int i = 0; i < Bridges.Count; i++)
        {
            var bridge = Bridges[i];
            string at = $"$.bridges[{i}]";
            if (bridge.Name.Length == 0 || !bridges.Add(bridge.Name)) throw Fail(at + ".name", $"bridge names must be given and unique ('{bridge.Name}')");
            Pair(bridge.At, at + ".at");
            if (bridge.Pieces < 1) throw Fail(at + ".pieces", "a bridge has at least one piece");
            if (!bridge.Stationary && bridge.Price < 1) throw Fail(at + ".price", $"expected at least 1 gold, got {bridge.Price}");
            if (bridge.Stationary && bridge.Price != 0) throw Fail(at + ".price", "a stationary bridge sells nothing; leave the price out");
            if (bridge.RaisedBy != null && (!bridge.Stationary || !sites.Contains(bridge.RaisedBy))) throw Fail(at + ".raisedBy", $"a stationary bridge is raised by a site of $.sites, not '{bridge.RaisedBy}'");
            if (bridge.Shows != null && !sites.Contains(bridge.Shows) && !legacy.Contains(bridge.Shows)) throw Fail(at + ".shows", $"no site '{bridge.Shows}' in $.sites or $.legacySites");
            if (bridge.Walkable.Length != 4) throw Fail(at + ".walkable", "expected [xmin, zmin, xmax, zmax]");
            if (bridge.ClearAt != null) Pair(bridge.ClearAt, at + ".clearAt");
            if (bridge.GateAt.Length != 3 || bridge.GateSize.Length != 3) throw Fail(at + ".gateAt", "gateAt and gateSize are [x, y, z]");
        }
        for (int i = 0; i < Shops.Count; i++)
        {
            Pair(Shops[i].At, $"$.shops[{i}].at");
            Island(Shops[i].ShownWith, $"$.shops[{i}].shownWith", optional: true);
        }
        for (int i = 0; i < Props.Count; i++)
        {
            var prop = Props[i];
            string at = $"$.props[{i}]";
            if (prop.Kind != "windmill") throw Fail(at + ".kind", $"unknown kind '{prop.Kind}' (expected windmill)");
            Island(prop.On, at + ".on", optional: false);
            if (!sites.Contains(prop.Platform)) throw Fail(at + ".platform", $"no site '{prop.Platform}' in $.sites");
            if (prop.Raises != null && !Bridges.Exists(b => b.Name == prop.Raises && b.Stationary)) throw Fail(at + ".raises", $"no stationary bridge '{prop.Raises}' in $.bridges");
        }
        if (Finale != null && !sites.Contains(Finale)) throw Fail("$.finale", $"no site '{Finale}' in $.sites");
        var walls = new HashSet<string>();
        for (int i = 0; i < Walls.Count; i++)
        {
            var wall = Walls[i];
            string at = $"$.walls[{i}]";
            if (wall.Name.Length == 0 || islands.Contains(wall.Name) || !walls.Add(wall.Name)) throw Fail(at + ".name", $"wall names must be given and unique among walls, boulders and islands ('{wall.Name}')");
            Pair(wall.At, at + ".at");
            if (wall.Courses < 1) throw Fail(at + ".courses", $"a wall has at least one course, got {wall.Courses}");
            if (wall.BricksPerCourse < 2) throw Fail(at + ".bricksPerCourse", $"expected at least 2 (odd courses hold one fewer), got {wall.BricksPerCourse}");
            if (wall.Depth < 1) throw Fail(at + ".depth", $"a wall is at least one brick thick, got {wall.Depth}");
            if (wall.Floor != null && (wall.Floor.Length != 4 || !(wall.Floor[2] > wall.Floor[0]) || !(wall.Floor[3] > wall.Floor[1])))
                throw Fail(at + ".floor", "expected [xmin, zmin, xmax, zmax] with the maximum above the minimum");
        }
        var boulders = new HashSet<string>();
        for (int i = 0; i < Boulders.Count; i++)
        {
            var boulder = Boulders[i];
            string at = $"$.boulders[{i}]";
            if (boulder.Name.Length == 0 || islands.Contains(boulder.Name) || walls.Contains(boulder.Name) || !boulders.Add(boulder.Name)) throw Fail(at + ".name", $"boulder names must be given and unique among walls, boulders and islands ('{boulder.Name}')");
            Pair(boulder.At, at + ".at");
            if (!(boulder.Diameter > 0)) throw Fail(at + ".diameter", $"expected a positive size, got {boulder.Diameter}");
            Pair(boulder.Rolls, at + ".rolls");
            if (!(boulder.Rolls[0] * boulder.Rolls[0] + boulder.Rolls[1] * boulder.Rolls[1] > 1e-6f)) throw Fail(at + ".rolls", "a heading needs a direction, not [0, 0]");
            if (!(boulder.BlastRadius > 0)) throw Fail(at + ".blastRadius", $"expected a positive reach, got {boulder.BlastRadius}");
            if (!(boulder.BlastForce >= 0)) throw Fail(at + ".blastForce", $"expected 0 or more, got {boulder.BlastForce}");
            if (!(boulder.ClearWay >= 0)) throw Fail(at + ".clearWay", $"expected 0 or more, got {boulder.ClearWay}");
            if (boulder.ReleasedBy != null && !sites.Contains(boulder.ReleasedBy)) throw Fail(at + ".releasedBy", $"no site '{boulder.ReleasedBy}' in $.sites");
        }
        Pair(Player.At, "$.player.at");
    }
}
