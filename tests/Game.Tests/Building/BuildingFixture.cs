using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;
using OreIsles.Engine.Storage;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Game.Mining;
using OreIsles.Game.Player;
using OreIsles.Game.World;
using BuildingSite = OreIsles.Game.Construction.Building;

namespace OreIsles.Game.Tests.BuildingLoop;

/// <summary>
/// A game scene for the building loop, built in code: the game's layer table, a player (tiny
/// sphere on the "Character" layer) with stats, inventory and optionally a detector, the data
/// manager, and the camera manager with its showcase camera, a player follow camera and a main
/// camera. Frames last 1/64 s so that a 0.25 s pause is exactly 16 frames.
/// </summary>
public sealed class BuildingFixture : IDisposable
{
    /// <summary>
    /// A power of two is exact in binary, so adding up frame times brings in no rounding error over
    /// a short run.
    /// </summary>
    public const float FrameTime = 1f / 64f;

    /// <summary>
    /// One settings object serves all fixtures that run in the process, so tests should only read
    /// it.
    /// </summary>
    public static readonly ProjectSettings Project = MakeProject();

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    /// <summary>
    /// This and the properties below are filled by the load callback, which has run by the time the
    /// constructor returns; null! only quiets the compiler until then.
    /// </summary>
    public Scene Scene { get; private set; } = null!;
    public Node Player { get; private set; } = null!;
    public Stats Stats { get; private set; } = null!;
    public UserInventory Inventory { get; private set; } = null!;
    /// <summary>
    /// Stays null unless the fixture was made with withDetector: true, which is why tests that need
    /// it write Detector!.
    /// </summary>
    public Detector? Detector { get; private set; }
    public DataManager Data { get; private set; } = null!;
    public CameraManager Cameras { get; private set; } = null!;
    public VirtualCamera Showcase { get; private set; } = null!;
    public VirtualCamera FollowCam { get; private set; } = null!;

    /// <summary>
    /// The configure callback runs as the last step of loading, when the properties are already
    /// set, so it can use the whole fixture and its Add methods.
    /// </summary>
    public BuildingFixture(bool withDetector = false, IKeyValueStore? store = null, Action<BuildingFixture>? configure = null, float frameTime = FrameTime)
    {
        // Host has to be assigned before Load is called, because a configure callback may reach
        // Runtime or Store, which both read it.
        Host = new HeadlessHost(seed: 7, store: store, project: Project, frameTime: frameTime);
        Host.Load("game", scene =>
        {
            Scene = scene;
            Player = scene.CreateNode("Player");
            // The number is looked up by name in the shared layer table, so a layer used here must
            // have an entry in MakeProject.
            Player.Layer = Project.LayerNumber(Constants.USER_MASK);
            Player.AddComponent<SphereCollider>().radius = 0.05f;
            Stats = Player.AddComponent<Stats>();
            Inventory = Player.AddComponent<UserInventory>();
            Inventory.stat = Stats;
            Inventory.collectPos = Player.CreateChild("CollectPos");
            Inventory.orePrefab = new Template("ore", new Node("flying ore"));
            Inventory.goldPrefab = new Template("gold", new Node("flying coin"));
            Inventory.transferSpeed = 0.25f;
            if (withDetector)
            {
                Detector = Player.AddComponent<Detector>();
                Detector.inventory = Inventory;
                Detector.interactRange = 2f;
                Detector.islandUnlockRange = 5f;
                Detector.magnetRange = 2f;
            }

            scene.CreateNode("MainCamera").AddComponent<Camera>();
            FollowCam = scene.CreateNode("FollowCam").AddComponent<VirtualCamera>();
            FollowCam.follow = Player;

            var rig = scene.CreateNode("CameraManager");
            Cameras = rig.AddComponent<CameraManager>();
            // The node starts inactive, which leaves the view with the follow camera until a
            // showcase switches it on.
            var camNode = rig.CreateChild("Showcase", active: false);
            Showcase = camNode.AddComponent<VirtualCamera>();
            // Has to outrank the follow camera, which keeps its default priority; otherwise
            // switching the showcase node on would not take the view.
            Showcase.priority = 20;
            Cameras.objectiveVirtualCam = Showcase;
            Cameras.virtualCamObj = camNode;
            // A chain of one node has nothing left to unlock. Tests that advance the chain replace
            // this array with a longer one.
            Cameras.buildings = [scene.CreateNode("ChainStart")];

            Data = scene.CreateNode("DataManager").AddComponent<DataManager>();
            Data.inventory = Inventory;
            Data.stat = Stats;
            Data.cameraManager = Cameras;
            configure?.Invoke(this);
        });
    }

