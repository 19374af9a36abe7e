using System.Globalization;
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Game.World;

using static OreIsles.Game.Authoring.PrefabKit;

namespace OreIsles.Game.Authoring;

/// <summary>
/// Templates of the building loop, built in code: a construction site that reads as a house going
/// up (foundation, walls, roof, chimney on a plank platform), an unlock point selling an island for
/// gold, an island of tiles that can stand hidden under water, and the showcase camera rig.
/// </summary>
/// <remarks>
/// The level wires what lies outside a template: a site's <c>stat</c> and <c>island</c>, an unlock
/// point's <c>island</c>, an island's <c>buildingToBuild</c> and <c>islandToBuild</c>, the camera
/// manager's chain. Parts and the platform grow to <see cref="Building.ShownScale"/>, so their
/// geometry is modelled at 1 / 0.75 of the size they show at.
/// </remarks>
public static class BuildingPrefabs
{
    /// <summary>Footprint of a construction site (a little under two tiles).</summary>
    public const float SiteSize = 3.2f;

    /// <summary>Priority of the showcase camera: above the player's follow camera.</summary>
    public const int ShowcasePriority = 20;

    // Low-poly palette.
    private static readonly Color Plank = Color.FromHex("#C8964F");
    private static readonly Color PlankDark = Color.FromHex("#8F6230");
    private static readonly Color Cobble = Color.FromHex("#9AA0A6");
    private static readonly Color Plaster = Color.FromHex("#F1E4C8");
    private static readonly Color Timber = Color.FromHex("#6B4426");
    private static readonly Color RoofTile = Color.FromHex("#C4452F");
    private static readonly Color Brick = Color.FromHex("#A4553A");
    private static readonly Color Window = Color.FromHex("#7EC8E3");
    private static readonly Color Sign = Color.FromHex("#E0B255");
    private static readonly Color Coin = Color.FromHex("#F5C518");

    // ---- construction site --------------------------------------------------------------

    /// <summary>
    /// A construction site: <see cref="Building"/> with a trigger box on the "Building" layer (the
    /// player walks onto the plot while paying; a site the scene wants solid once finished calls the
    /// building's collider switch), a plank "Platform", four parts "Foundation", "Walls", "Roof",
    /// "Chimney" (inactive until shown), "CollectPos" where paid ore lands, "InteractionPos" at the
    /// front where a finished building notices the player, and a floating "Label".
    /// </summary>
    public static Template ConstructionSite(ProjectSettings project, int amountRequired = 12, int levelRequired = 1,
        float xpGain = 40f, bool isImportantBuilding = false, string name = "Building")
    {
        var root = new Node(name) { Layer = RequireLayer(project, Constants.BUILDING_MASK) };
        var building = root.AddComponent<Building>();
        building.amountRequired = amountRequired;
        building.levelRequired = levelRequired;
        building.xpGain = xpGain;
        building.isImportantBuilding = isImportantBuilding;
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, 1f, 0);
        box.size = new Vector3(SiteSize, 2f, SiteSize);

        var platform = Child(root, "Platform", Vector3.Zero);
        platform.LocalScale = Vector3.Zero;   // grows in before the site's first frame
        for (int i = 0; i < 4; i++)
        {
            float z = -1.5f + i;
            Part(platform, "Plank" + i, PrimitiveShape.Cube, new Vector3(0, 0.06f, z), new Vector3(SiteSize * 1.3f, 0.12f, 0.9f), i % 2 == 0 ? Plank : PlankDark);
        }
        Part(platform, "PostL", PrimitiveShape.Cube, new Vector3(-2.05f, 0.5f, -2.05f), new Vector3(0.18f, 1f, 0.18f), Timber);
        Part(platform, "PostR", PrimitiveShape.Cube, new Vector3(2.05f, 0.5f, -2.05f), new Vector3(0.18f, 1f, 0.18f), Timber);
        Part(platform, "Rope", PrimitiveShape.Cube, new Vector3(0, 0.85f, -2.05f), new Vector3(4.1f, 0.05f, 0.05f), Sign);

        var parts = new Node[4];
        parts[0] = PartNode(root, "Foundation");
        Part(parts[0], "Slab", PrimitiveShape.Cube, new Vector3(0, 0.2f, 0), new Vector3(3.6f, 0.4f, 3.6f), Cobble);
        Part(parts[0], "Step", PrimitiveShape.Cube, new Vector3(0, 0.1f, -2.0f), new Vector3(1.2f, 0.2f, 0.5f), Cobble);

