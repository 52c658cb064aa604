using System.Globalization;
using Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

public sealed partial class PersistentStore
{
    const int SqlitePerm = 3, SqliteBusy = 5, SqliteLocked = 6, SqliteNoMem = 7, SqliteReadOnly = 8, SqliteIoErr = 10,
        SqliteCorrupt = 11, SqliteFull = 13, SqliteCantOpen = 14, SqliteNotADatabase = 26;

    /// <summary>Largest store file read into a private copy when the folder cannot be written.</summary>
    const int MaxCopiedStoreBytes = 64 << 20;

    static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    const string TableSql =
        "CREATE TABLE IF NOT EXISTS kv (" +
        " key TEXT NOT NULL PRIMARY KEY," + // binary collation: keys are case-sensitive
        " kind INTEGER NOT NULL CHECK (kind IN (0, 1, 2))," +
        " num INTEGER," + // int value, or the float's bit pattern (REAL would turn NaN into NULL)
        " text TEXT," +
        " CHECK ((kind = 2 AND text IS NOT NULL AND num IS NULL) OR (kind <> 2 AND typeof(num) = 'integer' AND text IS NULL))" +
        ") WITHOUT ROWID";

    /// <summary>
    /// Where the store lives when the caller names no folder: $XDG_DATA_HOME/CityRider, or
    /// ~/.local/share/CityRider when that is unset or not an absolute path. Null when neither
    /// gives a folder.
    /// </summary>
    public static string? DefaultDataDirectory() =>
        ResolveDataDirectory(Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home
                ? home
                : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string? ResolveDataDirectory(string? xdgDataHome, string? home)
    {
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Combine(xdgDataHome, GameFolderName);
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home))
            return Path.Combine(home, ".local", "share", GameFolderName);
        return null;
    }

    /// <summary>
    /// Opens (creating when missing) the store file <see cref="FileName"/> in
    /// <paramref name="dataDirectory"/>, or in <see cref="DefaultDataDirectory"/> when null.
    /// Never throws for a bad file or folder:
    /// <list type="bullet">
    /// <item>a file that is not a valid store is renamed to "progress.db.corrupt-yyyyMMdd-HHmmss",
    /// logged as an error, and a fresh store starts;</item>
    /// <item>a file written by a newer build is left untouched: its values are read if they can
    /// be, and the store runs in memory;</item>
    /// <item>a folder or file that cannot be written also runs in memory.</item>
    /// </list>
    /// In every case but the first-run and normal ones <see cref="StartupProblem"/> says what happened.
    /// </summary>
    public static PersistentStore Open(string? dataDirectory = null)
    {
        string? dir = dataDirectory ?? DefaultDataDirectory();
        if (string.IsNullOrWhiteSpace(dir))
            return InMemoryBecause(LogLevel.Error, "No folder for saved progress was found (HOME is not set). Progress will not be saved this run.");

        string path;
        try
        {
            // Absolute, so the data source is never read as a "file:" URI.
            dir = Path.GetFullPath(dir);
            Directory.CreateDirectory(dir);
            path = Path.Combine(dir, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return InMemoryBecause(LogLevel.Error,
                $"The folder for saved progress ({dir}) cannot be created: {e.Message} Progress will not be saved this run.");
        }
        var store = OpenIn(dir, path);
        store.DataDirectory = dir;
        return store;
    }

    static PersistentStore OpenIn(string dir, string path)
    {

        var values = NewMap();
        var claim = FolderLock.TryAcquire(dir, out var folderLock, out string lockProblem);
        if (claim == FolderLock.Outcome.HeldElsewhere)
        {
            ReadWithoutWriting(path, values);
            return InMemoryBecause(LogLevel.Warning,
                $"Another copy of the game is already running with the saved progress in {dir}. " +
                "This copy shows that progress but saves nothing, so the other copy's progress stays as it is. Nothing else was touched.", values);
        }
        if (claim == FolderLock.Outcome.NotWritable)
        {
            ReadWithoutWriting(path, values);
            return InMemoryBecause(LogLevel.Error,
                $"The folder of saved progress ({dir}) cannot be written ({lockProblem}). " +
                "Your saved progress was read, but progress made now cannot be kept. Nothing else was touched.", values);
        }

        string? problem = null;
        bool carryOver = false;
        var found = Examine(path, values);
        switch (found.Outcome)
        {
            case Outcome.Newer:
                return InMemoryBecause(LogLevel.Warning,
                    $"Saved progress in {path} was written by a newer version of the game (store version {found.Version}; this version reads up to {SchemaVersion}). " +
                    "It is left untouched, and progress of this session will not be kept.", values, folderLock);
            case Outcome.Unreadable:
                return InMemoryBecause(LogLevel.Error,
                    $"Saved progress in {path} cannot be read right now: {found.Reason} It is left as it is, and progress of this session will not be kept.", null, folderLock);
            case Outcome.Corrupt:
                carryOver = found.KeepValues && values.Count > 0;
                if (!carryOver) values.Clear();
                if (!TrySetAside(path, out string aside, out string? moveError))
                    return InMemoryBecause(LogLevel.Error,
                        $"Saved progress in {path} is damaged ({found.Reason}) and could not be moved aside: {moveError} Progress of this session will not be kept.", null, folderLock);
                problem = carryOver
                    ? $"Saved progress in {path} was damaged ({found.Reason}). It was moved to {aside}; what it held was read into a fresh save. Nothing else was touched."
                    : $"Saved progress in {path} was damaged ({found.Reason}). It was moved to {aside} and a fresh save was started. Nothing else was touched.";
                Log.Always(LogLevel.Error, problem);
                break;
        }

        SqliteConnection? connection = null;
        try
        {
            connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
            connection.Open();
            // SQLite quietly opens a write-protected file read-only; find out now, not at the first commit.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new SqliteException("the file is read-only", 8);
            Execute(connection, "PRAGMA journal_mode=WAL");
            Execute(connection, "PRAGMA synchronous=NORMAL");
            using (var tx = connection.BeginTransaction(deferred: false))
            {
                Execute(connection, TableSql, tx);
                Execute(connection, $"PRAGMA user_version = {SchemaVersion.ToString(CultureInfo.InvariantCulture)}", tx);
                tx.Commit();
            }
        }
        catch (SqliteException e)
        {
            connection?.Dispose();
            return InMemoryBecause(LogLevel.Error,
                $"Saved progress in {path} cannot be written: {PlainReason(e)}. It was read, but progress of this session will not be kept.", values, folderLock);
        }

        var store = new PersistentStore(values, path, problem) { _folderLock = folderLock };
        store.Attach(connection);
        if (carryOver) store._dirty.UnionWith(values.Keys);
        Log.Info($"Progress store: {path} ({values.Count} keys)");
        return store;
    }

    static PersistentStore InMemoryBecause(LogLevel level, string problem, Dictionary<string, Entry>? values = null, FolderLock? folderLock = null)
    {
        Log.Always(level, problem);
        return new PersistentStore(values ?? NewMap(), null, problem) { _folderLock = folderLock };
    }

    /// <summary>What a SQLite failure means, in words a player can act on.</summary>
    static string PlainReason(SqliteException e) => e.SqliteErrorCode switch
    {
        SqliteFull => "the disk is full",
        SqliteReadOnly => "the file or its folder is write-protected",
        SqliteBusy or SqliteLocked => "another program is using the file",
        SqliteIoErr => "the disk reported an error",
        SqlitePerm or SqliteCantOpen => "the file cannot be opened",
        SqliteNotADatabase => "it is not a save file",
        SqliteCorrupt => "parts of it cannot be read",
        _ => e.Message.TrimEnd('.'),
    };

    void Attach(SqliteConnection connection)
    {
        _connection = connection;
        var db = connection.Handle!;
        _begin = new Statement(db, "BEGIN IMMEDIATE");
        _commit = new Statement(db, "COMMIT");
        _rollback = new Statement(db, "ROLLBACK");
        _deleteAll = new Statement(db, "DELETE FROM kv");
        _upsert = new Statement(db,
            "INSERT INTO kv (key, kind, num, text) VALUES (?1, ?2, ?3, ?4) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, num = excluded.num, text = excluded.text");
        _delete = new Statement(db, "DELETE FROM kv WHERE key = ?1");
    }

    static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        Cache = SqliteCacheMode.Private,
        // No pooling: a pooled handle would keep the file open after Dispose, and a damaged
        // file could not be moved aside.
        Pooling = false,
        DefaultTimeout = 5,
    }.ToString();

    static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var c = connection.CreateCommand();
        c.CommandText = sql;
        c.Transaction = tx;
        c.ExecuteNonQuery();
    }

    // ---- inspecting an existing file ---------------------------------------------------

    enum Outcome { Valid, Newer, Corrupt, Unreadable }

    readonly record struct Inspection(Outcome Outcome, long Version = 0, string Reason = "", bool KeepValues = false);

    /// <summary>
    /// Checks what SQLite would open blindly: the file and its companions must be plain files (a
    /// FIFO would block the open for ever), no rollback journal may lie beside it (this store
    /// only writes WAL; SQLite would roll a stray one into the file), and the header must be one
    /// this engine can write. Then reads it through <see cref="Inspect"/>.
    /// </summary>
    static Inspection Examine(string path, Dictionary<string, Entry> values)
    {
        var kind = BoundedFile.KindOf(path);
        if (kind == PathKind.Missing) return new Inspection(Outcome.Valid);
        if (kind != PathKind.Regular) return new Inspection(Outcome.Corrupt, 0, "it is not a file");
        foreach (var suffix in Companions)
            if (BoundedFile.KindOf(path + suffix) is not (PathKind.Missing or PathKind.Regular))
                return new Inspection(Outcome.Corrupt, 0, $"its companion {Path.GetFileName(path + suffix)} is not a file");
        if (File.Exists(path + "-journal"))
            return new Inspection(Outcome.Corrupt, 0, "a stray rollback journal lay beside it");

        string? headerProblem = HeaderProblem(path);
        var found = Inspect(path, values);
        if (headerProblem == null || found.Outcome is Outcome.Unreadable or Outcome.Newer) return found;
        // Readable, but SQLite would refuse to write it: keep what it holds in a fresh file.
        return found.Outcome == Outcome.Valid
            ? new Inspection(Outcome.Corrupt, found.Version, headerProblem, KeepValues: true)
            : found with { Reason = headerProblem };
    }

    /// <summary>The parts of the file header SQLite checks only when it writes.</summary>
    static string? HeaderProblem(string path)
    {
        Span<byte> header = stackalloc byte[100];
        try
        {
            using var f = BoundedFile.OpenRead(path, long.MaxValue);
            if (f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; } // Inspect reports it
        if (!header[..16].SequenceEqual("SQLite format 3\0"u8)) return null; // not a database at all: SQLite says so
        if (header[18] is not (1 or 2) || header[19] is not (1 or 2))
            return $"its header asks for file format {header[18]}/{header[19]}, which this game cannot write";
        uint schemaFormat = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[44..]);
        if (schemaFormat > 4) return $"its header names schema format {schemaFormat}";
        return null;
    }

    /// <summary>
    /// Loads the values of a store this copy may not write (another copy owns the folder, or the
    /// folder is write-protected), without changing a byte of it. When SQLite cannot read it in
    /// place (a WAL file needs its shared-memory file beside it), a private copy is read instead.
    /// </summary>
    static void ReadWithoutWriting(string path, Dictionary<string, Entry> values)
    {
        if (BoundedFile.KindOf(path) != PathKind.Regular) return;
        if (Inspect(path, values).Outcome is Outcome.Valid or Outcome.Newer) return;
        values.Clear();
        string? copy = null;
        try
        {
            copy = Directory.CreateTempSubdirectory("cityrider-readonly-").FullName;
            string copied = Path.Combine(copy, FileName);
            File.WriteAllBytes(copied, BoundedFile.ReadAllBytes(path, MaxCopiedStoreBytes));
            if (BoundedFile.KindOf(path + "-wal") == PathKind.Regular)
                File.WriteAllBytes(copied + "-wal", BoundedFile.ReadAllBytes(path + "-wal", MaxCopiedStoreBytes));
            if (Inspect(copied, values).Outcome is not (Outcome.Valid or Outcome.Newer)) values.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            values.Clear();
            Log.Always(LogLevel.Warning, $"Saved progress in {path} cannot be read: {e.Message}");
        }
        finally
        {
            if (copy != null)
                try { Directory.Delete(copy, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Reads an existing file through a read-only connection, so a file this build
    /// must not touch stays byte-for-byte as it was.</summary>
    static Inspection Inspect(string path, Dictionary<string, Entry> values)
    {
        try
        {
            using var c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
            c.Open();
            long version = Scalar<long>(c, "PRAGMA user_version");
            if (version > SchemaVersion)
            {
                TryLoadFromNewer(c, values);
                return new Inspection(Outcome.Newer, version);
            }
            if (version < 0)
                return new Inspection(Outcome.Corrupt, version, $"unknown store version {version}");
            if (Scalar<string>(c, "PRAGMA quick_check") is var check && check != "ok")
                return new Inspection(Outcome.Corrupt, version, $"integrity check: {check}");
            if (version == 0)
            {
                // A zero-length or freshly created database is simply empty; anything else is
                // some other program's file.
                return Scalar<long>(c, "SELECT count(*) FROM sqlite_schema") == 0
                    ? new Inspection(Outcome.Valid)
                    : new Inspection(Outcome.Corrupt, 0, "it holds tables this game does not write");
            }
            if (!HasStoreTable(c))
                return new Inspection(Outcome.Corrupt, version, "its tables are not the ones this game writes");
            int skipped = Load(c, values);
            if (skipped > 0)
                Log.Always(LogLevel.Warning, $"Saved progress in {path}: {skipped} unreadable entries were ignored.");
            return new Inspection(Outcome.Valid, version);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt)
        {
            values.Clear();
            return new Inspection(Outcome.Corrupt, 0, PlainReason(e));
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked or SqliteNoMem or SqliteIoErr)
        {
            values.Clear();
            return new Inspection(Outcome.Unreadable, 0, PlainReason(e) + ".");
        }
        catch (SqliteException e)
        {
            // Anything else (an unsupported format, a file that cannot be opened, a journal that
            // cannot be rolled back) will fail the same way at every launch: treat it as damaged.
            values.Clear();
            return new Inspection(Outcome.Corrupt, 0, PlainReason(e));
        }
    }

    static void TryLoadFromNewer(SqliteConnection c, Dictionary<string, Entry> values)
    {
        try
        {
            if (HasStoreTable(c)) Load(c, values);
        }
        catch (SqliteException)
        {
            values.Clear(); // the newer layout is not ours to interpret: run on defaults
        }
    }

    static bool HasStoreTable(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, pk FROM pragma_table_info('kv')";
        using var r = cmd.ExecuteReader();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (r.Read())
        {
            string name = r.GetString(0);
            if (name == "key" && r.GetInt64(1) != 1) return false;
            seen.Add(name);
        }
        return seen.SetEquals(["key", "kind", "num", "text"]);
    }

    /// <summary>Loads every well-formed row; returns how many rows were not.</summary>
    static int Load(SqliteConnection c, Dictionary<string, Entry> values)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, typeof(num), num, text FROM kv";
        using var r = cmd.ExecuteReader();
        int skipped = 0;
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1)) { skipped++; continue; }
            string key = r.GetString(0);
            long kind = r.GetInt64(1);
            bool integer = r.GetString(2) == "integer";
            long num = integer ? r.GetInt64(3) : 0;
            bool fits = integer && num is >= int.MinValue and <= int.MaxValue;
            switch (kind)
            {
                case 0 when fits: values[key] = new Entry(StoredKind.Int, (int)num, null); break;
                case 1 when fits: values[key] = new Entry(StoredKind.Float, (int)num, null); break;
                case 2 when !r.IsDBNull(4): values[key] = new Entry(StoredKind.String, 0, r.GetString(4)); break;
                default: skipped++; break;
            }
        }
        return skipped;
    }

    static T Scalar<T>(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return (T)Convert.ChangeType(cmd.ExecuteScalar()!, typeof(T), CultureInfo.InvariantCulture);
    }

    /// <summary>Renames the file (and its WAL companions, which SQLite would otherwise replay into
    /// the fresh store) to a dated name beside it.</summary>
    static bool TrySetAside(string path, out string aside, out string? error)
    {
        string stamp = TimeProvider.System.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        aside = $"{path}.corrupt-{stamp}";
        for (int i = 1; BoundedFile.KindOf(aside) != PathKind.Missing || BoundedFile.KindOf(aside + "-wal") != PathKind.Missing; i++)
            aside = $"{path}.corrupt-{stamp}-{i.ToString(CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(path, aside);
            foreach (var suffix in Companions)
                if (BoundedFile.KindOf(path + suffix) != PathKind.Missing) File.Move(path + suffix, aside + suffix);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}
