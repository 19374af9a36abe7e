/*
 * Plays the level to its end on a store that holds back each frame's writes until the commit, and
 * checks the save at every commit on the way. There the durable picture is decoded by a reader
 * separate from the game's own loading, its broken rules are gathered as text, and the result is
 * compared with the same values taken from the running game. States worth a restart are copied
 * meanwhile. Once the playthrough is over and its run disposed, each copy starts a new run, which
 * must show the progress and payments noted at that commit.
 */
using System.Globalization;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Storage;
using OreIsles.Game.Core;
using Xunit;
using Xunit.Abstractions;

namespace OreIsles.Game.Tests.Level;

/// <summary>
/// The save stopped at any point of a whole playthrough: after each write the store takes, what
/// is on disk is what the last commit made durable. Every such state must be one the game really
/// was in at the end of a frame, follow the save's own rules, and start a game that shows it.
/// </summary>
public class StoppedSaveTests(ITestOutputHelper output)
{
    /// <summary>
    /// 22 × 3600 = 79,200 frames; a playthrough that needs more makes StepUntil return -1, which
    /// fails the test.
    /// </summary>
    private const int BudgetFrames = 22 * LevelRun.FramesPerMinute;

    /// <summary>
    /// A store in memory with two pictures: what the game reads (every write at once) and what a
    /// stop would leave behind (the writes of the commits made so far). Calls back at every commit,
    /// that is at the end of every frame, with or without writes.
    /// </summary>
    private sealed class StoppableStore : IKeyValueStore
    {
        private readonly MemoryKeyValueStore seen = new();
        private readonly List<(string Key, StoreValueKind Kind, int Bits)> pending = new();
        /// <summary>
        /// The kind is kept beside the bits because the bits alone cannot tell: 1065353216 is an
        /// integer, but also the bits of 1.0f.
        /// </summary>
        public readonly Dictionary<string, (StoreValueKind Kind, int Bits)> Durable = new(StringComparer.Ordinal);
        public int Writes { get; private set; }
        /// <summary>
        /// Runs after the pending writes have moved to Durable, so the handler sees the state this
        /// very commit made.
        /// </summary>
        public Action? Committed;

        public bool HasKey(string key) => seen.HasKey(key);
        public StoreValueKind? KindOf(string key) => seen.KindOf(key);
        public int GetInt(string key, int defaultValue = 0) => seen.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => seen.GetFloat(key, defaultValue);

        public void SetInt(string key, int value)
        {
            seen.SetInt(key, value);
            pending.Add((key, StoreValueKind.Int, value));
            // Counts calls, not changed keys: a key set twice in a frame counts twice.
            Writes++;
        }

        public void SetFloat(string key, float value)
        {
            seen.SetFloat(key, value);
            pending.Add((key, StoreValueKind.Float, BitConverter.SingleToInt32Bits(value)));
            Writes++;
        }

        public void Commit()
        {
            // Applied in the order written, so the last write to a key wins: ore set to 5 and then
            // 7 in one frame leaves 7.
            foreach (var (key, kind, bits) in pending) Durable[key] = (kind, bits);
            pending.Clear();
            Committed?.Invoke();
        }

        /// <summary>What a restart after a stop right now would open.</summary>
        public MemoryKeyValueStore DurableCopy()
        {
            // A separate store, so neither later commits nor the restarted game's own writes alter
            // the recorded state.
            var copy = new MemoryKeyValueStore();
            foreach (var (key, (kind, bits)) in Durable)
                if (kind == StoreValueKind.Int) copy.SetInt(key, bits);
                else copy.SetFloat(key, BitConverter.Int32BitsToSingle(bits));
            return copy;
        }

        public IReadOnlyList<StoreEntry> Entries() => seen.Entries();
        public void Dispose() { }
    }

    /// <summary>Everything the save keeps, but the player's position (kept once a second while walking).</summary>
    private readonly record struct Kept(int Level, float Xp, float Target, int Ore, int Gold, int Magnet, int Speed, int Storage, int Camera,
        string Built, string Unlocked, string Bridges, string SiteOre, string IslandGold, string BridgeGold, string Legacy);

    /// <summary>
    /// Sorted because the save lists positions in its own order while Live goes by index: 4,0,2 and
    /// 0,2,4 both give "0,2,4".
    /// </summary>
    private static string Set(IEnumerable<int> positions) => string.Join(",", positions.Order());

