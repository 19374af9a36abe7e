using System.Globalization;
using Microsoft.Data.Sqlite;
using OreIsles.Engine.Diagnostics;
using SQLitePCL;

namespace OreIsles.Engine.Storage;

/// <summary>
/// The game's save file: a small SQLite database in the per-user data folder. Every value is read
/// into memory at open, so reads never touch the disk. Sets are held in memory until
/// <see cref="Commit"/> writes them all in one transaction, so a process killed at any moment
/// finds, on the next open, exactly the values of some commit: never half of one.
/// </summary>
/// <remarks>
/// A file that is not a valid store (not SQLite, another program's database, an unknown schema,
/// damaged pages, rows that make no sense) is renamed to
/// <c>save.db.corrupt-YYYYMMDD-HHMMSS</c> next to where it was, with a warning in the log, and a
/// fresh store starts. Nothing is ever deleted or overwritten, so a player's file can still be
/// rescued by hand. A location that cannot be used at all raises
/// <see cref="StoreUnavailableException"/> instead.
/// </remarks>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    /// <summary>The save file's name inside the data folder.</summary>
    public const string FileName = "save.db";

    /// <summary>Written into the file header so another program's SQLite file is never taken for ours ("OISL").</summary>
    internal const int ApplicationId = 0x4F49534C;

    /// <summary>
    /// The layout this build reads and writes. A file with any other version is moved aside; when
    /// the layout changes, older versions get migrated here instead.
    /// </summary>
    internal const int SchemaVersion = 1;

    // SQLite keeps the last commits of a WAL database in these companions; a file moved aside
    // without them would lose those commits, and a stale WAL left behind would be replayed into
    // the fresh store.
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    // Floats are stored as their bit pattern in an INTEGER column. A REAL column cannot keep
    // every float: SQLite reads NaN back as NULL, and it may write whole-numbered reals as
    // integers, which turns -0 into 0.
    private const string CreateSchemaSql =
        "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value INTEGER NOT NULL) STRICT, WITHOUT ROWID;";

    private static readonly (string Name, string Type, bool NotNull, bool Key)[] ExpectedColumns =
    [
        ("key", "TEXT", true, true),
        ("kind", "INTEGER", true, false),
        ("value", "INTEGER", true, false),
    ];

    private readonly SqliteConnection connection;
    // SQLite's own prepared statements, stepped directly: the command objects of the ADO.NET
    // layer box every parameter value, encode every key anew and make a reader per execution,
    // which would be garbage on every frame that saves something.
    private readonly sqlite3_stmt upsert, begin, commit, rollback;
    private readonly StoreCache cache;
    // Values set since the last commit; the cache already holds them.
    private readonly Dictionary<string, (StoreValueKind Kind, int Bits)> pending = new(StringComparer.Ordinal);
    private readonly Logger log;
    private bool disposed;

    private SqliteKeyValueStore(SqliteConnection connection, StoreCache cache, string filePath, Logger log)
    {
        this.connection = connection;
        this.cache = cache;
        this.log = log;
        FilePath = filePath;

        // Prepared statements reused for every commit. The transaction is opened and closed by
        // plain statements rather than a SqliteTransaction object, which would be a new object
        // per frame.
        upsert = Prepared("INSERT OR REPLACE INTO kv (key, kind, value) VALUES (?1, ?2, ?3);");
        begin = Prepared("BEGIN;");
        commit = Prepared("COMMIT;");
        rollback = Prepared("ROLLBACK;");
    }

    private sqlite3_stmt Prepared(string sql)
    {
        int rc = raw.sqlite3_prepare_v2(connection.Handle, sql, out var statement);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        return statement;
    }

    /// <summary>Runs a prepared statement to its end and readies it for the next run.</summary>
    private void Run(sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        if (rc != raw.SQLITE_DONE && rc != raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    /// <summary>Values set and not yet committed.</summary>
    public int PendingCount => pending.Count;

    /// <summary>The full path of the open save file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens the store in <paramref name="folder"/>, creating the folder and the file as needed.
    /// An invalid file is moved aside (logged as a warning) and a fresh store is returned.
    /// </summary>
    /// <exception cref="StoreUnavailableException">The folder or file cannot be created, read or written.</exception>
    public static SqliteKeyValueStore Open(string folder, Logger log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        folder = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException($"Cannot create the save folder '{folder}': {e.Message}", folder, e);
        }

        string path = Path.Combine(folder, FileName);
        if (Directory.Exists(path))
            throw new StoreUnavailableException($"Cannot open the save file '{path}': a folder of that name is in the way.", path);

        var store = TryOpen(path, log, out string? reason);
        if (store is not null) return store;

        string moved = MoveAsideCore(folder, "corrupt", DateTime.Now)!;
        log.Warning($"The save file '{path}' is not a valid Ore Isles store ({reason}). " +
                    $"It was moved aside to '{moved}' and a fresh store was started.");

        return TryOpen(path, log, out reason)
            ?? throw new StoreUnavailableException($"Cannot start a fresh save file at '{path}': {reason}", path);
    }

    /// <summary>
    /// Moves the current save file (and its SQLite companions) aside as
    /// <c>save.db.fresh-YYYYMMDD-HHMMSS</c>, so the next <see cref="Open"/> starts empty while the
    /// old progress stays on disk. Call it before opening the store, never while it is open.
    /// </summary>
    /// <returns>The new path of the moved file, or null when there was no save file.</returns>
    /// <exception cref="StoreUnavailableException">The file exists but cannot be moved.</exception>
    public static string? MoveAside(string folder, Logger log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        folder = Path.GetFullPath(folder);
        string? moved = MoveAsideCore(folder, "fresh", DateTime.Now);
        if (moved is not null)
            log.Info($"Moved the save file '{Path.Combine(folder, FileName)}' aside to '{moved}'; starting with a fresh store.");
        return moved;
    }

    /// <summary>
    /// The per-user data folder for <paramref name="appName"/>: <c>$XDG_DATA_HOME/appName</c> or
    /// <c>~/.local/share/appName</c> on Linux, the roaming application-data folder elsewhere.
    /// </summary>
    public static string DefaultFolder(string appName = "OreIsles")
    {
        ArgumentNullException.ThrowIfNull(appName);
        if (OperatingSystem.IsLinux())
            return LinuxDataFolder(appName, Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), appName);
    }

    /// <summary>
    /// The XDG rule: the variable counts only when it holds an absolute path; empty or relative
    /// values are to be ignored, not treated as relative to the working directory.
    /// </summary>
    internal static string LinuxDataFolder(string appName, string? xdgDataHome, string home)
    {
        string root = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(home, ".local", "share");
        return Path.Combine(root, appName);
    }

    /// <summary>
    /// Renames the save file and its companions to <c>save.db.{label}-{time}</c>, adding
    /// <c>-2</c>, <c>-3</c>… when that name is taken. Returns null when there is no save file.
    /// </summary>
    internal static string? MoveAsideCore(string folder, string label, DateTime now)
    {
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return null;

        string stem = $"{path}.{label}-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (int counter = 1; ; counter++)
        {
            string target = counter == 1 ? stem : $"{stem}-{counter.ToString(CultureInfo.InvariantCulture)}";
            if (NameTaken(target)) continue;
            try
            {
                // No overwrite: if another process took the name in between, this throws and the
                // next counter is tried rather than clobbering its file.
                File.Move(path, target, overwrite: false);
            }
            catch (IOException) when (NameTaken(target) && File.Exists(path))
            {
                continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StoreUnavailableException($"Cannot move the save file '{path}' aside to '{target}': {e.Message}", path, e);
            }

            foreach (string suffix in CompanionSuffixes)
            {
                if (!File.Exists(path + suffix)) continue;
                try
                {
                    File.Move(path + suffix, target + suffix, overwrite: false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new StoreUnavailableException(
                        $"Cannot move '{path + suffix}' aside to '{target + suffix}': {e.Message}", path + suffix, e);
                }
            }
            return target;
        }
    }

    private static bool NameTaken(string target)
    {
        if (File.Exists(target) || Directory.Exists(target)) return true;
        foreach (string suffix in CompanionSuffixes)
            if (File.Exists(target + suffix)) return true;
        return false;
    }

    /// <summary>
    /// Opens and checks the file. Returns null with a reason when the file is not a valid store;
    /// throws <see cref="StoreUnavailableException"/> when the location itself is the problem.
    /// </summary>
    private static SqliteKeyValueStore? TryOpen(string path, Logger log, out string? reason)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, and the file may have
            // to be moved aside right after a failed check.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            var cache = new StoreCache();
            reason = CheckAndLoad(connection, cache);
            if (reason is not null)
            {
                connection.Dispose();
                return null;
            }

            // Switched only after the checks, so a foreign file is never converted to WAL.
            // A killed process loses nothing in WAL mode with synchronous=NORMAL: a commit is
            // complete once its frames are written to the -wal file, and written data lives in
            // the OS page cache whatever happens to our process; the next open replays the WAL.
            // NORMAL only skips the fsync per commit, which matters for a power cut or an OS
            // crash (the last commits may be lost, the file stays consistent), and saves a disk
            // flush on every set.
            string mode = Scalar(connection, "PRAGMA journal_mode = WAL;") as string ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                log.Warning($"The save file '{path}' could not use WAL journaling and uses '{mode}' instead.");
            Execute(connection, "PRAGMA synchronous = NORMAL;");

            return new SqliteKeyValueStore(connection, cache, path, log);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            connection.Dispose();
            reason = e.Message;
            return null;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new StoreUnavailableException($"Cannot open the save file '{path}': {e.Message}", path, e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // Errors that say the bytes are wrong, as opposed to the disk, the permissions or a lock.
    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        11 => true, // SQLITE_CORRUPT
        24 => true, // SQLITE_FORMAT
        26 => true, // SQLITE_NOTADB
        _ => false,
    };

    /// <summary>Returns why the file is not a valid store, or null after loading every row into the cache.</summary>
    private static string? CheckAndLoad(SqliteConnection connection, StoreCache cache)
    {
        long applicationId = (long)Scalar(connection, "PRAGMA application_id;")!;
        long version = (long)Scalar(connection, "PRAGMA user_version;")!;
        long objects = (long)Scalar(connection, "SELECT count(*) FROM sqlite_schema;")!;

        // A brand-new file, or one left empty by a process that died while creating it.
        if (applicationId == 0 && version == 0 && objects == 0)
        {
            using var transaction = connection.BeginTransaction();
            Execute(connection, CreateSchemaSql, transaction);
            Execute(connection, $"PRAGMA application_id = {ApplicationId};", transaction);
            Execute(connection, $"PRAGMA user_version = {SchemaVersion};", transaction);
            transaction.Commit();
            return null;
        }

        if (applicationId != ApplicationId)
            return $"its application id is 0x{applicationId:X8}, not Ore Isles' 0x{ApplicationId:X8}";
        if (version != SchemaVersion)
            return $"its schema version is {version}, this build reads version {SchemaVersion}";

        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check;";
            using var reader = check.ExecuteReader();
            var problems = new List<string>();
            while (reader.Read()) problems.Add(reader.GetString(0).ReplaceLineEndings(" "));
            if (problems is not ["ok"])
                return "integrity check failed: " + string.Join("; ", problems.Take(3));
        }

        using (var shape = connection.CreateCommand())
        {
            shape.CommandText = "SELECT name, upper(type), \"notnull\", pk FROM pragma_table_info('kv') ORDER BY cid;";
            using var reader = shape.ExecuteReader();
            int column = 0;
            while (reader.Read())
            {
                if (column >= ExpectedColumns.Length) return "table kv has unexpected columns";
                var expected = ExpectedColumns[column++];
                if (reader.GetString(0) != expected.Name || reader.GetString(1) != expected.Type
                    || (reader.GetInt64(2) != 0) != expected.NotNull || (reader.GetInt64(3) != 0) != expected.Key)
                    return $"table kv has an unexpected column '{reader.GetString(0)}'";
            }
            if (column != ExpectedColumns.Length)
                return column == 0 ? "it has no kv table" : "table kv is missing columns";
        }

        using (var rows = connection.CreateCommand())
        {
            rows.CommandText = "SELECT key, typeof(key), kind, typeof(kind), value, typeof(value) FROM kv;";
            using var reader = rows.ExecuteReader();
            while (reader.Read())
            {
                if (reader.GetString(1) != "text") return $"a key is stored as {reader.GetString(1)}";
                string key = reader.GetString(0);
                if (reader.GetString(3) != "integer") return $"key '{key}' has a kind stored as {reader.GetString(3)}";
                long kind = reader.GetInt64(2);
                if (kind is not ((long)StoreValueKind.Int or (long)StoreValueKind.Float))
                    return $"key '{key}' has an invalid kind {kind}";
                if (reader.GetString(5) != "integer") return $"key '{key}' has a value stored as {reader.GetString(5)}";
                long value = reader.GetInt64(4);
                if (value is < int.MinValue or > int.MaxValue) return $"key '{key}' has a value {value} out of 32-bit range";
                cache.Set(key, (StoreValueKind)kind, (int)value);
            }
        }
        return null;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    /// <inheritdoc/>
    public bool HasKey(string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return cache.HasKey(key);
    }

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return cache.GetInt(key, defaultValue);
    }

    /// <inheritdoc/>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return cache.GetFloat(key, defaultValue);
    }

    /// <inheritdoc/>
    public StoreValueKind? KindOf(string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return cache.KindOf(key);
    }

    /// <inheritdoc/>
    public void SetInt(string key, int value) => Set(key, StoreValueKind.Int, value);

    /// <inheritdoc/>
    public void SetFloat(string key, float value) => Set(key, StoreValueKind.Float, BitConverter.SingleToInt32Bits(value));

    /// <inheritdoc/>
    public IReadOnlyList<StoreEntry> Entries()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return cache.Entries();
    }

    private void Set(string key, StoreValueKind kind, int bits)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);

        // Components tend to write the same setting every frame; the file (or the pending
        // commit) already has it.
        if (cache.Holds(key, kind, bits)) return;
        cache.Set(key, kind, bits);
        pending[key] = (kind, bits);
    }

    /// <inheritdoc/>
    public void Reserve(int newKeys)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        cache.Reserve(newKeys);
        // A commit may carry every one of them (a fresh save's first frames write most keys at once).
        if (newKeys > 0) pending.EnsureCapacity(pending.Count + newKeys);
    }

    /// <inheritdoc/>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (pending.Count == 0) return;
        try
        {
            Run(begin);
            foreach (var (key, (kind, bits)) in pending)
            {
                // UTF-16 straight from the string, copied by SQLite: nothing to encode or keep.
                raw.sqlite3_bind_text16(upsert, 1, key.AsSpan());
                raw.sqlite3_bind_int64(upsert, 2, (long)kind);
                raw.sqlite3_bind_int64(upsert, 3, bits);
                Run(upsert);
            }
            Run(commit);
        }
        catch (SqliteException e)
        {
            // Nothing of this commit reached the file. The values stay pending, so the next
            // commit tries them again together with whatever comes after.
            try { Run(rollback); }
            catch (SqliteException) { }   // no transaction left open: BEGIN itself failed
            throw new StoreUnavailableException($"Cannot write to the save file '{FilePath}': {e.Message}", FilePath, e);
        }
        pending.Clear();
    }

    /// <summary>
    /// Commits what is pending, then closes the file. A failed last commit is logged rather than
    /// thrown, since disposal runs on the way out of the game.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        try { Commit(); }
        catch (StoreUnavailableException e) { log.Error(e.Message + $" ({pending.Count} value(s) not saved)"); }
        disposed = true;
        upsert.Dispose();
        begin.Dispose();
        commit.Dispose();
        rollback.Dispose();
        connection.Dispose();
    }
}