    public IKeyValueStore Store => Host.Store;

    /// <summary>A construction site at <paramref name="position"/>: a 1-unit box on the "Building"
    /// layer, <paramref name="parts"/> inactive parts, a platform and a label.</summary>
    public BuildingSite AddSite(Vector3 position, int amountRequired, int parts = 4, int levelRequired = 1,
        bool important = false, bool active = true, string name = "Site")
    {
        var node = Scene.CreateNode(name);
        // The node stays inactive while its fields and children are added. Activation is the last
        // step, so the site first runs with everything wired.
        node.SetActive(false);
        node.Position = position;
        node.Layer = Project.LayerNumber(Constants.BUILDING_MASK);
        node.AddComponent<BoxCollider>().isTrigger = true;
        var site = node.AddComponent<BuildingSite>();
        site.amountRequired = amountRequired;
        site.levelRequired = levelRequired;
        site.isImportantBuilding = important;
        site.xpGain = 30f;
        site.stat = Stats;
        // The array length sets how many checkpoints the site works out, so parts and
        // amountRequired together decide at which ore each part shows.
        site.partsObj = new Node[parts];
        for (int i = 0; i < parts; i++) site.partsObj[i] = node.CreateChild("Part" + i, active: false);
        site.platformObj = node.CreateChild("Platform");
        site.collectPos = node.CreateChild("CollectPos");
        site.interactionPos = node.CreateChild("InteractionPos");
        var labelNode = node.CreateChild("Label");
        // Three levels share one name: the site's text is the world-space component, its text is
        // the label, and the label's text is the string that tests read.
        site.text = labelNode.AddComponent<WorldSpaceText>();
        site.text.text = labelNode.AddComponent<TextLabel>();
        node.SetActive(active);
        return site;
    }

    /// <summary>An island at the origin with <paramref name="tiles"/> hidden tiles (inactive, at
    /// height -2) and <paramref name="others"/> plain children, interleaved; its box is sunk and it
    /// stands on the "Island" layer.</summary>
    public Island AddIsland(int tiles, int others = 0, string name = "Island")
    {
        var node = Scene.CreateNode(name);
        node.Layer = Project.LayerNumber(Constants.ISLAND_MASK);
        var box = node.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // The height of -2 matches the hidden tiles; when the island rises, the centre's y is
        // expected to reach 0.
        box.center = new Vector3(1, -2, 3);
        var island = node.AddComponent<Island>();
        int made = 0, madeOthers = 0;
        // Each pass adds exactly one child, a tile or an other, so the loop ends after tiles +
        // others passes.
        while (made < tiles || madeOthers < others)
        {
            // The tile count does not change while others are added, so they form one run after
            // the second tile: 4 tiles and 2 others give Tile0, Tile1, Other0, Other1, Tile2,
            // Tile3. With two tiles or fewer, the others follow the last tile.
            if (madeOthers < others && (made >= tiles || made % 5 == 2))
            {
                var other = node.CreateChild("Other" + madeOthers++, active: false);
                other.Position = new Vector3(0, -2, 0);
            }
            else
            {
                var tile = node.CreateChild("Tile" + made, active: false);
                tile.Position = new Vector3(made * 2, -2, 0);
                // Block is the component that tells a tile from a plain child; the others are
                // equally sunk and inactive but carry none.
                tile.AddComponent<Block>();
                made++;
            }
        }
        return island;
    }

