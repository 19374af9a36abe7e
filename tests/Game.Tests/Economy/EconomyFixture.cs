using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;
using OreIsles.Engine.Storage;
using OreIsles.Engine.UI;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Game.Player;

namespace OreIsles.Game.Tests.Economy;

/// <summary>
/// A game scene for the economy, built in code: the game's layer table, a player (a small sphere
/// on the "Character" layer, far from everything until a test moves it) with stats, inventory,
/// a 10-slot backpack and a detector, and the data manager. Frames last 1/64 s, so the times the
/// tests use (0.25 s, 2 s) are whole frames without rounding.
/// </summary>
public sealed class EconomyFixture : IDisposable
{
    public const float FrameTime = 1f / 64f;
    public static readonly Vector3 FarAway = new(500, 0, 500);

    public static readonly ProjectSettings Project = MakeProject();

    public HeadlessHost Host { get; }
    public Scene Scene { get; private set; } = null!;
    public Node Player { get; private set; } = null!;
    public Stats Stats { get; private set; } = null!;
    public UserInventory Inventory { get; private set; } = null!;
    public Backpack Backpack { get; private set; } = null!;
    public Detector Detector { get; private set; } = null!;
    public DataManager Data { get; private set; } = null!;

    public EconomyFixture(Action<EconomyFixture>? configure = null, IKeyValueStore? store = null)
    {
        Host = new HeadlessHost(seed: 3, store: store, project: Project, frameTime: FrameTime);
        Host.Load("game", scene =>
        {
            Scene = scene;
            Player = scene.CreateNode("Player");
            Player.Layer = Project.LayerNumber(Constants.USER_MASK);
            Player.Position = FarAway;
            Player.AddComponent<SphereCollider>().radius = 0.05f;
            Stats = Player.AddComponent<Stats>();
            Stats.targetXP = 1000f;
            Inventory = Player.AddComponent<UserInventory>();
            Backpack = Player.AddComponent<Backpack>();
            Backpack.backPackPos = Player.CreateChild("BackpackPos");
            Backpack.oreObj = SpineFixture.SlotTemplate();
            Inventory.backpack = Backpack;
            Inventory.stat = Stats;
            Inventory.collectPos = Player.CreateChild("CollectPos");
            Inventory.orePrefab = new Template("ore", new Node("flying ore"));
            Inventory.goldPrefab = new Template("gold", new Node("flying coin"));
            Inventory.transferSpeed = 0.25f;
            Detector = Player.AddComponent<Detector>();
            Detector.inventory = Inventory;
            Detector.magnetRange = 2f;

            Data = scene.CreateNode("DataManager").AddComponent<DataManager>();
            Data.inventory = Inventory;
            Data.stat = Stats;
            configure?.Invoke(this);
        });
        Backpack.GeneratePoints();
    }

    public Runtime Runtime => Host.Runtime;
    public IKeyValueStore Store => Host.Store;

    /// <summary>Puts the player on <paramref name="spot"/> (the physics sees it at the next query).</summary>
    public void MovePlayerTo(Node spot) => Player.Position = spot.Position;

    public void MovePlayerAway() => Player.Position = FarAway;

    /// <summary>An unfinished construction site at <paramref name="position"/> with one hidden part;
    /// its interaction point is 5 units in front, out of the detector's reach of the site.</summary>
    public Building AddSite(Vector3 position, string name = "Site")
    {
        var node = Scene.CreateNode(name);
        node.Position = position;
        node.Layer = Project.LayerNumber(Constants.BUILDING_MASK);
        node.AddComponent<BoxCollider>().isTrigger = true;
        var site = node.AddComponent<Building>();
        site.amountRequired = 10;
        site.levelRequired = 1;
        site.partsObj = [node.CreateChild("Part", active: false)];
        site.collectPos = node.CreateChild("CollectPos");
        site.interactionPos = node.CreateChild("InteractionPos");
        site.interactionPos.LocalPosition = new Vector3(0, 0, 5);
        return site;
    }

    /// <summary>A world label whose text the test can read.</summary>
    public static WorldSpaceText Label(Node parent, string name = "Label")
    {
        var n = parent.CreateChild(name);
        var label = n.AddComponent<WorldSpaceText>();
        label.text = n.AddComponent<TextLabel>();
        label.text.text = "scene text";
        return label;
    }

    public OreGenerator AddGenerator(Vector3 position, int stored = 0, int storage = 30, float speed = 2f)
    {
        var site = AddSite(position, "GeneratorSite");
        var generator = site.Node.AddComponent<OreGenerator>();
        generator.building = site;
        generator.text = Label(site.Node);
        generator.oreGenerated = stored;
        generator.oreMaxStorage = storage;
        generator.generateSpeed = speed;
        return generator;
    }

    /// <summary>The upgrade shop on its own site at <paramref name="position"/>, with a hidden
    /// overlay holding three buttons and three price labels, and a generator on a site of its own.</summary>
    public Upgrades AddUpgradeShop(Vector3 position, OreGenerator? generator = null)
    {
        var site = AddSite(position, "ShopSite");
        var shop = site.Node.AddComponent<Upgrades>();
        shop.building = site;
        shop.inventory = Inventory;
        shop.detector = Detector;
        shop.generator = generator;
        var overlay = Scene.CreateNode("Overlay");
        overlay.AddComponent<UiPanel>();
        shop.shopOverlay = overlay;
        shop.upgradeMagnetRangeBtn = overlay.CreateChild("Magnet").AddComponent<UiButton>();
        shop.upgradeGeneratorSpeedBtn = overlay.CreateChild("Speed").AddComponent<UiButton>();
        shop.upgradeGeneratorMaxStorageBtn = overlay.CreateChild("Storage").AddComponent<UiButton>();
        shop.magnetPriceText = PriceText(overlay, "MagnetPrice");
        shop.generatorSpeedPriceText = PriceText(overlay, "SpeedPrice");
        shop.generatorStoragePriceText = PriceText(overlay, "StoragePrice");
        overlay.SetActive(false);
        Data.upgrade = shop;
        return shop;
    }

    private static UiText PriceText(Node parent, string name)
    {
        var t = parent.CreateChild(name).AddComponent<UiText>();
        t.text = "scene price";
        return t;
    }

    private static ProjectSettings MakeProject()
    {
        var layers = new string[ProjectSettings.LayerCount];
        Array.Fill(layers, "");
        layers[0] = Constants.DEFAULT_MASK;
        layers[Constants.PLAYER_LAYER] = Constants.USER_MASK;
        layers[10] = Constants.LOOT_MASK;
        layers[11] = Constants.ISLAND_MASK;
        layers[12] = Constants.BUILDING_MASK;
        layers[Constants.DEBRIS_LAYER] = "Debris";
        return new ProjectSettings(layers, [Constants.UNTAGGED, Constants.CHAINBALL_MASK], ["Startup", "Game"]);
    }

    public void Dispose() => Host.Dispose();
}
