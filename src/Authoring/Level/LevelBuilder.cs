using System.Numerics;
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
/// Assembles the game scene from the prefabs: the island chain, the building chain, the locked
/// islands and the bridge, the player with the ball rig, the HUD, the cameras and the bounds.
/// It runs inside a scene load (activation is held back until it returns), uses the game's own
/// authoring operations, and its result is saved as content/scenes/Game.json.
/// </summary>
/// <remarks>
/// The order of <see cref="DataManager.buildings"/>, <see cref="DataManager.hiddenIslands"/> and <see cref="DataManager.bridges"/> is part
/// of the save format: <see cref="BuildingOrder"/> and <see cref="UnlockOrder"/> are the shipped
/// orders, and the content check refuses a scene whose arrays differ from them.
/// </remarks>
public sealed class LevelBuilder
{
    /// <summary>Node names of the buildings in save order (also the camera chain).</summary>
    public static readonly string[] BuildingOrder = ["Workshop", "OreGenerator", "GoldExchange", "UpgradeShop", "Lighthouse", "Forge", "Castle"];

    /// <summary>Node names of the unlock points in save order.</summary>
    public static readonly string[] UnlockOrder = ["UnlockWest", "UnlockEast"];

    /// <summary>The ball lands many hits a minute: a pickup about one hit in twenty keeps the
    /// offer a treat rather than a constant interruption.</summary>
    public const float PowerUpMissBelow = 95f;

    private readonly Scene scene;
    private readonly ProjectSettings project;
    private readonly Random random;
    private readonly Templates t;
    private readonly List<(Vector2 min, Vector2 max)> walkable = new();
    private readonly List<Vector3> clearings = new();
    private readonly Dictionary<Node, float> oreDensities = new();
    private readonly int boundsLayer;

    /// <summary>The shared templates the scene refers to; each is saved as content/templates/NAME.json.</summary>
    public sealed class Templates(ProjectSettings project)
    {
        public readonly Template Loot = MiningPrefabs.LootPiece(project);
        public readonly Template Slot = MiningPrefabs.BackpackSlot();
        public readonly Template Coin = EconomyPrefabs.Coin();
        public readonly Template FlyingOre = PowerUpPrefabs.FlyingOre();
        public readonly Template PowerUp = PowerUpPrefabs.Pickup(project);

        public IEnumerable<Template> All => [Loot, Slot, Coin, FlyingOre, PowerUp];
    }

    private LevelBuilder(Scene scene, ProjectSettings project, Templates templates, int seed)
    {
        this.scene = scene;
        this.project = project;
        t = templates;
        random = new Random(seed);
        boundsLayer = project.LayerNumber("Bounds");
        if (boundsLayer < 0) throw new ArgumentException("the project has no \"Bounds\" layer", nameof(project));
    }

    /// <summary>Builds the whole level into <paramref name="scene"/>.</summary>
    public static void Build(Scene scene, ProjectSettings project, Templates templates, int seed = 7) =>
        new LevelBuilder(scene, project, templates, seed).BuildAll();

