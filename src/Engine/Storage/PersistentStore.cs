using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>The kind a value was written as.</summary>
public enum StoredKind : byte { Int = 0, Float = 1, String = 2 }

/// <summary>
/// The game's persistent key/value store: 32-bit integers, 32-bit floats and strings under
/// case-sensitive (ordinal) keys.
/// <para>
/// Reads never touch the disk: every value lives in a dictionary loaded when the store opens.
/// Writes change that dictionary at once and are remembered as pending; <see cref="Commit"/>
/// writes all of them in one SQLite transaction. The frame loop commits at the end of each
/// frame, at pause and at quit, so a value written every physics step costs one row write per
/// frame, not one per step. The file is in WAL mode with synchronous=NORMAL: a committed
/// transaction survives the process being killed; a power cut may lose the last commits but
/// never tears the file.
/// </para>
/// <para>
/// Kinds: a value is read back only as the kind it was last written as. GetInt on a key that
/// holds a float or a string returns the caller's default (and so on for every pair); writing a
/// key as another kind replaces the old value. <see cref="HasKey"/> is true whatever the kind.
/// </para>
/// <para>Main thread only, like every other game object; there is no locking.</para>
/// </summary>
public sealed partial class PersistentStore : IDisposable
{
    public const string GameFolderName = "CityRider";
    public const string FileName = "progress.db";

    /// <summary>Written to PRAGMA user_version. A file with a larger number came from a newer
    /// build and is never written by this one.</summary>
    public const int SchemaVersion = 1;

    readonly record struct Entry(StoredKind Kind, int Bits, string? Text);

    readonly Dictionary<string, Entry> _values;
    readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    bool _deleteAllPending;
    bool _commitFailing;
    bool _disposed;
    FolderLock? _folderLock;

    SqliteConnection? _connection;
    // The commit path steps prepared native statements directly: the ADO.NET command layer
    // allocates a reader per execution, and a car being driven commits fuel every frame.
    Statement? _begin, _commit, _rollback, _upsert, _delete, _deleteAll;

    PersistentStore(Dictionary<string, Entry> values, string? filePath, string? startupProblem)
    {
        _values = values;
        FilePath = filePath;
        StartupProblem = startupProblem;
    }

    /// <summary>A store that lives in memory only (tests, and the default <see cref="Current"/>).</summary>
    public static PersistentStore CreateInMemory() => new(NewMap(), null, null);

    /// <summary>The file this store writes to, or null when it writes nowhere (in memory, a file
    /// from a newer build, an unwritable folder).</summary>
    public string? FilePath { get; }

    /// <summary>The folder the store was opened on, whether or not it writes there (another copy
    /// owns it, it is write-protected); null for a store made in memory.</summary>
    public string? DataDirectory { get; private set; }

    /// <summary>True when commits reach a file.</summary>
    public bool IsPersistent => _connection is not null;

    /// <summary>Why the store is not the normal on-disk store, or that the saved progress was
    /// reset: a message the game can show the player. Null when all went well.</summary>
    public string? StartupProblem { get; }

    /// <summary>Set at the first commit that failed, in words for the player (what happened and
    /// that nothing is lost yet); it stays set after saving works again, so the game tells the
    /// player once. Null while every commit has succeeded.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>True while the latest commit failed and changes wait in memory.</summary>
    public bool IsSaveFailing => _commitFailing;

    /// <summary>True when writes are waiting for <see cref="Commit"/>.</summary>
    public bool HasPendingChanges => _deleteAllPending || _dirty.Count > 0;

    /// <summary>How many transactions this store has written to its file.</summary>
    public long TransactionsCommitted { get; private set; }

    /// <summary>Number of keys held.</summary>
    public int Count => _values.Count;

    // ---- reads -------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == StoredKind.Int ? e.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == StoredKind.Float
            ? BitConverter.Int32BitsToSingle(e.Bits)
            : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == StoredKind.String ? e.Text! : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The kind the key holds, or null when it is absent.</summary>
    public StoredKind? KindOf(string key) => _values.TryGetValue(key, out var e) ? e.Kind : null;

    // ---- writes ------------------------------------------------------------------------

    public void SetInt(string key, int value) => Put(key, new Entry(StoredKind.Int, value, null));

    /// <summary>Stored as the exact 32-bit pattern, so NaN, infinities and -0 come back as written.</summary>
    public void SetFloat(string key, float value) =>
        Put(key, new Entry(StoredKind.Float, BitConverter.SingleToInt32Bits(value), null));

