using System.Globalization;
using System.Numerics;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Game.Mining;
using OreIsles.Game.Monetisation;
using OreIsles.Game.Player;
using OreIsles.Game.World;

namespace OreIsles.Game.Authoring;

/// <summary>
/// Assembles the game scene from the level's data (content/level.json: islands, sites, unlock
/// points, bridges, shops, brick walls and boulders) and the prefabs: the island chain, the building chain, the locked
/// islands and the bridge, the player with the ball rig, the HUD, the cameras and the bounds.
/// It runs inside a scene load (activation is held back until it returns), uses the game's own
/// authoring operations, and its result is saved as content/scenes/Game.json. Repeated pieces
/// (tiles and their ore piles, house sites, unlock points, backpack slots) are template instances,
/// so the scene file holds only what differs from the template.
/// </summary>
/// <remarks>
/// The order of <see cref="DataManager.buildings"/>, <see cref="DataManager.hiddenIslands"/>, <see cref="DataManager.bridges"/>
/// and <see cref="DataManager.legacyBuildings"/> is part
/// of the save format: it is the order of the sites and unlock points in the data, and the content
/// check refuses a scene whose arrays differ from content/save-order.json.
/// </remarks>
public sealed partial class LevelBuilder
{
    /// <summary>The ball lands many hits a minute: a pickup about one hit in twenty keeps the
    /// offer a treat rather than a constant interruption.</summary>
    public const float PowerUpMissBelow = 95f;

    /// <summary>Name of the root holding the designers' tools (island generator, random placement).</summary>
    public const string ToolsNode = "LevelTools";

    private readonly Scene scene;
    private readonly ProjectSettings project;
    private readonly LevelData level;
    private readonly int? seedOverride;
    private readonly Templates t;
    private readonly List<(Vector2 min, Vector2 max)> walkable = new();
    private readonly List<Vector3> clearings = new();
    private readonly Dictionary<string, World.Island> islands = new();
    private readonly Dictionary<string, Building> sites = new();
    private readonly int boundsLayer;

    /// <summary>The shared templates the scene refers to; each is saved as content/templates/NAME.json,
    /// in this order (a template that holds instances of another comes after it).</summary>
    public sealed class Templates
    {
        public readonly Template Loot;
        public readonly Template Slot = MiningPrefabs.BackpackSlot();
        public readonly Template Coin = EconomyPrefabs.Coin();
        public readonly Template FlyingOre = PowerUpPrefabs.FlyingOre();
        public readonly Template PowerUp;
        public readonly Template OrePile;
        public readonly Template Tile;
        public readonly Template Site;
        public readonly Template UnlockPoint;
        public readonly Template SmallHiddenIsland;
        public readonly Template SmallStartingIsland;
        public readonly Template Brick;

        public Templates(ProjectSettings project)
        {
            Loot = MiningPrefabs.LootPiece(project);
            PowerUp = PowerUpPrefabs.Pickup(project);
            OrePile = MiningPrefabs.OrePile(Loot);
            Tile = MiningPrefabs.IslandTile(Loot, withOre: true, OrePile);
            Site = BuildingPrefabs.ConstructionSite(project, name: "Site");
            UnlockPoint = BuildingPrefabs.UnlockPoint(project);
            SmallHiddenIsland = SmallIsland(project, "SmallHiddenIsland", hidden: true);
            SmallStartingIsland = SmallIsland(project, "SmallStartingIsland", hidden: false);
            Brick = WallPrefabs.Brick(project);
        }

        public IEnumerable<Template> All => [Loot, Slot, Coin, FlyingOre, PowerUp, OrePile, Tile, Site, UnlockPoint, SmallHiddenIsland, SmallStartingIsland, Brick];

        // A 3 × 3 island of tiles for the island generator to drop into a scene.
        private Template SmallIsland(ProjectSettings project, string name, bool hidden)
        {
            var root = BuildingPrefabs.IslandShell(project, 3, 3, hidden, name);
            for (int n = 0; n < 9; n++)
            {
                var tile = MiningPrefabs.IslandTile(Loot, withOre: n % 3 == 0, OrePile).Root;
                TemplateLinks.Mark(tile, Tile.Name);
                BuildingPrefabs.PlaceTile(tile, root, n, n % 3, n / 3, 3, 3, hidden);
            }
            return new Template(name, root);
        }
    }