    private void BuildAll()
    {
        var world = Root("World");

        // ---- islands (tile grid of 2 units; rows run along +z) --------------------------
        var start = Island(world, "StartIsland", new Vector3(0, 0, 0), 6, 5, hidden: false, oreDensity: 0.45f);
        var north = Island(world, "MeadowIsland", new Vector3(0, 0, 10), 6, 5, hidden: true, oreDensity: 0.35f);
        var east = Island(world, "QuarryIsland", new Vector3(11, 0, 10), 5, 5, hidden: true, oreDensity: 0.45f);
        var market = Island(world, "MarketIsland", new Vector3(11, 0, 20), 5, 5, hidden: true, oreDensity: 0.25f);
        var west = Island(world, "CopperIsland", new Vector3(-11, 0, 10), 5, 5, hidden: true, oreDensity: 0.6f);
        var far = Island(world, "CliffIsland", new Vector3(0, 0, 20), 6, 5, hidden: true, oreDensity: 0.4f);
        var gem = Island(world, "GemIsland", new Vector3(20, 0, 20), 4, 5, hidden: true, oreDensity: 0.6f);
        var harbor = Island(world, "HarborIsland", new Vector3(-10, 0, 20), 4, 5, hidden: true, oreDensity: 0.5f);
        var crown = Island(world, "CrownIsland", new Vector3(0, 0, 36), 6, 5, hidden: true, oreDensity: 0.3f);

        // ---- the player, the HUD and the managers ---------------------------------------
        var game = Root("Game");
        var hudRoot = Root("HUD");
        var (hud, bar, _) = HudPrefabs.Build(hudRoot);

        var player = Place(MiningPrefabs.Character(project), new Vector3(0, 0, -3), Quaternion.Identity, null);
        hudRoot.FindChild("Hint")!.GetComponent<WalkHint>()!.controls = player.GetComponent<Controls>();
        clearings.Add(player.Position with { Y = -1 });   // y < 0: a small clearing
        var stats = game.AddComponent<Stats>();
        stats.level = 1;
        stats.targetXP = 100;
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
        var workshop = Site(BuildingPrefabs.ConstructionSite(project, amountRequired: 12, levelRequired: 1, xpGain: 60, isImportantBuilding: true, name: "Workshop"),
            new Vector3(-3.5f, 0, 1.5f), false, stats, island: north, active: true);
        var generatorSite = Site(EconomyPrefabs.OreGeneratorStation(project, amountRequired: 120, levelRequired: 1),
            new Vector3(3.5f, 0, 11), true, stats, island: east);
        generatorSite.xpGain = 80; generatorSite.isImportantBuilding = true;
        var generator = generatorSite.Node.GetComponent<OreGenerator>()!;
        generator.generateSpeed = 1.5f;
        generator.oreMaxStorage = 20;
        var exchangeSite = Site(EconomyPrefabs.GoldExchangeStation(project, exchangeRate: 5, amountRequired: 200, levelRequired: 2),
            new Vector3(12, 0, 11), true, stats, island: market);
        exchangeSite.xpGain = 80; exchangeSite.isImportantBuilding = true;
        var shopSite = Site(EconomyPrefabs.UpgradeShopStation(project, amountRequired: 260, levelRequired: 2),
            new Vector3(8.5f, 0, 18.5f), true, stats, island: far);
        shopSite.xpGain = 100; shopSite.isImportantBuilding = true;
        var upgrades = shopSite.Node.GetComponent<Upgrades>()!;
        upgrades.inventory = inventory;
        upgrades.generator = generator;
        upgrades.detector = detector;
        upgrades.magnetPrice = 10;
        upgrades.generatorSpeedPrice = 15;
        upgrades.generatorStoragePrice = 15;
        var lighthouse = Site(BuildingPrefabs.ConstructionSite(project, amountRequired: 380, levelRequired: 3, xpGain: 120, isImportantBuilding: true, name: "Lighthouse"),
            new Vector3(-2.5f, 0, 20), false, stats, island: harbor);
        var forge = Site(BuildingPrefabs.ConstructionSite(project, amountRequired: 420, levelRequired: 3, xpGain: 100, isImportantBuilding: false, name: "Forge"),
            new Vector3(-10, 0, 21), false, stats, island: crown);
        var castle = Site(BuildingPrefabs.ConstructionSite(project, amountRequired: 600, levelRequired: 3, xpGain: 200, isImportantBuilding: false, name: "Castle"),
            new Vector3(0, 0, 37), false, stats, island: null);
        castle.Node.LocalScale = new Vector3(1.35f);
        // Each island that rises with a building brings the next site of the chain with it, so a
        // restart (which rebuilds finished buildings and so raises their islands) shows it again.
        north.buildingToBuild = generatorSite;
        east.buildingToBuild = exchangeSite;
        market.buildingToBuild = shopSite;
        far.buildingToBuild = lighthouse;
        harbor.buildingToBuild = forge;
        crown.buildingToBuild = castle;

        // ---- curiosities: the windmill the Workshop brings, the watchtower beyond the Forge ----
        // Close to where the player starts, so the windmill is seen going up.
        var mill = Island(world, "MillIslet", new Vector3(-9.6f, 0, -3), 2, 2, hidden: false, oreDensity: 0f);
        var millBridge = StationaryBridge("MillBridge", new Vector3(-5.8f, 0, -3), -MathF.PI / 2, 2, world);
        walkable.Add((new Vector2(-7.8f, -4), new Vector2(-6, -2)));
        clearings.Add(new Vector3(-5, 0, -3));
        var windmill = Place(PropPrefabs.Windmill(), mill.Node.Position, Quaternion.Identity, null).GetComponent<SpecialProp>()!;
        windmill.island = millBridge;
        windmill.platformBuilding = workshop;
        clearings.Add(mill.Node.Position);

        // Requirement labels on the sites gated by level: "LEVEL n" until the player gets there.
        foreach (var gated in new[] { exchangeSite, shopSite, lighthouse, forge, castle }) RequirementLabel(gated, stats);

        var tower = Island(world, "TowerIslet", new Vector3(11, 0, 36), 2, 2, hidden: false, oreDensity: 0f);
        var towerBridge = StationaryBridge("TowerBridge", new Vector3(5.8f, 0, 36), MathF.PI / 2, 3, world);
        walkable.Add((new Vector2(6, 35), new Vector2(9.5f, 37)));
        var watchtower = Place(PropPrefabs.Watchtower(project, t.FlyingOre, targetOre: 40), tower.Node.Position, Quaternion.Identity, null).GetComponent<BuildingOld>()!;
        watchtower.Node.SetActive(false);   // comes with its bridge
        towerBridge.building = watchtower.Node;
        var towerTrigger = forge.Node.AddComponent<BridgeOld>();
        towerTrigger.building = forge;
        towerTrigger.hiddenIsland = towerBridge;
        clearings.Add(tower.Node.Position);

        // ---- gold sinks: two locked islands and a bridge --------------------------------
        var unlockWest = Unlock("UnlockWest", new Vector3(-5, 0, 12.5f), 50, west);
        var unlockEast = Unlock("UnlockEast", new Vector3(15, 0, 17), 100, gem);
        var bridgeNode = Place(EconomyPrefabs.Bridge(pieces: 5, goldRequired: 80, isStationary: false, coin: t.Coin), new Vector3(0, 0, 25), Quaternion.Identity, world);
        bridgeNode.Layer = project.LayerNumber(Constants.ISLAND_MASK);
        var bridge = bridgeNode.GetComponent<HiddenIsland>()!;
        bridge.building = castle.Node;
        walkable.Add((new Vector2(-1, 25), new Vector2(1, 31)));
        clearings.Add(new Vector3(0, 0, 24.4f));

        var shopStation = Place(EconomyPrefabs.ShopStation(project, exchangeRate: 5, buyRadius: 2.5f), new Vector3(-12, 0, 12), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0), world);
        clearings.Add(shopStation.Position);