    /// <summary>
    /// Zero amounts drop out, so a key holding 0 equals a missing key: (0, 0) and (1, 5) give
    /// "1:5". Nothing is sorted here; callers pass positions in ascending order.
    /// </summary>
    private static string Paid(IEnumerable<(int Position, int Amount)> paid) =>
        string.Join(",", paid.Where(p => p.Amount > 0).Select(p => $"{p.Position}:{p.Amount}"));

    /// <summary>What the live game would keep right now.</summary>
    private static Kept Live(LevelRun run)
    {
        var d = run.Data;
        var up = d.upgrade!;
        // Finished sites, islands and bridges report 0 paid and so vanish from the paid texts,
        // just as PaidInto skips the positions its family lists.
        return new Kept(run.Stats.level, run.Stats.currentXP, run.Stats.targetXP, run.Inventory.oreCount, run.Inventory.goldCount,
            up.magnetIndex, up.speedIndex, up.storageIndex, d.cameraManager!.buildingIndex,
            Set(Enumerable.Range(0, d.buildings.Length).Where(i => d.buildings[i].isBuilt)),
            Set(Enumerable.Range(0, d.hiddenIslands.Length).Where(i => d.hiddenIslands[i].isBuilt)),
            Set(Enumerable.Range(0, d.bridges.Length).Where(i => d.bridges[i].IsBought)),
            Paid(d.buildings.Select((b, i) => (i, b.isBuilt ? 0 : b.amountGiven))),
            Paid(d.hiddenIslands.Select((u, i) => (i, u.isBuilt ? 0 : u.amountGiven))),
            Paid(d.bridges.Select((h, i) => (i, h.IsBought ? 0 : h.goldGiven))),
            string.Join(",", d.legacyBuildings.Select((o, i) => $"{i}:{o.storedOre}{(o.IsBuilt ? "+" : "")}")));
    }

