using System.Diagnostics;
using System.Globalization;
using OreIsles.Engine.Content;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Storage;
using OreIsles.Game;
using OreIsles.Game.Authoring;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Game.Player;

namespace OreIsles.Bench;

/// <summary>
/// What saving costs a frame: the shipped level played by the autoplay driver on the real SQLite
/// save file in a temporary folder, with every call into the store timed and summed per frame (the
/// sets during the frame and the commit at its end). Then the dearest single action: a 200-gold
/// upgrade bought through the shop's button, one coin at a time as the game pays, and committed
/// with the frame it falls in.
/// </summary>
public sealed class SaveBench : IBenchmark
{
    private const int FramesPerMinute = 3600;
    private const int Minutes = 10;
    private const int SteadyFrom = FramesPerMinute;
    private const int Purchases = 400;
    private const double PurchaseFrameGoalMs = 1.0;

    public string Name => "save";
    public string Description => "store time per frame on the SQLite save file over 10 simulated minutes of autoplay, and the frame of a 200-gold purchase";

    public void Run(BenchReport report)
    {
        // Times only: nothing here for the byte-count runs.
        if (report.Quick) return;
        using var save = new TimedSave();
        using var host = OpenLevel(save.Store);
        host.Scene.CreateNode("Autoplay").AddComponent<Autoplay>();

        int frames = Minutes * FramesPerMinute;
        var all = new double[frames - SteadyFrom];
        var writing = new List<double>();
        var values = new List<int>();
        for (int f = 0; f < frames; f++)
        {
            save.Store.BeginFrame();
            host.Step();
            if (f < SteadyFrom) continue;
            all[f - SteadyFrom] = save.Store.FrameMs;
            if (save.Store.FrameWrites > 0)
            {
                writing.Add(save.Store.FrameMs);
                values.Add(save.Store.FrameWrites);
            }
        }
        var data = DataManager.instance!;
        report.Line("after the run", $"level {host.Runtime.Components.FindFirst<Stats>()?.level}, {data.buildings.Count(b => b.isBuilt)}/{data.buildings.Length} buildings built");
        Times(report, $"store, every steady frame ({all.Length:N0})", all);
        Times(report, $"store, steady frames that saved ({writing.Count:N0})", writing.ToArray());
        if (values.Count > 0)
            report.Line("sets in a frame that saved", $"median {Median(values.Select(v => (double)v).ToArray()):F0}   max {values.Max()}");
        // The rare long ones: where they fall, to look into them.
        report.Line("steady frames whose store time passed 1 ms", $"{all.Count(ms => ms > 1.0)}   (frames {string.Join(", ", Enumerable.Range(0, all.Length).Where(i => all[i] > 1.0).Take(12).Select(i => (i + SteadyFrom).ToString("N0", CultureInfo.InvariantCulture)))})");

        var purchase = Purchase(host, save.Store);
        var (median, p99) = Times(report, $"store, frame of a 200-gold purchase ({Purchases})", purchase.Ms);
        report.Line("a 200-gold purchase", $"{purchase.Sets} sets in {purchase.Commits} commit(s)");
        report.Goal("frame of a 200-gold purchase: store time, median", median, PurchaseFrameGoalMs, "ms", $"p99 {p99:F3} ms");
    }