        // ---- gates over land that has not risen, reveals that come with it --------------
        Gate(north.Node, 6, 5, [unlockWest.Node]);
        Gate(east.Node, 5, 5, []);
        Gate(market.Node, 5, 5, [unlockEast.Node]);
        Gate(west.Node, 5, 5, [shopStation]);
        Gate(far.Node, 6, 5, []);
        Gate(gem.Node, 4, 5, []);
        Gate(harbor.Node, 4, 5, []);
        Gate(crown.Node, 6, 5, []);
        GateBox("BridgeGate", bridgeNode, new Vector3(0, 1.5f, 28), new Vector3(2.2f, 3, 6), []);
        GateBox("MillBridgeGate", millBridge.Node, new Vector3(-6.9f, 1.5f, -3), new Vector3(2.4f, 3, 2.2f), []);
        GateBox("TowerBridgeGate", towerBridge.Node, new Vector3(7.6f, 1.5f, 36), new Vector3(3.6f, 3, 2.2f), []);
        unlockWest.Node.SetActive(false);
        unlockEast.Node.SetActive(false);
        shopStation.SetActive(false);

        // ---- managers -------------------------------------------------------------------
        var cameraRig = Place(BuildingPrefabs.CameraRig(), Vector3.Zero, Quaternion.Identity, null);
        var cameras = cameraRig.GetComponent<CameraManager>()!;
        // The Forge, ordinary, does not move the chain; the watchtower beyond it does, and shows the
        // Castle. The chain only grows at its end: a stored position keeps naming the same building.
        Building[] chain = [workshop, generatorSite, exchangeSite, shopSite, lighthouse, forge];
        cameras.buildings = [.. Array.ConvertAll(chain, b => b.Node), castle.Node];
        var data = game.AddComponent<DataManager>();
        data.inventory = inventory;
        data.stat = stats;
        data.upgrade = upgrades;
        data.cameraManager = cameras;
        data.buildings = [.. chain, castle];
        data.hiddenIslands = [unlockWest, unlockEast];
        data.legacyBuildings = [watchtower];
        data.bridges = [bridge];

