/*
 * Pins down when stored values are committed, from two sides. The frame tests run a headless host
 * over CommitLog, an in-memory store that records the keys of each commit and can fail on demand,
 * while a Writer component sets keys in Update, on pause or on quit. The SQLite tests use a real
 * file in a temporary folder, and OnDisk reads it through a second connection to tell committed
 * values from pending ones. xUnit makes a new instance for each test case, so no two cases share a
 * folder.
 */
using Microsoft.Data.Sqlite;
using OreIsles.Engine.Core;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Storage;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Engine.Tests.Storage;

/// <summary>The store's writes reach the disk as whole frames: one commit at the end of each frame
/// that wrote anything, and at once on pause and quit.</summary>
public sealed class FrameCommitTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Memory store that remembers what each commit carried, in write order.</summary>
    private sealed class CommitLog : IKeyValueStore
    {
        private readonly MemoryKeyValueStore inner = new();
        /// <summary>
        /// Holds one entry per set since the last successful commit, repeats included: 200 sets of
        /// "gold" leave 200 entries, which is how a test counts the writes in a commit.
        /// </summary>
        private readonly List<string> open = new();
        public readonly List<string[]> Commits = new();
        /// <summary>
        /// How many coming commits are to fail. Only a commit that has writes to carry uses one up.
        /// </summary>
        public int FailuresLeft;

        public StoreValueKind? KindOf(string key) => inner.KindOf(key);
        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public void SetInt(string key, int value) { inner.SetInt(key, value); open.Add(key); }
        public void SetFloat(string key, float value) { inner.SetFloat(key, value); open.Add(key); }

        public void Commit()
        {
            // An empty commit leaves no record, so Commits counts only those that carried writes.
            // The case with no writes per frame relies on this to expect zero.
            if (open.Count == 0) return;
            if (FailuresLeft > 0)
            {
                FailuresLeft--;
                // Thrown before the open keys are cleared, so they stay and go with the next
                // commit that succeeds.
                throw new StoreUnavailableException("disk full", "save.db");
            }
            Commits.Add(open.ToArray());
            open.Clear();
        }

        public IReadOnlyList<StoreEntry> Entries() => inner.Entries();
        public void Dispose() { }
    }

    private sealed class Writer : Component
    {
        public int perFrame;
        public int written;
        public bool onPause, onQuit;

        protected internal override void Update()
        {
            // Counting down first gives -1, -2 and so on, so each write changes the value and none
            // could be passed over as a repeat.
            for (int i = 0; i < perFrame; i++) Runtime.Store.SetInt("gold", --written);
        }

        protected internal override void OnAppPause(bool paused)
        {
            if (onPause) Runtime.Store.SetInt("paused", paused ? 1 : 0);
        }

        protected internal override void OnAppQuit()
        {
            if (onQuit) Runtime.Store.SetInt("quit", 1);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(200, 1)]
    public void FrameWrites_CommitOncePerFrame_HoweverManyThereAre(int perFrame, int commitsPerFrame)
    {
        var store = new CommitLog();
        using var host = new HeadlessHost(store: store);
        host.Load("t", s => s.CreateNode("w").AddComponent(new Writer { perFrame = perFrame }));
        host.Step(3);
        // Three frames of 200 writes must give three commits of 200 entries each, neither 600
        // commits nor one.
        Assert.Equal(3 * commitsPerFrame, store.Commits.Count);
        Assert.All(store.Commits, c => Assert.Equal(perFrame, c.Length));
    }

    [Fact]
    public void PauseAndQuit_CommitAtOnce_WithoutWaitingForAFrame()
    {
        var store = new CommitLog();
        var host = new HeadlessHost(store: store);
        host.Load("t", s => s.CreateNode("w").AddComponent(new Writer { onPause = true, onQuit = true }));
        // This Writer has perFrame at zero, so the frame commits nothing and the commit made by
        // the pause is the only one recorded. No step follows the pause or the quit, so neither
        // commit can come from the end of a frame.
        host.Step();
        host.Runtime.SetPaused(true);
        Assert.Equal(["paused"], Assert.Single(store.Commits));
        host.Runtime.Quit();
        Assert.Equal(["quit"], store.Commits[^1]);
        host.Dispose();
    }

    [Fact]
    public void FailedCommit_IsLoggedOnce_AndItsWritesGoWithTheNextCommit()
    {
        var store = new CommitLog { FailuresLeft = 3 };
        using var host = new HeadlessHost(store: store);
        host.Load("t", s => s.CreateNode("w").AddComponent(new Writer { perFrame = 1 }));
        // Frames one to three each add a write and fail, taking FailuresLeft from 3 to 0, and the
        // fourth succeeds. Three failures in a row must leave a single error in the log.
        host.Step(4);
        Assert.Single(host.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("disk full"));
        var first = Assert.Single(store.Commits);
        Assert.Equal(4, first.Length);   // the three failed frames and the fourth, together
    }

    [Fact]
    public void SqliteStore_KeepsSetsOffTheDisk_UntilCommit()
    {
        using var store = SqliteKeyValueStore.Open(folder.Path, Logger.Null);
        store.SetInt("gold", 10);
        store.SetInt("storage", 0);
        store.Commit();
        // Both keys are already on the disk with other values, so the checks below can tell the
        // pending pair (0, 1) from the committed pair (10, 0).
        store.SetInt("gold", 0);
        store.SetInt("storage", 1);
        Assert.Equal((0, 1), (store.GetInt("gold"), store.GetInt("storage")));   // reads see pending values
        Assert.Equal(2, store.PendingCount);
        Assert.Equal([("gold", 10L), ("storage", 0L)], OnDisk());

        store.Commit();
        Assert.Equal(0, store.PendingCount);
        Assert.Equal([("gold", 0L), ("storage", 1L)], OnDisk());
    }

    [Fact]
    public void SqliteStore_Dispose_CommitsWhatIsPending()
    {
        // Commit is not called here, so the value can only reach the file through Dispose, which
        // runs before the store is opened again.
        using (var store = SqliteKeyValueStore.Open(folder.Path, Logger.Null)) store.SetFloat("xp", 2.5f);
        using var reopened = SqliteKeyValueStore.Open(folder.Path, Logger.Null);
        Assert.Equal(2.5f, reopened.GetFloat("xp"));
    }

    /// <summary>A frame that saves changed values (ints and floats, old keys and a new one) costs
    /// the game no garbage once the keys have been seen; the values still reach the file.</summary>
    [Fact]
    public void SqliteStore_CommitOfChangedValues_AllocatesNothing()
    {
        using var store = SqliteKeyValueStore.Open(folder.Path, Logger.Null);
        string[] keys = ["INVENTORY_ORE", "INVENTORY_GOLD", "STATS_XP"];
        void Frame(int n)
        {
            store.SetInt(keys[0], n);
            store.SetInt(keys[1], -n);
            store.SetFloat(keys[2], n * 0.5f);
            store.Commit();
        }
        // These frames let the store see the keys and run its code for the first time before
        // anything is measured.
        for (int n = 1; n <= 20; n++) Frame(n);

        // The numbering goes on from 20, so all three values differ from those of the frame before
        // and each commit has real changes to write.
        long bytes = Allocations.Steady(() => { for (int n = 21; n <= 120; n++) Frame(n); });

        Assert.Equal(0, bytes);
        // Rows come sorted by key. The float is kept in the integer column as its bit pattern, so
        // the last frame's 120 * 0.5 is compared as the bits of 60f, not as the number 60.
        Assert.Equal([("INVENTORY_GOLD", -120L), ("INVENTORY_ORE", 120L), ("STATS_XP", (long)BitConverter.SingleToInt32Bits(60f))], OnDisk());
    }

    /// <summary>What another reader of the file sees right now.</summary>
    private List<(string, long)> OnDisk()
    {
        // Read-only mode keeps this reader from creating or changing the file. With pooling off,
        // disposing the connection really closes it, so no handle stays open on a file in the
        // temporary folder.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = folder.File(SqliteKeyValueStore.FileName),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM kv ORDER BY key;";
        using var reader = command.ExecuteReader();
        var rows = new List<(string, long)>();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetInt64(1)));
        return rows;
    }
}
