using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Storage;
using OreIsles.Game;
using OreIsles.Game.Authoring;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Game.Mining;

namespace OreIsles.Bench;

/// <summary>
/// The shipped level, headless, with the autoplay driver at the stick for ten simulated minutes, on
/// the real SQLite save store in a temporary folder: once as shipped, then with ten and thirty times
/// the ore piles. Every frame is timed and its allocation counted; the first simulated minute
/// (loading, first starts, JIT) is left out of the steady figures. When steady frames allocate, the
/// same game is played again with every hook call bracketed, the allocated types are sampled, and
/// single calls on the suspected paths are measured, so the culprit can be named.
/// </summary>
public sealed class LevelBench : IBenchmark
{
    private const int FramesPerMinute = 3600;
    private const int Minutes = 10, QuickMinutes = 4;
    /// <summary>
    /// Index of the first steady frame: frames 0 to 3,599 are left out, which leaves 32,400 of the
    /// 36,000.
    /// </summary>
    private const int SteadyFrom = FramesPerMinute;
    /// <summary>
    /// About 16.67 ms. TimeLine prints times as a share of it, so a median of 1.667 ms reads as
    /// 10%.
    /// </summary>
    private const double FrameBudgetMs = 1000.0 / 60.0;
    private const int Seed = 1;

    public string Name => "level";
    public string Description => "the shipped level with autoplay for 10 simulated minutes on the SQLite store, as shipped and with every ore pile ×10 and ×30 (ms and bytes per frame)";

    public void Run(BenchReport report)
    {
        int frames = (report.Quick ? QuickMinutes : Minutes) * FramesPerMinute;
        // The game warms the physics engine's contact code on a worker while its title shows; so
        // does this, before the first game. Without it the first wall to fall in the process ran
        // some of that code for the first time, minutes into play (144 B in the first game only).
        report.Line("physics warm-up (as the game's start-up)", $"{PhysicsWarmup.Start().GetAwaiter().GetResult().TotalMilliseconds:F0} ms");
        var shipped = Play(report, "shipped", oreFactor: 1, frames);
        report.Goal("shipped level: bytes per steady frame (store included)", shipped.SteadyBytesPerFrame, 0, "B",
            $"{shipped.AllocatingFrames} of {frames - SteadyFrom} frames allocated");
        // The same game with the double ball kept running: two balls striking, their trails, the indicator.
        var doubled = Play(report, "double ball", oreFactor: 1, frames, doubleBall: true);
        report.Line("double ball beside single ball, steady median", $"{doubled.SteadyMedianMs:F3} ms vs {shipped.SteadyMedianMs:F3} ms");
        report.Line("double ball beside single ball, steady p99", $"{doubled.SteadyP99Ms:F3} ms vs {shipped.SteadyP99Ms:F3} ms");
        report.Line("double ball beside single ball, bytes/frame", $"{doubled.SteadyBytesPerFrame:F1} B vs {shipped.SteadyBytesPerFrame:F1} B");
        report.Goal("double ball: bytes per steady frame (store included)", doubled.SteadyBytesPerFrame, 0, "B",
            $"{doubled.AllocatingFrames} of {frames - SteadyFrom} frames allocated");
        if (report.Quick)
        {
            if (shipped.AllocatingFrames > 0) Investigate(report, "shipped", 1, frames, withSuspects: true);
            if (doubled.AllocatingFrames > 0) Investigate(report, "double ball", 1, frames, withSuspects: false, doubleBall: true);
            return;
        }
        report.Goal("shipped level: steady median frame", shipped.SteadyMedianMs, 1.0, "ms");
        report.Goal("shipped level: steady p99 frame", shipped.SteadyP99Ms, 2.0, "ms");

        var ten = Play(report, "ore ×10", oreFactor: 10, frames);
        var thirty = Play(report, "ore ×30", oreFactor: 30, frames);
        report.Goal("ore ×10: steady p99 frame", ten.SteadyP99Ms, 4.0, "ms");
        double colliders = thirty.MeanColliders / ten.MeanColliders;
        double meanGrowth = thirty.SteadyMeanMs / ten.SteadyMeanMs, p99Growth = thirty.SteadyP99Ms / ten.SteadyP99Ms;
        report.Line("colliders in the world, steady mean (×10 / ×30)", $"{ten.MeanColliders:F0} / {thirty.MeanColliders:F0}   ({colliders:F2}× more)");
        report.Goal("×10 → ×30: growth of the mean frame / of colliders", meanGrowth / colliders, 1.3, "x",
            $"mean {ten.SteadyMeanMs:F3} → {thirty.SteadyMeanMs:F3} ms = {meanGrowth:F2}×, colliders {colliders:F2}×");
        report.Goal("×10 → ×30: growth of the p99 frame / of colliders", p99Growth / colliders, 1.3, "x",
            $"p99 {ten.SteadyP99Ms:F3} → {thirty.SteadyP99Ms:F3} ms = {p99Growth:F2}×");
        if (shipped.AllocatingFrames > 0) Investigate(report, "shipped", 1, frames, withSuspects: true);
        if (doubled.AllocatingFrames > 0) Investigate(report, "double ball", 1, frames, withSuspects: false, doubleBall: true);
    }