    private static (double median, double p99) Times(BenchReport report, string label, double[] ms)
    {
        if (ms.Length == 0)
        {
            report.Line(label, "none");
            return (double.NaN, double.NaN);
        }
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2], p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        report.Line(label, $"median {median:F3} ms   p99 {p99:F3} ms   max {sorted[^1]:F3} ms   total {ms.Sum():F1} ms");
        return (median, p99);
    }

    private static double Median(double[] v)
    {
        Array.Sort(v);
        return v[v.Length / 2];
    }

    /// <summary>
    /// Buys the dearest magnet step (200 gold) again and again through the shop's button, each
    /// purchase between two frames, as a click arrives, and times the store over the frame that
    /// commits it.
    /// </summary>
    private static (double[] Ms, int Sets, int Commits) Purchase(HeadlessHost host, TimedStore store)
    {
        var shop = host.Runtime.Components.FindFirst<Upgrades>() ?? throw new InvalidOperationException("no upgrade shop in the level");
        var inventory = host.Runtime.Components.FindFirst<UserInventory>()!;
        var button = shop.upgradeMagnetRangeBtn ?? throw new InvalidOperationException("the shop has no magnet button");
        shop.shopOverlay?.SetActive(true);
        var ms = new double[Purchases];
        int sets = 0, commits = 0;
        for (int n = -20; n < Purchases; n++)   // the first twenty warm up
        {
            // The dearest step of the track, with the gold for it.
            shop.magnetPrice = Upgrades.MaxPrice;
            inventory.goldCount = Math.Max(inventory.goldCount, Upgrades.MaxPrice);
            shop.shopOverlay?.SetActive(true);
            button.refusal = "";   // the shop's last look at the price said "maximum"
            int goldBefore = inventory.goldCount;
            store.BeginFrame();
            if (!button.Click()) throw new InvalidOperationException("the shop refused the purchase: " + button.refusal);
            if (goldBefore - inventory.goldCount != Upgrades.MaxPrice) throw new InvalidOperationException($"the purchase took {goldBefore - inventory.goldCount} gold");
            host.Step();
            if (n < 0) continue;
            ms[n] = store.FrameMs;
            sets = store.FrameWrites;
            commits = store.FrameCommits;
        }
        return (ms, sets, commits);
    }

    private static HeadlessHost OpenLevel(IKeyValueStore store)
    {
        ContentTypes.Register(GameTypes.Assembly);
        var library = new ContentLibrary(LevelBench.ContentRoot());
        var host = new HeadlessHost(1, store, project: library.LoadProject());
        host.Load(library.BuildList(), LoadNextScene.GameSceneIndex);
        return host;
    }

    /// <summary>A fresh save file in a folder of its own behind a timing store, removed afterwards.</summary>
    private sealed class TimedSave : IDisposable
    {
        private readonly string folder = Path.Combine(Path.GetTempPath(), "oreisles-bench-" + Guid.NewGuid().ToString("N"));
        private readonly SqliteKeyValueStore file;

        public TimedSave()
        {
            file = SqliteKeyValueStore.Open(folder, new Logger(new MemoryLogSink()));
            Store = new TimedStore(file);
        }

        public TimedStore Store { get; }

        public void Dispose()
        {
            file.Dispose();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Passes every call on to the real store and sums the time spent in it since <see cref="BeginFrame"/>.</summary>
    private sealed class TimedStore(IKeyValueStore inner) : IKeyValueStore
    {
        private long ticks;
        public int FrameWrites { get; private set; }
        public int FrameCommits { get; private set; }
        public double FrameMs => ticks * 1000.0 / Stopwatch.Frequency;

        public void BeginFrame()
        {
            ticks = 0;
            FrameWrites = 0;
            FrameCommits = 0;
        }

        public bool HasKey(string key)
        {
            long t = Stopwatch.GetTimestamp();
            bool has = inner.HasKey(key);
            ticks += Stopwatch.GetTimestamp() - t;
            return has;
        }

        public StoreValueKind? KindOf(string key)
        {
            long t = Stopwatch.GetTimestamp();
            var kind = inner.KindOf(key);
            ticks += Stopwatch.GetTimestamp() - t;
            return kind;
        }

        public int GetInt(string key, int defaultValue = 0)
        {
            long t = Stopwatch.GetTimestamp();
            int v = inner.GetInt(key, defaultValue);
            ticks += Stopwatch.GetTimestamp() - t;
            return v;
        }

        public float GetFloat(string key, float defaultValue = 0f)
        {
            long t = Stopwatch.GetTimestamp();
            float v = inner.GetFloat(key, defaultValue);
            ticks += Stopwatch.GetTimestamp() - t;
            return v;
        }

        public void SetInt(string key, int value)
        {
            long t = Stopwatch.GetTimestamp();
            inner.SetInt(key, value);
            ticks += Stopwatch.GetTimestamp() - t;
            FrameWrites++;
        }

        public void SetFloat(string key, float value)
        {
            long t = Stopwatch.GetTimestamp();
            inner.SetFloat(key, value);
            ticks += Stopwatch.GetTimestamp() - t;
            FrameWrites++;
        }

        public void Commit()
        {
            bool any = inner is SqliteKeyValueStore s ? s.PendingCount > 0 : FrameWrites > 0;
            long t = Stopwatch.GetTimestamp();
            inner.Commit();
            ticks += Stopwatch.GetTimestamp() - t;
            if (any) FrameCommits++;
        }

        public IReadOnlyList<StoreEntry> Entries() => inner.Entries();

        public void Dispose() { }
    }
}
