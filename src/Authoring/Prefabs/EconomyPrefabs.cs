using System.Globalization;
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;
using OreIsles.Engine.UI;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Game.World;

using static OreIsles.Game.Authoring.PrefabKit;

namespace OreIsles.Game.Authoring;

/// <summary>
/// Templates of the economy, built in code: the ore generator, gold exchange and upgrade shop
/// sites, the ore shop stand, their screen panels, the flying coin and a bridge sold for gold.
/// </summary>
/// <remarks>
/// A site stands on its node's origin with a 3 × 3 footprint; its interaction point is 2.2 in
/// front of it (+z). Parts are plain containers (scale 1) so the site can pop them to 0.75; their
/// looks are the children. What lies outside a template — the player's <see cref="Stats"/> on the
/// site labels, the inventory, detector and generator of the upgrade shop — the level wires after
/// instantiating. Screen panels hang under their station's node and are hidden until the station
/// opens them; their layout is in reference pixels of 1280 × 720 and scales with the window.
/// </remarks>
public static class EconomyPrefabs
{
    /// <summary>Distance in front of a site's origin at which the player is noticed.</summary>
    public const float InteractionDistance = 2.2f;

    // Low-poly palette.
    private static readonly Color Plank = Color.FromHex("#B07A45");
    private static readonly Color DarkWood = Color.FromHex("#6E4626");
    private static readonly Color Stone = Color.FromHex("#8C929B");
    private static readonly Color Iron = Color.FromHex("#3A3F47");
    private static readonly Color Copper = Color.FromHex("#C7713A");
    private static readonly Color Gold = Color.FromHex("#F5C518");
    private static readonly Color GoldDark = Color.FromHex("#C99400");
    private static readonly Color Roof = Color.FromHex("#C2412D");
    private static readonly Color Canvas = Color.FromHex("#F1E6C8");
    private static readonly Color Teal = Color.FromHex("#2BA59B");
    private static readonly Color OreGlow = Color.FromHex("#D9772B");

    // Screen palette.
    private static readonly Color PanelBack = new(0.07f, 0.09f, 0.15f, 0.88f);
    private static readonly Color RowBack = new(1f, 1f, 1f, 0.08f);
    private static readonly Color TitleText = Color.White;
    private static readonly Color DetailText = Color.FromHex("#B9C4D6");
    private static readonly Color PriceText = Color.FromHex("#FFD34D");
    private static readonly Color BuyGreen = Color.FromHex("#3BB273");

    // ---- coin ---------------------------------------------------------------------------

