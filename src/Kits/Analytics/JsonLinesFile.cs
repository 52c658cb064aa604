using System.Buffers;
using System.Text.Json;
using Engine.Diagnostics;

namespace Kits;

/// <summary>
/// An append-only file of JSON objects, one per line, each stamped with the UTC time. Opened on
/// the first write; a file past <see cref="RotateBytes"/> is moved aside to "name.1" (replacing
/// an older one) so the records of many runs cannot fill the disk. A folder that cannot be
/// written is reported once and the records are dropped: recording never disturbs the game.
/// </summary>
public sealed class JsonLinesFile : IDisposable
{
    public const long RotateBytes = 4L * 1024 * 1024;

    readonly object _gate = new();
    readonly ArrayBufferWriter<byte> _buffer = new(512);
    Utf8JsonWriter? _writer;
    FileStream? _stream;
    bool _failed, _disposed;

    /// <param name="directory">The folder; null records nothing.</param>
    public JsonLinesFile(string? directory, string fileName)
    {
        Path = string.IsNullOrWhiteSpace(directory) ? null : System.IO.Path.Combine(System.IO.Path.GetFullPath(directory), fileName);
    }

    /// <summary>The file written, or null when there is no folder.</summary>
    public string? Path { get; }

    /// <summary>Writes one line: the time, then what <paramref name="body"/> writes into the object.</summary>
    public void Append(Action<Utf8JsonWriter> body)
    {
        lock (_gate)
        {
            if (_disposed || _failed || Path == null) return;
            if (_stream == null && !TryOpen()) return;
            _buffer.ResetWrittenCount();
            var w = _writer ??= new Utf8JsonWriter(_buffer);
            w.Reset(_buffer);
            w.WriteStartObject();
            w.WriteString("time", TimeProvider.System.GetUtcNow().UtcDateTime);
            body(w);
            w.WriteEndObject();
            w.Flush();
            try
            {
                _stream!.Write(_buffer.WrittenSpan);
                _stream.WriteByte((byte)'\n');
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail($"Records cannot be written to {Path}: {e.Message} They are dropped for this run.");
            }
        }
    }

    bool TryOpen()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var info = new FileInfo(Path!);
            if (info.Exists && info.Length > RotateBytes) File.Move(Path!, Path + ".1", overwrite: true);
            _stream = new FileStream(Path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail($"Records cannot be written to {Path}: {e.Message} They are dropped for this run.");
            return false;
        }
    }

    void Fail(string message)
    {
        _failed = true;
        _stream?.Dispose();
        _stream = null;
        Log.Warning(message);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _stream?.Dispose();
            _stream = null;
            _writer?.Dispose();
            _writer = null;
        }
    }

    /// <summary>Cuts a text to <paramref name="max"/> characters, so one record stays small.</summary>
    internal static string Clip(string? text, int max) =>
        text == null ? "" : text.Length <= max ? text : text[..max];
}