        parts[1] = PartNode(root, "Walls");
        Part(parts[1], "Body", PrimitiveShape.Cube, new Vector3(0, 1.6f, 0), new Vector3(3.2f, 2.4f, 3.2f), Plaster);
        Part(parts[1], "BeamL", PrimitiveShape.Cube, new Vector3(-1.62f, 1.6f, -1.62f), new Vector3(0.2f, 2.4f, 0.2f), Timber);
        Part(parts[1], "BeamR", PrimitiveShape.Cube, new Vector3(1.62f, 1.6f, -1.62f), new Vector3(0.2f, 2.4f, 0.2f), Timber);
        Part(parts[1], "Door", PrimitiveShape.Cube, new Vector3(0, 1.0f, -1.62f), new Vector3(0.8f, 1.3f, 0.08f), Timber);
        Part(parts[1], "WindowL", PrimitiveShape.Cube, new Vector3(-1.0f, 1.9f, -1.62f), new Vector3(0.55f, 0.55f, 0.08f), Window);
        Part(parts[1], "WindowR", PrimitiveShape.Cube, new Vector3(1.0f, 1.9f, -1.62f), new Vector3(0.55f, 0.55f, 0.08f), Window);

        parts[2] = PartNode(root, "Roof");
        Part(parts[2], "Eaves", PrimitiveShape.Cube, new Vector3(0, 2.9f, 0), new Vector3(4.0f, 0.2f, 4.0f), RoofTile);
        Part(parts[2], "Peak", PrimitiveShape.Cone, new Vector3(0, 3.9f, 0), new Vector3(4.4f, 1.8f, 4.4f), RoofTile);

        parts[3] = PartNode(root, "Chimney");
        Part(parts[3], "Stack", PrimitiveShape.Cube, new Vector3(1.0f, 4.0f, 0.8f), new Vector3(0.5f, 1.4f, 0.5f), Brick);
        Part(parts[3], "Cap", PrimitiveShape.Cube, new Vector3(1.0f, 4.75f, 0.8f), new Vector3(0.65f, 0.15f, 0.65f), Timber);

        var collect = Child(root, "CollectPos", new Vector3(0, 1.2f, 0));
        var interaction = Child(root, "InteractionPos", new Vector3(0, 0, -2.6f));
        var label = Label(root, "Label", new Vector3(0, 3.6f, 0), amountRequired.ToString(CultureInfo.InvariantCulture) + " ORE");
        label.Node.LocalScale = new Vector3(Building.ShownScale);