    /// <summary>
    /// Reads a stopped save the way a restart does, and lists every way it breaks the save's rules:
    /// keys of the wrong type, counts promising entries that are not there, entries naming no
    /// position or one twice, unsound numbers.
    /// </summary>
    private static Kept Stored(IReadOnlyDictionary<string, (StoreValueKind Kind, int Bits)> disk, DataManager d, Kept fresh, List<string> faults)
    {
        bool Has(string key) => disk.ContainsKey(key);
        // A wrong kind is noted but the bits are still returned, so one pass can gather further
        // faults instead of stopping at the first.
        int Int(string key, int absent)
        {
            if (!disk.TryGetValue(key, out var v)) return absent;
            if (v.Kind != StoreValueKind.Int) faults.Add($"{key} holds a float");
            return v.Bits;
        }
        float Float(string key, float absent)
        {
            if (!disk.TryGetValue(key, out var v)) return absent;
            if (v.Kind != StoreValueKind.Float) faults.Add($"{key} holds an integer");
            float f = BitConverter.Int32BitsToSingle(v.Bits);
            if (!float.IsFinite(f)) faults.Add($"{key} is {f}");
            return f;
        }
        // A family is a count key plus numbered keys, each holding a position: count 2 with
        // entries 3 and 0 gives [3, 0]. Without the count key the family is empty, whatever
        // numbered keys exist.
        List<int> Family(string countKey, string prefix, int positions)
        {
            var entries = new List<int>();
            if (!Has(countKey)) return entries;
            int count = Int(countKey, 0);
            if (count < 0 || count > positions) faults.Add($"{countKey} is {count} for {positions} positions");
            // The clamp keeps a broken count from running away: 1,000,000 for 12 positions is
            // reported once and then tries only 12 keys.
            for (int n = 0; n < Math.Clamp(count, 0, positions); n++)
            {
                string key = prefix + n.ToString(CultureInfo.InvariantCulture);
                if (!Has(key)) { faults.Add($"{countKey} is {count} but {key} is missing"); continue; }
                int entry = Int(key, -1);
                // Bad or repeated entries are reported and left out, so the returned list holds
                // distinct, valid positions.
                if (entry < 0 || entry >= positions) faults.Add($"{key} is {entry}, no position");
                else if (entries.Contains(entry)) faults.Add($"{key} repeats {entry}");
                else entries.Add(entry);
            }
            return entries;
        }
        // Keys here are numbered by position, not by order of payment. With a price of 20, 15 is
        // kept as paid, 21 is a fault, and 20 is allowed only where the family lists the position
        // as finished.
        string PaidInto(string prefix, int positions, List<int> done, Func<int, int> price)
        {
            var paid = new List<(int, int)>();
            for (int i = 0; i < positions; i++)
            {
                string key = prefix + i.ToString(CultureInfo.InvariantCulture);
                if (!Has(key)) continue;
                int amount = Int(key, 0);
                if (amount < 0 || amount > price(i)) faults.Add($"{key} is {amount} of a price of {price(i)}");
                // Must come before the whole-price check: a finished position may still have its
                // full amount on disk.
                if (done.Contains(i)) continue;
                if (amount >= price(i)) faults.Add($"{key} is the whole price {amount}, but the family does not list {i}");
                paid.Add((i, amount));
            }
            return Paid(paid);
        }

        // The families are read first because PaidInto needs them to tell finished positions from
        // part-paid ones.
        var built = Family(Constants.BUILDINGS_INDEX_STORE_KEY, Constants.BUILDINGS_STORE_KEY, d.buildings.Length);
        var unlocked = Family(Constants.HIDDEN_ISLAND_INDEX_STORE_KEY, Constants.HIDDEN_ISLAND_STORE_KEY, d.hiddenIslands.Length);
        var bridges = Family(Constants.BRIDGES_INDEX_STORE_KEY, Constants.BRIDGES_STORE_KEY, d.bridges.Length);
        // One key is enough to make the whole group come from disk, with missing members read as
        // 0. Falling back to the fresh value for a single missing key would hide a half-written
        // group.
        bool stats = Has(Constants.STATS_LEVEL_STORE_KEY) || Has(Constants.STATS_XPCOUNT_STORE_KEY);
        bool inventory = Has(Constants.INVENTORY_ORE_STORE_KEY) || Has(Constants.INVENTORY_GOLD_STORE_KEY);
        var kept = new Kept(
            stats ? Int(Constants.STATS_LEVEL_STORE_KEY, 0) : fresh.Level,
            stats ? Float(Constants.STATS_XPCOUNT_STORE_KEY, 0) : fresh.Xp,
            stats ? Float(Constants.STATS_TARGETXP_STORE_KEY, 0) : fresh.Target,
            inventory ? Int(Constants.INVENTORY_ORE_STORE_KEY, 0) : fresh.Ore,
            inventory ? Int(Constants.INVENTORY_GOLD_STORE_KEY, 0) : fresh.Gold,
            Int(Constants.UPGRADES_MAGNETINDEX_STORE_KEY, 0), Int(Constants.UPGRADES_SPEEDINDEX_STORE_KEY, 0),
            Int(Constants.UPGRADES_STORAGEINDEX_STORE_KEY, 0), Int(Constants.CAMERA_VALUES_STORE_KEY, 0),
            Set(built), Set(unlocked), Set(bridges),
            PaidInto(Constants.BUILDINGS_ORE_STORE_KEY, d.buildings.Length, built, i => d.buildings[i].amountRequired),
            PaidInto(Constants.HIDDEN_ISLANDS_GOLD_STORE_KEY, d.hiddenIslands.Length, unlocked, i => d.hiddenIslands[i].amountRequired),
            PaidInto(Constants.BRIDGES_GOLD_STORE_KEY, d.bridges.Length, bridges, i => d.bridges[i].goldRequired),
            string.Join(",", d.legacyBuildings.Select((o, i) =>
            {
                string n = i.ToString(CultureInfo.InvariantCulture);
                int ore = Int(Constants.LEGACY_ORE_STORE_KEY + n, 0);
                int done = Int(Constants.LEGACY_BUILT_STORE_KEY + n, 0);
                // Both keys of a legacy site must be there, or neither.
                if (Has(Constants.LEGACY_ORE_STORE_KEY + n) != Has(Constants.LEGACY_BUILT_STORE_KEY + n)) faults.Add($"legacy site {n} kept half");
                return $"{i}:{ore}{(done == 1 ? "+" : "")}";
            })));

        if (kept.Level < 1) faults.Add($"level {kept.Level}");
        if (kept.Xp < 0 || kept.Xp > kept.Target) faults.Add($"experience {kept.Xp} of {kept.Target}");
        if (kept.Ore < 0 || kept.Gold < 0) faults.Add($"ore {kept.Ore}, gold {kept.Gold}");
        if (kept.Camera < 0 || kept.Camera >= d.cameraManager!.buildings.Length) faults.Add($"camera {kept.Camera}");
        // The position is not part of Kept, so the results are dropped; the calls only check that
        // the stored kind is float and the number finite.
        foreach (string axis in new[] { Constants.PLAYER_X_STORE_KEY, Constants.PLAYER_Y_STORE_KEY, Constants.PLAYER_Z_STORE_KEY })
            Float(axis, 0);
        return kept;
    }

