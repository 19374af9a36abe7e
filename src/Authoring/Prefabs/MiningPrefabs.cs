using System.Globalization;
using System.Numerics;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;
using OreIsles.Game.Core;
using OreIsles.Game.Mining;
using OreIsles.Game.Player;
using static OreIsles.Game.Authoring.PrefabKit;
using PlayerComponent = OreIsles.Game.Player.Player;

namespace OreIsles.Game.Authoring;

/// <summary>
/// Templates of the mining loop, built in code: the player character, the ball on its chain, loot
/// pieces, backpack slots, ore piles and island tiles. Every ore variety has one look, shared by
/// the pile, the loot piece and the backpack slot, so the player can follow a piece from the block
/// onto their back.
/// </summary>
/// <remarks>
/// Units: an island tile is 2 × 2 with its grass top at the tile's origin; the character stands with
/// its feet on its node's origin and is about 1.7 tall; the ball orbits at 0.6 above the feet.
/// </remarks>
public static class MiningPrefabs
{
    /// <summary>Number of ore varieties (pile looks, loot models, slot models).</summary>
    public const int Varieties = 4;

    /// <summary>Side of an island tile.</summary>
    public const float TileSize = 2f;

    /// <summary>Height above the character's feet at which the ball circles.</summary>
    public const float BallHeight = 0.6f;

    // Low-poly palette.
    private static readonly Color Shirt = Color.FromHex("#D9482B");
    private static readonly Color Trousers = Color.FromHex("#3B5BA9");
    private static readonly Color Skin = Color.FromHex("#F2C9A0");
    private static readonly Color Helmet = Color.FromHex("#F2B705");
    private static readonly Color Boots = Color.FromHex("#4A3424");
    private static readonly Color Leather = Color.FromHex("#8A5A32");
    private static readonly Color Iron = Color.FromHex("#3A3F47");
    private static readonly Color Steel = Color.FromHex("#A3AAB2");
    private static readonly Color Stone = Color.FromHex("#80868F");
    private static readonly Color Grass = Color.FromHex("#6CC04A");
    private static readonly Color Dirt = Color.FromHex("#9A6A3A");
    private static readonly Color Soil = Color.FromHex("#6B4426");
    private static readonly Color Leaf = Color.FromHex("#3E9B3A");
    private static readonly Color Petal = Color.FromHex("#F4E04D");

    // Variety looks: copper-orange chunks, silver-blue crystals, gold nuggets, emerald prisms.
    private static readonly Color[] VarietyMain =
    [
        Color.FromHex("#D9772B"), Color.FromHex("#A9D8F5"), Color.FromHex("#F5C518"), Color.FromHex("#22C46A"),
    ];
    private static readonly Color[] VarietyAccent =
    [
        Color.FromHex("#9E4E1B"), Color.FromHex("#5F95C9"), Color.FromHex("#C99400"), Color.FromHex("#0F8446"),
    ];

    /// <summary>The main colour of an ore variety (0 copper, 1 silver crystal, 2 gold, 3 emerald).</summary>
    public static Color VarietyColor(int variety) => VarietyMain[variety];

    // ---- player -------------------------------------------------------------------------