        // The game starts with the scene's first frame and is won when the Castle is finished.
        var gameEvents = Root("Game Events");
        var flow = gameEvents.AddComponent<LevelFlow>();
        flow.eventManager = gameEvents.AddComponent<EventManager>();
        flow.finalBuilding = castle;

        PrepareOre([start, north, east, market, west, far, gem, harbor, crown, mill, tower]);
        Bounds(world);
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

    // A bridge that waits for a building instead of selling itself; yaw turns its run from +z.
    private HiddenIsland StationaryBridge(string name, Vector3 nearEnd, float yaw, int pieces, Node world)
    {
        var node = Place(EconomyPrefabs.Bridge(pieces: pieces, goldRequired: 0, isStationary: true, coin: t.Coin), nearEnd, Quaternion.CreateFromYawPitchRoll(yaw, 0, 0), world);
        node.Name = name;
        node.Layer = project.LayerNumber(Constants.ISLAND_MASK);
        return node.GetComponent<HiddenIsland>()!;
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

    private Node Place(Template template, Vector3 position, Quaternion rotation, Node? parent)
    {
        var node = scene.Runtime.Instantiate(template, position, rotation, parent);
        return node;
    }

    private Island Island(Node world, string name, Vector3 centre, int columns, int rows, bool hidden, float oreDensity)
    {
        var node = Place(BuildingPrefabs.IslandOfTiles(project, t.Loot, columns, rows, hidden, 1, name), centre, Quaternion.Identity, world);
        oreDensities[node] = oreDensity;
        float halfX = columns * MiningPrefabs.TileSize / 2f, halfZ = rows * MiningPrefabs.TileSize / 2f;
        walkable.Add((new Vector2(centre.X - halfX, centre.Z - halfZ), new Vector2(centre.X + halfX, centre.Z + halfZ)));
        return node.GetComponent<World.Island>()!;
    }

    private Building Site(Template template, Vector3 position, bool facesAway, Stats stats, World.Island? island, bool active = false)
    {
        // The stations are modelled facing +z; turn them to face the camera, which looks up +z.
        var rotation = facesAway ? Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0) : Quaternion.Identity;
        var node = Place(template, position, rotation, null);
        var building = node.GetComponent<Building>()!;
        building.stat = stats;
        building.island = island;
        node.SetActive(active);
        clearings.Add(position);
        if (building.interactionPos != null) clearings.Add(building.interactionPos.Position);
        return building;
    }

    private UnlockIsland Unlock(string name, Vector3 position, int price, World.Island island)
    {
        var node = Place(BuildingPrefabs.UnlockPoint(project, price, name), position, Quaternion.Identity, null);
        var point = node.GetComponent<UnlockIsland>()!;
        point.island = island;
        if (node.FindChild("Coin") is { } coin)
        {
            // The sign's coin turns and pulses, to draw the eye to what gold can buy.
            var spin = coin.AddComponent<SimpleSpriteAnimation>();
            spin.rotate = true;
            spin.rotateSpeed = 120f;
            spin.scale = true;
        }
        clearings.Add(position);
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

    /// <summary>Scatters ore over each island at its density, with mixed stock and looks, keeping the
    /// ground clear where sites, signs and the player stand.</summary>
    private void PrepareOre(World.Island[] islands)
    {
        foreach (var island in islands)
        {
            float density = oreDensities[island.Node];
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
                tile.oreBlock.resourceCount = random.Next(3, 9);
                tile.oreBlock.powerUpMissBelow = PowerUpMissBelow;
            }
        }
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