    // ---- one measured run -------------------------------------------------------------------

    private readonly record struct Result(double SteadyMedianMs, double SteadyP99Ms, double SteadyMeanMs, int AllocatingFrames,
        double SteadyBytesPerFrame, double MeanColliders);

    private static Result Play(BenchReport report, string label, int oreFactor, int frames, bool doubleBall = false)
    {
        using var save = new TempSave();
        using var host = OpenLevel(save.Store);
        var (piles, shown) = oreFactor > 1 ? MultiplyOre(host, oreFactor) : CountOre(host);
        var driver = host.Scene.CreateNode("Autoplay").AddComponent<Autoplay>();
        var physics = host.Runtime.Physics;

        var ms = new double[frames];
        var bytes = new long[frames];
        long colliderSum = 0;
        int gcBefore = 0;
        for (int f = 0; f < frames; f++)
        {
            if (f == SteadyFrom) gcBefore = GC.CollectionCount(0);
            if (doubleBall && PowerUpManager.instance is { powerUpTimer: < 1f } powerUps) powerUps.PowerUpTime();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - a0;
            ms[f] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            if (f >= SteadyFrom) colliderSum += physics.Colliders.Count;
        }
        int gcs = GC.CollectionCount(0) - gcBefore;
        int steady = frames - SteadyFrom;
        int minutes = frames / FramesPerMinute;

        report.Line($"[{label}] ore piles (shown at load)", $"{piles} ({shown})");
        TimeLine(report, $"[{label}] frame, all {minutes} minutes", ms, 0);
        var (median, p99) = TimeLine(report, $"[{label}] frame, steady (minutes 2-{minutes})", ms, SteadyFrom);
        double mean = 0;
        for (int f = SteadyFrom; f < frames; f++) mean += ms[f];
        mean /= steady;
        report.Line($"[{label}] frame, steady mean", $"{mean:F3} ms");

        long total = 0, largest = 0;
        int allocating = 0, largestAt = -1;
        for (int f = SteadyFrom; f < frames; f++)
        {
            total += bytes[f];
            if (bytes[f] > 0) allocating++;
            if (bytes[f] > largest) { largest = bytes[f]; largestAt = f; }
        }
        report.Line($"[{label}] bytes/frame, steady mean", $"{total / (double)steady:F1} B   ({total:N0} B in {steady:N0} frames)");
        report.Line($"[{label}] steady frames that allocated", $"{allocating:N0} of {steady:N0}");
        var listed = new List<string>();
        for (int f = SteadyFrom; f < frames && listed.Count < 40; f++)
            if (bytes[f] > 0) listed.Add($"{f} ({bytes[f]} B)");
        if (listed.Count > 0) report.Line($"[{label}] allocating steady frames", string.Join(", ", listed) + (allocating > listed.Count ? ", …" : ""));
        report.Line($"[{label}] largest steady frame allocation", largestAt < 0 ? "0 B" : $"{largest:N0} B (frame {largestAt:N0})");
        report.Line($"[{label}] gen-0 collections, steady", gcs.ToString(CultureInfo.InvariantCulture));
        int slow = 0, slowAllocating = 0;
        for (int f = SteadyFrom; f < frames; f++)
            if (ms[f] > p99) { slow++; if (bytes[f] > 0) slowAllocating++; }
        report.Line($"[{label}] steady frames over p99 that allocated", $"{slowAllocating} of {slow}");
        report.Line($"[{label}] after {minutes} minutes", Progress(host, driver));
        report.Line($"[{label}] pooled copies at the end", PoolCopies(host));
        return new Result(median, p99, mean, allocating, total / (double)steady, colliderSum / (double)steady);
    }

