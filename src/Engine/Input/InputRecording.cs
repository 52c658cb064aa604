using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;

namespace Engine.Input;

// The device side as a recorder reads it and a player resets it.
public sealed partial class InputState
{
    internal ReadOnlySpan<bool> KeyDevice => _keyDevice;
    internal ReadOnlySpan<bool> KeyTapped => _keyTapped;
    internal ReadOnlySpan<bool> PointerDevice => _ptrDevice;
    internal ReadOnlySpan<bool> PointerTapped => _ptrTapped;
    internal ReadOnlySpan<bool> PadDevice => _padDevice;
    internal ReadOnlySpan<float> AxisDevice => _axisDevice;
    internal Vector2 PointerDevicePosition => _pointerDevice;
    internal float ScrollDevice => _scrollDevice;

    internal void ClearDevice()
    {
        ReleaseAll();
        Array.Clear(_keyTapped); Array.Clear(_ptrTapped);
        _pointerDevice = Vector2.Zero;
        _scrollDevice = 0f;
        GamepadConnected = false;
    }
}

/// <summary>
/// What a recording needs to start the run again: the scene, the seed of the game's random
/// numbers, start-up options (free text pairs the executable chooses) and files the run started
/// from (the saved progress), so a ride recorded on one machine replays on another.
/// </summary>
public sealed record RecordingHeader
{
    public string Scene { get; init; } = "";
    public int Seed { get; init; }
    public IReadOnlyDictionary<string, string> Options { get; init; } = new Dictionary<string, string>();
    public IReadOnlyDictionary<string, byte[]> Attachments { get; init; } = new Dictionary<string, byte[]>();

    public string? Option(string key) => Options.TryGetValue(key, out var v) ? v : null;
}

/// <summary>
/// The file layout shared by <see cref="InputRecorder"/> and <see cref="InputPlayer"/>: a magic
/// word, a format version, the header, then one record per frame (its length and the input that
/// changed since the frame before) and an end record with the frame count. Little-endian.
/// </summary>
public static class InputRecording
{
    public const int FormatVersion = 1;
    public const string FileExtension = ".ride";
    internal static ReadOnlySpan<byte> Magic => "CRRIDE\r\n"u8;

    internal const byte FrameTag = 0xF1, EndTag = 0xFE;
    internal const int MaxStringBytes = 1 << 16, MaxOptions = 1024, MaxAttachmentBytes = 64 << 20;

    /// <summary>Largest recording played: hours of driving plus the progress it started from.
    /// Checked from the file system before reading, so a huge or endless file is refused at once.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>Most frames and input changes a recording may hold (about 19 hours at 60 frames a
    /// second), so the player's memory stays within a known bound whatever the file says.</summary>
    public const int MaxFrames = 4 << 20, MaxChanges = 4 << 20;

    internal enum Change : byte
    {
        Key = 1, KeyTap = 2, Pointer = 3, PointerButton = 4, PointerTap = 5, Scroll = 6,
        PadButton = 7, PadAxis = 8, PadConnected = 9,
    }