    /// <summary>
    /// Lists only the members that differ, disk first: "Ore 5 / 7". Reflection picks up members
    /// added to Kept later.
    /// </summary>
    private static string Differences(Kept disk, Kept game) => string.Join(", ",
        typeof(Kept).GetProperties()
            .Where(p => !Equals(p.GetValue(disk), p.GetValue(game)))
            .Select(p => $"{p.Name} {p.GetValue(disk)} / {p.GetValue(game)}"));

    [Fact]
    public void SaveStoppedAfterAnyWrite_OfAWholePlaythrough_HoldsAFrameTheGameWasIn_AndRestoresIt()
    {
        var store = new StoppableStore();
        var run = new LevelRun(store);
        // Starting values of a new game, taken before a frame has played; Stored uses them for
        // groups the save does not hold yet.
        Kept? fresh = null;
        run.AfterRestore(() => fresh = Live(run));
        run.Host.Step();
        Assert.NotNull(fresh);

        // Each commit closes a frame: a stop after any of the writes that follow it, up to the next
        // commit, leaves exactly this on disk.
        int commits = 0, writesChecked = store.Writes;
        var problems = new List<string>();
        var toRestore = new List<(long Frame, MemoryKeyValueStore Disk, SavedProgress Progress, (int, int, int) Paid)>();
        Kept? previous = null;
        // Attached only after the first step, when fresh has been set; commits before that are not
        // checked.
        store.Committed = () =>
        {
            commits++;
            writesChecked = store.Writes;
            var faults = new List<string>();
            var kept = Stored(store.Durable, run.Data, fresh!.Value, faults);
            var live = Live(run);
            if (kept != live) faults.Add("on disk, against the game: " + Differences(kept, live));
            // At most ten frames are reported, since one lasting fault would otherwise add a line
            // at every commit.
            if (faults.Count > 0 && problems.Count < 10) problems.Add($"frame {run.Runtime.Time.FrameCount}: {string.Join("; ", faults)}");

            // A restart from every state that differs in more than counts and experience.
            bool step = previous is not { } p || p with { Xp = 0, Ore = 0, Gold = 0, SiteOre = "", IslandGold = "", BridgeGold = "", Legacy = "" }
                != kept with { Xp = 0, Ore = 0, Gold = 0, SiteOre = "", IslandGold = "", BridgeGold = "", Legacy = "" };
            // The first commit is taken too, as previous is still null. Every 2000th commit adds
            // states the step test passes over, such as a half-paid site.
            if (step || commits % 2000 == 0) toRestore.Add((run.Runtime.Time.FrameCount, store.DurableCopy(), run.Progress(), run.Paid()));
            previous = kept;
        };

        int frames = run.StepUntil(() => run.Finished, BudgetFrames);
        // Quit while the callback is still attached, so that the closing commit is checked like
        // the others.
        run.Host.Runtime.Quit();
        Assert.True(frames >= 0, $"not finished: {run.Progress()}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal(store.Writes, writesChecked);   // no write is left after the last commit, the quit's
        // Detached before the run goes, because the callback reads the live game.
        store.Committed = null;
        run.Dispose();
        output.WriteLine($"{store.Writes} writes in {commits} commits over {frames} frames; {toRestore.Count} states restarted");

        foreach (var (frame, disk, progress, paid) in toRestore)
        {
            using var again = new LevelRun(disk);
            // Proves the probe ran; without it, a look that never happened would pass unnoticed.
            bool looked = false;
            again.AfterRestore(() =>
            {
                looked = true;
                Assert.True(progress == again.Progress(), $"stopped at frame {frame}: kept {progress}, restarted with {again.Progress()}");
                Assert.True(paid == again.Paid(), $"stopped at frame {frame}: paid {paid}, restarted with {again.Paid()}");
            });
            again.Host.Step();
            Assert.True(looked);
            // Right values are not enough: a restart that logs anything above or beside Info fails
            // too.
            var warnings = again.Host.LogSink.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();
            Assert.True(warnings.Count == 0, $"stopped at frame {frame}: {string.Join(" | ", warnings)}");
        }
    }
}
