/*
 * Builds the scene the progression, inventory and HUD tests run in, and offers its components as
 * properties. The constructor creates a headless host, wires the components together inside the
 * load callback, lets the test adjust them through configure, and then has the backpack generate
 * its points. After that a test steps Host and reads the properties. SlotTemplate and
 * ShownVarieties belong together, as the second relies on the child order the first sets up.
 * CountingStore can be passed in as the store when a test needs to know how often something was
 * saved.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Storage;
using OreIsles.Engine.UI;
using OreIsles.Game.Core;
using OreIsles.Game.Player;

namespace OreIsles.Game.Tests;

/// <summary>
/// A small game scene built in code: HUD counters and XP bar, progression, data manager, and a
/// player with an inventory and a backpack of <see cref="Slots"/> slots. The game's managers keep
/// static handles, so game tests run one at a time (see xunit.runner.json).
/// </summary>
public sealed class SpineFixture : IDisposable
{
    public const int Slots = 10;

    public HeadlessHost Host { get; }
    /// <summary>
    /// This and the properties below are filled in by the load callback, so they are already set
    /// when configure receives the fixture.
    /// </summary>
    public Stats Stats { get; private set; } = null!;
    public XPBar Bar { get; private set; } = null!;
    public UIManager Hud { get; private set; } = null!;
    public DataManager Data { get; private set; } = null!;
    public UserInventory Inventory { get; private set; } = null!;
    public Backpack Backpack { get; private set; } = null!;
    public UiText Gold { get; private set; } = null!;
    public UiText Ore { get; private set; } = null!;
    public UiText Level { get; private set; } = null!;
    public UiImage Fill { get; private set; } = null!;
    public Node Player { get; private set; } = null!;

    public SpineFixture(IKeyValueStore? store = null, Action<SpineFixture>? configure = null, int seed = 1)
    {
        Host = new HeadlessHost(seed, store);
        Host.Load("game", scene =>
        {
            var hud = scene.CreateNode("HUD");
            Gold = hud.CreateChild("Gold").AddComponent<UiText>();
            Ore = hud.CreateChild("Ore").AddComponent<UiText>();
            Level = hud.CreateChild("Level").AddComponent<UiText>();
            // Texts the game would not write itself, so a test can tell a counter that was
            // refreshed from one that was left alone.
            Gold.text = "gold?"; Ore.text = "ore?"; Level.text = "level?";
            Fill = hud.CreateChild("XPFill").AddComponent<UiImage>();
            Bar = hud.CreateChild("XPBar").AddComponent<XPBar>();
            Hud = hud.AddComponent<UIManager>();

            Player = scene.CreateNode("Player");
            Player.Layer = Constants.PLAYER_LAYER;
            Stats = Player.AddComponent<Stats>();
            Inventory = Player.AddComponent<UserInventory>();
            Backpack = Player.AddComponent<Backpack>();
            var collect = Player.CreateChild("CollectPos");
            collect.LocalPosition = new Vector3(0, 1, 0);
            var anchor = Player.CreateChild("BackpackPos");
            anchor.LocalPosition = new Vector3(0, 1, -0.5f);
            Backpack.backPackPos = anchor;
            Backpack.oreObj = SlotTemplate();
            Inventory.collectPos = collect;
            Inventory.backpack = Backpack;
            Inventory.stat = Stats;
            Inventory.orePrefab = new Template("ore", new Node("flying ore"));
            Inventory.goldPrefab = new Template("gold", new Node("flying coin"));

            Bar.stat = Stats; Bar.fillBar = Fill;
            Stats.xpBar = Bar;
            Hud.goldCounterText = Gold; Hud.oreCounterText = Ore; Hud.levelCounterText = Level;
            Hud.inventory = Inventory; Hud.stats = Stats; Hud.xpFillBar = Fill;

            Data = scene.CreateNode("DataManager").AddComponent<DataManager>();
            Data.inventory = Inventory; Data.stat = Stats;
            // Runs after the wiring but before GeneratePoints and the first step, so starting
            // values such as targetXP are in place before a frame has run.
            configure?.Invoke(this);
        });
        // Comes after the load because backPackPos and oreObj are assigned there.
        Backpack.GeneratePoints();
    }

    /// <summary>A slot with four variety children plus a trailing decoration.</summary>
    public static Template SlotTemplate()
    {
        var root = new Node("slot");
        root.AddComponent<BackpackOre>();
        // The varieties must be children 0 to 3, as ShownVarieties uses the child index as the
        // variety number. The glint takes index 4 and is never counted.
        for (int i = 0; i < 4; i++) new Node($"variety{i}").SetParent(root, false);
        new Node("glint").SetParent(root, false);
        return new Template("slot", root);
    }

    /// <summary>Varieties shown by the slots now visible, bottom first.</summary>
    public List<int> ShownVarieties()
    {
        var shown = new List<int>();
        foreach (var slot in Backpack.oreBackpack)
        {
            // Hidden slots stay in the list, so they are skipped here by their state in the
            // hierarchy.
            if (!slot.ActiveInHierarchy) continue;
            // Takes the first active variety only. A visible slot with none active adds nothing,
            // so the result can be shorter than the number of visible slots.
            for (int v = 0; v < 4; v++) if (slot.GetChild(v).ActiveSelf) { shown.Add(v); break; }
        }
        return shown;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A store that counts writes, to see saves happen.</summary>
public sealed class CountingStore : IKeyValueStore
{
    private readonly MemoryKeyValueStore inner = new();
    /// <summary>
    /// Goes up by one for each SetInt or SetFloat, even when the value is the same as before; reads
    /// do not count.
    /// </summary>
    public int Writes { get; private set; }
    public bool HasKey(string key) => inner.HasKey(key);
    public StoreValueKind? KindOf(string key) => inner.KindOf(key);
    /// <summary>
    /// Values reach the inner store as soon as they are set, so a commit has nothing to do and does
    /// not count as a write.
    /// </summary>
    public void Commit() { }
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public void SetInt(string key, int value) { Writes++; inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Writes++; inner.SetFloat(key, value); }
    public IReadOnlyList<StoreEntry> Entries() => inner.Entries();
    public void Dispose() => inner.Dispose();
}
