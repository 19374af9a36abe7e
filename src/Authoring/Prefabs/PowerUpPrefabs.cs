using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;
using OreIsles.Engine.UI;
using OreIsles.Game.Core;
using OreIsles.Game.Mining;

using static OreIsles.Game.Authoring.PrefabKit;

namespace OreIsles.Game.Authoring;

/// <summary>
/// The double-ball power-up's pieces: the spinning pickup an ore block throws out, the two balls
/// that replace the single one, the offer panel (WATCH / NO THANKS) and the running indicator with
/// its draining bar, and the flying ore piece (<see cref="OrePay"/>) with a random look.
/// </summary>
public static class PowerUpPrefabs
{
    /// <summary>Colour of everything that belongs to the power-up, so the player links pickup, offer and balls.</summary>
    public static readonly Color Glow = Color.FromHex("#B45CFF");
    private static readonly Color Iron = Color.FromHex("#3A3F47");
    private static readonly Color Steel = Color.FromHex("#A3AAB2");
    private static readonly Color PanelBack = new(0.07f, 0.09f, 0.15f, 0.92f);
    private static readonly Color Detail = Color.FromHex("#B9C4D6");
    private static readonly Color WatchGreen = Color.FromHex("#3BB273");
    private static readonly Color RefuseGrey = Color.FromHex("#5E6878");

