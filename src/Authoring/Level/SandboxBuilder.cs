using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;
using OreIsles.Engine.UI;
using OreIsles.Game.World;

namespace OreIsles.Game.Authoring;

/// <summary>
/// The sandbox scene (content/scenes/Sandbox.json, started with <c>--scene Sandbox</c>): a slab
/// in the sea with a cluster of crystals that shatter at every click, and a small brick wall that
/// a boulder rolls through a few seconds after the start. Crystals live here rather than in the
/// game scene because a mouse walk starts with a press too: among the islands every first step
/// would blow them up, while here a click is meant for them.
/// </summary>
public static class SandboxBuilder
{
    public const string SceneName = "Sandbox";

    /// <summary>Crystal spots: x, z, height, radius, yaw in degrees.</summary>
    private static readonly (float x, float z, float h, float r, float yaw)[] Crystals =
    [
        (-3.5f, 1.5f, 3.2f, 0.7f, 0), (-5f, 0.2f, 2.2f, 0.5f, 20), (-2.2f, 0f, 2.4f, 0.55f, 40),
        (-4.2f, 3.2f, 2f, 0.45f, 10), (-2.4f, 3f, 1.6f, 0.4f, 30), (-5.6f, 2.2f, 1.4f, 0.35f, 50),
        (-1.2f, 1.6f, 1.3f, 0.35f, 15),
    ];

    public static void Build(Scene scene, ProjectSettings project, LevelBuilder.Templates templates)
    {
        var sun = scene.CreateNode("Sun");
        sun.LocalEulerAngles = new Vector3(50, -35, 0);
        sun.AddComponent<SceneEnvironment>();

        var camera = scene.CreateNode("MainCamera");
        camera.Position = new Vector3(0, 10, -12);
        camera.LocalEulerAngles = new Vector3(36, 0, 0);
        camera.AddComponent<Camera>().fieldOfView = 45f;

        var sea = scene.CreateNode("Sea");
        sea.Position = new Vector3(0, -0.9f, 0);
        sea.LocalScale = new Vector3(200, 1, 200);
        var water = sea.AddComponent<MeshRenderer>();
        water.shape = PrimitiveShape.Plane;
        water.style = SurfaceStyle.Water;
        water.color = Color.FromHex("#3FA7D6");
        water.castShadows = false;

        Slab(scene, "Ground", new Vector3(0, -0.5f, 1), new Vector3(24, 1, 16), Color.FromHex("#6AB04C"));
        // A low rock at the far shore catches the boulder before it rolls into the sea.
        Slab(scene, "Rock", new Vector3(11, 0.6f, 1), new Vector3(1.5f, 1.2f, 14), Color.FromHex("#8C8A86"));

        foreach (var (x, z, h, r, yaw) in Crystals)
        {
            var crystal = WallPrefabs.Crystal("Crystal", h, r, cutCascades: 2, explodeForce: 120f);
            crystal.Position = new Vector3(x, 0, z);
            crystal.LocalEulerAngles = new Vector3(0, yaw, 0);
            scene.Runtime.Instantiate(new Template("Crystal", crystal));
        }

        var wall = scene.CreateNode("BrickWall");
        WallPrefabs.LayWall(scene.Runtime, templates.Brick, wall, new Vector3(4.5f, 0, -3.5f), bricksPerCourse: 6, courses: 5, depth: 2, seed: 5);
        var boulder = WallPrefabs.Boulder(1.6f, Vector3.UnitX, blastRadius: 2.5f, blastForce: 350f);
        boulder.Root.GetComponent<RollingBoulder>()!.releaseDelay = 3f;
        scene.Runtime.Instantiate(boulder, new Vector3(-0.5f, 0.8f, -1.5f), Quaternion.Identity);

        var hud = scene.CreateNode("HUD");
        var caption = PrefabKit.Ui<UiText>(hud, "Caption", Anchor.Bottom, new Vector2(0, -28), new Vector2(900, 40));
        caption.text = "Click anywhere to shatter the crystals";
        caption.alignment = TextAlign.Center;
        caption.fontSize = 30f;
    }

    private static void Slab(Scene scene, string name, Vector3 centre, Vector3 size, Color color)
    {
        var node = scene.CreateNode(name);
        node.Position = centre;
        node.LocalScale = size;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.color = color;
        node.AddComponent<BoxCollider>();
    }
}