    /// <summary>A null value is stored as the empty string.</summary>
    public void SetString(string key, string value) => Put(key, new Entry(StoredKind.String, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key)) _dirty.Add(key);
    }

    public void DeleteAll()
    {
        if (_values.Count == 0 && _dirty.Count == 0) return;
        _values.Clear();
        _dirty.Clear();
        _deleteAllPending = true;
    }

    void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        // Rewriting the value already held is free: the fuel gauge writes every step even when idle.
        if (existed && slot == entry) return;
        slot = entry;
        _dirty.Add(key);
    }

    // ---- commit ------------------------------------------------------------------------

    /// <summary>Writes every pending change in one transaction. Does nothing when nothing is pending.
    /// A failed write (disk full, file gone) is logged once, and the changes stay pending for
    /// the next call; the values in memory are never lost while the game runs.</summary>
    public void Commit() => TryCommit();

    bool TryCommit()
    {
        if (!_deleteAllPending && _dirty.Count == 0) return true;
        if (_connection is null)
        {
            _dirty.Clear();
            _deleteAllPending = false;
            return true;
        }

        try
        {
            _begin!.Run();
            if (_deleteAllPending) _deleteAll!.Run();
            foreach (var key in _dirty)
            {
                if (_values.TryGetValue(key, out var e))
                {
                    _upsert!.BindText(1, key);
                    _upsert.BindInt(2, (int)e.Kind);
                    if (e.Kind == StoredKind.String)
                    {
                        _upsert.BindNull(3);
                        _upsert.BindText(4, e.Text!);
                    }
                    else
                    {
                        _upsert.BindInt(3, e.Bits);
                        _upsert.BindNull(4);
                    }
                    _upsert.Run();
                }
                else
                {
                    _delete!.BindText(1, key);
                    _delete.Run();
                }
            }
            _commit!.Run();
        }
        catch (SqliteException e)
        {
            TryRollback();
            if (!_commitFailing)
            {
                _commitFailing = true;
                SaveProblem ??= $"Progress could not be saved to {FilePath}: {PlainReason(e)}. " +
                                "What was saved before is kept; the rest stays in memory and saving is tried again.";
                Log.Always(LogLevel.Error, $"{SaveProblem} ({e.Message})");
            }
            return false;
        }

        _dirty.Clear();
        _deleteAllPending = false;
        TransactionsCommitted++;
        if (_commitFailing)
        {
            _commitFailing = false;
            Log.Always(LogLevel.Info, $"Progress is being saved to {FilePath} again.");
        }
        return true;
    }

    /// <summary>Same as <see cref="Commit"/>.</summary>
    public void Save() => Commit();

    void TryRollback()
    {
        try { _rollback!.Run(); }
        catch (SqliteException) { /* SQLite already rolled back, or no transaction began */ }
    }

    /// <summary>Commits what is pending and closes the file. The store keeps answering reads
    /// afterwards, and writes stay in memory.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        CommitAtQuit();
        foreach (var c in new[] { _begin, _commit, _rollback, _upsert, _delete, _deleteAll }) c?.Dispose();
        _connection?.Dispose();
        _connection = null;
        _folderLock?.Dispose();
        _folderLock = null;
    }

    /// <summary>The last commit: a program holding the file gets a few seconds to let go (during
    /// play a frame never waits for it), and a write that still fails says plainly what is lost.</summary>
    void CommitAtQuit()
    {
        if (_connection is null || !HasPendingChanges) return;
        SQLitePCL.raw.sqlite3_busy_timeout(_connection.Handle, QuitBusyMilliseconds);
        for (int attempt = 0; attempt < QuitAttempts; attempt++)
            if (TryCommit()) return;
        Log.Always(LogLevel.Error,
            $"The last changes could not be saved to {FilePath} when the game closed ({SaveProblem}). " +
            "Progress saved before then is intact.");
    }

    const int QuitBusyMilliseconds = 3000, QuitAttempts = 3;

    /// <summary>Test seam for a full disk: the file may not grow past the pages it has now, so
    /// SQLite fails the next commit that needs a page with its real "disk is full" error.</summary>
    internal void FillDiskForTest()
    {
        using var c = _connection!.CreateCommand();
        c.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        c.ExecuteNonQuery();
        c.CommandText = "PRAGMA max_page_count = 1";
        c.ExecuteNonQuery();
    }

    static Dictionary<string, Entry> NewMap() => new(StringComparer.Ordinal);

    // ---- the store the static game facades use ----------------------------------------

    // The store belongs to the flow that set it (the app's main thread and the work it starts, or
    // a test), so runs side by side never share one; a thread that set none gets its own in memory.
    static readonly AsyncLocal<PersistentStore?> Scoped = new();
    [ThreadStatic] static PersistentStore? t_default;

    /// <summary>Drops this thread's default in-memory store, so the next run on the thread
    /// (a test's next host) starts from nothing the last one wrote.</summary>
    internal static void ForgetThreadDefault() => t_default = null;

    /// <summary>
    /// The store the game's static facades read and write. In memory until the host sets the
    /// opened store; setting null puts a fresh in-memory store in place. Setting it does not
    /// dispose the previous store. A store given to <see cref="UseInThisFlow"/> takes precedence
    /// while its scope lasts.
    /// </summary>
    public static PersistentStore Current
    {
        get => Scoped.Value ?? (t_default ??= CreateInMemory());
        set => Scoped.Value = value ?? CreateInMemory();
    }

    /// <summary>
    /// Makes <paramref name="store"/> the <see cref="Current"/> store for this thread and the
    /// async work it starts, until the returned handle is disposed. Tests running in parallel
    /// use it so each sees only its own store.
    /// </summary>
    public static IDisposable UseInThisFlow(PersistentStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var scope = new FlowScope(Scoped.Value);
        Scoped.Value = store;
        return scope;
    }

    sealed class FlowScope(PersistentStore? previous) : IDisposable
    {
        bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            Scoped.Value = previous;
        }
    }
}
