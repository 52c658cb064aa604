/*
 * Gives file-based tests a private folder that goes when they end, and a reader for the JSON lines
 * they write.
 */
namespace Kits.Tests;

/// <summary>A fresh folder under the system temp folder, deleted with the test.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The Path initialiser runs before this constructor body, so the folder name is already set.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kits-tests-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still held open or protected leaves the folder behind instead of failing the
        // test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Reads a JSON-lines file back, one document per line.</summary>
public static class JsonLines
{
    public static List<System.Text.Json.JsonElement> Read(string? path)
    {
        var list = new List<System.Text.Json.JsonElement>();
        if (path == null || !System.IO.File.Exists(path)) return list;
        // The sharing flags let the file be read while a writer still has it open. A missing file
        // has already given an empty list.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        // Blank lines are skipped, and a malformed line throws. Clone detaches each element from
        // its document, so it stays usable on its own.
        while (reader.ReadLine() is { } line)
            if (line.Length > 0) list.Add(System.Text.Json.JsonDocument.Parse(line).RootElement.Clone());
        return list;
    }
}
