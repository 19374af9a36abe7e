using System.Globalization;
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;

using static OreIsles.Game.Authoring.PrefabKit;

namespace OreIsles.Game.Authoring;

/// <summary>
/// Templates of the world's curiosities: a windmill that assembles itself for free once the
/// building it belongs to is finished, and an old watchtower, a construction site of the older
/// kind that takes ore from whoever stands next to it.
/// </summary>
/// <remarks>
/// The level wires what lies outside a template: the windmill's bridge and platform building, the
/// watchtower's flying ore. The windmill's parts pop in to <see cref="Building.ShownScale"/>, so
/// they are modelled at 1 / 0.75 of the size they show at; the watchtower's parts are switched on
/// as they are.
/// </remarks>
public static class PropPrefabs
{
    private static readonly Color Stone = Color.FromHex("#9AA0A6");
    private static readonly Color StoneDark = Color.FromHex("#72787F");
    private static readonly Color Plaster = Color.FromHex("#F1E4C8");
    private static readonly Color Timber = Color.FromHex("#6B4426");
    private static readonly Color Thatch = Color.FromHex("#D9A441");
    private static readonly Color Sailcloth = Color.FromHex("#FBF6EA");
    private static readonly Color Moss = Color.FromHex("#6E9B4A");
    private static readonly Color Banner = Color.FromHex("#2F6FB3");

    /// <summary>Seconds between two of the watchtower's transfers.</summary>
    public const float WatchtowerTransferRate = 0.12f;
    /// <summary>Reach around the watchtower in which the player pays.</summary>
    public const float WatchtowerReach = 2.6f;

    // ---- windmill -----------------------------------------------------------------------

    /// <summary>
    /// A windmill that is never paid for: <see cref="Building"/> (no collider, so the detector never
    /// offers it, and no label) with four parts "Base", "Tower", "Cap" and "Sails" (the sails turn),
    /// and the <see cref="SpecialProp"/> that shows them, whose <c>island</c> and
    /// <c>platformBuilding</c> the level sets.
    /// </summary>
    public static Template Windmill(string name = "Windmill")
    {
        var root = new Node(name);
        var building = root.AddComponent<Building>();
        var parts = new Node[4];

        parts[0] = HiddenPart(root, "Base");
        Part(parts[0], "Plinth", PrimitiveShape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(3.0f, 0.6f, 3.0f), Stone);
        Part(parts[0], "Step", PrimitiveShape.Cube, new Vector3(0, 0.12f, -1.6f), new Vector3(1.0f, 0.24f, 0.6f), StoneDark);
        // Solid once it stands: the player walks round the mill, not through it (sized to the
        // plinth as shown, which is 0.75 of the size modelled).
        Solid(parts[0], 2.13f);

        parts[1] = HiddenPart(root, "Tower");
        Part(parts[1], "Body", PrimitiveShape.Cylinder, new Vector3(0, 2.3f, 0), new Vector3(2.2f, 3.4f, 2.2f), Plaster);
        Part(parts[1], "Band", PrimitiveShape.Cylinder, new Vector3(0, 3.1f, 0), new Vector3(2.3f, 0.2f, 2.3f), Timber);
        Part(parts[1], "Door", PrimitiveShape.Cube, new Vector3(0, 1.2f, -1.08f), new Vector3(0.7f, 1.2f, 0.1f), Timber);
        Part(parts[1], "Window", PrimitiveShape.Cube, new Vector3(0, 2.6f, -1.08f), new Vector3(0.45f, 0.45f, 0.1f), StoneDark);

        parts[2] = HiddenPart(root, "Cap");
        Part(parts[2], "Roof", PrimitiveShape.Cone, new Vector3(0, 4.6f, 0), new Vector3(2.8f, 1.6f, 2.8f), Thatch);

        parts[3] = HiddenPart(root, "Sails");
        Part(parts[3], "Axle", PrimitiveShape.Cylinder, new Vector3(0, 3.9f, -1.25f), new Vector3(0.25f, 0.5f, 0.25f), Timber, new Vector3(90, 0, 0));
        var rotor = Child(parts[3], "Rotor", new Vector3(0, 3.9f, -1.5f));
        for (int i = 0; i < 4; i++)
        {
            float angle = i * 90f, rad = angle * MathF.PI / 180f;
            var arm = new Vector3(-MathF.Sin(rad), MathF.Cos(rad), 0);
            Part(rotor, "Arm" + i, PrimitiveShape.Cube, arm * 1.1f, new Vector3(0.12f, 2.2f, 0.08f), Timber, new Vector3(0, 0, angle));
            Part(rotor, "Sail" + i, PrimitiveShape.Cube, arm * 1.3f + new Vector3(0, 0, 0.02f), new Vector3(0.6f, 1.5f, 0.04f), Sailcloth, new Vector3(0, 0, angle));
        }
        var spin = rotor.AddComponent<SimpleSpriteAnimation>();
        spin.rotate = true;
        spin.rotateSpeed = 40f;

        building.partsObj = parts;
        building.amountRequired = parts.Length;
        var prop = root.AddComponent<SpecialProp>();
        prop.building = building;
        return new Template(name, root);
    }

