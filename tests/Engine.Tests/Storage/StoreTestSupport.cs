using Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>A scratch folder for one test's store file.</summary>
sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("cityrider-store-").FullName;
    public string StoreFile => System.IO.Path.Combine(Path, Engine.Storage.PersistentStore.FileName);
    public string[] Files() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Tests that swap the global log sink run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCaptureCollection
{
    public const string Name = "Storage log capture";
}

/// <summary>Tests that start another process run alone. Until the child starts its program it
/// holds copies of every file this process has open, the folder lock of a store that a test
/// beside it has just closed included, so that test's next open on the folder would find it in use.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ChildProcessCollection
{
    public const string Name = "Starts child processes";
}

sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Text)> _lines = [];
    public LogCapture() => Log.UseInThisFlow((l, t) => { lock (_lines) _lines.Add((l, t)); });
    public IReadOnlyList<(LogLevel Level, string Text)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Dispose() => Log.UseInThisFlow(null);
}

static class RawSqlite
{
    /// <summary>Runs SQL against a file directly, the way another program (or a hand edit) would.</summary>
    public static void Run(string file, params string[] statements)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        foreach (var sql in statements)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }
}