        building.platformObj = platform;
        building.partsObj = parts;
        building.collectPos = collect;
        building.interactionPos = interaction;
        building.text = label;
        return new Template(name, root);
    }

    // A part grows from its foot, so its models sit above the part node's origin.
    private static Node PartNode(Node root, string name)
    {
        var part = Child(root, name, Vector3.Zero);
        part.SetActive(false);
        return part;
    }

    // ---- unlock point ---------------------------------------------------------------------

    /// <summary>
    /// An unlock point selling an island for <paramref name="price"/> gold: <see cref="UnlockIsland"/>
    /// with a trigger box on the "Island" layer, a signpost with a coin on it, and a "PriceLabel"
    /// reading the price, shrunk to nothing until the player comes near.
    /// </summary>
    public static Template UnlockPoint(ProjectSettings project, int price = 10, string name = "UnlockPoint")
    {
        var root = new Node(name) { Layer = RequireLayer(project, Constants.ISLAND_MASK) };
        var point = root.AddComponent<UnlockIsland>();
        point.amountRequired = price;
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, 0.5f, 0);
        box.size = new Vector3(1.6f, 1f, 1.6f);

        Part(root, "Post", PrimitiveShape.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(0.15f, 1.2f, 0.15f), Timber);
        Part(root, "Board", PrimitiveShape.Cube, new Vector3(0, 1.15f, 0), new Vector3(0.9f, 0.5f, 0.08f), Sign);
        Part(root, "Coin", PrimitiveShape.Cylinder, new Vector3(0, 1.15f, -0.07f), new Vector3(0.34f, 0.05f, 0.34f), Coin, new Vector3(90, 0, 0));
        Part(root, "Pile", PrimitiveShape.Cylinder, new Vector3(0.45f, 0.05f, 0.2f), new Vector3(0.45f, 0.1f, 0.45f), Coin);

        // The sign's coin turns and pulses, to draw the eye to what gold can buy.
        var spin = root.FindChild("Coin")!.AddComponent<SimpleSpriteAnimation>();
        spin.rotate = true;
        spin.rotateSpeed = 120f;
        spin.scale = true;

        var label = Label(root, "PriceLabel", new Vector3(0, 2.1f, 0), price.ToString(CultureInfo.InvariantCulture) + " GOLD");
        label.Node.LocalScale = Vector3.Zero;
        point.text = label;
        return new Template(name, root);
    }

    // ---- island ---------------------------------------------------------------------------

    /// <summary>
    /// An island of <paramref name="columns"/> × <paramref name="rows"/> tiles (the mining tile,
    /// throwing <paramref name="loot"/>; every <paramref name="oreEvery"/>-th tile carries ore, 0 for
    /// none) centred on the island's node, with <see cref="Island"/> and a trigger box marking its
    /// area. A <paramref name="hidden"/> island stands on the "Island" layer with its tiles sunk to
    /// <see cref="Island.HiddenHeight"/> and inactive and its box sunk with them, ready to rise. Place
    /// the island's node at height 0: tiles rise to world height 0.
    /// </summary>
    public static Template IslandOfTiles(ProjectSettings project, Template loot, int columns, int rows,
        bool hidden = true, int oreEvery = 3, string name = "Island")
    {
        var root = IslandShell(project, columns, rows, hidden, name);
        int n = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++, n++)
            {
                bool withOre = oreEvery > 0 && n % oreEvery == 0;
                var tile = MiningPrefabs.IslandTile(loot, withOre).Root;
                PlaceTile(tile, root, n, c, r, columns, rows, hidden);
            }
        return new Template(name, root);
    }

    /// <summary>The island's own node without tiles: <see cref="Island"/> and the trigger box over
    /// <paramref name="columns"/> × <paramref name="rows"/> tiles, hidden (sunk, "Island" layer) or not.</summary>
    public static Node IslandShell(ProjectSettings project, int columns, int rows, bool hidden, string name)
    {
        if (columns < 1 || rows < 1) throw new ArgumentOutOfRangeException(nameof(columns), $"an island needs at least one tile ({columns} × {rows})");
        var root = new Node(name) { Layer = hidden ? RequireLayer(project, Constants.ISLAND_MASK) : RequireLayer(project, Constants.DEFAULT_MASK) };
        root.AddComponent<Island>();
        // A trigger: the character controller has no gravity, so a solid slab at walking height
        // would only wall the player off the island it is meant to open.
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        float size = MiningPrefabs.TileSize;
        box.size = new Vector3(columns * size, 1f, rows * size);
        box.center = new Vector3(0, hidden ? Island.HiddenHeight : 0f, 0);
        return root;
    }

    /// <summary>Puts tile number <paramref name="n"/> (column <paramref name="c"/>, row <paramref name="r"/>)
    /// under the island, centred grid, sunk and inactive on a hidden island.</summary>
    public static void PlaceTile(Node tile, Node island, int n, int c, int r, int columns, int rows, bool hidden)
    {
        float size = MiningPrefabs.TileSize;
        tile.Name = "Tile" + n.ToString(CultureInfo.InvariantCulture);
        if (tile.Parent != island) tile.SetParent(island, false);
        tile.LocalPosition = new Vector3((c - (columns - 1) * 0.5f) * size, hidden ? Island.HiddenHeight : 0f, (r - (rows - 1) * 0.5f) * size);
        tile.SetActive(!hidden);
    }

    // ---- camera rig -------------------------------------------------------------------------

    /// <summary>The camera manager with its showcase camera in an inactive child "ShowcaseCamera",
    /// looking down at its target from the front and above. The level fills the chain.</summary>
    public static Template CameraRig()
    {
        var root = new Node("CameraManager");
        var manager = root.AddComponent<CameraManager>();
        var camNode = Child(root, "ShowcaseCamera", Vector3.Zero);
        var cam = camNode.AddComponent<VirtualCamera>();
        cam.priority = ShowcasePriority;
        cam.followOffset = new Vector3(0, 7f, -9f);
        cam.fieldOfView = 40f;
        camNode.SetActive(false);
        manager.objectiveVirtualCam = cam;
        manager.virtualCamObj = camNode;
        return new Template("CameraManager", root);
    }

    // ---- helpers ----------------------------------------------------------------------------

    private static WorldSpaceText Label(Node parent, string name, Vector3 localPosition, string initial)
    {
        var node = Child(parent, name, localPosition);
        var text = node.AddComponent<TextLabel>();
        text.text = initial;
        text.fontSize = 34f;
        text.background = true;
        var label = node.AddComponent<WorldSpaceText>();
        label.text = text;
        node.AddComponent<Health>();
        return label;
    }
}