    // ---- watchtower ---------------------------------------------------------------------

    /// <summary>
    /// An old watchtower: <see cref="BuildingOld"/> taking <paramref name="targetOre"/> ore from a player on
    /// the "Character" layer within <see cref="WatchtowerReach"/>, one per <see cref="WatchtowerTransferRate"/>,
    /// with a mossy ruin that is always there, four parts "Footing", "Stones", "Lookout", "Roof" switched on
    /// as the ore comes in, "CollectPos" and a floating "Label" reading received/target, then
    /// <paramref name="buildingName"/>.
    /// </summary>
    public static Template Watchtower(ProjectSettings project, Template flyingOre, int targetOre = 40,
        string buildingName = "WATCHTOWER", string name = "Watchtower")
    {
        RequireLayer(project, Constants.USER_MASK);
        var root = new Node(name);
        var site = root.AddComponent<BuildingOld>();
        site.targetOre = targetOre;
        site.buildingName = buildingName;
        site.transferRate = WatchtowerTransferRate;
        site.transferRadius = WatchtowerReach;
        site.userMask = LayerMask.Of(project, Constants.USER_MASK);
        site.orePrefab = flyingOre;

        var ruin = Child(root, "Ruin", Vector3.Zero);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            Part(ruin, "Stone" + i, PrimitiveShape.Cube, new Vector3(1.3f * MathF.Cos(a), 0.18f + 0.1f * (i % 2), 1.3f * MathF.Sin(a)),
                new Vector3(0.6f, 0.36f + 0.2f * (i % 2), 0.5f), i % 3 == 0 ? Moss : StoneDark, new Vector3(0, i * 60f, 0));
        }

        var parts = new Node[4];
        parts[0] = HiddenPart(root, "Footing");
        Part(parts[0], "Ring", PrimitiveShape.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(2.4f, 0.7f, 2.4f), Stone);
        // Solid from its footing up; the player still pays from anywhere within reach around it.
        Solid(parts[0], 1.6f);
        parts[1] = HiddenPart(root, "Stones");
        Part(parts[1], "Shaft", PrimitiveShape.Cylinder, new Vector3(0, 1.9f, 0), new Vector3(1.8f, 2.4f, 1.8f), Stone);
        Part(parts[1], "Slit", PrimitiveShape.Cube, new Vector3(0, 2.0f, -0.88f), new Vector3(0.2f, 0.7f, 0.1f), StoneDark);
        parts[2] = HiddenPart(root, "Lookout");
        Part(parts[2], "Deck", PrimitiveShape.Cylinder, new Vector3(0, 3.25f, 0), new Vector3(2.4f, 0.3f, 2.4f), Timber);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f + MathF.PI / 4f;
            Part(parts[2], "Post" + i, PrimitiveShape.Cube, new Vector3(0.95f * MathF.Cos(a), 3.75f, 0.95f * MathF.Sin(a)), new Vector3(0.14f, 0.8f, 0.14f), Timber);
        }
        parts[3] = HiddenPart(root, "Roof");
        Part(parts[3], "Spire", PrimitiveShape.Cone, new Vector3(0, 4.75f, 0), new Vector3(2.6f, 1.3f, 2.6f), StoneDark);
        Part(parts[3], "Pole", PrimitiveShape.Cylinder, new Vector3(0, 5.8f, 0), new Vector3(0.06f, 1.0f, 0.06f), Timber);
        Part(parts[3], "Flag", PrimitiveShape.Cube, new Vector3(0.3f, 6.05f, 0), new Vector3(0.55f, 0.35f, 0.03f), Banner);

        site.builtObj = parts;
        site.collectPos = Child(root, "CollectPos", new Vector3(0, 1.2f, 0));
        site.text = WorldLabel(root, "Label", new Vector3(0, 3.8f, 0),
            "0/" + targetOre.ToString(CultureInfo.InvariantCulture));
        return new Template(name, root);
    }

    /// <summary>A solid box <paramref name="width"/> across and two units high on a part, on the
    /// default layer: it blocks walking while the part is shown.</summary>
    private static void Solid(Node part, float width)
    {
        var box = part.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 1f, 0);
        box.size = new Vector3(width, 2f, width);
    }

    private static Node HiddenPart(Node root, string name)
    {
        var part = Child(root, name, Vector3.Zero);
        part.SetActive(false);
        return part;
    }
}