    /// <summary>The pickup: <see cref="PowerUp"/>, a trigger sphere on the "Loot" layer, and a
    /// glowing orb with two small balls on it, hovering above the ground.</summary>
    public static Template Pickup(ProjectSettings project)
    {
        var root = new Node("PowerUp") { Layer = RequireLayer(project, Constants.LOOT_MASK) };
        root.AddComponent<PowerUp>().rotateSpeed = 120f;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.7f;
        trigger.center = new Vector3(0, 0.7f, 0);
        var model = Child(root, "Model", new Vector3(0, 0.7f, 0));
        Part(model, "Orb", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.7f), Glow);
        Part(model, "Ring", PrimitiveShape.Cylinder, new Vector3(0, -0.02f, 0), new Vector3(1.05f, 0.06f, 1.05f), Color.FromHex("#F5C518"));
        Part(model, "BallL", PrimitiveShape.Sphere, new Vector3(-0.5f, 0.02f, 0), new Vector3(0.26f), Iron);
        Part(model, "BallR", PrimitiveShape.Sphere, new Vector3(0.5f, 0.02f, 0), new Vector3(0.26f), Iron);
        return new Template("PowerUp", root);
    }

    /// <summary>
    /// The double ball, inactive, under the ball rig's centre: two balls tagged "ChainBall" with the
    /// same orbit rule as the single ball, starting on opposite sides so they stay opposite, each with
    /// its own chain and trail.
    /// </summary>
    public static Node DoubleBall(Node center)
    {
        var root = Child(center, "DoubleBall", Vector3.Zero);
        DoubleBallHalf(root, center, "BallA", new Vector3(ChainBallOld.RestRadius, 0, 0));
        DoubleBallHalf(root, center, "BallB", new Vector3(-ChainBallOld.RestRadius, 0, 0));
        root.SetActive(false);
        return root;
    }

    private static void DoubleBallHalf(Node root, Node center, string name, Vector3 start)
    {
        // The chain is laid from its parent's origin: the group sits on the centre, so that is the centre.
        var ball = Child(root, name, start);
        ball.Tag = Constants.CHAINBALL_MASK;
        ball.LocalScale = new Vector3(0.8f);
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.shape = PrimitiveShape.Sphere;
        ballRenderer.color = Glow;
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<BlobShadow>().radius = 0.4f;
        var orbit = ball.AddComponent<ChainBallOld>();
        orbit.center = center;
        orbit.radiusSpeed = 4f;
        var trail = ball.AddComponent<TrailRenderer>();
        trail.time = 0.3f;
        trail.width = 0.45f;
        trail.color = Glow.WithAlpha(0.5f);

        var chain = Child(root, name + "Chain", Vector3.Zero);
        var ropeRenderer = chain.AddComponent<MeshRenderer>();
        ropeRenderer.shape = PrimitiveShape.Cylinder;
        ropeRenderer.color = Steel;
        ropeRenderer.castShadows = false;
        var swing = ball.AddComponent<ChainBall>();
        swing.ballRenderer = ballRenderer;
        swing.ropeRenderer = ropeRenderer;
        swing.trail = trail;
    }

    /// <summary>The offer panel, hidden: a card in the middle of the screen with what the power-up
    /// does and the WATCH and NO THANKS buttons.</summary>
    public static Node OfferPanel(Node hud, out UiButton watch, out UiButton noThanks)
    {
        var panel = Ui<UiPanel>(hud, "PowerUpOffer", Anchor.Center, new Vector2(0, -20), new Vector2(520, 300));
        panel.background = PanelBack;
        var root = panel.Node;
        var icon = Ui<UiImage>(root, "Icon", Anchor.Top, new Vector2(0, 20), new Vector2(76, 76));
        icon.color = Glow;
        icon.shape = ImageShape.Circle;
        icon.icon = "star";
        Text(root, "Title", "DOUBLE BALL", Anchor.Top, new Vector2(0, 102), new Vector2(480, 44), 36f, Color.White);
        Text(root, "Detail", "Watch a short advert: two balls smash ore for 45 s", Anchor.Top, new Vector2(0, 148), new Vector2(480, 30), 20f, Detail);
        watch = Button(root, "WatchButton", "WATCH", Anchor.BottomRight, new Vector2(-28, -24), new Vector2(210, 70), WatchGreen);
        noThanks = Button(root, "NoThanksButton", "NO THANKS", Anchor.BottomLeft, new Vector2(28, -24), new Vector2(210, 70), RefuseGrey);
        root.SetActive(false);
        return root;
    }

    /// <summary>The running indicator, hidden: a plate at the top centre with the power-up's name
    /// and a bar whose fill drains as the time runs out.</summary>
    public static Node Indicator(Node hud, out UiImage fill)
    {
        var plate = Ui<UiImage>(hud, "PowerUpTimer", Anchor.Top, new Vector2(0, 18), new Vector2(300, 64));
        plate.color = PanelBack;
        plate.shape = ImageShape.Rounded;
        var root = plate.Node;
        Text(root, "Label", "DOUBLE BALL", Anchor.Top, new Vector2(0, 6), new Vector2(280, 26), 20f, Color.White);
        var back = Ui<UiImage>(root, "BarBack", Anchor.Bottom, new Vector2(0, -10), new Vector2(272, 16));
        back.color = new Color(1f, 1f, 1f, 0.12f);
        back.shape = ImageShape.Rounded;
        fill = Ui<UiImage>(back.Node, "Fill", Anchor.Left, Vector2.Zero, new Vector2(272, 16));
        fill.color = Glow;
        fill.shape = ImageShape.Rounded;
        fill.fillMethod = FillMethod.Horizontal;
        root.SetActive(false);
        return root;
    }

    /// <summary>The ore piece a payment sends flying to a site: <see cref="OrePay"/> turning it,
    /// one hidden child per variety look, one of which it shows.</summary>
    public static Template FlyingOre()
    {
        var root = new Node("FlyingOre");
        root.AddComponent<OrePay>().rotateSpeed = 360f;
        for (int v = 0; v < MiningPrefabs.Varieties; v++)
        {
            var model = MiningPrefabs.VarietyModel(v);
            model.SetParent(root, false);
            model.SetActive(false);
        }
        return new Template("FlyingOre", root);
    }

    private static UiText Text(Node parent, string name, string text, Anchor anchor, Vector2 offset, Vector2 size, float fontSize, Color color)
    {
        var t = Ui<UiText>(parent, name, anchor, offset, size);
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = TextAlign.Center;
        return t;
    }

    private static UiButton Button(Node parent, string name, string label, Anchor anchor, Vector2 offset, Vector2 size, Color face)
    {
        var b = Ui<UiButton>(parent, name, anchor, offset, size);
        b.normalColor = face;
        b.hoverColor = Color.Lerp(face, Color.White, 0.18f);
        b.pressedColor = face * 0.8f;
        Text(b.Node, "Label", label, Anchor.Center, Vector2.Zero, size, 26f, Color.White);
        return b;
    }
}