    /// <summary>
    /// The player character: movement, walk animation and character controller on the root (on the
    /// "Character" layer), a body with a head, two arms and two legs pivoting at the shoulders and
    /// hips, a "CollectPos" point loot flies to, and a "BackpackPos" anchor behind the back. The
    /// level wires the inventory, backpack and detector onto it.
    /// </summary>
    public static Template Character(ProjectSettings project)
    {
        int layer = RequireLayer(project, Constants.USER_MASK);
        // The debris rule and the "Character" queries must both find the player.
        if (layer != Constants.PLAYER_LAYER)
            throw new ArgumentException($"the \"{Constants.USER_MASK}\" layer must be number {Constants.PLAYER_LAYER}, not {layer}", nameof(project));
        var root = new Node("Player") { Layer = layer };
        root.AddComponent<Controls>();
        root.AddComponent<PlayerComponent>();
        var controller = root.AddComponent<CharacterController>();
        controller.radius = 0.35f;
        controller.height = 1.6f;
        controller.center = new Vector3(0, 0.8f, 0);
        root.AddComponent<Animator>();
        root.AddComponent<WalkCycle>();
        root.AddComponent<BlobShadow>().radius = 0.45f;

        var body = Child(root, "Body", new Vector3(0, 0.95f, 0));
        Part(body, "Torso", PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.5f, 0.6f, 0.3f), Shirt);
        Part(body, "Belt", PrimitiveShape.Cube, new Vector3(0, -0.24f, 0), new Vector3(0.52f, 0.1f, 0.32f), Leather);
        Part(body, "Straps", PrimitiveShape.Cube, new Vector3(0, 0.05f, -0.16f), new Vector3(0.36f, 0.45f, 0.04f), Leather);
        var head = Child(body, "Head", new Vector3(0, 0.5f, 0));
        Part(head, "Face", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.38f), Skin);
        Part(head, "Helmet", PrimitiveShape.Sphere, new Vector3(0, 0.09f, 0), new Vector3(0.42f, 0.26f, 0.42f), Helmet);
        Part(head, "Brim", PrimitiveShape.Cylinder, new Vector3(0, 0.04f, 0.02f), new Vector3(0.48f, 0.03f, 0.5f), Helmet);
        Part(head, "Lamp", PrimitiveShape.Cube, new Vector3(0, 0.12f, 0.21f), new Vector3(0.1f, 0.08f, 0.05f), Color.FromHex("#FFF6C2"));
        Part(head, "EyeL", PrimitiveShape.Sphere, new Vector3(-0.07f, -0.01f, 0.17f), new Vector3(0.05f), Color.Black);
        Part(head, "EyeR", PrimitiveShape.Sphere, new Vector3(0.07f, -0.01f, 0.17f), new Vector3(0.05f), Color.Black);

        Limb(root, "ArmL", new Vector3(-0.33f, 1.2f, 0), new Vector3(0.14f, 0.55f, 0.14f), Shirt, Skin);
        Limb(root, "ArmR", new Vector3(0.33f, 1.2f, 0), new Vector3(0.14f, 0.55f, 0.14f), Shirt, Skin);
        Limb(root, "LegL", new Vector3(-0.13f, 0.62f, 0), new Vector3(0.18f, 0.58f, 0.2f), Trousers, Boots);
        Limb(root, "LegR", new Vector3(0.13f, 0.62f, 0), new Vector3(0.18f, 0.58f, 0.2f), Trousers, Boots);

        Child(root, "CollectPos", new Vector3(0, 1f, 0));
        Child(root, "BackpackPos", new Vector3(0, 0.75f, -0.32f));
        return new Template("Player", root);
    }

    // A limb node sits at the joint, so turning it swings the limb; its parts hang below.
    private static void Limb(Node parent, string name, Vector3 joint, Vector3 size, Color upper, Color end)
    {
        var limb = Child(parent, name, joint);
        Part(limb, "Upper", PrimitiveShape.Cube, new Vector3(0, -size.Y * 0.45f, 0), size, upper);
        Part(limb, "End", PrimitiveShape.Cube, new Vector3(0, -size.Y * 0.95f, 0.02f), new Vector3(size.X * 1.1f, size.Y * 0.18f, size.Z * 1.3f), end);
    }

    // ---- chain ball ----------------------------------------------------------------------

    /// <summary>
    /// The ball rig: a pivot with <see cref="Ball"/>, a "Center" at ball height, the ball (tag
    /// "ChainBall", solid sphere collider, <see cref="ChainBallOld"/>, <see cref="ChainBall"/>, a
    /// trail) starting 2 units out, and the chain from the centre to the ball. Connect it to the
    /// player with <see cref="ConnectBallRig"/>.
    /// </summary>
    public static Template BallRig()
    {
        var pivot = new Node("ChainBallRig");
        pivot.AddComponent<Ball>();
        var center = Child(pivot, "Center", new Vector3(0, BallHeight, 0));

        var ball = Child(center, "Ball", new Vector3(ChainBallOld.RestRadius, 0, 0));
        ball.Tag = Constants.CHAINBALL_MASK;
        ball.LocalScale = new Vector3(0.9f);
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.shape = PrimitiveShape.Sphere;
        ballRenderer.color = Iron;
        ball.AddComponent<SphereCollider>();   // radius 0.5 of a 0.9-scaled node: the ball's own size
        ball.AddComponent<BlobShadow>().radius = 0.45f;
        var orbit = ball.AddComponent<ChainBallOld>();
        orbit.center = center;
        orbit.radiusSpeed = 4f;   // the 0.5 default makes the ball crawl out; the swing should follow the walk
        var trail = ball.AddComponent<TrailRenderer>();
        trail.time = 0.25f;
        trail.width = 0.5f;
        trail.color = new Color(1f, 1f, 1f, 0.45f);

        var chain = Child(center, "Chain", Vector3.Zero);
        var ropeRenderer = chain.AddComponent<MeshRenderer>();
        ropeRenderer.shape = PrimitiveShape.Cylinder;
        ropeRenderer.color = Steel;
        ropeRenderer.castShadows = false;

        var swing = ball.AddComponent<ChainBall>();
        swing.ballRenderer = ballRenderer;
        swing.ropeRenderer = ropeRenderer;
        swing.trail = trail;
        return new Template("ChainBallRig", pivot);
    }

    /// <summary>Points an instantiated (or template) ball rig at the player: the pivot follows the
    /// player's node and every orbit reads the player's <see cref="Controls"/>.</summary>
    public static void ConnectBallRig(Node rig, Node player)
    {
        var ball = rig.GetComponent<Ball>() ?? throw new ArgumentException($"'{rig.Path}' is not a ball rig", nameof(rig));
        ball.playerTransform = player;
        // Every ball of the rig (the double ball's too, inactive as it is) swings with the walk.
        var orbits = new List<ChainBallOld>();
        rig.GetComponentsInChildren(orbits);
        if (orbits.Count == 0) throw new ArgumentException($"'{rig.Path}' has no ball", nameof(rig));
        foreach (var orbit in orbits) orbit.control = player.GetComponent<Controls>();
    }

    // ---- ore: loot, backpack slot, pile, tile --------------------------------------------

    /// <summary>One variety's small model (about 0.4 across), as loot pieces and backpack slots show it.</summary>
    public static Node VarietyModel(int variety)
    {
        if ((uint)variety >= Varieties) throw new ArgumentOutOfRangeException(nameof(variety), variety, $"varieties are 0 to {Varieties - 1}");
        var m = VarietyMain[variety];
        var a = VarietyAccent[variety];
        var root = new Node(VarietyName(variety));
        switch (variety)
        {
            case 0:   // copper: blocky chunks
                Part(root, "Chunk", PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.3f), m, new Vector3(15, 30, 10));
                Part(root, "Bit", PrimitiveShape.Cube, new Vector3(0.14f, -0.06f, 0.06f), new Vector3(0.16f), a, new Vector3(0, 50, 20));
                break;
            case 1:   // silver-blue crystal: upright points
                Part(root, "Point", PrimitiveShape.Cone, new Vector3(0, 0.02f, 0), new Vector3(0.2f, 0.44f, 0.2f), m);
                Part(root, "Shard", PrimitiveShape.Cone, new Vector3(0.1f, -0.04f, 0.04f), new Vector3(0.13f, 0.28f, 0.13f), a, new Vector3(0, 0, -30));
                Part(root, "Sliver", PrimitiveShape.Cone, new Vector3(-0.09f, -0.06f, -0.03f), new Vector3(0.1f, 0.22f, 0.1f), m, new Vector3(20, 0, 30));
                break;
            case 2:   // gold: round nuggets
                Part(root, "Nugget", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.36f, 0.26f, 0.3f), m);
                Part(root, "Pebble", PrimitiveShape.Sphere, new Vector3(0.15f, -0.04f, 0.08f), new Vector3(0.16f, 0.13f, 0.15f), a);
                break;
            default:  // emerald: tall leaning prisms
                Part(root, "Prism", PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.15f, 0.4f, 0.15f), m, new Vector3(0, 45, 8));
                Part(root, "Prism2", PrimitiveShape.Cube, new Vector3(0.11f, -0.05f, 0.02f), new Vector3(0.11f, 0.28f, 0.11f), a, new Vector3(0, 45, -25));
                break;
        }
        return root;
    }

    private static string VarietyName(int variety) => variety switch
    {
        0 => "Copper",
        1 => "Silver",
        2 => "Gold",
        _ => "Emerald",
    };

    /// <summary>A loot piece: <see cref="Loot"/>, a trigger sphere on the "Loot" layer, and one
    /// inactive model per variety (child k is variety k).</summary>
    public static Template LootPiece(ProjectSettings project)
    {
        var root = new Node("Loot") { Layer = RequireLayer(project, Constants.LOOT_MASK) };
        root.AddComponent<Loot>();
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.4f;
        var shadow = root.AddComponent<BlobShadow>();
        shadow.radius = 0.25f;
        shadow.opacity = 0.3f;
        for (int v = 0; v < Varieties; v++)
        {
            var model = VarietyModel(v);
            model.SetParent(root, false);
            model.SetActive(false);
        }
        return new Template("Loot", root);
    }

    /// <summary>A backpack slot: <see cref="BackpackOre"/>, one model per variety, and a trailing
    /// holder that stays as it is.</summary>
    public static Template BackpackSlot()
    {
        var root = new Node("OreSlot") { LocalScale = new Vector3(0.7f) };
        root.AddComponent<BackpackOre>();
        for (int v = 0; v < Varieties; v++)
        {
            var model = VarietyModel(v);
            model.SetParent(root, false);
            model.SetActive(false);
        }
        Part(root, "Holder", PrimitiveShape.Cylinder, new Vector3(0, -0.2f, 0), new Vector3(0.34f, 0.04f, 0.34f), Leather);
        return new Template("OreSlot", root);
    }

    /// <summary>An ore pile throwing <paramref name="loot"/>: four variety piles (the first shown),
    /// then a stone base and the hit burst as the two always-shown children, and a solid box collider.</summary>
    public static Template OrePile(Template loot) => new("OrePile", BuildOrePile(loot));

    private static Node BuildOrePile(Template loot)
    {
        var root = new Node("Ore");
        var ore = root.AddComponent<Ore>();
        ore.lootOre = loot;
        ore.piles = new Node[Varieties];
        for (int v = 0; v < Varieties; v++)
        {
            var pile = Child(root, VarietyName(v) + "Pile", Vector3.Zero);
            // Numbered: siblings need names of their own, or node paths would be ambiguous.
            Place(Numbered(VarietyModel(v), 0), pile, new Vector3(0, 0.75f, 0), 2.2f, 0);
            Place(Numbered(VarietyModel(v), 1), pile, new Vector3(-0.32f, 0.55f, 0.22f), 1.6f, 70);
            Place(Numbered(VarietyModel(v), 2), pile, new Vector3(0.3f, 0.55f, -0.2f), 1.5f, 150);
            Place(Numbered(VarietyModel(v), 3), pile, new Vector3(0.12f, 0.5f, 0.36f), 1.2f, 230);
            pile.SetActive(v == 0);
            ore.piles[v] = pile;
        }
        var rock = Child(root, "Rock", Vector3.Zero);
        Part(rock, "Base", PrimitiveShape.Cube, new Vector3(0, 0.22f, 0), new Vector3(1.2f, 0.44f, 1.2f), Stone, new Vector3(0, 12, 0));
        Part(rock, "Boulder", PrimitiveShape.Sphere, new Vector3(-0.35f, 0.45f, -0.3f), new Vector3(0.5f, 0.4f, 0.5f), Stone);
        var fx = Child(root, "HitFX", new Vector3(0, 0.7f, 0));
        var burst = fx.AddComponent<ParticleBurst>();
        burst.count = 18;
        burst.color = Color.FromHex("#C9B79C");
        burst.speed = 5f;
        burst.lifetime = 0.45f;
        burst.size = 0.14f;
        ore.explodeFX = burst;
        var box = root.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0.6f, 0);
        box.size = new Vector3(1.2f, 1.2f, 1.2f);
        return root;
    }

    private static Node Numbered(Node model, int n)
    {
        model.Name += n.ToString(CultureInfo.InvariantCulture);
        return model;
    }

    private static void Place(Node model, Node parent, Vector3 position, float scale, float yaw)
    {
        model.SetParent(parent, false);
        model.LocalPosition = position;
        model.LocalScale = new Vector3(scale);
        model.LocalEulerAngles = new Vector3(0, yaw, 0);
    }

    /// <summary>
    /// An island tile with <see cref="Block"/>: children 0 to 3 are the grass top, the bare-ground
    /// top (hidden), the ore pile (shown when <paramref name="withOre"/>) and the soil underneath;
    /// foliage follows from child 4.
    /// </summary>
    /// <remarks>With <paramref name="orePile"/> (made by <see cref="OrePile"/> from the same loot) the
    /// pile is kept as an instance of that template, so saved tiles stay small.</remarks>
    public static Template IslandTile(Template loot, bool withOre = true, Template? orePile = null)
    {
        var root = new Node("Tile");
        var block = root.AddComponent<Block>();

        var grass = Child(root, "Grass", Vector3.Zero);
        Part(grass, "Top", PrimitiveShape.Cube, new Vector3(0, -0.15f, 0), new Vector3(TileSize, 0.3f, TileSize), Grass);
        var ground = Child(root, "Ground", Vector3.Zero);
        Part(ground, "Top", PrimitiveShape.Cube, new Vector3(0, -0.15f, 0), new Vector3(TileSize, 0.3f, TileSize), Dirt);
        ground.SetActive(false);
        var ore = BuildOrePile(loot);
        if (orePile != null) TemplateLinks.Mark(ore, orePile.Name);
        ore.SetParent(root, false);
        ore.SetActive(withOre);
        var soil = Child(root, "Soil", Vector3.Zero);
        Part(soil, "Body", PrimitiveShape.Cube, new Vector3(0, -0.65f, 0), new Vector3(TileSize * 0.96f, 0.7f, TileSize * 0.96f), Soil);
        Part(soil, "Root", PrimitiveShape.Cone, new Vector3(0, -1.3f, 0), new Vector3(TileSize * 0.8f, 0.8f, TileSize * 0.8f), Soil, new Vector3(180, 0, 0));

        Foliage(root, "Tuft", new Vector3(0.65f, 0, -0.6f), PrimitiveShape.Cone, new Vector3(0.22f, 0.3f, 0.22f), Leaf);
        Foliage(root, "Flower", new Vector3(-0.7f, 0.08f, 0.55f), PrimitiveShape.Sphere, new Vector3(0.14f), Petal);
        Foliage(root, "Bush", new Vector3(-0.6f, 0.12f, -0.65f), PrimitiveShape.Sphere, new Vector3(0.35f, 0.26f, 0.35f), Leaf);

        block.grassBlock = grass;
        block.groundBlock = ground;
        block.oreBlock = ore.GetComponent<Ore>();
        return new Template("Tile", root);
    }

    private static void Foliage(Node tile, string name, Vector3 position, PrimitiveShape shape, Vector3 size, Color color) =>
        Part(tile, name, shape, position, size, color);
}
