/*
 * Assembles the head-up display in a single call to Build, which hangs everything under the root
 * node it is given. The private Image and Text helpers create each element through PrefabKit's Ui
 * and set its look; their UiImage overloads nest an element inside a panel by passing on that
 * panel's node. Build keeps the elements that change during play in locals and, once they exist,
 * assigns them to the UIManager and XPBar components. Positions are offsets from the chosen
 * anchor: y grows downwards, so elements at the bottom use negative values.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;
using OreIsles.Engine.UI;
using OreIsles.Game.Core;

using static OreIsles.Game.Authoring.PrefabKit;

namespace OreIsles.Game.Authoring;

/// <summary>The game's head-up display: gold and ore counters top left, the level badge with the
/// XP bar top right, and the on-screen joystick. Built as a live node tree in a scene.</summary>
public static class HudPrefabs
{
    private static readonly Color Plate = new(0.07f, 0.09f, 0.15f, 0.78f);
    /// <summary>
    /// Same tint as Plate but more opaque.
    /// </summary>
    private static readonly Color BarBack = new(0.07f, 0.09f, 0.15f, 0.85f);
    /// <summary>
    /// The coin icon repeats this hex value as its own literal, so changing the colour here leaves
    /// the coin as it was.
    /// </summary>
    private static readonly Color XpFill = Color.FromHex("#F5C518");
    private static readonly Color Badge = Color.FromHex("#3D8BFD");

    /// <summary>Builds the HUD under <paramref name="root"/> and returns its manager and bar, unwired.</summary>
    public static (UIManager hud, XPBar bar, UiImage fill) Build(Node root)
    {
        var hud = root.AddComponent<UIManager>();

        var goldPlate = Image(root, "GoldPanel", Anchor.TopLeft, new Vector2(20, 18), new Vector2(210, 56), Plate, ImageShape.Rounded);
        Image(goldPlate, "CoinIcon", Anchor.Left, new Vector2(10, 0), new Vector2(38, 38), Color.FromHex("#F5C518"), ImageShape.Circle).icon = "coin";
        var gold = Text(goldPlate, "GoldCounter", "GOLD: 0", Anchor.Left, new Vector2(58, 0), new Vector2(150, 40), 26f);

        // The y of 84 is the gold panel's 18 plus its height of 56 and a gap of 10; resizing that
        // panel means moving this one.
        var orePlate = Image(root, "OrePanel", Anchor.TopLeft, new Vector2(20, 84), new Vector2(210, 56), Plate, ImageShape.Rounded);
        Image(orePlate, "OreIcon", Anchor.Left, new Vector2(10, 0), new Vector2(38, 38), Color.FromHex("#D9772B"), ImageShape.Rounded).icon = "ore";
        var ore = Text(orePlate, "OreCounter", "ORE : 0", Anchor.Left, new Vector2(58, 0), new Vector2(150, 40), 26f);

        var barBack = Image(root, "XPBarBack", Anchor.TopRight, new Vector2(-20, 30), new Vector2(300, 28), BarBack, ImageShape.Rounded);
        // The fill is 8 smaller than its back both ways (292 of 300, 20 of 28), which leaves a rim
        // of 4.
        var fill = Image(barBack, "XPFill", Anchor.Left, new Vector2(4, 0), new Vector2(292, 20), XpFill, ImageShape.Rounded);
        fill.FillAmount = 0f;
        // Right edges are what the offsets place here: the badge spans -368 to -310 and overlaps
        // the bar, which starts at -320, by 10.
        var badge = Image(root, "LevelBadge", Anchor.TopRight, new Vector2(-310, 16), new Vector2(58, 58), Badge, ImageShape.Circle);
        var level = Text(badge, "LevelCounter", "1", Anchor.Center, Vector2.Zero, new Vector2(56, 56), 28f);
        level.alignment = TextAlign.Center;
        // Centred under the badge: -299 less half of 80 and -310 less half of 58 both give -339.
        Text(root, "XPCaption", "LEVEL", Anchor.TopRight, new Vector2(-299, 76), new Vector2(80, 22), 16f).alignment = TextAlign.Center;

        var bar = barBack.Node.AddComponent<XPBar>();
        bar.fillBar = fill;

        var stickNode = new Node("Joystick");
        stickNode.SetParent(root, false);
        var stick = stickNode.AddComponent<Joystick>();
        stick.anchor = Anchor.BottomLeft;
        stick.offset = new Vector2(150, -150);
        stick.size = new Vector2(200, 200);

        // Above the advert banner, which takes the bottom centre.
        var hint = Text(root, "Hint", "WASD / arrows or drag to walk", Anchor.Bottom, new Vector2(0, -(AdvertScreen.BannerSize.Y + 12)), new Vector2(520, 26), 18f);
        hint.alignment = TextAlign.Center;
        hint.Node.AddComponent<WalkHint>().text = hint;   // the level links it to the player's controls

        hud.goldCounterText = gold;
        hud.oreCounterText = ore;
        hud.levelCounterText = level;
        // The same image is also bar.fillBar, so a replacement has to be set in both places.
        hud.xpFillBar = fill;
        return (hud, bar, fill);
    }

    private static UiImage Image(Node parent, string name, Anchor anchor, Vector2 offset, Vector2 size, Color color, ImageShape shape)
    {
        var image = Ui<UiImage>(parent, name, anchor, offset, size);
        image.color = color;
        image.shape = shape;
        return image;
    }

    private static UiImage Image(UiImage parent, string name, Anchor anchor, Vector2 offset, Vector2 size, Color color, ImageShape shape) =>
        Image(parent.Node, name, anchor, offset, size, color, shape);

    private static UiText Text(Node parent, string name, string text, Anchor anchor, Vector2 offset, Vector2 size, float fontSize)
    {
        // Alignment stays at the component's default; callers that need centred text set it on the
        // returned element.
        var t = Ui<UiText>(parent, name, anchor, offset, size);
        t.text = text;
        t.fontSize = fontSize;
        return t;
    }

    private static UiText Text(UiImage parent, string name, string text, Anchor anchor, Vector2 offset, Vector2 size, float fontSize) =>
        Text(parent.Node, name, text, anchor, offset, size, fontSize);
}
