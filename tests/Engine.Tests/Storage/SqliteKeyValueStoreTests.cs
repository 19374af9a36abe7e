/*
 * Drives SqliteKeyValueStore against real files to pin down what opening and moving aside do to a
 * save. A test first puts the folder into some state, with WriteFixture building the invalid
 * databases through RunSql or direct byte edits, then calls the store and compares the files, the
 * returned path and the log entries. xUnit makes a new instance of the class per test case, so a
 * case starts with its own folder and an empty sink. Stores are opened in short using blocks so
 * that the file is closed before a test reads its bytes or opens it again.
 */
using Microsoft.Data.Sqlite;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Storage;
using Xunit;

namespace OreIsles.Engine.Tests.Storage;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    /// <summary>
    /// Has to match the table the store accepts, because the fixtures with a bad row must get past
    /// the column check to fail for their own reason. STRICT makes SQLite refuse text in an INTEGER
    /// column, so the text value fixture needs a table of its own.
    /// </summary>
    private const string OurSchema =
        "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value INTEGER NOT NULL) STRICT, WITHOUT ROWID;";

    private readonly TempFolder folder = new();
    private readonly MemoryLogSink sink = new();
    private readonly Logger log;

    public SqliteKeyValueStoreTests() => log = new Logger(sink);

    public void Dispose() => folder.Dispose();

    private string SavePath => folder.File(SqliteKeyValueStore.FileName);

    [Theory]
    [InlineData("garbage", "not a database")]
    [InlineData("foreign tables", "application id is 0x00000000")]
    [InlineData("foreign application id", "application id is 0x12345678")]
    [InlineData("newer schema", "schema version is 2")]
    [InlineData("wrong columns", "table kv has an unexpected column")]
    [InlineData("invalid kind", "invalid kind 7")]
    [InlineData("text value", "value stored as text")]
    [InlineData("value out of range", "out of 32-bit range")]
    [InlineData("damaged page", "malformed")]
    [InlineData("broken free list", "integrity check failed")]
    public void Open_InvalidFile_MovesItAsideWithWarningAndStartsFresh(string fixture, string reason)
    {
        WriteFixture(fixture);
        // Read before Open, which moves the file away; the copy later proves that the moved file
        // is the same byte for byte.
        byte[] original = File.ReadAllBytes(SavePath);

        using (var store = SqliteKeyValueStore.Open(folder.Path, log))
        {
            // Empty even where the fixture also holds a good row, such as coins = 40 beside the
            // invalid kind: nothing is salvaged from a rejected file.
            Assert.Empty(store.Entries());
            store.SetInt("after", 5);
        }

        string moved = Assert.Single(MovedFiles("corrupt"));
        Assert.Matches(@"save\.db\.corrupt-\d{8}-\d{6}$", moved);
        Assert.Equal(original, File.ReadAllBytes(moved));
        var warning = Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning);
        // The closing quote matters. The moved path starts with the save path, so without the
        // quote a message naming just the moved file would pass too.
        Assert.Contains(SavePath + "'", warning.Message);
        Assert.Contains(moved, warning.Message);
        Assert.Contains(reason, warning.Message);

        using (var reopened = SqliteKeyValueStore.Open(folder.Path, log))
            Assert.Equal(5, reopened.GetInt("after"));
        // Still the one warning from the first Open, so the fresh store was accepted and not moved
        // aside in its turn.
        Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Open_NoStoreYet_CreatesOneWithoutMovingAnything(bool emptyFileThere)
    {
        // A file of zero bytes counts as no store yet, not as a corrupt one.
        if (emptyFileThere) File.WriteAllBytes(SavePath, []);

        using (var store = SqliteKeyValueStore.Open(folder.Path, log))
            store.SetFloat("speed", 1.5f);
        using (var reopened = SqliteKeyValueStore.Open(folder.Path, log))
            Assert.Equal(1.5f, reopened.GetFloat("speed"));

        // The save is the sole file left, which rules out both a moved copy and a leftover -wal or
        // -shm companion.
        Assert.Equal([SavePath], Directory.GetFiles(folder.Path));
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void Open_MissingFolder_CreatesItWithTheStore()
    {
        string nested = Path.Combine(folder.Path, "a", "b");
        using (SqliteKeyValueStore.Open(nested, log)) { }
        Assert.True(File.Exists(Path.Combine(nested, SqliteKeyValueStore.FileName)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Open_UnusableLocation_ThrowsStoreUnavailableNamingThePath(bool parentIsFile)
    {
        string target;
        if (parentIsFile)
        {
            File.WriteAllText(folder.File("blocker"), "");
            // A folder cannot be created below a regular file, so here creating the data folder
            // fails before there is a save path to open.
            target = Path.Combine(folder.Path, "blocker", "OreIsles");
        }
        else
        {
            // A directory sits where the save file belongs, so the folder is fine but the file
            // cannot be opened.
            Directory.CreateDirectory(SavePath);
            target = folder.Path;
        }

        var e = Assert.Throws<StoreUnavailableException>(() => SqliteKeyValueStore.Open(target, log));

        // The exception names whatever could not be used: the folder in the first case, the save
        // file in the second.
        string named = parentIsFile ? target : SavePath;
        Assert.Equal(named, e.Path);
        Assert.Contains(named, e.Message);
        Assert.Empty(MovedFiles("corrupt"));
        // MovedFiles lists files and would miss a renamed directory, so this checks that the
        // directory still stands at the save path.
        Assert.Equal(!parentIsFile, Directory.Exists(SavePath));
    }

    [Fact]
    public void MoveAside_NoSaveFile_ReturnsNullAndLeavesFolderAlone()
    {
        File.WriteAllText(folder.File("other.txt"), "keep");
        Assert.Null(SqliteKeyValueStore.MoveAside(folder.Path, log));
        Assert.Equal([folder.File("other.txt")], Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void MoveAside_ExistingStore_MovesFileWithCompanionsAndNextOpenIsEmpty()
    {
        using (var store = SqliteKeyValueStore.Open(folder.Path, log))
            store.SetInt("coins", 40);
        byte[] original = File.ReadAllBytes(SavePath);
        // Plain text stands in for the companions, written after the store is closed. Moving must
        // carry them along under the new name with their content unchanged.
        File.WriteAllText(SavePath + "-wal", "wal bytes");
        File.WriteAllText(SavePath + "-shm", "shm bytes");

        string? moved = SqliteKeyValueStore.MoveAside(folder.Path, log);

        Assert.NotNull(moved);
        Assert.Matches(@"save\.db\.fresh-\d{8}-\d{6}$", moved);
        Assert.Equal(original, File.ReadAllBytes(moved));
        Assert.Equal("wal bytes", File.ReadAllText(moved + "-wal"));
        Assert.Equal("shm bytes", File.ReadAllText(moved + "-shm"));
        // The pattern matches save.db-wal but not save.db.fresh-...-wal, so it finds companions
        // left under the old name and not the moved ones.
        Assert.Empty(Directory.GetFiles(folder.Path, SqliteKeyValueStore.FileName + "-*"));
        Assert.True(sink.Contains(LogLevel.Info, moved));

        using var fresh = SqliteKeyValueStore.Open(folder.Path, log);
        Assert.False(fresh.HasKey("coins"));
    }

    [Theory]
    [InlineData(new[] { "save.db.corrupt-20260102-030405" }, "save.db.corrupt-20260102-030405-2")]
    [InlineData(new[] { "save.db.corrupt-20260102-030405-wal" }, "save.db.corrupt-20260102-030405-2")]
    [InlineData(new[] { "save.db.corrupt-20260102-030405", "save.db.corrupt-20260102-030405-2" }, "save.db.corrupt-20260102-030405-3")]
    public void MoveAsideCore_NameTaken_AddsCounterAndKeepsEarlierFiles(string[] existing, string expected)
    {
        // Each file holds its own name as content, so an overwritten file shows up in the last
        // check.
        foreach (string name in existing) File.WriteAllText(folder.File(name), name);
        File.WriteAllText(SavePath, "current");

        // The fixed time yields the stamp 20260102-030405, which makes the name clash repeatable.
        // In the second case just a -wal file has that name, yet the whole name counts as taken,
        // since a moved companion could land on it; the counter starts at 2.
        string? moved = SqliteKeyValueStore.MoveAsideCore(folder.Path, "corrupt", new DateTime(2026, 1, 2, 3, 4, 5));

        Assert.Equal(folder.File(expected), moved);
        Assert.Equal("current", File.ReadAllText(moved!));
        foreach (string name in existing) Assert.Equal(name, File.ReadAllText(folder.File(name)));
    }

    [Theory]
    [InlineData("/srv/data", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("relative/data", false)]
    public void LinuxDataFolder_XdgDataHome_CountsOnlyWhenAbsolute(string? xdgDataHome, bool used)
    {
        // Null, empty and relative values all fall back to .local/share under the home folder.
        string expected = used
            ? Path.Combine(xdgDataHome!, "OreIsles")
            : Path.Combine("/home/pat", ".local", "share", "OreIsles");
        Assert.Equal(expected, SqliteKeyValueStore.LinuxDataFolder("OreIsles", xdgDataHome, "/home/pat"));
    }

    /// <summary>
    /// The wildcard also matches moved companions, which are dropped so that one moved save counts
    /// as one file.
    /// </summary>
    private string[] MovedFiles(string label) =>
        Directory.GetFiles(folder.Path, $"{SqliteKeyValueStore.FileName}.{label}-*")
            .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal))
            .ToArray();

    /// <summary>
    /// Writes the save file for one named case. The cases in the first switch write or patch raw
    /// bytes and return; the rest need SQL alone. An unknown name throws, so a mistyped InlineData
    /// row cannot pass as some other case.
    /// </summary>
    private void WriteFixture(string fixture)
    {
        string ours = $"PRAGMA application_id = {SqliteKeyValueStore.ApplicationId}; PRAGMA user_version = 1; {OurSchema}";
        switch (fixture)
        {
            case "garbage":
                // The cast keeps the low byte, so the content is the same on every run. It starts
                // with 11, 48, 85, which is not the text an SQLite file begins with.
                File.WriteAllBytes(SavePath, Enumerable.Range(0, 3000).Select(i => (byte)(i * 37 + 11)).ToArray());
                return;
            case "damaged page":
                RunSql($"{ours} INSERT INTO kv VALUES ('coins', 1, 40);");
                DamageTablePage();
                return;
            case "broken free list":
                // Reads never visit the free list, so only the integrity check finds this; left
                // alone, the next write that reuses a free page would corrupt the file for real.
                RunSql($"{ours} INSERT INTO kv VALUES ('coins', 1, 40);");
                PointFreeListAtMissingPage();
                return;
        }

        RunSql(fixture switch
        {
            "foreign tables" => "CREATE TABLE scores (name TEXT, points INTEGER);",
            "foreign application id" => $"PRAGMA application_id = 305419896; PRAGMA user_version = 1; {OurSchema}",
            "newer schema" => $"PRAGMA application_id = {SqliteKeyValueStore.ApplicationId}; PRAGMA user_version = 2; {OurSchema}",
            "wrong columns" => $"PRAGMA application_id = {SqliteKeyValueStore.ApplicationId}; PRAGMA user_version = 1; " +
                               "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, amount INTEGER NOT NULL);",
            "invalid kind" => $"{ours} INSERT INTO kv VALUES ('coins', 1, 40), ('odd', 7, 1);",
            // Without STRICT, as a hand-edited file could be.
            "text value" => $"PRAGMA application_id = {SqliteKeyValueStore.ApplicationId}; PRAGMA user_version = 1; " +
                            "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID; " +
                            "INSERT INTO kv VALUES ('name', 1, 'ore');",
            "value out of range" => $"{ours} INSERT INTO kv VALUES ('coins', 1, 4294967296);",
            _ => throw new ArgumentOutOfRangeException(nameof(fixture), fixture, null),
        });
    }

    private void RunSql(string sql)
    {
        // Without pooling, disposing the connection really closes the file. A pooled connection
        // would keep it open while the test patches its bytes or the store moves it.
        using var connection = new SqliteConnection($"Data Source={SavePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    // Page 2 holds the kv table; scribbling over its header leaves a file that opens but fails
    // SQLite's own checks, like a save hit by a bad sector.
    private void DamageTablePage()
    {
        byte[] bytes = File.ReadAllBytes(SavePath);
        // The page size is stored big-endian at offset 16: bytes 0x10 and 0x00 give 4096. Pages
        // count from 1, so page 2 starts at that same offset.
        int pageSize = (bytes[16] << 8) | bytes[17];
        // 0x5A is not one of the b-tree page types SQLite knows, so reading the table fails while
        // the file header stays valid.
        for (int i = pageSize; i < pageSize + 16; i++) bytes[i] = 0x5A;
        File.WriteAllBytes(SavePath, bytes);
    }

    private void PointFreeListAtMissingPage()
    {
        byte[] bytes = File.ReadAllBytes(SavePath);
        // Setting the low byte is enough, as nothing was deleted and the other bytes of both
        // fields are zero. Page 99 lies far beyond the end of this tiny file.
        bytes[35] = 99; // first free-list trunk page, big-endian at offset 32
        bytes[39] = 1;  // free-list page count, big-endian at offset 36
        File.WriteAllBytes(SavePath, bytes);
    }
}