    private LevelBuilder(Scene scene, ProjectSettings project, Templates templates, LevelData level, int? seedOverride)
    {
        this.scene = scene;
        this.project = project;
        this.level = level;
        this.seedOverride = seedOverride;
        t = templates;
        boundsLayer = project.LayerNumber("Bounds");
        if (boundsLayer < 0) throw new ArgumentException("the project has no \"Bounds\" layer", nameof(project));
    }

    /// <summary>Builds the whole level into <paramref name="scene"/>. With <paramref name="seedOverride"/>
    /// every island draws its ore from that seed plus its place in the list instead of its own seed.</summary>
    public static void Build(Scene scene, ProjectSettings project, Templates templates, LevelData level, int? seedOverride = null) =>
        new LevelBuilder(scene, project, templates, level, seedOverride).BuildAll();

    private static Vector3 Ground(float[] xz) => new(xz[0], 0, xz[1]);

    private void BuildAll()
    {
        var world = Root("World");

        // ---- islands (tile grid of 2 units; rows run along +z) --------------------------
        foreach (var island in level.Islands) islands[island.Name] = Island(world, island);

        // ---- the player, the HUD and the managers ---------------------------------------
        var game = Root("Game");
        var hudRoot = Root("HUD");
        var (hud, bar, _) = HudPrefabs.Build(hudRoot);

        var player = Place(MiningPrefabs.Character(project), Ground(level.Player.At), Quaternion.Identity, null);
        hudRoot.FindChild("Hint")!.GetComponent<WalkHint>()!.controls = player.GetComponent<Controls>();
        clearings.Add(player.Position with { Y = -1 });   // y < 0: a small clearing
        var stats = game.AddComponent<Stats>();
        stats.level = level.Player.Level;
        stats.targetXP = level.Player.TargetXP;
        stats.xpBar = bar;
        bar.stat = stats;

        var inventory = player.AddComponent<UserInventory>();
        var backpack = player.AddComponent<Backpack>();
        var detector = player.AddComponent<Detector>();
        inventory.collectPos = player.FindChild("CollectPos");
        inventory.orePrefab = t.FlyingOre;
        inventory.goldPrefab = t.Coin;
        inventory.transferSpeed = 0.1f;
        inventory.backpack = backpack;
        inventory.stat = stats;
        backpack.backPackPos = player.FindChild("BackpackPos");
        backpack.oreObj = t.Slot;
        backpack.height = 6;
        backpack.length = 2;
        backpack.offset = new Vector2(0.17f, 0.24f);
        backpack.GeneratePoints();
        detector.islandUnlockRange = 7f;
        detector.interactRange = 3f;
        detector.magnetRange = 2.5f;
        detector.inventory = inventory;
        hud.inventory = inventory;
        hud.stats = stats;

        var rig = Place(MiningPrefabs.BallRig(), player.Position, Quaternion.Identity, null);
        var doubleBall = PowerUpPrefabs.DoubleBall(rig.FindChild("Center")!);
        MiningPrefabs.ConnectBallRig(rig, player);
        PowerUps(game, hudRoot, rig, doubleBall);

        var cameraNode = Root("MainCamera");
        cameraNode.Position = new Vector3(0, 12, -12);
        cameraNode.AddComponent<Camera>().fieldOfView = 45f;
        var follow = Root("PlayerCamera").AddComponent<VirtualCamera>();
        follow.follow = player;
        follow.lookAt = player;
        follow.followOffset = new Vector3(0, 12.5f, -10f);
        follow.priority = 10;
        follow.fieldOfView = 45f;

        var sun = Root("Sun");
        sun.LocalEulerAngles = new Vector3(52, 35, 0);
        sun.AddComponent<SceneEnvironment>();
        var water = Root("Water");
        water.Position = new Vector3(4, -0.75f, 18);
        water.LocalScale = new Vector3(260, 1, 260);
        var waterRenderer = water.AddComponent<MeshRenderer>();
        waterRenderer.shape = PrimitiveShape.Plane;
        waterRenderer.style = SurfaceStyle.Water;
        waterRenderer.color = Color.FromHex("#3FA7D6");
        waterRenderer.castShadows = false;

        // ---- buildings ------------------------------------------------------------------
        OreGenerator? generator = null;
        Upgrades? upgrades = null;
        foreach (var data in level.Sites)
        {
            var site = Site(data, stats);
            sites[data.Name] = site;
            generator ??= site.Node.GetComponent<OreGenerator>();
            upgrades ??= site.Node.GetComponent<Upgrades>();
        }
        if (upgrades != null)
        {
            upgrades.inventory = inventory;
            upgrades.generator = generator;
            upgrades.detector = detector;
        }
        // Each island that rises with a building brings the next site of the chain with it, so a
        // restart (which rebuilds finished buildings and so raises their islands) shows it again.
        foreach (var data in level.Sites)
            if (data.ShownWith != null) islands[data.ShownWith].buildingToBuild = sites[data.Name];

        // ---- gold sinks: locked islands and bridges --------------------------------------
        var revealed = new Dictionary<string, List<Node>>();
        void RevealWith(string? island, Node node)
        {
            if (island == null) return;
            if (!revealed.TryGetValue(island, out var list)) revealed[island] = list = new List<Node>();
            list.Add(node);
        }
        var unlocks = new List<UnlockIsland>();
        foreach (var data in level.Unlocks)
        {
            var point = Unlock(data);
            unlocks.Add(point);
            RevealWith(data.ShownWith, point.Node);
        }
        // Legacy sites stand hidden until their bridge has risen.
        var legacy = new Dictionary<string, BuildingOld>();
        foreach (var data in level.LegacySites)
        {
            var on = islands[data.On].Node;
            var site = Place(PropPrefabs.Watchtower(project, t.FlyingOre, targetOre: data.Cost, name: data.Name), on.Position, Quaternion.Identity, null).GetComponent<BuildingOld>()!;
            site.Node.SetActive(false);
            clearings.Add(on.Position);
            legacy[data.Name] = site;
        }
        var bridges = new List<Node>();
        var bridgeByName = new Dictionary<string, HiddenIsland>();
        foreach (var data in level.Bridges)
        {
            var rotation = Quaternion.CreateFromYawPitchRoll(data.Yaw * MathUtil.Deg2Rad, 0, 0);
            var bridgeNode = Place(EconomyPrefabs.Bridge(pieces: data.Pieces, goldRequired: data.Price, isStationary: data.Stationary, coin: t.Coin), Ground(data.At), rotation, world);
            bridgeNode.Name = data.Name;
            bridgeNode.Layer = project.LayerNumber(Constants.ISLAND_MASK);
            var bridge = bridgeNode.GetComponent<HiddenIsland>()!;
            if (data.Shows != null) bridge.building = sites.TryGetValue(data.Shows, out var shown) ? shown.Node : legacy[data.Shows].Node;
            if (data.RaisedBy != null)
            {
                // A finished site raises it (the legacy trigger watches the site).
                var trigger = sites[data.RaisedBy].Node.AddComponent<BridgeOld>();
                trigger.building = sites[data.RaisedBy];
                trigger.hiddenIsland = bridge;
            }
            walkable.Add((new Vector2(data.Walkable[0], data.Walkable[1]), new Vector2(data.Walkable[2], data.Walkable[3])));
            if (data.ClearAt != null) clearings.Add(Ground(data.ClearAt));
            bridges.Add(bridgeNode);
            bridgeByName[data.Name] = bridge;
        }

        // ---- special props: a windmill that assembles itself when its platform is finished ----
        foreach (var data in level.Props)
        {
            var on = islands[data.On].Node;
            var prop = Place(PropPrefabs.Windmill(), on.Position, Quaternion.Identity, null).GetComponent<SpecialProp>()!;
            prop.platformBuilding = sites[data.Platform];
            if (data.Raises != null) prop.island = bridgeByName[data.Raises];
            clearings.Add(on.Position);
        }

        // Level-gated sites say "LEVEL n" until the player gets there.
        foreach (var data in level.Sites)
            if (data.Level > 1) RequirementLabel(sites[data.Name], stats);

        var shops = new List<Node>();
        foreach (var data in level.Shops)
        {
            var rotation = data.FacesAway ? Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0) : Quaternion.Identity;
            var shopStation = Place(EconomyPrefabs.ShopStation(project, exchangeRate: data.ExchangeRate, buyRadius: data.BuyRadius), Ground(data.At), rotation, world);
            clearings.Add(shopStation.Position);
            RevealWith(data.ShownWith, shopStation);
            shops.Add(shopStation);
        }

