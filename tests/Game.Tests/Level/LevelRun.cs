using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Storage;
using OreIsles.Game.Authoring;
using OreIsles.Game.Core;
using OreIsles.Game.Platform;
using OreIsles.Game.Player;
using OreIsles.Game.World;

namespace OreIsles.Game.Tests.Level;

/// <summary>The shipped level loaded from content/ with the autoplay driver at the stick.</summary>
public sealed class LevelRun : IDisposable
{
    /// <summary>
    /// 60 frames a second for 60 seconds.
    /// </summary>
    public const int FramesPerMinute = 3600;

    public HeadlessHost Host { get; }
    public Autoplay Driver { get; private set; } = null!;

    /// <summary>The advert network the run plays with: unless given one, it plays every advert to its end at once.</summary>
    public ScriptedAdSdk Adverts { get; }

    /// <summary>Starts at the start-up scene (which makes the advert managers) and steps until the
    /// game scene is up with the driver in it; from the shipped content, or a copy of it at
    /// <paramref name="contentRoot"/>.</summary>
    public LevelRun(IKeyValueStore store, int seed = 1, ScriptedAdSdk? adverts = null, string? contentRoot = null)
    {
        ContentTypes.Register(GameTypes.Assembly);
        var root = contentRoot ?? ContentRoot();
        var library = new ContentLibrary(root);
        var project = library.LoadProject();
        Host = new HeadlessHost(seed, store, project);
        Adverts = adverts ?? new ScriptedAdSdk { AutoComplete = true };
        var settings = AdSettings.Load(Path.Combine(root, AdSettings.FileName), out string? warning) ?? throw new InvalidDataException(warning);
        Host.Runtime.AddSystem(new AdServices(Adverts, settings));
        Host.Runtime.Scenes.SceneLoaded += scene =>
        {
            if (scene.BuildIndex == LoadNextScene.GameSceneIndex) Driver = scene.CreateNode("Autoplay").AddComponent<Autoplay>();
        };
        Host.Load(library.BuildList(), 0);
        if (!Host.StepUntil(() => Driver != null, 10 * 60)) throw new InvalidOperationException("the start-up scene never handed over to the game");
    }

    public static string ContentRoot()
    {
        // Climbs from the test binaries towards the drive root. A content folder counts only with
        // project.json inside and the solution file beside it, so one without the solution next to
        // it is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "project.json")) && File.Exists(Path.Combine(dir.FullName, "OreIsles.sln"))) return candidate;
        }
        throw new DirectoryNotFoundException("no content/ folder above " + AppContext.BaseDirectory);
    }

    public Runtime Runtime => Host.Runtime;
    public UserInventory Inventory => Runtime.Components.FindFirst<UserInventory>()!;
    public Stats Stats => Runtime.Components.FindFirst<Stats>()!;
    /// <summary>
    /// The instance is static and not tied to this Host, so keep one LevelRun alive at a time when
    /// reading it.
    /// </summary>
    public DataManager Data => DataManager.instance!;

    /// <summary>Everything finished and bought: the level's end.</summary>
    public bool Finished => Array.TrueForAll(Data.buildings, b => b.isBuilt) && Array.TrueForAll(Data.hiddenIslands, u => u.isBuilt)
        && Array.TrueForAll(Data.legacyBuildings, o => o.IsBuilt) && BridgeSet;

    /// <summary>
    /// The first gate named BridgeGate decides; without one the bridge counts as not set and
    /// Finished stays false.
    /// </summary>
    public bool BridgeSet
    {
        get
        {
            // A bridge's component removes itself once it has risen; its gate then stands open.
            foreach (var gate in Runtime.Components.View<IslandGate>())
                if (gate.Node.Name == "BridgeGate") return !gate.IsClosed;
            return false;
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds or the frame budget runs out; returns the frames used.</summary>
    public int StepUntil(Func<bool> done, int maxFrames)
    {
        // The condition is tested before each step, so 0 means it already held. The extra test
        // after the loop catches a condition met by the very last step, which returns maxFrames.
        for (int f = 0; f < maxFrames; f++)
        {
            if (done()) return f;
            Host.Step();
        }
        return done() ? maxFrames : -1;
    }

    /// <summary>The progress the save keeps, read from the live game.</summary>
    public SavedProgress Progress() => new(
        Stats.level, Stats.currentXP, Stats.targetXP, Inventory.oreCount, Inventory.goldCount,
        string.Join(",", Data.buildings.Where(b => b.isBuilt).Select(b => b.Node.Name)),
        string.Join(",", Data.hiddenIslands.Where(u => u.isBuilt).Select(u => u.Node.Name)),
        Data.upgrade!.magnetIndex, Data.upgrade.speedIndex, Data.upgrade.storageIndex,
        Data.cameraManager!.buildingIndex,
        string.Join(",", Data.legacyBuildings.Select(o => $"{o.Node.Name}:{o.storedOre}{(o.IsBuilt ? "+" : "")}")));

    /// <summary>Runs <paramref name="look"/> once the restore is done and before any frame has
    /// played (a restored player may stand at a station that trades at once).</summary>
    public void AfterRestore(Action look) => Host.Scene.CreateNode("AfterRestore").AddComponent(new RestoreProbe { look = look });

    private sealed class RestoreProbe : Component
    {
        public Action? look;
        protected override void Start() => look?.Invoke();
    }

    /// <summary>What the player has paid into things not finished yet: ore in sites, gold in unlock points and bridges.</summary>
    public (int SiteOre, int IslandGold, int BridgeGold) Paid()
    {
        int ore = 0, islandGold = 0, bridgeGold = 0;
        foreach (var b in Data.buildings) if (!b.isBuilt) ore += b.amountGiven;
        foreach (var u in Data.hiddenIslands) if (!u.isBuilt) islandGold += u.amountGiven;
        foreach (var h in Data.bridges) if (!h.IsBought) bridgeGold += h.goldGiven;
        return (ore, islandGold, bridgeGold);
    }

    public void Dispose() => Host.Dispose();
}

public readonly record struct SavedProgress(int Level, float Xp, float TargetXp, int Ore, int Gold, string Buildings, string Islands,
    int Magnet, int Speed, int Storage, int CameraIndex, string Legacy);
