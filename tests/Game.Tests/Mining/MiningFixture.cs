using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Physics;
using OreIsles.Engine.UI;
using OreIsles.Game.Authoring;
using OreIsles.Game.Core;
using OreIsles.Game.Mining;
using OreIsles.Game.Player;

namespace OreIsles.Game.Tests.Mining;

/// <summary>
/// A mining scene built in code from the real templates: the HUD with its joystick and counters,
/// the player character (wired with progression, inventory, backpack and the data manager the way
/// the level does it), optionally the ball rig, and whatever the test adds.
/// </summary>
public sealed class MiningFixture : IDisposable
{
    public static readonly ProjectSettings Project = new(LayerNames(), [Node.Untagged, Constants.CHAINBALL_MASK, "Player"], ["Startup", "Game"]);

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Joystick Joystick { get; private set; } = null!;
    public UiText OreText { get; private set; } = null!;
    public Node? Player { get; private set; }
    public Controls? Controls { get; private set; }
    public UserInventory? Inventory { get; private set; }
    public Backpack? Backpack { get; private set; }
    public Node? Rig { get; private set; }
    public ChainBallOld? Orbit { get; private set; }
    public ChainBall? Swing { get; private set; }
    public Template LootTemplate { get; } = MiningPrefabs.LootPiece(Project);
    private UIManager hudManager = null!;

    /// <param name="withPlayer">Build the player character (and its inventory) at the origin.</param>
    /// <param name="withBall">Build the ball rig connected to the player.</param>
    /// <param name="joystickLast">Create the HUD after the player, so the joystick wakes up second.</param>
    /// <param name="populate">Adds the test's own nodes to the scene while it loads.</param>
    public MiningFixture(bool withPlayer = true, bool withBall = false, float frameTime = HeadlessHost.DefaultFrameTime,
        bool joystickLast = false, Action<MiningFixture, Scene>? populate = null)
    {
        Host = new HeadlessHost(seed: 7, project: Project, frameTime: frameTime);
        Host.Load("game", scene =>
        {
            if (!joystickLast) BuildHud(scene);
            if (withPlayer) BuildPlayer(scene);
            if (joystickLast) BuildHud(scene);
            if (withBall && Player != null)
            {
                Rig = Runtime.Instantiate(MiningPrefabs.BallRig());
                MiningPrefabs.ConnectBallRig(Rig, Player);
                Orbit = Rig.GetComponentInChildren<ChainBallOld>();
                Swing = Rig.GetComponentInChildren<ChainBall>();
            }
            hudManager.inventory = Inventory;
            populate?.Invoke(this, scene);
        });
        Backpack?.GeneratePoints();
    }

    private void BuildHud(Scene scene)
    {
        var hud = scene.CreateNode("HUD");
        Joystick = hud.CreateChild("Joystick").AddComponent<Joystick>();
        OreText = hud.CreateChild("Ore").AddComponent<UiText>();
        hudManager = hud.AddComponent<UIManager>();
        hudManager.oreCounterText = OreText;
        hudManager.goldCounterText = hud.CreateChild("Gold").AddComponent<UiText>();
        hudManager.levelCounterText = hud.CreateChild("Level").AddComponent<UiText>();
    }

    private void BuildPlayer(Scene scene)
    {
        Player = Runtime.Instantiate(MiningPrefabs.Character(Project));
        Controls = Player.GetComponent<Controls>();
        var stats = Player.AddComponent<Stats>();
        Inventory = Player.AddComponent<UserInventory>();
        Backpack = Player.AddComponent<Backpack>();
        Backpack.backPackPos = Player.FindChild("BackpackPos");
        Backpack.oreObj = MiningPrefabs.BackpackSlot();
        Inventory.collectPos = Player.FindChild("CollectPos");
        Inventory.backpack = Backpack;
        Inventory.stat = stats;
        var data = scene.CreateNode("DataManager").AddComponent<DataManager>();
        data.inventory = Inventory;
        data.stat = stats;
    }

    /// <summary>An island tile (with its ore shown) whose origin is at <paramref name="position"/>.</summary>
    public Block AddTile(Vector3 position, int resourceCount = 16)
    {
        var tile = Runtime.Instantiate(MiningPrefabs.IslandTile(LootTemplate), position, Quaternion.Identity);
        var block = tile.GetComponent<Block>()!;
        block.oreBlock!.resourceCount = resourceCount;
        return block;
    }

    /// <summary>A plain solid sphere tagged like the chain ball, parked far away.</summary>
    public Node AddHammer(string tag = Constants.CHAINBALL_MASK)
    {
        var hammer = Runtime.Scenes.ActiveScene.CreateNode("Hammer");
        hammer.Tag = tag;
        hammer.Position = Far;
        hammer.AddComponent<SphereCollider>().radius = 0.4f;
        return hammer;
    }

    public static readonly Vector3 Far = new(0, 0, -500);

    /// <summary>Brings <paramref name="striker"/> into the pile, lets the physics see it, and takes it away again.</summary>
    public void Strike(Node striker, Ore ore)
    {
        striker.Position = ore.Node.Position + new Vector3(0, 0.6f, 0);
        Host.Step(3);
        striker.Position = Far;
        Host.Step(3);
    }

    public void Walk(float horizontal, float vertical) => Joystick.SetInput(new Vector2(horizontal, vertical));

    public int LootCount => Runtime.Components.Count<Loot>();

    /// <summary>Varieties shown by the visible backpack slots, bottom first.</summary>
    public List<int> ShownVarieties()
    {
        var shown = new List<int>();
        foreach (var slot in Backpack!.oreBackpack)
        {
            if (!slot.ActiveInHierarchy) continue;
            for (int v = 0; v < MiningPrefabs.Varieties; v++) if (slot.GetChild(v).ActiveSelf) { shown.Add(v); break; }
        }
        return shown;
    }

    /// <summary>A seed whose first integer draw from 1 to 3 is <paramref name="draw"/>.</summary>
    public static int SeedDrawing(int draw)
    {
        for (int seed = 1; ; seed++)
            if (new GameRandom(seed).Range(1, 4) == draw) return seed;
    }

    private static string[] LayerNames()
    {
        var names = new string[ProjectSettings.LayerCount];
        Array.Fill(names, "");
        names[0] = Constants.DEFAULT_MASK;
        names[Constants.PLAYER_LAYER] = Constants.USER_MASK;
        names[10] = Constants.LOOT_MASK;
        names[11] = Constants.ISLAND_MASK;
        names[12] = Constants.BUILDING_MASK;
        names[Constants.DEBRIS_LAYER] = "Debris";
        return names;
    }

    public void Dispose() => Host.Dispose();
}
