/*
 * Checks that a recorded session gives the game the same input and frame times when played back,
 * and that damaged files are refused with a reason. A scripted run on a headless host is recorded
 * to bytes, with a line of text kept for what the game saw in each frame; a second host replays
 * the bytes and its lines are compared with the first. The damage tests alter such a recording at
 * offsets found by walking its header, so the helpers at the end depend on the file layout and
 * must change with it.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Hosting;
using Engine.Input;

namespace Engine.Tests.Input;

public class InputRecordingTests
{
    /// <summary>
    /// Chosen to strain the format: a negative seed, text outside ASCII, and an attachment with 0
    /// and 255 among its bytes.
    /// </summary>
    static readonly RecordingHeader Header = new()
    {
        Scene = "Field",
        Seed = -42,
        Options = new Dictionary<string, string> { ["width"] = "1280", ["note"] = "ünïcode" },
        Attachments = new Dictionary<string, byte[]> { ["progress.db"] = [1, 2, 3, 0, 255] },
    };

    // Every kind of device input, changing at different frames, with uneven frame times.
    static void Script(InputState s, int frame)
    {
        // Held for frames 0 to 8 and let go in frame 9, so a ten-frame recording also contains the
        // release.
        s.SetKey(Key.W, frame < 9);
        s.SetKey(Key.LeftShift, frame == 4);
        if (frame == 5) s.TapKey(Key.E); // down and up between two frames
        s.SetPointer(new Vector2(frame * 10.5f, 700 - frame));
        s.SetPointerButton(PointerButton.Left, frame is 3 or 4);
        if (frame == 7) s.TapPointerButton(PointerButton.Right);
        if (frame == 6) s.AddScroll(-1.5f);
        s.GamepadConnected = frame >= 1;
        s.SetGamepadButton(GamepadButton.South, frame == 8);
        s.SetGamepadAxis(GamepadAxis.LeftX, frame * 0.1f - 0.3f);
        s.SetGamepadAxis(GamepadAxis.RightTrigger, frame >= 6 ? 1f : 0f);
    }

    /// <summary>
    /// Frames 0, 3, 6 and so on last 1/30 s, the others slightly more than 1/60 s and each a
    /// different time: frame 4 lasts about 0.01707 s. A replay that shifted or repeated a frame
    /// time would show in the compared text.
    /// </summary>
    static float FrameTime(int frame) => frame % 3 == 0 ? 1 / 30f : 1 / 60f + frame * 0.0001f;

    // What the game saw in a frame, as text so whole runs compare at once.
    static string Seen(HeadlessHost host)
    {
        // Read after the step, so it describes the frame just run. The R format writes a float so
        // that it reads back exactly, which makes small differences in time or stick position
        // visible.
        var s = host.Input;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"dt={host.Clock.UnscaledDeltaTime:R} W={s.GetKey(Key.W)}/{s.GetKeyDown(Key.W)}/{s.GetKeyUp(Key.W)} shift={s.GetKey(Key.LeftShift)} " +
            $"E={s.GetKey(Key.E)}/{s.GetKeyDown(Key.E)} ptr={s.PointerPosition} L={s.GetPointerButton(PointerButton.Left)}/{s.GetPointerButtonDown(PointerButton.Left)} " +
            $"R={s.GetPointerButton(PointerButton.Right)} scroll={s.ScrollDelta} pad={s.GamepadConnected} south={s.GetGamepadButton(GamepadButton.South)} " +
            $"lx={s.GetGamepadAxis(GamepadAxis.LeftX):R} rt={s.GetGamepadAxis(GamepadAxis.RightTrigger)}");
    }

    static byte[] RecordScript(int frames, out List<string> seen)
    {
        seen = [];
        using var host = new HeadlessHost();
        host.Load("Field", _ => { });
        var stream = new MemoryStream();
        // The recorder wraps the loop's own input source and then takes its place. It is also set
        // as the source of frame times, and both must happen before the first step or that frame
        // would be missing from the recording.
        var recorder = new InputRecorder(stream, Header, host.Loop.InputSource);
        host.Loop.InputSource = recorder;
        host.Loop.FrameTimes = recorder;
        for (int f = 0; f < frames; f++)
        {
            Script(host.Input, f);
            host.Step(1, FrameTime(f));
            seen.Add(Seen(host));
        }
        Assert.Equal(frames, recorder.FrameCount);
        // Must come before ToArray, or the bytes would lack the end record and read as truncated.
        // A MemoryStream still hands out its bytes after it is closed.
        recorder.Dispose(); // writes the end record and closes the stream
        return stream.ToArray();
    }

    static List<string> Replay(InputPlayer player, int extraFrames = 0)
    {
        var seen = new List<string>();
        using var host = new HeadlessHost();
        host.Load("Field", _ => { });
        host.Input.SetKey(Key.W, true); // live device state must not leak into the replay
        InputRecording.Play(host.Loop, player);
        while (!player.IsFinished)
        {
            host.Step(1, 0.25f); // the measured time is ignored: the recorded one is used
            seen.Add(Seen(host));
        }
        // Only the state after the last extra frame is added, so ten recorded frames with two
        // extra give eleven lines.
        for (int i = 0; i < extraFrames; i++) host.Step(1, 0.25f);
        if (extraFrames > 0) seen.Add(Seen(host));
        return seen;
    }

    [Fact]
    public void A_replay_gives_the_game_the_recorded_input_and_frame_times_frame_by_frame_then_lets_go()
    {
        var bytes = RecordScript(10, out var recorded);
        var player = InputPlayer.Read(new MemoryStream(bytes));

        Assert.Equal(Header.Scene, player.Header.Scene);
        Assert.Equal(Header.Seed, player.Header.Seed);
        Assert.Equal(Header.Options, player.Header.Options);
        Assert.Equal(Header.Attachments["progress.db"], player.Header.Attachments["progress.db"]);
        Assert.Equal(10, player.FrameCount);
        Assert.False(player.Truncated);

        // Two extra frames, so that an up edge caused by letting go would be over in the one
        // examined below.
        var replayed = Replay(player, extraFrames: 2);
        Assert.Equal(recorded, replayed.Take(10));
        // Once the recording is over nothing stays held.
        Assert.Contains("W=False/False/False", replayed[^1]);
        Assert.Contains("pad=False", replayed[^1]);
    }

    [Fact]
    public void A_recording_cut_short_plays_its_whole_frames()
    {
        var bytes = RecordScript(10, out var recorded);
        // Drop the end record and half of the last frame, as a killed recording run leaves it.
        var cut = bytes[..^8];
        var player = InputPlayer.Read(new MemoryStream(cut));
        Assert.True(player.Truncated);
        // The incomplete tenth frame is dropped and the file is flagged, not refused. A cut inside
        // the header, by contrast, throws.
        Assert.Equal(9, player.FrameCount);
        Assert.Equal(recorded.Take(9), Replay(player));
    }

    /// <summary>
    /// Each row has a label, a function that damages a good recording, and words the error must
    /// contain. The fixed offsets follow from the layout: 8 bytes of signature, the format number
    /// at 8, the length of the scene name at 10. "Field" then ends at 19, so cutting at 20 lands
    /// inside the seed. The last four bytes hold the frame count.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BrokenFiles() => new()
    {
        { "empty", _ => [], "not a CityRider input recording" },
        { "another format", _ => "\x89PNG\r\n\x1a\n and more"u8.ToArray(), "not a CityRider input recording" },
        { "newer format", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(8), 9); return c; }, "newer version of the game (format 9" },
        { "cut in the header", b => b[..20], "ends inside its header" },
        { "huge header text", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(10), int.MaxValue); return c; }, "header is unreadable" },
        { "unknown input kind", b => Patch(b, FirstChange(b), 0x77), "unknown kind of input" },
        { "key out of range", b => Patch(b, FirstChange(b) + 1, 250), "an input that does not exist" },
        { "frame length not a number", b => PatchFloat(b, FirstFrame(b) + 1, float.NaN), "no sensible length" },
        { "wrong frame count at the end", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(c.Length - 4), 3); return c; }, "end says 3 frames but it holds 10" },
        { "garbage after the end", b => [.. b, 1, 2, 3], "data after its end" },
        { "garbage between frames", b => Patch(b, FirstFrame(b), 0x00), "frame 1 is unreadable" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_or_foreign_file_is_refused_with_a_reason(string what, Func<byte[], byte[]> damage, string message)
    {
        var bytes = damage(RecordScript(10, out _));
        var e = Assert.Throws<InvalidDataException>(() => InputPlayer.Read(new MemoryStream(bytes)));
        // Not Assert.Contains, so that a failure also shows which kind of damage was tried.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void Loading_from_a_path_reads_the_same_file_the_recorder_wrote()
    {
        var path = Path.Combine(Path.GetTempPath(), $"rec-{Guid.NewGuid():N}{InputRecording.FileExtension}");
        try
        {
            // This block has to end before the file is loaded: disposing the recorder completes
            // the file. It was declared after the host, so it is disposed first, while the loop
            // still exists.
            using (var host = new HeadlessHost())
            {
                host.Load("Field", _ => { });
                using var recorder = InputRecording.Record(host.Loop, path, Header);
                host.Press(Key.D);
                host.Step(5);
            }
            var player = InputPlayer.Load(path);
            Assert.Equal(5, player.FrameCount);
            Assert.False(player.Truncated);
        }
        finally { File.Delete(path); }
    }

    // Offsets inside a recording made by RecordScript.
    static int FirstFrame(byte[] b)
    {
        // Skips the signature (8 bytes) and the format number (2). Texts and attachments after
        // that are a 4-byte length followed by that many bytes, so every skip is 4 plus the length
        // read at the current offset.
        int at = 8 + 2;
        at += 4 + BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at)); // scene
        at += 4; // seed
        int options = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
        at += 4;
        // An option is two texts, key and value: the two options in Header mean four skips.
        for (int i = 0; i < options * 2; i++) at += 4 + BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
        int files = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
        at += 4;
        for (int i = 0; i < files; i++)
        {
            at += 4 + BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
            at += 4 + BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
        }
        return at;
    }

    /// <summary>
    /// Past the frame's leading byte, its 4-byte length in seconds and 2 more bytes. This needs a
    /// change in the first frame, which Script provides by pressing W in frame 0.
    /// </summary>
    static int FirstChange(byte[] b) => FirstFrame(b) + 1 + 4 + 2;

    static byte[] Patch(byte[] b, int at, byte value)
    {
        var c = (byte[])b.Clone();
        c[at] = value;
        return c;
    }

    static byte[] PatchFloat(byte[] b, int at, float value)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteSingleLittleEndian(c.AsSpan(at), value);
        return c;
    }
}