    /// <summary>A fresh save file in a folder of its own, removed afterwards.</summary>
    private sealed class TempSave : IDisposable
    {
        private readonly string folder = Path.Combine(Path.GetTempPath(), "oreisles-bench-" + Guid.NewGuid().ToString("N"));

        public TempSave() => Store = SqliteKeyValueStore.Open(folder, new Logger(new MemoryLogSink()));

        public SqliteKeyValueStore Store { get; }

        public void Dispose()
        {
            Store.Dispose();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static (double median, double p99) TimeLine(BenchReport report, string label, double[] ms, int from)
    {
        // The range makes a copy, so sorting leaves the caller's array in frame order. Play needs
        // that order afterwards, when it matches ms[f] with bytes[f].
        var sorted = ms[from..];
        Array.Sort(sorted);
        // For an even length this takes the upper of the two middle values: index 16,200 of
        // 32,400.
        double median = sorted[sorted.Length / 2];
        // The index is cut down to a whole number: 32,400 samples give 32,076.
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        double max = sorted[^1];
        report.Line(label, $"median {median:F3} ms ({median / FrameBudgetMs:P1})   p99 {p99:F3} ms ({p99 / FrameBudgetMs:P1})   max {max:F2} ms");
        return (median, p99);
    }

    /// <summary>
    /// Sums up how far the game got, so that a measured run and its diagnosis replay can be
    /// compared by eye. Missing data or stats print as zeros. An empty slot in the buildings array
    /// counts towards the total but not as built.
    /// </summary>
    private static string Progress(HeadlessHost host, Autoplay driver)
    {
        var data = DataManager.instance;
        int built = data == null ? 0 : Array.FindAll(data.buildings, b => b != null && b.isBuilt).Length;
        int total = data?.buildings.Length ?? 0;
        var stats = host.Runtime.Components.FindFirst<Stats>();
        return $"level {stats?.level ?? 0}, {built}/{total} buildings built, doing \"{driver.Activity}\"";
    }

    /// <summary>Copies the pool holds of each template the game pools (built ahead or grown in play).</summary>
    private static string PoolCopies(HeadlessHost host)
    {
        var pools = host.Runtime.Pools;
        var inventory = host.Runtime.Components.FindFirst<OreIsles.Game.Player.UserInventory>();
        var loot = AllOre(host).Find(o => o.lootOre != null)?.lootOre;
        string Of(Template? t) => t == null ? "-" : pools.Count(t).ToString(CultureInfo.InvariantCulture);
        return $"loot {Of(loot)}, coin {Of(inventory?.goldPrefab)}, flying ore {Of(inventory?.orePrefab)}, power-up {Of(PowerUpManager.instance?.powerUpPrefab)}";
    }

    // ---- the level ----------------------------------------------------------------------------

    private static HeadlessHost OpenLevel(IKeyValueStore store)
    {
        ContentTypes.Register(GameTypes.Assembly);
        var library = new ContentLibrary(ContentRoot());
        var project = library.LoadProject();
        var host = new HeadlessHost(Seed, store, project: project);
        // The host keeps its log lines in a list, where the game writes them to its log file (which
        // takes a line without allocating): room made ahead keeps the list's growth out of the frames.
        host.LogSink.Reserve(1 << 16);
        host.Load(library.BuildList(), LoadNextScene.GameSceneIndex);
        return host;
    }

    internal static string ContentRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "project.json"))) return candidate;
            }
        throw new DirectoryNotFoundException($"no content/project.json above {Directory.GetCurrentDirectory()} or {AppContext.BaseDirectory}");
    }

    private static List<Ore> AllOre(HeadlessHost host)
    {
        // Inactive piles count too: hidden islands keep theirs switched off until they rise.
        var all = new List<Ore>();
        foreach (var root in host.Scene.Roots) root.GetComponentsInChildren(all);
        return all;
    }

    /// <summary>
    /// Shown goes by the pile's own switch, not its parents', so a pile that is on but stands under
    /// a switched-off island still counts as shown.
    /// </summary>
    private static (int piles, int shown) CountOre(HeadlessHost host)
    {
        var all = AllOre(host);
        return (all.Count, all.Count(o => o.Node.ActiveSelf));
    }

    /// <summary>
    /// Gives every ore pile of every island, shown or not, <paramref name="factor"/> − 1 copies on
    /// its own tile, stacked above it.
    /// </summary>
    /// <remarks>
    /// The copies are siblings of their original under its tile, so they rise with a hidden island
    /// and take the original's active flag (a tile the level keeps clear keeps its piles switched
    /// off however many there are). Copy k stands k × <c>StackStep</c> above the original, with
    /// the same footprint: the walkable ground (and with it the driver's paths) stays as shipped,
    /// the scene holds <paramref name="factor"/> times the ore components, colliders and renderers,
    /// and the ball, swinging at the height of the lowest pile, strikes the piles a shipped swing
    /// would. Copies that overlapped on the tile (as they did, nudged by at most 0.2 units) made a
    /// swing strike all of a tile's piles at once, so one swing threw <paramref name="factor"/>
    /// times the loot into one heap, and the pairs in that heap, real contacts of the game, grew
    /// with the square of the factor rather than with the world.
    /// </remarks>
    private static (int piles, int shown) MultiplyOre(HeadlessHost host, int factor)
    {
        // Above the pile's 1.2-unit box and the ball's reach (the ball swings at 0.6 with a 0.45 radius).
        const float StackStep = 1.5f;
        var originals = AllOre(host).FindAll(o => o.Node.Parent != null);
        foreach (var ore in originals)
        {
            var tile = ore.Node.Parent!;
            for (int k = 1; k < factor; k++)
            {
                var copy = host.Runtime.Instantiate(ore.Node, tile);
                copy.LocalPosition = ore.Node.LocalPosition + new Vector3(0, k * StackStep, 0);
            }
        }
        return CountOre(host);
    }

    // ---- finding where steady frames allocate ---------------------------------------------

    /// <summary>Bytes and calls charged to one place of the frame.</summary>
    private sealed class Tally
    {
        public long Bytes, Calls, AllocatingCalls;
        public int Frames;
        public long LastFrame = -1;
        /// <summary>The first allocating calls: frame number and bytes.</summary>
        public readonly List<(long frame, long bytes)> First = new(FirstKept);
        public const int FirstKept = 8;

        public string FirstCalls() =>
            string.Join(", ", First.Select(c => $"{c.frame} ({c.bytes} B)")) + (AllocatingCalls > First.Count ? ", …" : "");
    }

    /// <summary>
    /// Steps a runtime the way <see cref="Runtime.Step"/> does, phase for phase, but reads the game
    /// thread's allocation counter around every single hook call (each component's per-frame and
    /// fixed step, each system's phase, the pending starts, the sequences, the delayed calls, the
    /// end-of-frame work) and charges the bytes to that place. Pending physics bodies are built
    /// after every call and charged apart, so that a piece thrown out by one component is not billed
    /// to whichever component queries the world next. It reaches into the runtime's private lists,
    /// so it is a diagnosis tool for this benchmark only; the run prints where the game stood at the
    /// end next to the measured run's line, which shows when it has drifted from the real frame.
    /// </summary>
    private sealed class AttributedStepper
    {
        /// <summary>
        /// Members are looked up by name, so renaming one in the engine still compiles and fails
        /// only when the stepper is first used or built.
        /// </summary>
        private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
        /// <summary>
        /// The delegates take their target as the first argument and still dispatch to the
        /// override, so one serves all component types. Calling through MethodInfo.Invoke instead
        /// could allocate, and those bytes would be charged to the hook.
        /// </summary>
        private static readonly Action<Component> update = typeof(Component).GetMethod("Update", Private)!.CreateDelegate<Action<Component>>();
        private static readonly Action<Component> fixedUpdate = typeof(Component).GetMethod("FixedUpdate", Private)!.CreateDelegate<Action<Component>>();
        private static readonly Action<RuntimeSystem> beginFrame = typeof(RuntimeSystem).GetMethod("BeginFrame", Private)!.CreateDelegate<Action<RuntimeSystem>>();
        private static readonly Action<RuntimeSystem, float> fixedStep = typeof(RuntimeSystem).GetMethod("FixedStep", Private)!.CreateDelegate<Action<RuntimeSystem, float>>();
        private static readonly Action<RuntimeSystem, float> advanceFrame = typeof(RuntimeSystem).GetMethod("AdvanceFrame", Private)!.CreateDelegate<Action<RuntimeSystem, float>>();
        private static readonly Action<RuntimeSystem, float> lateFrame = typeof(RuntimeSystem).GetMethod("LateFrame", Private)!.CreateDelegate<Action<RuntimeSystem, float>>();

        private readonly Runtime runtime;
        private readonly GameTime time;
        private readonly List<RuntimeSystem> systems;
        private readonly List<Component?> updates, fixeds;
        private readonly Action compactUpdates, compactFixeds, pendingStarts, endOfFrame, resumeSequences, runInvokes, buildBodies;
        private readonly Func<Scene?> applyLoad;
        private readonly Action<GameTime, float> setDeltaTime;
        private readonly Action<GameTime, double> setSinceStart, setRealSinceStart;
        private readonly Action<GameTime, bool> setInFixedTick;
        private readonly Action<GameTime, long> setFrameCount;
        private readonly Dictionary<Type, Tally> updateByType = new(), fixedByType = new(), systemFixedByType = new(), systemFrameByType = new();
        private readonly Tally starts = new(), sequences = new(), invokes = new(), endWork = new(), bodies = new(), store = new();
        private float accumulator;
        public bool Counting;

        public AttributedStepper(Runtime runtime)
        {
            this.runtime = runtime;
            time = runtime.Time;
            var rt = typeof(Runtime);
            systems = (List<RuntimeSystem>)rt.GetField("systems", Private)!.GetValue(runtime)!;
            var updateList = rt.GetField("updateList", Private)!.GetValue(runtime)!;
            var fixedList = rt.GetField("fixedList", Private)!.GetValue(runtime)!;
            // The field and the Compact method are looked up on the update list's type and then
            // used on the fixed list too, so both lists must be of the same type.
            var itemsField = updateList.GetType().GetField("items", Private)!;
            updates = (List<Component?>)itemsField.GetValue(updateList)!;
            fixeds = (List<Component?>)itemsField.GetValue(fixedList)!;
            var compact = updateList.GetType().GetMethod("Compact")!;
            compactUpdates = compact.CreateDelegate<Action>(updateList);
            compactFixeds = compact.CreateDelegate<Action>(fixedList);
            pendingStarts = rt.GetMethod("RunPendingStarts", Private)!.CreateDelegate<Action>(runtime);
            endOfFrame = rt.GetMethod("EndOfFrame", Private)!.CreateDelegate<Action>(runtime);
            resumeSequences = typeof(SequenceScheduler).GetMethod("Resume", Private)!.CreateDelegate<Action>(runtime.Sequences);
            buildBodies = typeof(OreIsles.Engine.Physics.PhysicsWorld).GetMethod("Flush", Private)!.CreateDelegate<Action>(runtime.Physics);
            runInvokes = runtime.Invoker.GetType().GetMethod("Run", Private)!.CreateDelegate<Action>(runtime.Invoker);
            applyLoad = typeof(SceneManager).GetMethod("ApplyPendingLoad", Private)!.CreateDelegate<Func<Scene?>>(runtime.Scenes);
            // Read once, here. Step then advances its own copy and does not write it back, so
            // after this point the runtime should be stepped through this object alone.
            accumulator = (float)rt.GetField("fixedAccumulator", Private)!.GetValue(runtime)!;
            setDeltaTime = Setter<float>(nameof(GameTime.DeltaTime));
            setSinceStart = Setter<double>(nameof(GameTime.TimeSinceStart));
            setRealSinceStart = Setter<double>(nameof(GameTime.RealTimeSinceStartup));
            setInFixedTick = Setter<bool>(nameof(GameTime.InFixedTick));
            setFrameCount = Setter<long>(nameof(GameTime.FrameCount));

            // Asks for non-public setters as well. A typed delegate passes the value directly,
            // where PropertyInfo.SetValue would box it and allocate.
            static Action<GameTime, T> Setter<T>(string property) =>
                typeof(GameTime).GetProperty(property)!.GetSetMethod(nonPublic: true)!.CreateDelegate<Action<GameTime, T>>();
        }

        public void Step(float dt)
        {
            if (runtime.HasQuit) return;
            dt = MathF.Min(dt, time.MaximumDeltaTime);
            setDeltaTime(time, dt);
            setSinceStart(time, time.TimeSinceStart + dt);
            setRealSinceStart(time, time.TimeSinceStart);

            for (int i = 0; i < systems.Count; i++) { var s = systems[i]; long a = Bytes(); beginFrame(s); Charge(systemFrameByType, s.GetType(), a); }
            Charge(starts, pendingStarts);
            Charge(bodies, buildBodies);

            accumulator += dt;
            float fdt = time.FixedDeltaTime;
            int ticks = 0;
            while (accumulator >= fdt - 1e-6f && ticks < 8)
            {
                accumulator -= fdt;
                ticks++;
                setInFixedTick(time, true);
                setDeltaTime(time, fdt);
                for (int i = 0; i < fixeds.Count; i++)
                {
                    var c = fixeds[i];
                    if (c == null) continue;
                    long a = Bytes();
                    fixedUpdate(c);
                    Charge(fixedByType, c.GetType(), a);
                    Charge(bodies, buildBodies);
                }
                compactFixeds();
                for (int i = 0; i < systems.Count; i++) { var s = systems[i]; long a = Bytes(); fixedStep(s, fdt); Charge(systemFixedByType, s.GetType(), a); }
                Charge(bodies, buildBodies);   // pieces the contact callbacks threw out
                setInFixedTick(time, false);
                setDeltaTime(time, dt);
            }
            if (ticks == 8) accumulator = 0;
            Charge(starts, pendingStarts);
            Charge(bodies, buildBodies);

            for (int i = 0; i < updates.Count; i++)
            {
                var c = updates[i];
                if (c == null) continue;
                long a = Bytes();
                update(c);
                Charge(updateByType, c.GetType(), a);
                Charge(bodies, buildBodies);
            }
            compactUpdates();

            Charge(sequences, resumeSequences);
            Charge(bodies, buildBodies);
            Charge(invokes, runInvokes);
            Charge(bodies, buildBodies);
            for (int i = 0; i < systems.Count; i++) { var s = systems[i]; long a = Bytes(); advanceFrame(s, dt); Charge(systemFrameByType, s.GetType(), a); }
            for (int i = 0; i < systems.Count; i++) { var s = systems[i]; long a = Bytes(); lateFrame(s, dt); Charge(systemFrameByType, s.GetType(), a); }
            Charge(endWork, endOfFrame);
            applyLoad();
            Charge(store, runtime.CommitStore);
            setFrameCount(time, time.FrameCount + 1);
        }

        private static long Bytes() => GC.GetAllocatedBytesForCurrentThread();

        /// <summary>
        /// For steps that belong to no single type. The call must run even while counting is off,
        /// since it is part of the frame; only Add looks at the flag.
        /// </summary>
        private void Charge(Tally t, Action call)
        {
            long a = Bytes();
            call();
            Add(t, Bytes() - a);
        }

        private void Charge(Dictionary<Type, Tally> byType, Type type, long before)
        {
            // The counter is read before the dictionary is touched, so a new Tally or a growing
            // table is not billed to the hook just measured.
            long bytes = Bytes() - before;
            if (!Counting) return;
            if (!byType.TryGetValue(type, out var t)) byType[type] = t = new Tally();
            Add(t, bytes);
        }

        private void Add(Tally t, long bytes)
        {
            if (!Counting) return;
            t.Calls++;
            if (bytes <= 0) return;
            t.Bytes += bytes;
            t.AllocatingCalls++;
            if (t.First.Count < Tally.FirstKept) t.First.Add((time.FrameCount, bytes));
            if (t.LastFrame != time.FrameCount) { t.LastFrame = time.FrameCount; t.Frames++; }
        }

        /// <summary>Every place that allocated, most bytes first.</summary>
        public List<(string place, Tally tally)> Places()
        {
            var all = new List<(string, Tally)>();
            void From(string kind, Dictionary<Type, Tally> byType)
            {
                foreach (var (type, t) in byType) if (t.Bytes > 0) all.Add(($"{kind} {type.Name}", t));
            }
            From("Update", updateByType);
            From("FixedUpdate", fixedByType);
            From("fixed step of", systemFixedByType);
            From("frame phases of", systemFrameByType);
            foreach (var (name, t) in new[] { ("pending Start steps", starts), ("timed sequences", sequences), ("delayed calls", invokes), ("end-of-frame work", endWork), ("PhysicsWorld.Flush: bodies for new colliders", bodies), ("the store's end-of-frame commit", store) })
                if (t.Bytes > 0) all.Add((name, t));
            all.Sort((a, b) => b.Item2.Bytes.CompareTo(a.Item2.Bytes));
            return all;
        }
    }

    /// <summary>Samples the runtime's allocation ticks (one per ~100 KB allocated) by type name, on
    /// the game thread only.</summary>
    private sealed class AllocationSampler : EventListener
    {
        /// <summary>
        /// Guarded by a lock on itself, because events can be delivered on a different thread from
        /// the one that reads the totals.
        /// </summary>
        public readonly Dictionary<string, long> BytesByType = new();
        public volatile bool Counting;
        /// <summary>
        /// Taken from the thread that constructs the sampler, so that must be the one that steps
        /// the game. Off Linux it is null, and ticks from any thread are counted.
        /// </summary>
        private readonly int? gameThread = OperatingSystem.IsLinux() ? gettid() : null;
        public int Samples;

        /// <summary>
        /// Gives the operating system's thread id, the kind that events carry in OSThreadId; a
        /// managed thread id is a different number.
        /// </summary>
        [DllImport("libc", SetLastError = false)]
        private static extern int gettid();

        /// <summary>
        /// The base constructor can already call this for sources that exist. Field initialisers
        /// run before it, so the dictionary and the thread id are ready by then.
        /// </summary>
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);   // GC keyword
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matches by prefix because the event name carries a version suffix that depends on
            // the runtime.
            if (!Counting || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
            if (gameThread != null && e.OSThreadId != gameThread.Value) return;
            string type = "?";
            long amount = 0;
            for (int i = 0; i < e.PayloadNames.Count; i++)
            {
                // Fields are found by name, since their positions can differ between versions of
                // the event. The 64-bit amount wins whichever order the two come in: the older
                // field is used only while amount is still zero.
                if (e.PayloadNames[i] == "TypeName") type = e.Payload![i] as string ?? "?";
                else if (e.PayloadNames[i] == "AllocationAmount64") amount = Convert.ToInt64(e.Payload![i], CultureInfo.InvariantCulture);
                else if (e.PayloadNames[i] == "AllocationAmount" && amount == 0) amount = Convert.ToInt64(e.Payload![i], CultureInfo.InvariantCulture);
            }
            lock (BytesByType)
            {
                BytesByType[type] = BytesByType.GetValueOrDefault(type) + amount;
                Samples++;
            }
        }
    }

    private static void Investigate(BenchReport report, string label, int oreFactor, int frames, bool withSuspects, bool doubleBall = false)
    {
        using var save = new TempSave();
        using var host = OpenLevel(save.Store);
        if (oreFactor > 1) MultiplyOre(host, oreFactor);
        var driver = host.Scene.CreateNode("Autoplay").AddComponent<Autoplay>();
        var stepper = new AttributedStepper(host.Runtime);
        using var sampler = new AllocationSampler();
        for (int f = 0; f < frames; f++)
        {
            if (f == SteadyFrom) { stepper.Counting = true; sampler.Counting = true; }
            if (doubleBall && PowerUpManager.instance is { powerUpTimer: < 1f } powerUps) powerUps.PowerUpTime();
            stepper.Step(host.FrameTime);
        }
        sampler.Counting = false;
        Thread.Sleep(500);   // let the listener drain

        int steady = frames - SteadyFrom;
        report.Line($"[{label}] diagnosis run, after {frames / FramesPerMinute} minutes", Progress(host, driver));
        report.Line($"[{label}] where steady bytes go (per hook call)", "");
        foreach (var (place, t) in stepper.Places())
        {
            report.Line($"    {place}", $"{t.Bytes / (double)steady,8:F1} B/frame   {t.AllocatingCalls:N0} of {t.Calls:N0} calls allocated, in {t.Frames:N0} frames");
            report.Line($"        at frames", t.FirstCalls());
        }
        lock (sampler.BytesByType)
        {
            report.Line($"[{label}] sampled allocated types (steady)", $"{sampler.Samples} samples of ~100 KB");
            long sum = sampler.BytesByType.Values.Sum();
            foreach (var (type, b) in sampler.BytesByType.OrderByDescending(kv => kv.Value).Take(20))
                report.Line($"    {Shorten(type)}", $"{b / (double)Math.Max(1, sum):P1}");
        }
        if (withSuspects) Suspects(report, host);
    }

    /// <summary>Bytes of single calls on the paths the per-hook split points at, on the live level
    /// after the run (each warmed once, then averaged).</summary>
    private static void Suspects(BenchReport report, HeadlessHost host)
    {
        var rt = host.Runtime;
        var physics = rt.Physics;
        var hits = new List<OreIsles.Engine.Physics.Collider>(64);
        var far = new Vector3(1000, 1000, 1000);
        // Needs a pile that is active along with its parents and has a loot template; the calls
        // below use it without a null check.
        var ore = AllOre(host).Find(o => o.Node.ActiveInHierarchy && o.lootOre != null)!;
        var inventory = rt.Components.FindFirst<OreIsles.Game.Player.UserInventory>()!;
        // Collects the clones made here so they can be destroyed at the end.
        var made = new List<Node>();
        report.Line("single calls on the suspected paths", "bytes per call");

        void Line(string what, double bytes) => report.Line($"    {what}", $"{bytes,9:F0} B");
        // Runs the call once unmeasured, to leave out first-use costs, then averages the rest. The
        // default therefore means 17 calls, and whatever the call changes in the level happens 17
        // times.
        double PerCall(Action call, int calls = 16)
        {
            call();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < calls; i++) call();
            return (GC.GetAllocatedBytesForCurrentThread() - b0) / (double)calls;
        }

        Line("Runtime.Instantiate(loot template) (Cloner)", PerCall(() => made.Add(rt.Instantiate(ore.lootOre!))));
        long bodyBytes = 0;
        for (int i = 0; i < 16; i++)
        {
            made.Add(rt.Instantiate(ore.lootOre!));
            // The bracket opens after Instantiate, so it holds only the query and the bodies that
            // must be built before it can answer.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            physics.OverlapSphere(far, 0.1f, hits);
            bodyBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        Line("next query: Jitter body for that piece (Flush)", bodyBytes / 16.0);
        // The loop above has already had the pending bodies built, so this is the plain cost of a
        // query, to set against the line before.
        Line("a query with nothing new to build", PerCall(() => physics.OverlapSphere(far, 0.1f, hits)));
        // Takes pieces from the end of the list: 17 of the 33 go, so made[0] still exists for the
        // next measurement.
        Line("Runtime.DestroyImmediate(loot piece)", PerCall(() => { rt.DestroyImmediate(made[^1]); made.RemoveAt(made.Count - 1); }));
        var piece = made[0];
        // Only the iterator object is created; the body of an iterator does not run until it is
        // stepped.
        Line("Ore.LootDrop(piece) iterator object", PerCall(() => ore.LootDrop(piece)));
        Line("Wait.Seconds(Ore.JumpSeconds)", PerCall(() => Wait.Seconds(Ore.JumpSeconds)));
        // Stock far beyond what the repeated calls below could use, so that the pile does not run
        // out halfway through a measurement.
        ore.resourceCount = 100_000;
        Line("Ore.Shake() with stock left", PerCall(() => ore.Shake()));
        Line("Ore.RandomizeOre()", PerCall(() => ore.RandomizeOre()));
        // More calls than the others, because the number of pieces varies from hit to hit and a
        // short average would swing with it.
        Line("Ore.SpawnLoot() (one hit, 1-3 pieces)", PerCall(() => ore.SpawnLoot(), 32));
        Line("UserInventory.AddOre(0) (one piece picked up)", PerCall(() => inventory.AddOre(0)));
        if (UIManager.instance is { } ui) Line("UIManager.UpdateCounters()", PerCall(() => ui.UpdateCounters()));
        Line("IKeyValueStore.SetInt (the save of a count)", PerCall(() => host.Store.SetInt("bench", inventory.oreCount)));
        if (inventory.orePrefab is { } flying)
            Line("Runtime.Instantiate(flying ore model)", PerCall(() => made.Add(rt.Instantiate(flying, far, Quaternion.Identity))));
        if (inventory.goldPrefab is { } coin)
            Line("Runtime.Instantiate(coin model)", PerCall(() => made.Add(rt.Instantiate(coin, far, Quaternion.Identity))));
        Building? site = null;
        // Takes the first unbuilt site that has a label and whose level requirement is met, or
        // that has no stat to check. Without one, both Building lines are left out of the report.
        foreach (var b in rt.Components.View<Building>())
            if (!b.isBuilt && b.text != null && (b.stat == null || b.stat.level >= b.levelRequired)) { site = b; break; }
        if (site != null)
        {
            var update = typeof(Component).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action<Component>>();
            int given = site.amountGiven;
            Line($"Building.Update, label unchanged ({site.Node.Name})", PerCall(() => update(site)));
            // The amount changes before each update, so no call sees the value the label was last
            // made for. The 17 changes are undone below.
            Line("Building.Update after one more ore paid (new label)", PerCall(() => { site.amountGiven--; update(site); }));
            site.amountGiven = given;
        }
        // Some clones may already be gone, destroyed by the game's own code, so each is checked
        // first.
        foreach (var n in made) if (n.IsAlive) rt.DestroyImmediate(n);
    }

    /// <summary>
    /// Keeps the end of a long name, where the type's own name usually stands: 60 characters become
    /// an ellipsis and the last 43.
    /// </summary>
    private static string Shorten(string type) => type.Length <= 44 ? type : "…" + type[^43..];
}