    /// <summary>A flying gold coin: a gold disc standing upright with a darker rim.</summary>
    public static Template Coin()
    {
        var root = new Node("Coin");
        Part(root, "Disc", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.42f, 0.07f, 0.42f), Gold, new Vector3(90, 0, 0));
        Part(root, "Rim", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.46f, 0.05f, 0.46f), GoldDark, new Vector3(90, 0, 0));
        return new Template("Coin", root);
    }

    // ---- sites --------------------------------------------------------------------------

    /// <summary>
    /// The ore generator's site: a stone foundation, the machine (<see cref="OreGenerator.generatorObj"/>)
    /// and the ore pile (<see cref="OreGenerator.orePileObj"/>) with the store's label, which comes with the last part.
    /// </summary>
    public static Template OreGeneratorStation(ProjectSettings project, int amountRequired = 30, int levelRequired = 1)
    {
        var root = Site(project, "OreGenerator", amountRequired, levelRequired, out var site);

        var foundation = PartSlot(root, "Foundation");
        Foundation(foundation);

        var machine = PartSlot(root, "Machine");
        Part(machine, "Body", PrimitiveShape.Cube, new Vector3(0, 1.1f, -0.3f), new Vector3(1.6f, 1.4f, 1.2f), Iron);
        Part(machine, "Hopper", PrimitiveShape.Cone, new Vector3(0, 2.15f, -0.3f), new Vector3(1.1f, 0.7f, 1.1f), Copper, new Vector3(180, 0, 0));
        Part(machine, "Chimney", PrimitiveShape.Cylinder, new Vector3(0.55f, 2.5f, -0.65f), new Vector3(0.3f, 1.2f, 0.3f), Stone);
        Part(machine, "Gear", PrimitiveShape.Cylinder, new Vector3(-0.85f, 1.2f, -0.3f), new Vector3(0.8f, 0.12f, 0.8f), Copper, new Vector3(0, 0, 90));
        Part(machine, "Chute", PrimitiveShape.Cube, new Vector3(0, 0.7f, 0.45f), new Vector3(0.6f, 0.2f, 0.6f), Stone, new Vector3(-20, 0, 0));

        var pile = PartSlot(root, "OrePile");
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72f * MathUtil.Deg2Rad;
            var at = new Vector3(MathF.Cos(a) * 0.35f, 0.4f, 0.9f + MathF.Sin(a) * 0.25f);
            Part(pile, $"Chunk{i}", PrimitiveShape.Sphere, at, new Vector3(0.38f, 0.3f, 0.36f), i % 2 == 0 ? OreGlow : Copper);
        }
        var label = Label(pile, "StoreLabel", new Vector3(0, 4.2f, 0), 30f);

        var generator = root.AddComponent<OreGenerator>();
        generator.building = site;
        generator.text = label;
        generator.generatorObj = machine;
        generator.orePileObj = pile;
        generator.oreMaxStorage = 30;
        generator.generateSpeed = 2f;
        site.partsObj = [foundation, machine, pile];
        return new Template("OreGenerator", root);
    }

    /// <summary>The gold exchange's site: foundation, a vault, and a counter with a coin stack from
    /// which the gold flies, plus a sign with the rate.</summary>
    public static Template GoldExchangeStation(ProjectSettings project, int exchangeRate = 5, int amountRequired = 20, int levelRequired = 1)
    {
        var root = Site(project, "GoldExchange", amountRequired, levelRequired, out var site);

        var foundation = PartSlot(root, "Foundation");
        Foundation(foundation);

        var vault = PartSlot(root, "Vault");
        Part(vault, "Safe", PrimitiveShape.Cube, new Vector3(0, 1.0f, -0.5f), new Vector3(1.8f, 1.6f, 1.0f), GoldDark);
        Part(vault, "Door", PrimitiveShape.Cylinder, new Vector3(0, 1.0f, 0.02f), new Vector3(0.8f, 0.08f, 0.8f), Gold, new Vector3(90, 0, 0));
        Part(vault, "Handle", PrimitiveShape.Cube, new Vector3(0, 1.0f, 0.09f), new Vector3(0.5f, 0.08f, 0.06f), Iron);

        var counter = PartSlot(root, "Counter");
        Part(counter, "Table", PrimitiveShape.Cube, new Vector3(0, 0.75f, 0.9f), new Vector3(2.0f, 0.2f, 0.7f), Plank);
        Part(counter, "LegL", PrimitiveShape.Cube, new Vector3(-0.85f, 0.4f, 0.9f), new Vector3(0.15f, 0.6f, 0.15f), DarkWood);
        Part(counter, "LegR", PrimitiveShape.Cube, new Vector3(0.85f, 0.4f, 0.9f), new Vector3(0.15f, 0.6f, 0.15f), DarkWood);
        for (int i = 0; i < 4; i++)
            Part(counter, $"Coin{i}", PrimitiveShape.Cylinder, new Vector3(0.5f, 0.9f + i * 0.07f, 0.9f), new Vector3(0.34f, 0.06f, 0.34f), Gold);
        Part(counter, "Awning", PrimitiveShape.Cube, new Vector3(0, 2.3f, 0.7f), new Vector3(2.4f, 0.12f, 1.3f), Roof, new Vector3(15, 0, 0));
        var sign = Child(counter, "Sign", new Vector3(0, 3.2f, 0));
        var signText = sign.AddComponent<TextLabel>();
        signText.text = "GOLD EXCHANGE\n" + Decimal(exchangeRate) + " ORE = 1 GOLD";
        signText.color = PriceText;
        signText.fontSize = 24f;
        signText.background = true;
        sign.AddComponent<Health>();

        var coinPos = Child(root, "CoinPos", new Vector3(0.5f, 1.2f, 0.9f));
        var exchange = root.AddComponent<GoldExchange>();
        exchange.building = site;
        exchange.collectPos = coinPos;
        exchange.exchangeRate = exchangeRate;
        site.partsObj = [foundation, vault, counter];
        return new Template("GoldExchange", root);
    }

    /// <summary>
    /// The upgrade shop's site with its panel (<see cref="UpgradePanel"/>) under it. The level sets
    /// <see cref="Upgrades.inventory"/>, <see cref="Upgrades.generator"/> and <see cref="Upgrades.detector"/>
    /// and hands the component to the data manager.
    /// </summary>
    public static Template UpgradeShopStation(ProjectSettings project, int amountRequired = 25, int levelRequired = 2)
    {
        var root = Site(project, "UpgradeShop", amountRequired, levelRequired, out var site);

        var foundation = PartSlot(root, "Foundation");
        Foundation(foundation);

        var workshop = PartSlot(root, "Workshop");
        Part(workshop, "Walls", PrimitiveShape.Cube, new Vector3(0, 1.0f, -0.4f), new Vector3(2.2f, 1.6f, 1.4f), Canvas);
        Part(workshop, "Door", PrimitiveShape.Cube, new Vector3(0, 0.75f, 0.31f), new Vector3(0.6f, 1.1f, 0.04f), DarkWood);
        Part(workshop, "Anvil", PrimitiveShape.Cube, new Vector3(0.85f, 0.55f, 0.75f), new Vector3(0.6f, 0.3f, 0.3f), Iron);
        Part(workshop, "Stump", PrimitiveShape.Cylinder, new Vector3(0.85f, 0.25f, 0.75f), new Vector3(0.4f, 0.3f, 0.4f), DarkWood);

        var roof = PartSlot(root, "Roof");
        Part(roof, "Ridge", PrimitiveShape.Cone, new Vector3(0, 2.35f, -0.4f), new Vector3(2.8f, 1.1f, 2.0f), Teal);
        var sign = Child(roof, "Sign", new Vector3(0, 3.9f, 0));
        var signText = sign.AddComponent<TextLabel>();
        signText.text = "UPGRADES";
        signText.color = TitleText;
        signText.fontSize = 26f;
        signText.background = true;
        sign.AddComponent<Health>();

        var upgrades = root.AddComponent<Upgrades>();
        upgrades.building = site;
        var panel = UpgradePanel(upgrades);
        panel.SetParent(root, false);
        site.partsObj = [foundation, workshop, roof];
        return new Template("UpgradeShop", root);
    }

    /// <summary>
    /// The stand-alone ore shop: a market stall with <see cref="Shop"/> looking for the player on
    /// the "Character" layer, and its panel (<see cref="ShopPanel"/>) under it.
    /// </summary>
    public static Template ShopStation(ProjectSettings project, int exchangeRate = 5, float buyRadius = 2.5f)
    {
        var root = new Node("ShopStation");
        Part(root, "Base", PrimitiveShape.Cube, new Vector3(0, 0.1f, 0), new Vector3(2.4f, 0.2f, 1.6f), Plank);
        Part(root, "Counter", PrimitiveShape.Cube, new Vector3(0, 0.6f, 0.4f), new Vector3(2.2f, 0.8f, 0.5f), DarkWood);
        Part(root, "PoleL", PrimitiveShape.Cylinder, new Vector3(-1.05f, 1.2f, 0.65f), new Vector3(0.1f, 2.2f, 0.1f), DarkWood);
        Part(root, "PoleR", PrimitiveShape.Cylinder, new Vector3(1.05f, 1.2f, 0.65f), new Vector3(0.1f, 2.2f, 0.1f), DarkWood);
        Part(root, "Awning", PrimitiveShape.Cube, new Vector3(0, 2.35f, 0.2f), new Vector3(2.6f, 0.12f, 1.8f), Roof, new Vector3(12, 0, 0));
        Part(root, "Crate", PrimitiveShape.Cube, new Vector3(-0.6f, 1.15f, 0.4f), new Vector3(0.4f, 0.3f, 0.35f), Plank);
        Part(root, "Ore", PrimitiveShape.Sphere, new Vector3(-0.6f, 1.35f, 0.4f), new Vector3(0.3f, 0.22f, 0.28f), OreGlow);

        var shop = root.AddComponent<Shop>();
        shop.buyRadius = buyRadius;
        shop.exchangeRate = exchangeRate;
        shop.userMask = LayerMask.Layer(RequireLayer(project, Constants.USER_MASK));
        var panel = ShopPanel(exchangeRate, out var pay);
        panel.SetParent(root, false);
        shop.shopCanvas = panel;
        shop.payButton = pay;
        return new Template("ShopStation", root);
    }

    // ---- screen panels ------------------------------------------------------------------

    /// <summary>
    /// The upgrade panel, hidden: a column on the right of the screen with a title and three rows
    /// (magnet range, generator speed, generator storage), each with an icon, a title, an effect
    /// line, a price with a coin and a buy button. When <paramref name="shop"/> is given, its
    /// overlay, buttons and price labels are set to the panel's.
    /// </summary>
    public static Node UpgradePanel(Upgrades? shop = null)
    {
        var root = new Node("UpgradePanel");
        var panel = root.AddComponent<UiPanel>();
        panel.anchor = Anchor.Right;
        panel.offset = new Vector2(-24, 0);
        panel.size = new Vector2(460, 546);
        panel.background = PanelBack;

        Text(root, "Title", "UPGRADES", Anchor.Top, new Vector2(0, 14), new Vector2(420, 46), 34f, TitleText, TextAlign.Center);

        Row(root, 0, "Magnet", "MAGNET RANGE", "+" + Decimal(Upgrades.MagnetStep) + " pickup reach", "ore", Color.FromHex("#D9482B"), out var magnetBuy, out var magnetPrice);
        Row(root, 1, "Speed", "GENERATOR SPEED", "-" + Decimal(Upgrades.SpeedStep) + " s per ore", "star", Color.FromHex("#3D8BFD"), out var speedBuy, out var speedPrice);
        Row(root, 2, "Storage", "GENERATOR STORAGE", "+" + Decimal(Upgrades.StorageStep) + " ore capacity", "ore", Color.FromHex("#3BB273"), out var storageBuy, out var storagePrice);

        if (shop != null)
        {
            shop.shopOverlay = root;
            shop.upgradeMagnetRangeBtn = magnetBuy;
            shop.upgradeGeneratorSpeedBtn = speedBuy;
            shop.upgradeGeneratorMaxStorageBtn = storageBuy;
            shop.magnetPriceText = magnetPrice;
            shop.generatorSpeedPriceText = speedPrice;
            shop.generatorStoragePriceText = storagePrice;
            magnetPrice.text = Decimal(shop.magnetPrice);
            speedPrice.text = Decimal(shop.generatorSpeedPrice);
            storagePrice.text = Decimal(shop.generatorStoragePrice);
        }
        root.SetActive(false);
        return root;
    }

    /// <summary>The ore shop's panel, hidden: a card at the bottom centre of the screen with a
    /// title, what a press costs and the pay button.</summary>
    public static Node ShopPanel(int exchangeRate, out UiButton payButton)
    {
        var root = new Node("ShopPanel");
        var panel = root.AddComponent<UiPanel>();
        panel.anchor = Anchor.Bottom;
        panel.offset = new Vector2(0, -(AdvertScreen.BannerSize.Y + 14));   // clear of the advert banner
        panel.size = new Vector2(520, 150);
        panel.background = PanelBack;

        Icon(root, "OreIcon", "ore", Color.FromHex("#D9772B"), Anchor.Left, new Vector2(22, 0), 84f);
        Text(root, "Title", "ORE SHOP", Anchor.TopLeft, new Vector2(124, 18), new Vector2(220, 44), 32f, TitleText, TextAlign.Left);
        Text(root, "Cost", "Pay " + Decimal(exchangeRate) + " ore per press", Anchor.TopLeft, new Vector2(124, 70), new Vector2(230, 32), 20f, DetailText, TextAlign.Left);
        payButton = Button(root, "PayButton", "PAY " + Decimal(exchangeRate), Anchor.Right, new Vector2(-22, 0), new Vector2(140, 76), BuyGreen);
        root.SetActive(false);
        return root;
    }

    private static void Row(Node panel, int index, string name, string title, string effect, string icon, Color iconBack,
        out UiButton buy, out UiText price)
    {
        const float rowHeight = 146f, gap = 10f, top = 72f;
        var row = new Node(name + "Row");
        row.SetParent(panel, false);
        var back = row.AddComponent<UiImage>();
        back.anchor = Anchor.Top;
        back.offset = new Vector2(0, top + index * (rowHeight + gap));
        back.size = new Vector2(428, rowHeight);
        back.color = RowBack;
        back.shape = ImageShape.Rounded;

        Icon(row, "Icon", icon, iconBack, Anchor.Left, new Vector2(16, 0), 76f);
        Text(row, "Title", title, Anchor.TopLeft, new Vector2(106, 14), new Vector2(300, 34), 24f, TitleText, TextAlign.Left);
        Text(row, "Effect", effect, Anchor.TopLeft, new Vector2(106, 50), new Vector2(300, 28), 18f, DetailText, TextAlign.Left);

        var coin = new Node("CoinIcon");
        coin.SetParent(row, false);
        var coinImage = coin.AddComponent<UiImage>();
        coinImage.anchor = Anchor.BottomLeft;
        coinImage.offset = new Vector2(106, -16);
        coinImage.size = new Vector2(34, 34);
        coinImage.color = Color.Clear;
        coinImage.icon = "coin";
        price = Text(row, "Price", "", Anchor.BottomLeft, new Vector2(148, -14), new Vector2(120, 38), 28f, PriceText, TextAlign.Left);

        buy = Button(row, "BuyButton", "BUY", Anchor.BottomRight, new Vector2(-16, -14), new Vector2(120, 56), BuyGreen);
    }

    private static UiText Text(Node parent, string name, string text, Anchor anchor, Vector2 offset, Vector2 size, float fontSize, Color color, TextAlign align)
    {
        var t = Ui<UiText>(parent, name, anchor, offset, size);
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        return t;
    }

    private static void Icon(Node parent, string name, string icon, Color back, Anchor anchor, Vector2 offset, float side)
    {
        var image = Ui<UiImage>(parent, name, anchor, offset, new Vector2(side, side));
        image.color = back;
        image.shape = ImageShape.Circle;
        image.icon = icon;
    }

    private static UiButton Button(Node parent, string name, string label, Anchor anchor, Vector2 offset, Vector2 size, Color face)
    {
        var b = Ui<UiButton>(parent, name, anchor, offset, size);
        b.normalColor = face;
        b.hoverColor = Color.Lerp(face, Color.White, 0.18f);
        b.pressedColor = face * 0.8f;
        Text(b.Node, "Label", label, Anchor.Center, Vector2.Zero, size, 26f, TitleText, TextAlign.Center);
        return b;
    }

    // ---- bridge -------------------------------------------------------------------------

    /// <summary>
    /// A bridge of <paramref name="pieces"/> planks along +z, sunk at −2 and hidden, sold for
    /// <paramref name="goldRequired"/> gold unless <paramref name="isStationary"/>. Its last child
    /// is the price label (<see cref="TextLabel"/>, <see cref="WorldSpaceText"/>, <see cref="Health"/>)
    /// at the near end, which the rise leaves alone; the node's box collider (a trigger the level may
    /// make solid) lies with the sunk planks and is lifted to the walking plane by the rise.
    /// Place the root at height 0.
    /// </summary>
    public static Template Bridge(int pieces = 5, int goldRequired = 25, bool isStationary = false, Template? coin = null)
    {
        if (pieces < 1) throw new ArgumentOutOfRangeException(nameof(pieces), pieces, "a bridge has at least one piece");
        const float pitch = 1.2f;
        var root = new Node("Bridge");
        var box = root.AddComponent<BoxCollider>();
        float length = pieces * pitch;
        box.center = new Vector3(0, HiddenIsland.SunkHeight, length / 2f);
        box.size = new Vector3(2.2f, 0.2f, length);
        box.isTrigger = true;

        for (int i = 0; i < pieces; i++)
        {
            var piece = Child(root, $"Piece{i}", new Vector3(0, HiddenIsland.SunkHeight, pitch * (i + 0.5f)));
            Part(piece, "Plank", PrimitiveShape.Cube, new Vector3(0, -0.08f, 0), new Vector3(2.0f, 0.16f, pitch * 0.92f), Plank);
            Part(piece, "BeamL", PrimitiveShape.Cube, new Vector3(-0.9f, -0.22f, 0), new Vector3(0.16f, 0.14f, pitch), DarkWood);
            Part(piece, "BeamR", PrimitiveShape.Cube, new Vector3(0.9f, -0.22f, 0), new Vector3(0.16f, 0.14f, pitch), DarkWood);
            Part(piece, "PostL", PrimitiveShape.Cylinder, new Vector3(-0.95f, 0.3f, 0), new Vector3(0.09f, 0.6f, 0.09f), DarkWood);
            Part(piece, "PostR", PrimitiveShape.Cylinder, new Vector3(0.95f, 0.3f, 0), new Vector3(0.09f, 0.6f, 0.09f), DarkWood);
            Part(piece, "Rope", PrimitiveShape.Cube, new Vector3(0.95f, 0.55f, 0), new Vector3(0.05f, 0.05f, pitch), Canvas);
            piece.SetActive(false);
        }

        var label = Label(root, "PriceLabel", new Vector3(0, 1.6f, -0.6f), 32f);
        label.GetComponent<TextLabel>()!.color = PriceText;
        label.GetComponent<TextLabel>()!.text = Decimal(goldRequired) + HiddenIsland.LabelSuffix;

        var bridge = root.AddComponent<HiddenIsland>();
        bridge.goldRequired = goldRequired;
        bridge.isStationary = isStationary;
        bridge.detectRadius = 3f;
        bridge.transferSpeed = 0.2f;
        bridge.text = label;
        bridge.goldPrefab = coin ?? Coin();
        if (isStationary) label.Node.SetActive(false);
        return new Template("Bridge", root);
    }

    // ---- helpers ------------------------------------------------------------------------

    // A site root on the "Building" layer: trigger footprint, platform, collect and interaction
    // points and the "N ORE" label. The caller adds the parts.
    private static Node Site(ProjectSettings project, string name, int amountRequired, int levelRequired, out Building site)
    {
        var root = new Node(name) { Layer = RequireLayer(project, Constants.BUILDING_MASK) };
        var box = root.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 1f, 0);
        box.size = new Vector3(3f, 2f, 3f);
        box.isTrigger = true;

        var platform = Child(root, "Platform", Vector3.Zero);
        Part(platform, "Boards", PrimitiveShape.Cube, new Vector3(0, 0.08f, 0), new Vector3(3.2f, 0.16f, 3.2f), Plank);
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -1.45f : 1.45f, z = i < 2 ? -1.45f : 1.45f;
            Part(platform, $"Post{i}", PrimitiveShape.Cube, new Vector3(x, 0.7f, z), new Vector3(0.14f, 1.2f, 0.14f), DarkWood);
        }
        Part(platform, "Cone", PrimitiveShape.Cone, new Vector3(1.2f, 0.4f, 1.7f), new Vector3(0.35f, 0.5f, 0.35f), Roof);

        var collect = Child(root, "CollectPos", new Vector3(0, 1.2f, 0));
        var interaction = Child(root, "InteractionPos", new Vector3(0, 0, InteractionDistance));
        var label = Label(root, "SiteLabel", new Vector3(0, 3.2f, 0), 32f);

        site = root.AddComponent<Building>();
        // Finished, only the station's foundation is solid, not the wider plot it was paid on.
        site.solidSize = new Vector3(2.2f, 2f, 2.2f);
        site.amountRequired = amountRequired;
        site.levelRequired = levelRequired;
        site.xpGain = 50f;
        site.platformObj = platform;
        site.collectPos = collect;
        site.interactionPos = interaction;
        site.text = label;
        return root;
    }

    private static void Foundation(Node part)
    {
        Part(part, "Slab", PrimitiveShape.Cube, new Vector3(0, 0.15f, 0), new Vector3(2.8f, 0.3f, 2.8f), Stone);
        Part(part, "Step", PrimitiveShape.Cube, new Vector3(0, 0.08f, 1.55f), new Vector3(1.2f, 0.16f, 0.4f), Stone * 0.85f);
    }

    // A part container: hidden until the site shows it.
    private static Node PartSlot(Node root, string name)
    {
        var n = Child(root, name, Vector3.Zero);
        n.SetActive(false);
        return n;
    }

    private static WorldSpaceText Label(Node parent, string name, Vector3 localPosition, float fontSize)
    {
        var n = Child(parent, name, localPosition);
        var text = n.AddComponent<TextLabel>();
        text.fontSize = fontSize;
        text.background = true;
        var label = n.AddComponent<WorldSpaceText>();
        label.text = text;
        n.AddComponent<Health>();
        return label;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Decimal(float value) => value.ToString(CultureInfo.InvariantCulture);
}
