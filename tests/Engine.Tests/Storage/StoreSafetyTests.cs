/*
 * Drives the store through conditions that could lose or overwrite a player's progress: a folder
 * already in use, files SQLite can't open or write, a full disk and a write-protected folder. Each
 * test first saves known values, then brings about the trouble, and finally checks the values, the
 * message for the player and what is on disk. Some tests need real processes, so Helper launches
 * the same child program as StoreCrashTests, and MakeFifo and WriteProtect call system tools. A
 * store that cannot save still has to work in memory and say why.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>Two copies on one folder, saves the disk refuses, and files SQLite cannot be trusted with.</summary>
[Collection(LogCaptureCollection.Name)]
public class StoreSafetyTests
{
    /// <summary>
    /// Both output streams are redirected so that a test can follow the reported commits and quote
    /// the child's errors when it stops early.
    /// </summary>
    static ProcessStartInfo Helper(string dir)
    {
        var start = new ProcessStartInfo(StoreCrashTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(StoreCrashTests.HelperPath());
        start.ArgumentList.Add(dir);
        return start;
    }

    [Fact]
    public async Task A_second_copy_on_the_same_folder_runs_without_saving_and_the_first_keeps_its_progress()
    {
        using var dir = new TempDir();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        // Shared by ReadUntil and the last checks: the newest generation known to be on disk.
        int lastReported = 0;
        using var first = Process.Start(Helper(dir.Path))!;
        try
        {
            // Reads on until the first copy has reported the given generation, and returns at once
            // if it already has. The end of the output means the child died, so its errors become
            // the failure message.
            async Task ReadUntil(int generation)
            {
                while (lastReported < generation)
                {
                    string? line = await first.StandardOutput.ReadLineAsync(timeout.Token);
                    if (line is null) Assert.Fail("first copy stopped: " + await first.StandardError.ReadToEndAsync());
                    lastReported = int.Parse(line["committed ".Length..]);
                }
            }
            // Five commits prove that the first copy holds the store, so the second can't win a
            // race for it.
            await ReadUntil(5);

            // Another process: refused at once, says why, writes nothing.
            using (var second = Process.Start(Helper(dir.Path))!)
            {
                // Read to the end before waiting for the exit; a child blocked on a full pipe
                // would never finish.
                string output = await second.StandardOutput.ReadToEndAsync(timeout.Token);
                await second.WaitForExitAsync(timeout.Token);
                Assert.Equal(1, second.ExitCode);
                Assert.Contains("Another copy of the game is already running", output);
            }

            // A copy in this process: it sees the progress, and its writes go nowhere.
            using (var log = new LogCapture())
            using (var copy = PersistentStore.Open(dir.Path))
            {
                Assert.False(copy.IsPersistent);
                Assert.Contains("saves nothing", copy.StartupProblem);
                Assert.Contains(log.Lines, l => l.Text.Contains("Another copy"));
                Assert.True(copy.GetInt("generation") >= 5);
                // A store that saves would flush these two at the end of the block; the checks
                // after the kill must still find the first copy's progress.
                copy.SetInt("generation", -1);
                copy.DeleteAll();
            }
            await ReadUntil(lastReported + 5); // the first copy commits on regardless
        }
        finally
        {
            // In finally, so a failed assert leaves no child running. The wait takes no timeout
            // token, because that one may already have expired.
            first.Kill();
            await first.WaitForExitAsync(CancellationToken.None);
        }

        using var after = PersistentStore.Open(dir.Path);
        Assert.True(after.IsPersistent); // the lock went with the killed process
        Assert.True(after.GetInt("generation") >= lastReported);
        Assert.Equal("gen" + after.GetInt("generation"), after.GetString("label"));
    }

    public static TheoryData<string> DamagedKinds => new()
    {
        "schema format byte", "stray rollback journal", "header write version 3", "a FIFO as the file", "a FIFO as its WAL",
    };

    [Theory]
    [MemberData(nameof(DamagedKinds))]
    public async Task Every_damaged_kind_is_set_aside_with_its_companions_and_a_fresh_store_saves_again(string damage)
    {
        using var dir = new TempDir();
        using (var s = PersistentStore.Open(dir.Path)) s.SetInt("COINSEARNED", 900);
        // Moves the saved value from the write-ahead log into the main file, so the damage below
        // hits the file that holds it.
        RawSqlite.Run(dir.StoreFile, "PRAGMA wal_checkpoint(TRUNCATE)");
        // True for damage that leaves the rows readable, where the fresh store must take the old
        // values over.
        bool keepsValues = false;
        switch (damage)
        {
            // The field is four bytes, big-endian, so 44 + 3 is its lowest byte; the result, 9, is
            // above the highest format SQLite knows, 4.
            case "schema format byte": Poke(dir.StoreFile, 44 + 3, 9); break;
            case "stray rollback journal": File.WriteAllBytes(dir.StoreFile + "-journal", new byte[4096]); break;
            // SQLite can still read a file with an unknown write version but refuses to write it,
            // so 900 is expected to carry over.
            case "header write version 3": Poke(dir.StoreFile, 18, 3); keepsValues = true; break;
            case "a FIFO as the file": File.Delete(dir.StoreFile); MakeFifo(dir.StoreFile); break;
            // mkfifo fails on a path that exists, hence the delete first, which does nothing if
            // there is no such file.
            case "a FIFO as its WAL": File.Delete(dir.StoreFile + "-wal"); MakeFifo(dir.StoreFile + "-wal"); break;
        }
        var before = dir.Files();

        using var log = new LogCapture();
        // Opening a FIFO can block for ever, so it runs as a task that the wait below can give up
        // on; its failed asserts surface through that await.
        var opening = Task.Run(() =>
        {
            using var s = PersistentStore.Open(dir.Path);
            Assert.True(s.IsPersistent, s.StartupProblem);
            Assert.Contains("was moved to", s.StartupProblem);
            Assert.Contains("Nothing else was touched", s.StartupProblem);
            Assert.Equal(keepsValues ? 900 : 0, s.GetInt("COINSEARNED"));
            s.SetInt("fresh", 1);
        });
        await opening.WaitAsync(TimeSpan.FromSeconds(30)); // a guard against a hang on a FIFO, not a measurement

        string aside = Assert.Single(dir.Files(), f => Regex.IsMatch(f, @"^progress\.db\.corrupt-[\d-]+$"));
        // Companions keep their suffix behind the new name: progress.db-wal becomes the set-aside
        // name plus -wal. Left under the old name, they would be taken for part of the fresh
        // store.
        foreach (var name in before.Where(f => f.StartsWith("progress.db", StringComparison.Ordinal)))
            Assert.Contains(aside + name["progress.db".Length..], dir.Files());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(aside));

        using var reopened = PersistentStore.Open(dir.Path);
        Assert.Null(reopened.StartupProblem);
        Assert.Equal(1, reopened.GetInt("fresh"));
        Assert.Equal(keepsValues ? 900 : 0, reopened.GetInt("COINSEARNED"));
    }

    /// <summary>
    /// Overwrites one byte in place; FileMode.Open neither creates nor truncates, so the rest of
    /// the file keeps its content and length.
    /// </summary>
    static void Poke(string file, int offset, byte value)
    {
        using var f = new FileStream(file, FileMode.Open, FileAccess.ReadWrite);
        f.Position = offset;
        f.WriteByte(value);
    }

    /// <summary>
    /// The path must be free, as mkfifo exits with an error otherwise and the assert stops the test
    /// there.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void A_full_disk_keeps_changes_in_memory_tells_once_and_loses_nothing_committed_even_at_quit()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        // No using here, since the test disposes the store itself to check the save at quit.
        var store = PersistentStore.Open(dir.Path);
        store.SetInt("COINSEARNED", 500);
        store.Commit();
        store.FillDiskForTest();

        // About 200,000 characters, far more than could fit into room left over in the existing
        // file.
        for (int i = 0; i < 200; i++) store.SetString("big" + i, new string('x', 1000));
        store.SetInt("COINSEARNED", 750);
        for (int frame = 0; frame < 5; frame++) store.Commit();

        Assert.True(store.IsSaveFailing);
        Assert.Contains("the disk is full", store.SaveProblem);
        Assert.Equal(750, store.GetInt("COINSEARNED"));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("the disk is full"));

        store.Dispose(); // the quit-time save fails the same way
        Assert.Contains(log.Lines, l => l.Text.Contains("when the game closed") && l.Text.Contains("saved before then is intact"));

        using var reopened = PersistentStore.Open(dir.Path);
        Assert.Null(reopened.StartupProblem);
        // 500 and not 750, with no "big0": the failed batch was dropped whole.
        Assert.Equal(500, reopened.GetInt("COINSEARNED"));
        Assert.False(reopened.HasKey("big0"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_write_protected_folder_is_read_and_says_progress_cannot_be_kept()
    {
        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        // Must come before the first store, because a mount hides whatever the folder held.
        // Declared after dir, it is also disposed before it, so the folder is writable again when
        // TempDir cleans up.
        using var guard = WriteProtect.Prepare(data);
        if (guard == null) return; // neither a mount nor permissions can protect a folder here
        using (var s = PersistentStore.Open(data))
        {
            s.SetInt("COINSEARNED", 1234);
            s.SetString("GameMode", "free");
        }
        guard.Protect();
        var bytes = File.ReadAllBytes(Path.Combine(data, PersistentStore.FileName));

        using var log = new LogCapture();
        using (var s = PersistentStore.Open(data))
        {
            Assert.False(s.IsPersistent);
            Assert.Contains("cannot be kept", s.StartupProblem);
            Assert.Equal(1234, s.GetInt("COINSEARNED"));
            Assert.Equal("free", s.GetString("GameMode"));
            s.SetInt("COINSEARNED", 0);
        }
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(data, PersistentStore.FileName)));
    }

    /// <summary>Makes a folder write-protected: a read-only remount of a small tmpfs when running as
    /// root (permissions do not stop root), otherwise its permission bits.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    sealed class WriteProtect : IDisposable
    {
        readonly string _dir;
        /// <summary>
        /// Tells Protect and Dispose which way to go: remount and unmount, or permission bits.
        /// </summary>
        readonly bool _mounted;
        WriteProtect(string dir, bool mounted) { _dir = dir; _mounted = mounted; }

        /// <summary>
        /// Null means protection can't be set up here: not Linux, or root without the right to
        /// mount, as in many containers. The folder stays writable until Protect is called.
        /// </summary>
        public static WriteProtect? Prepare(string dir)
        {
            if (!OperatingSystem.IsLinux()) return null;
            if (Environment.UserName != "root") return new WriteProtect(dir, false);
            return Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", dir) ? new WriteProtect(dir, true) : null;
        }

        public void Protect()
        {
            if (_mounted) Assert.True(Run("mount", "-o", "remount,ro", _dir));
            else File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        /// <summary>
        /// Also works when Protect was never called. The result of umount is ignored, so a failure
        /// here doesn't mask the test's own.
        /// </summary>
        public void Dispose()
        {
            if (_mounted) Run("umount", _dir);
            else File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        /// <summary>
        /// Reports failure through the exit code; a program that isn't installed makes
        /// Process.Start throw instead.
        /// </summary>
        static bool Run(string program, params string[] args)
        {
            var start = new ProcessStartInfo(program, args) { RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
    }
}
