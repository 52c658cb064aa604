using System.Text;
using Engine.Input;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>Inputs the game does not control: pipes, devices and files far larger than they should be.</summary>
public class BoundedFileTests : IDisposable
{
    readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    public enum Hostile { Fifo, Device, Oversize, Folder }

    string Make(Hostile kind, string name)
    {
        string path = Path.Combine(_dir.Path, name);
        switch (kind)
        {
            case Hostile.Fifo: StoreSafetyTests.MakeFifo(path); break;
            case Hostile.Device: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Hostile.Oversize:
                using (var f = File.Create(path)) f.SetLength(200L << 20); // sparse: costs no disk
                break;
            case Hostile.Folder: Directory.CreateDirectory(path); break;
        }
        return path;
    }

    // The timeout only guards against a hang (a FIFO read would wait for ever); nothing is measured.
    static Task Guarded(Action read) => Task.Run(read).WaitAsync(TimeSpan.FromSeconds(20));

    [Theory]
    [InlineData(Hostile.Fifo)]
    [InlineData(Hostile.Device)]
    [InlineData(Hostile.Oversize)]
    [InlineData(Hostile.Folder)]
    public async Task Settings_and_recordings_that_are_not_plain_files_of_a_sane_size_are_refused_at_once(Hostile kind)
    {
        string settings = Make(kind, "services.json"), recording = Make(kind, "run.ride");
        await Guarded(() =>
        {
            Assert.Throws<FileRefusedException>(() => BoundedFile.ReadAllText(settings, 64 * 1024));
            var e = Assert.ThrowsAny<IOException>(() => InputPlayer.Load(recording));
            Assert.Contains(recording, e.Message);
        });
    }

    [Fact]
    public void A_plain_file_within_its_cap_reads_whole_and_one_byte_over_is_refused()
    {
        string path = Path.Combine(_dir.Path, "ok.json");
        File.WriteAllText(path, "\uFEFF{\"a\": 1}");
        Assert.Equal("{\"a\": 1}", BoundedFile.ReadAllText(path, 11));
        Assert.Throws<FileRefusedException>(() => BoundedFile.ReadAllText(path, 10));
        Assert.Equal(PathKind.Regular, BoundedFile.KindOf(path));
        Assert.Equal(PathKind.Missing, BoundedFile.KindOf(path + ".none"));
    }

    static void Header(BinaryWriter w, int attachments, int claimedLength = 0)
    {
        w.Write(InputRecording.Magic);
        w.Write((ushort)InputRecording.FormatVersion);
        void Str(string s) { var b = Encoding.UTF8.GetBytes(s); w.Write(b.Length); w.Write(b); }
        Str("GamePlay");
        w.Write(7); // seed
        w.Write(0); // options
        w.Write(attachments);
        for (int i = 0; i < attachments; i++) { Str("progress.db"); w.Write(claimedLength); }
    }

    /// <summary>Bytes this thread allocated while <paramref name="read"/> ran: an upper bound of the
    /// memory the read held at its peak, unaffected by other tests running beside it.</summary>
    static long Allocated(Action read)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        read();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Hostile_recordings_are_refused_within_a_fixed_memory_bound()
    {
        const long Bound = 300L << 20;

        // A small file whose header claims attachments of 60 MB each.
        string claims = Path.Combine(_dir.Path, "claims.ride");
        using (var w = new BinaryWriter(File.Create(claims)))
        {
            Header(w, 1000, 60 << 20);
            w.Write(new byte[100_000]);
        }
        long used = Allocated(() => Assert.Throws<InvalidDataException>(() => InputPlayer.Load(claims)));
        Assert.True(used < 1 << 20, $"{used} bytes allocated for a 100 KB file");

        // 60 MB of frames, each with as many one-key changes as a frame can name.
        string flood = Path.Combine(_dir.Path, "flood.ride");
        using (var w = new BinaryWriter(new BufferedStream(File.Create(flood), 1 << 16)))
        {
            Header(w, 0);
            var frame = new byte[7 + 2 * ushort.MaxValue];
            frame[0] = InputRecording.FrameTag;
            BitConverter.TryWriteBytes(frame.AsSpan(1), 1f / 60f);
            BitConverter.TryWriteBytes(frame.AsSpan(5), ushort.MaxValue);
            for (int i = 7; i < frame.Length; i += 2) frame[i] = (byte)InputRecording.Change.KeyTap;
            for (long written = 0; written < 60L << 20; written += frame.Length) w.Write(frame);
        }
        used = Allocated(() => Assert.Throws<InvalidDataException>(() => InputPlayer.Load(flood)));
        Assert.True(used < Bound, $"{used >> 20} MB allocated for a hostile recording");
    }
}