    /// <summary>An unlock point at <paramref name="position"/> on the "Island" layer, selling
    /// <paramref name="island"/> for <paramref name="price"/> gold.</summary>
    public UnlockIsland AddUnlockPoint(Vector3 position, int price, Island? island = null, int given = 0, string name = "Unlock")
    {
        var node = Scene.CreateNode(name);
        node.Position = position;
        node.Layer = Project.LayerNumber(Constants.ISLAND_MASK);
        node.AddComponent<SphereCollider>().radius = 0.05f;
        var point = node.AddComponent<UnlockIsland>();
        point.amountRequired = price;
        point.amountGiven = given;
        // Without an island the point gets its own one-tile island, named after the point, so the
        // scene gains two root nodes instead of one.
        point.island = island ?? AddIsland(1, name: name + "Island");
        var labelNode = node.CreateChild("Label");
        // Half size leaves room both ways, so a test can see the label grow when the player is
        // near and shrink when not.
        labelNode.LocalScale = new Vector3(0.5f);
        point.text = labelNode.AddComponent<WorldSpaceText>();
        point.text.text = labelNode.AddComponent<TextLabel>();
        // This text is not in the "N GOLD" form, so a label that was never written is easy to
        // recognise.
        point.text.text.text = "price";
        return point;
    }

    /// <summary>A stationary bridge at <paramref name="position"/> on the "Island" layer: <paramref name="pieces"/>
    /// sunk, inactive pieces and a trailing child, with a sunk box collider.</summary>
    public HiddenIsland AddStationaryBridge(Vector3 position, int pieces = 3, string name = "Bridge")
    {
        var node = Scene.CreateNode(name);
        node.Position = position;
        node.Layer = Project.LayerNumber(Constants.ISLAND_MASK);
        node.AddComponent<BoxCollider>().center = new Vector3(0, -2, 0);
        for (int i = 0; i < pieces; i++) node.CreateChild("Piece" + i, active: false).Position = position + new Vector3(0, -2, i);
        node.CreateChild("Tail", active: false);
        var bridge = node.AddComponent<HiddenIsland>();
        bridge.isStationary = true;
        return bridge;
    }

    public static string Label(BuildingSite site) => site.text!.text!.text;

    public static string Label(UnlockIsland point) => point.text!.text!.text;

    public static int ShownParts(BuildingSite site)
    {
        int shown = 0;
        foreach (var part in site.partsObj) if (part.ActiveSelf) shown++;
        return shown;
    }

    /// <summary>
    /// Each handle is compared before it is cleared, so one that another manager has taken over
    /// meanwhile is left alone.
    /// </summary>
    public void Dispose()
    {
        // Nothing is destroyed when the host goes, so drop the handles this scene set.
        if (CameraManager.instance == Cameras) CameraManager.instance = null;
        if (DataManager.instance == Data) DataManager.instance = null;
        Host.Dispose();
    }

    private static ProjectSettings MakeProject()
    {
        var layers = new string[ProjectSettings.LayerCount];
        // A new string array holds nulls, so unused layers get an empty name first. The index is
        // the layer number: the player's layer is 9 and the building layer is 12.
        Array.Fill(layers, "");
        layers[0] = Constants.DEFAULT_MASK;
        layers[9] = Constants.USER_MASK;
        layers[10] = Constants.LOOT_MASK;
        layers[11] = Constants.ISLAND_MASK;
        layers[12] = Constants.BUILDING_MASK;
        layers[31] = "Debris";
        return new ProjectSettings(layers, [Node.Untagged, Constants.CHAINBALL_MASK], ["Startup", "Game"]);
    }
}

/// <summary>A store that calls back on every write, so a test can see what held at each save.</summary>
public sealed class WatchedStore(Action<string> onWrite) : IKeyValueStore
{
    private readonly MemoryKeyValueStore inner = new();
    public bool HasKey(string key) => inner.HasKey(key);
    public StoreValueKind? KindOf(string key) => inner.KindOf(key);
    public void Commit() { }
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public void SetInt(string key, int value) { inner.SetInt(key, value); onWrite(key); }
    public void SetFloat(string key, float value) { inner.SetFloat(key, value); onWrite(key); }
    public IReadOnlyList<StoreEntry> Entries() => inner.Entries();
    public void Dispose() => inner.Dispose();
}