    /// <summary>Records the loop's input and frame times to a file from its next frame on.</summary>
    public static InputRecorder Record(FrameLoop loop, string path, RecordingHeader header)
    {
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        try
        {
            var recorder = new InputRecorder(stream, header, loop.InputSource);
            loop.InputSource = recorder;
            loop.FrameTimes = recorder;
            return recorder;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Feeds a loaded recording to the loop instead of the devices, with its frame times.</summary>
    public static void Play(FrameLoop loop, InputPlayer player)
    {
        loop.InputSource = player;
        loop.FrameTimes = player;
    }
}

/// <summary>
/// Wraps the device source: after the devices are read, writes the frame's length and whatever
/// changed on the device side (keys, taps, pointer, scroll, gamepad). Nothing is allocated per
/// frame. A write failure (disk full) stops the recording with a warning; the game goes on.
/// </summary>
public sealed class InputRecorder : IInputSource, IFrameTimeSource, IDisposable
{
    const int FlushEveryFrames = 60;

    readonly Stream _stream;
    readonly IInputSource? _inner;
    readonly bool[] _keys = new bool[(int)Key.Count], _ptr = new bool[(int)PointerButton.Count], _pad = new bool[(int)GamepadButton.Count];
    readonly float[] _axes = new float[(int)GamepadAxis.Count];
    Vector2 _pointer;
    bool _connected;
    readonly byte[] _buffer;
    float _dt = float.NaN;
    bool _failed, _disposed;

    public InputRecorder(Stream stream, RecordingHeader header, IInputSource? inner)
    {
        _stream = stream;
        _inner = inner;
        // Worst case: every key, button and axis changes in one frame.
        _buffer = new byte[16 + 3 * ((int)Key.Count * 2 + (int)PointerButton.Count * 2 + (int)GamepadButton.Count) +
                           6 * (int)GamepadAxis.Count + 16 + 8];
        WriteHeader(header);
    }

    /// <summary>Frames written so far.</summary>
    public int FrameCount { get; private set; }

    public float NextFrameTime(float measuredSeconds)
    {
        _dt = measuredSeconds;
        return measuredSeconds;
    }

    public void Poll(InputState state)
    {
        _inner?.Poll(state);
        if (_failed || _disposed) return;

        var b = _buffer.AsSpan();
        int n = 0;
        b[n++] = InputRecording.FrameTag;
        BinaryPrimitives.WriteSingleLittleEndian(b[n..], _dt);
        n += 4;
        int countAt = n;
        n += 2;
        int changes = 0;

        Bools(state.KeyDevice, _keys, InputRecording.Change.Key, b, ref n, ref changes);
        Taps(state.KeyTapped, InputRecording.Change.KeyTap, b, ref n, ref changes);
        var p = state.PointerDevicePosition;
        if (p != _pointer)
        {
            _pointer = p;
            b[n++] = (byte)InputRecording.Change.Pointer;
            BinaryPrimitives.WriteSingleLittleEndian(b[n..], p.X);
            BinaryPrimitives.WriteSingleLittleEndian(b[(n + 4)..], p.Y);
            n += 8;
            changes++;
        }
        Bools(state.PointerDevice, _ptr, InputRecording.Change.PointerButton, b, ref n, ref changes);
        Taps(state.PointerTapped, InputRecording.Change.PointerTap, b, ref n, ref changes);
        if (state.ScrollDevice != 0f)
        {
            b[n++] = (byte)InputRecording.Change.Scroll;
            BinaryPrimitives.WriteSingleLittleEndian(b[n..], state.ScrollDevice);
            n += 4;
            changes++;
        }
        if (state.GamepadConnected != _connected)
        {
            _connected = state.GamepadConnected;
            b[n++] = (byte)InputRecording.Change.PadConnected;
            b[n++] = _connected ? (byte)1 : (byte)0;
            changes++;
        }
        Bools(state.PadDevice, _pad, InputRecording.Change.PadButton, b, ref n, ref changes);
        var axes = state.AxisDevice;
        for (int i = 0; i < axes.Length; i++)
        {
            if (axes[i] == _axes[i]) continue;
            _axes[i] = axes[i];
            b[n++] = (byte)InputRecording.Change.PadAxis;
            b[n++] = (byte)i;
            BinaryPrimitives.WriteSingleLittleEndian(b[n..], axes[i]);
            n += 4;
            changes++;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(b[countAt..], (ushort)changes);
        _dt = float.NaN;

        try
        {
            _stream.Write(_buffer, 0, n);
            FrameCount++;
            if (FrameCount % FlushEveryFrames == 0) _stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            Log.Always(LogLevel.Warning, $"The input recording stopped at frame {FrameCount}: {e.Message}");
        }
    }

    static void Bools(ReadOnlySpan<bool> now, bool[] last, InputRecording.Change kind, Span<byte> b, ref int n, ref int changes)
    {
        for (int i = 0; i < now.Length; i++)
        {
            if (now[i] == last[i]) continue;
            last[i] = now[i];
            b[n++] = (byte)kind;
            b[n++] = (byte)i;
            b[n++] = now[i] ? (byte)1 : (byte)0;
            changes++;
        }
    }

    static void Taps(ReadOnlySpan<bool> tapped, InputRecording.Change kind, Span<byte> b, ref int n, ref int changes)
    {
        for (int i = 0; i < tapped.Length; i++)
        {
            if (!tapped[i]) continue;
            b[n++] = (byte)kind;
            b[n++] = (byte)i;
            changes++;
        }
    }

    void WriteHeader(RecordingHeader header)
    {
        using var w = new BinaryWriter(_stream, Encoding.UTF8, leaveOpen: true);
        w.Write(InputRecording.Magic);
        w.Write((ushort)InputRecording.FormatVersion);
        WriteString(w, header.Scene);
        w.Write(header.Seed);
        w.Write(header.Options.Count);
        foreach (var (k, v) in header.Options)
        {
            WriteString(w, k);
            WriteString(w, v);
        }
        w.Write(header.Attachments.Count);
        foreach (var (k, v) in header.Attachments)
        {
            WriteString(w, k);
            w.Write(v.Length);
            w.Write(v);
        }
        w.Flush();
    }

    static void WriteString(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length > InputRecording.MaxStringBytes) throw new ArgumentException("A recording's header text is too long.");
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Writes the end record and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (!_failed)
            {
                Span<byte> end = stackalloc byte[5];
                end[0] = InputRecording.EndTag;
                BinaryPrimitives.WriteInt32LittleEndian(end[1..], FrameCount);
                _stream.Write(end);
                _stream.Flush();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Always(LogLevel.Warning, $"The input recording could not be finished: {e.Message}");
        }
        finally { _stream.Dispose(); }
    }
}

/// <summary>
/// A recording read and checked in full before it plays: each frame it replaces the devices,
/// writing the recorded changes into the input, and gives the loop the recorded frame length.
/// After the last frame it lets go of everything and <see cref="IsFinished"/> turns true. A file
/// cut short (the game was killed while recording) plays up to its last whole frame.
/// </summary>
public sealed class InputPlayer : IInputSource, IFrameTimeSource
{
    readonly struct Change(InputRecording.Change kind, byte index, float a, float b)
    {
        public readonly InputRecording.Change Kind = kind;
        public readonly byte Index = index;
        public readonly float A = a, B = b;
    }

    readonly float[] _dt;
    readonly int[] _start; // frame i's changes are _changes[_start[i].._start[i + 1]]
    readonly Change[] _changes;
    int _frame;

    InputPlayer(RecordingHeader header, float[] dt, int[] start, Change[] changes, bool truncated)
    {
        Header = header;
        _dt = dt;
        _start = start;
        _changes = changes;
        Truncated = truncated;
    }

    public RecordingHeader Header { get; }
    public int FrameCount => _dt.Length;
    public int FramesPlayed => Math.Min(_frame, FrameCount);
    public bool IsFinished => _frame >= FrameCount;
    /// <summary>The file ended without its end record: the recording run did not close it.</summary>
    public bool Truncated { get; }

    /// <summary>Reads a recording; a file that is not one, is damaged or comes from a newer game
    /// throws <see cref="InvalidDataException"/> with a message for the player.</summary>
    public static InputPlayer Load(string path)
    {
        using var stream = Engine.Storage.BoundedFile.OpenRead(path, InputRecording.MaxFileBytes);
        return Read(stream);
    }

    public static InputPlayer Read(Stream stream)
    {
        var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        var header = ReadHeader(r);
        var dts = new List<float>();
        var starts = new List<int>();
        var changes = new List<Change>();
        bool truncated = false;
        while (true)
        {
            int tag = stream.ReadByte();
            if (tag < 0) { truncated = true; break; }
            if (tag == InputRecording.EndTag)
            {
                int count;
                try { count = r.ReadInt32(); }
                catch (EndOfStreamException) { truncated = true; break; }
                if (count != dts.Count) throw Damaged($"its end says {count} frames but it holds {dts.Count}");
                if (stream.ReadByte() >= 0) throw Damaged("there is data after its end");
                break;
            }
            if (tag != InputRecording.FrameTag) throw Damaged($"frame {dts.Count + 1} is unreadable");
            if (dts.Count == InputRecording.MaxFrames) throw Damaged("it holds more frames than a recording can");
            int before = changes.Count;
            try
            {
                float dt = r.ReadSingle();
                if (!float.IsFinite(dt) || dt < 0f || dt > 60f) throw Damaged($"frame {dts.Count + 1} has no sensible length");
                int n = r.ReadUInt16();
                if (changes.Count + n > InputRecording.MaxChanges) throw Damaged($"frame {dts.Count + 1} goes past the most input a recording can hold");
                for (int i = 0; i < n; i++) changes.Add(ReadChange(r, dts.Count + 1));
                starts.Add(before);
                dts.Add(dt);
            }
            catch (EndOfStreamException)
            {
                changes.RemoveRange(before, changes.Count - before);
                truncated = true;
                break;
            }
        }
        starts.Add(changes.Count);
        return new InputPlayer(header, dts.ToArray(), starts.ToArray(), changes.ToArray(), truncated);
    }

    static Change ReadChange(BinaryReader r, int frame)
    {
        var kind = (InputRecording.Change)r.ReadByte();
        byte Index(int count)
        {
            byte i = r.ReadByte();
            if (i >= count) throw Damaged($"frame {frame} names an input that does not exist");
            return i;
        }
        float Finite()
        {
            float v = r.ReadSingle();
            if (!float.IsFinite(v)) throw Damaged($"frame {frame} holds a value that is not a number");
            return v;
        }
        float Flag()
        {
            byte v = r.ReadByte();
            if (v > 1) throw Damaged($"frame {frame} holds a broken switch");
            return v;
        }
        return kind switch
        {
            InputRecording.Change.Key => new Change(kind, Index((int)Key.Count), Flag(), 0),
            InputRecording.Change.KeyTap => new Change(kind, Index((int)Key.Count), 0, 0),
            InputRecording.Change.Pointer => new Change(kind, 0, Finite(), Finite()),
            InputRecording.Change.PointerButton => new Change(kind, Index((int)PointerButton.Count), Flag(), 0),
            InputRecording.Change.PointerTap => new Change(kind, Index((int)PointerButton.Count), 0, 0),
            InputRecording.Change.Scroll => new Change(kind, 0, Finite(), 0),
            InputRecording.Change.PadButton => new Change(kind, Index((int)GamepadButton.Count), Flag(), 0),
            InputRecording.Change.PadAxis => new Change(kind, Index((int)GamepadAxis.Count), Finite(), 0),
            InputRecording.Change.PadConnected => new Change(kind, 0, Flag(), 0),
            _ => throw Damaged($"frame {frame} holds an unknown kind of input"),
        };
    }

    static RecordingHeader ReadHeader(BinaryReader r)
    {
        Span<byte> magic = stackalloc byte[InputRecording.Magic.Length];
        if (r.BaseStream.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false) != magic.Length || !magic.SequenceEqual(InputRecording.Magic))
            throw new InvalidDataException("This is not a CityRider input recording.");
        try
        {
            int version = r.ReadUInt16();
            if (version > InputRecording.FormatVersion)
                throw new InvalidDataException($"This recording was made by a newer version of the game (format {version}; this one reads format {InputRecording.FormatVersion}).");
            if (version < 1) throw Damaged("its format version is 0");
            string scene = ReadString(r);
            int seed = r.ReadInt32();
            int count = r.ReadInt32();
            if (count < 0 || count > InputRecording.MaxOptions) throw Damaged("its header is unreadable");
            var options = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < count; i++) options[ReadString(r)] = ReadString(r);
            count = r.ReadInt32();
            if (count < 0 || count > InputRecording.MaxOptions) throw Damaged("its header is unreadable");
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                string name = ReadString(r);
                int length = r.ReadInt32();
                if (length < 0 || length > InputRecording.MaxAttachmentBytes) throw Damaged("its header is unreadable");
                if (length > Remaining(r.BaseStream)) throw new EndOfStreamException();
                var bytes = r.ReadBytes(length);
                if (bytes.Length != length) throw new EndOfStreamException();
                files[name] = bytes;
            }
            return new RecordingHeader { Scene = scene, Seed = seed, Options = options, Attachments = files };
        }
        catch (EndOfStreamException)
        {
            throw Damaged("it ends inside its header");
        }
        catch (DecoderFallbackException)
        {
            throw Damaged("its header is unreadable");
        }
    }

    static string ReadString(BinaryReader r)
    {
        int length = r.ReadInt32();
        if (length < 0 || length > InputRecording.MaxStringBytes) throw Damaged("its header is unreadable");
        if (length > Remaining(r.BaseStream)) throw new EndOfStreamException();
        var bytes = r.ReadBytes(length);
        if (bytes.Length != length) throw new EndOfStreamException();
        return new UTF8Encoding(false, true).GetString(bytes);
    }

    // ReadBytes allocates the whole count before it reads: never ask for more than the file holds.
    static long Remaining(Stream s) => s.CanSeek ? s.Length - s.Position : long.MaxValue;

    static InvalidDataException Damaged(string what) => new($"This recording is damaged: {what}.");

    public float NextFrameTime(float measuredSeconds) => _frame < FrameCount ? _dt[_frame] : measuredSeconds;

    public void Poll(InputState state)
    {
        if (_frame == 0 || _frame == FrameCount) state.ClearDevice(); // start as the recorder did; let go at the end
        if (_frame >= FrameCount)
        {
            _frame = FrameCount + 1;
            return;
        }
        for (int i = _start[_frame]; i < _start[_frame + 1]; i++)
        {
            var c = _changes[i];
            switch (c.Kind)
            {
                case InputRecording.Change.Key: state.SetKey((Key)c.Index, c.A != 0); break;
                case InputRecording.Change.KeyTap: state.TapKey((Key)c.Index); break;
                case InputRecording.Change.Pointer: state.SetPointer(new Vector2(c.A, c.B)); break;
                case InputRecording.Change.PointerButton: state.SetPointerButton((PointerButton)c.Index, c.A != 0); break;
                case InputRecording.Change.PointerTap: state.TapPointerButton((PointerButton)c.Index); break;
                case InputRecording.Change.Scroll: state.AddScroll(c.A); break;
                case InputRecording.Change.PadButton: state.SetGamepadButton((GamepadButton)c.Index, c.A != 0); break;
                case InputRecording.Change.PadAxis: state.SetGamepadAxis((GamepadAxis)c.Index, c.A); break;
                case InputRecording.Change.PadConnected: state.GamepadConnected = c.A != 0; break;
            }
        }
        _frame++;
    }
}

/// <summary>
/// A fingerprint of the simulation: positions, rotations and velocities of every rigid body of the
/// persistent and the active scene, in hierarchy order. Two runs that reach the same hash reached
/// the same body state bit for bit.
/// </summary>
public static class BodyStateHash
{
    public static ulong Of(SceneManager scenes)
    {
        var bodies = new List<RigidBody>();
        scenes.PersistentScene.FindObjectsOfType(bodies, includeInactive: true);
        scenes.ActiveScene.FindObjectsOfType(bodies, includeInactive: true);
        return Of(bodies);
    }

    public static ulong Of(IReadOnlyList<RigidBody> bodies)
    {
        ulong h = 14695981039346656037UL; // FNV-1a
        void Add(float v)
        {
            uint bits = BitConverter.SingleToUInt32Bits(v);
            for (int i = 0; i < 4; i++, bits >>= 8) h = (h ^ (bits & 0xFF)) * 1099511628211UL;
        }
        void Add3(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        Add(bodies.Count);
        foreach (var b in bodies)
        {
            Add3(b.Position);
            var q = b.Rotation;
            Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
            Add3(b.Velocity);
            Add3(b.AngularVelocity);
        }
        return h;
    }

    public static string Format(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}