        // ---- gates over land that has not risen, reveals that come with it --------------
        foreach (var data in level.Islands)
            if (data.Hidden) Gate(islands[data.Name].Node, data.Grid[0], data.Grid[1], revealed.TryGetValue(data.Name, out var list) ? [.. list] : []);
        for (int i = 0; i < bridges.Count; i++)
        {
            var data = level.Bridges[i];
            GateBox(bridges[i].Name + "Gate", bridges[i], new Vector3(data.GateAt[0], data.GateAt[1], data.GateAt[2]), new Vector3(data.GateSize[0], data.GateSize[1], data.GateSize[2]), []);
        }
        foreach (var nodes in revealed.Values)
            foreach (var node in nodes) node.SetActive(false);

        // ---- managers -------------------------------------------------------------------
        var cameraRig = Place(BuildingPrefabs.CameraRig(), Vector3.Zero, Quaternion.Identity, null);
        var cameras = cameraRig.GetComponent<CameraManager>()!;
        // The chain only grows at its end: a stored position keeps naming the same building.
        var chain = level.Sites.FindAll(s => s.Showcase).ConvertAll(s => sites[s.Name].Node);
        cameras.buildings = [.. chain];
        var manager = game.AddComponent<DataManager>();
        manager.inventory = inventory;
        manager.stat = stats;
        manager.upgrade = upgrades;
        manager.cameraManager = cameras;
        manager.buildings = [.. level.Sites.ConvertAll(s => sites[s.Name])];
        manager.hiddenIslands = [.. unlocks];
        // Only bridges bought with gold are kept; stationary ones rise with what raises them.
        manager.bridges = [.. level.Bridges.FindAll(b => !b.Stationary).ConvertAll(b => bridgeByName[b.Name])];
        manager.legacyBuildings = [.. level.LegacySites.ConvertAll(l => legacy[l.Name])];

        if (level.Finale != null)
        {
            // The game starts with the scene's first frame and is won when the finale is finished.
            var gameEvents = Root("Game Events");
            var flow = gameEvents.AddComponent<LevelFlow>();
            flow.eventManager = gameEvents.AddComponent<EventManager>();
            flow.finalBuilding = sites[level.Finale];
        }

        WallsAndBoulders(world);
        for (int i = 0; i < level.Islands.Count; i++)
        {
            var data = level.Islands[i];
            PrepareOre(islands[data.Name], data, seedOverride is int s ? s + i : data.Seed);
        }
        ClearWallsAndWays();
        Bounds(world);
        Tools(world);
    }

    // ---- pieces ------------------------------------------------------------------------

    /// <summary>The power-up manager with its pickup, offer panel, indicator and the two balls.</summary>
    private void PowerUps(Node game, Node hudRoot, Node rig, Node doubleBall)
    {
        var offer = PowerUpPrefabs.OfferPanel(hudRoot, out var watch, out var noThanks);
        var indicator = PowerUpPrefabs.Indicator(hudRoot, out var fill);
        var manager = game.AddComponent<PowerUpManager>();
        manager.powerUpPrefab = t.PowerUp;
        manager.singleBall = rig.GetComponentInChildren<ChainBall>();
        manager.doubleBall = doubleBall;
        manager.powerUpHud = offer;
        manager.powerUpHudTimer = indicator;
        manager.fillTimer = fill;
        manager.watchBtn = watch;
        manager.noThanksBtn = noThanks;
    }

    private Node Root(string name) => scene.CreateNode(name);

    private Node Place(Template template, Vector3 position, Quaternion rotation, Node? parent)
    {
        var node = scene.Runtime.Instantiate(template, position, rotation, parent);
        return node;
    }

    // An instance of a shared template, kept linked so the scene file stores only its differences.
    private Node PlaceLinked(Template template, Vector3 position, Quaternion rotation)
    {
        var node = scene.Runtime.InstantiateLinked(template);
        node.LocalPosition = position;
        node.LocalRotation = rotation;
        return node;
    }

    private World.Island Island(Node world, LevelData.IslandData data)
    {
        int columns = data.Grid[0], rows = data.Grid[1];
        var centre = Ground(data.At);
        var node = Place(new Template(data.Name, BuildingPrefabs.IslandShell(project, columns, rows, data.Hidden, data.Name)), centre, Quaternion.Identity, world);
        int n = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++, n++)
                BuildingPrefabs.PlaceTile(scene.Runtime.InstantiateLinked(t.Tile, node), node, n, c, r, columns, rows, data.Hidden);
        float halfX = columns * MiningPrefabs.TileSize / 2f, halfZ = rows * MiningPrefabs.TileSize / 2f;
        walkable.Add((new Vector2(centre.X - halfX, centre.Z - halfZ), new Vector2(centre.X + halfX, centre.Z + halfZ)));
        return node.GetComponent<World.Island>()!;
    }

    private Building Site(LevelData.SiteData data, Stats stats)
    {
        // The stations are modelled facing +z; turn them to face the camera, which looks up +z.
        var rotation = data.FacesAway ? Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0) : Quaternion.Identity;
        var position = Ground(data.At);
        var node = data.Kind switch
        {
            "oreGenerator" => Place(EconomyPrefabs.OreGeneratorStation(project, amountRequired: data.Cost, levelRequired: data.Level), position, rotation, null),
            "goldExchange" => Place(EconomyPrefabs.GoldExchangeStation(project, exchangeRate: data.ExchangeRate ?? 5, amountRequired: data.Cost, levelRequired: data.Level), position, rotation, null),
            "upgradeShop" => Place(EconomyPrefabs.UpgradeShopStation(project, amountRequired: data.Cost, levelRequired: data.Level), position, rotation, null),
            _ => PlaceLinked(t.Site, position, rotation),
        };
        node.Name = data.Name;
        var building = node.GetComponent<Building>()!;
        building.amountRequired = data.Cost;
        building.levelRequired = data.Level;
        building.xpGain = data.Xp;
        building.isImportantBuilding = data.Important;
        if (data.Kind == "house" && building.text?.text is { } label) label.text = data.Cost.ToString(CultureInfo.InvariantCulture) + " ORE";
        building.stat = stats;
        building.island = data.Raises != null ? islands[data.Raises] : null;
        if (data.Scale != 1f) node.LocalScale = new Vector3(data.Scale);
        if (node.GetComponent<OreGenerator>() is { } generator)
        {
            if (data.GenerateSpeed is float speed) generator.generateSpeed = speed;
            if (data.MaxStorage is int storage) generator.oreMaxStorage = storage;
        }
        if (node.GetComponent<Upgrades>() is { } upgrades && data.Prices != null)
        {
            upgrades.magnetPrice = data.Prices.Magnet;
            upgrades.generatorSpeedPrice = data.Prices.GeneratorSpeed;
            upgrades.generatorStoragePrice = data.Prices.GeneratorStorage;
        }
        node.SetActive(data.ShownWith == null);
        clearings.Add(position);
        if (building.interactionPos != null) clearings.Add(building.interactionPos.Position);
        return building;
    }

    // The site's label passes to a requirement label, which empties it once the site is finished.
    private static void RequirementLabel(Building site, Stats stats)
    {
        if (site.text == null) return;
        var label = site.text.Node.AddComponent<RequirementText>();
        label.text = site.text;
        label.building = site;
        label.stat = stats;
        label.levelRequirement = site.levelRequired;
        site.text = null;
    }

    private UnlockIsland Unlock(LevelData.UnlockData data)
    {
        var node = PlaceLinked(t.UnlockPoint, Ground(data.At), Quaternion.Identity);
        node.Name = data.Name;
        var point = node.GetComponent<UnlockIsland>()!;
        point.amountRequired = data.Price;
        if (point.text?.text is { } label) label.text = data.Price.ToString(CultureInfo.InvariantCulture) + " GOLD";
        point.island = islands[data.Island];
        clearings.Add(node.Position);
        return point;
    }

    private void Gate(Node island, int columns, int rows, Node[] reveal)
    {
        var size = new Vector3(columns * MiningPrefabs.TileSize - 0.2f, 3f, rows * MiningPrefabs.TileSize - 0.2f);
        GateBox(island.Name + "Gate", island, new Vector3(island.Position.X, 1.5f, island.Position.Z), size, reveal);
    }

    private void GateBox(string name, Node watch, Vector3 centre, Vector3 size, Node[] reveal)
    {
        var node = Root(name);
        node.Layer = boundsLayer;
        node.Position = centre;
        var box = node.AddComponent<BoxCollider>();
        box.size = size;
        var gate = node.AddComponent<IslandGate>();
        gate.watch = watch;
        gate.reveal = [.. reveal];
    }

    /// <summary>Scatters ore over one island at its density, with mixed stock and looks, keeping the
    /// ground clear where sites, signs and the player stand. Each island draws from its own seed,
    /// so changing one island leaves the others as they were.</summary>
    private void PrepareOre(World.Island island, LevelData.IslandData data, int seed)
    {
        float density = data.OreDensity;
        var random = new Random(seed);
        scene.Runtime.Random.Reseed(seed);   // the piles' looks
        for (int i = 0; i < island.Node.ChildCount; i++)
        {
            var tile = island.Node.GetChild(i).GetComponent<Block>();
            if (tile?.oreBlock == null) continue;
            var p = tile.Node.Position;
            bool blocked = clearings.Exists(c => c.Y < 0
                ? MathF.Abs(c.X - p.X) < 1.2f && MathF.Abs(c.Z - p.Z) < 1.2f
                : MathF.Abs(c.X - p.X) < 2.6f && MathF.Abs(c.Z - p.Z) < 2.6f);
            if (blocked || random.NextDouble() >= density) { tile.SetOreOff(); continue; }
            tile.SetOreBlock();   // shows the pile with a freshly drawn look
            tile.oreBlock.resourceCount = random.Next(data.OreStock[0], data.OreStock[1] + 1);
            tile.oreBlock.powerUpMissBelow = PowerUpMissBelow;
        }
    }

    /// <summary>The designers' tools, ready in the scene: an island generator laying 2-unit tiles
    /// into new islands (or dropping a small hidden or starting island into the world) and the
    /// random placement of ore.</summary>
    private void Tools(Node world)
    {
        var tools = Root(ToolsNode);
        var generator = tools.AddComponent<IslandGenerator>();
        generator.length = 3;
        generator.width = 3;
        generator.offset = MiningPrefabs.TileSize;
        generator.groundBlockPrefab = t.Tile;
        generator.hiddenIslandPrefab = t.SmallHiddenIsland;
        generator.startingIslandPrefab = t.SmallStartingIsland;
        generator.hiddenIslands = world;
        generator.startingIslands = world;
        tools.AddComponent<RandomManager>().oreBlockPrefab = t.OrePile;
    }

    /// <summary>Invisible walls along every edge of the walkable land that faces water.</summary>
    private void Bounds(Node world)
    {
        var bounds = world.CreateChild("Bounds");
        bounds.Layer = boundsLayer;
        int minX = (int)MathF.Floor(walkable.Min(w => w.min.X)) - 1, maxX = (int)MathF.Ceiling(walkable.Max(w => w.max.X)) + 1;
        int minZ = (int)MathF.Floor(walkable.Min(w => w.min.Y)) - 1, maxZ = (int)MathF.Ceiling(walkable.Max(w => w.max.Y)) + 1;
        bool Land(int x, int z) => walkable.Exists(w => x + 0.5f > w.min.X && x + 0.5f < w.max.X && z + 0.5f > w.min.Y && z + 0.5f < w.max.Y);
        int n = 0;
        // Runs along x (walls facing ±z), then along z (walls facing ±x), merged into long boxes.
        for (int side = -1; side <= 1; side += 2)
            for (int z = minZ; z <= maxZ; z++)
                for (int x = minX; x <= maxX; x++)
                {
                    if (!(Land(x, z) && !Land(x, z + side)) || (x > minX && Land(x - 1, z) && !Land(x - 1, z + side))) continue;
                    int end = x;
                    while (Land(end + 1, z) && !Land(end + 1, z + side)) end++;
                    float edge = side > 0 ? z + 1 : z;
                    Wall(bounds, n++, new Vector3((x + end + 1) / 2f, 1.5f, edge + side * 0.25f), new Vector3(end + 1 - x, 3, 0.5f));
                }
        for (int side = -1; side <= 1; side += 2)
            for (int x = minX; x <= maxX; x++)
                for (int z = minZ; z <= maxZ; z++)
                {
                    if (!(Land(x, z) && !Land(x + side, z)) || (z > minZ && Land(x, z - 1) && !Land(x + side, z - 1))) continue;
                    int end = z;
                    while (Land(x, end + 1) && !Land(x + side, end + 1)) end++;
                    float edge = side > 0 ? x + 1 : x;
                    Wall(bounds, n++, new Vector3(edge + side * 0.25f, 1.5f, (z + end + 1) / 2f), new Vector3(0.5f, 3, end + 1 - z));
                }
    }

    private void Wall(Node parent, int index, Vector3 centre, Vector3 size)
    {
        var wall = parent.CreateChild("Wall" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        wall.Layer = boundsLayer;
        wall.Position = centre;
        wall.AddComponent<BoxCollider>().size = size;
    }
}
