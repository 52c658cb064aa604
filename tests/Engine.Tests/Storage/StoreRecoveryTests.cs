/*
 * Checks what PersistentStore does when the file or folder it opens is unusable, odd, too new or
 * refuses a write. Tests first shape the file on disk, through a store that is then disposed, raw
 * SQL or plain bytes, and then open it and compare three things: the store's state, the captured
 * log and the files in the folder. A damaged file is moved aside and replaced, while single bad
 * rows are skipped, a newer file is left as it was, and a failed commit stays pending. A raw edit
 * has to wait until the store before it is disposed, since Dispose is what saves its values.
 */
using System.Text.RegularExpressions;
using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Tests.Storage;

[Collection(LogCaptureCollection.Name)]
public class StoreRecoveryTests
{
    public static TheoryData<string> DamagedFiles => new() { "garbage", "foreign tables", "wrong columns", "torn pages" };

    /// <summary>
    /// Builds one damaged file per name in DamagedFiles. A name without a case here creates no
    /// file, and the test then stops at its first ReadAllBytes.
    /// </summary>
    static void MakeDamaged(string kind, string file)
    {
        switch (kind)
        {
            case "garbage":
                // A fixed pattern, the same on each run; it starts 11, 48, 85, so it lacks the
                // text that opens an SQLite file.
                File.WriteAllBytes(file, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray());
                break;
            case "foreign tables":
                RawSqlite.Run(file, "CREATE TABLE accounts (id INTEGER PRIMARY KEY, name TEXT)", "INSERT INTO accounts VALUES (1, 'x')");
                break;
            // The table name looks right, but the kind, num and text columns are missing, so a
            // check of names alone would let it through.
            case "wrong columns":
                RawSqlite.Run(file, "CREATE TABLE kv (key TEXT PRIMARY KEY, value REAL)", "PRAGMA user_version = 1");
                break;
            case "torn pages":
                using (var s = PersistentStore.Open(Path.GetDirectoryName(file)))
                {
                    for (int i = 0; i < 400; i++) s.SetString("k" + i, new string('x', 200));
                }
                // Folds the write-ahead log into the main file and drops it; otherwise good copies
                // of the pages could survive there and hide the damage.
                RawSqlite.Run(file, "PRAGMA wal_checkpoint(TRUNCATE)", "PRAGMA journal_mode=DELETE");
                var bytes = File.ReadAllBytes(file);
                // XOR with a non-zero value changes each byte it touches, so no hit is wasted. The
                // 400 values of 200 characters make the file span many pages of 4096 bytes.
                for (int i = 4096 + 100; i < bytes.Length; i += 7) bytes[i] ^= 0x5A; // keep the header page, smash the rest
                File.WriteAllBytes(file, bytes);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_under_a_dated_name_reported_and_replaced_by_a_fresh_store(string damage)
    {
        using var dir = new TempDir();
        MakeDamaged(damage, dir.StoreFile);
        // Taken before the store sees the file, to prove later that it was moved aside unaltered.
        byte[] original = File.ReadAllBytes(dir.StoreFile);

        using var log = new LogCapture();
        Log.Enabled = false; // the game silences its log; this must still be heard
        try
        {
            using (var s = PersistentStore.Open(dir.Path))
            {
                Assert.True(s.IsPersistent);
                Assert.Equal(0, s.Count);
                Assert.NotNull(s.StartupProblem);
                // No Commit here: Dispose has to save it, and the reopened store below finds it.
                s.SetInt("COINSEARNED", 50);
            }
        }
        finally { Log.Enabled = true; }

        var aside = dir.Files().Where(f => Regex.IsMatch(f, @"^progress\.db\.corrupt-\d{8}-\d{6}$")).ToArray();
        Assert.Single(aside);
        Assert.Equal(original, File.ReadAllBytes(Path.Combine(dir.Path, aside[0])));
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(dir.StoreFile, error.Text);
        Assert.Contains(aside[0], error.Text);

        using var reopened = PersistentStore.Open(dir.Path);
        Assert.Null(reopened.StartupProblem);
        Assert.Equal(50, reopened.GetInt("COINSEARNED"));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_its_own_name()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        // The stamp in the name counts whole seconds, so two quick rounds would want the same
        // name; a store that overwrote the first file would leave one.
        for (int round = 0; round < 2; round++)
        {
            File.WriteAllText(dir.StoreFile, "not a database " + round);
            PersistentStore.Open(dir.Path).Dispose();
        }
        Assert.Equal(2, dir.Files().Count(f => f.Contains(".corrupt-")));
    }

    [Fact]
    public void An_empty_file_is_an_empty_store_not_a_damaged_one()
    {
        using var dir = new TempDir();
        // SQLite takes a file of zero bytes for a new, empty database.
        File.WriteAllBytes(dir.StoreFile, []);
        using var log = new LogCapture();
        using var s = PersistentStore.Open(dir.Path);
        Assert.True(s.IsPersistent);
        Assert.Null(s.StartupProblem);
        Assert.DoesNotContain(dir.Files(), f => f.Contains(".corrupt-"));
    }

    [Fact]
    public void Hand_edited_rows_that_do_not_fit_are_skipped_and_the_rest_load()
    {
        using var dir = new TempDir();
        using (var s = PersistentStore.Open(dir.Path))
        {
            s.SetInt("good", 5);
        }
        RawSqlite.Run(dir.StoreFile,
            "PRAGMA ignore_check_constraints = ON",
            "INSERT INTO kv (key, kind, num, text) VALUES ('badkind', 7, 1, NULL)",
            "INSERT INTO kv (key, kind, num, text) VALUES ('badnum', 0, 'lots', NULL)",
            "INSERT INTO kv (key, kind, num, text) VALUES ('toobig', 0, 9999999999, NULL)",
            "INSERT INTO kv (key, kind, num, text) VALUES ('nulltext', 2, NULL, NULL)");

        using var log = new LogCapture();
        using var reopened = PersistentStore.Open(dir.Path);
        Assert.Null(reopened.StartupProblem);
        Assert.Equal(5, reopened.GetInt("good"));
        Assert.Equal(1, reopened.Count);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("4 unreadable entries"));
    }

    [Fact]
    public void A_file_from_a_newer_version_is_read_but_never_written()
    {
        using var dir = new TempDir();
        using (var s = PersistentStore.Open(dir.Path))
        {
            s.SetInt("COINSEARNED", 1234);
            s.SetString("GameMode", "free");
        }
        // Leaving WAL mode folds the data into one file, so the byte comparison below covers it
        // all.
        RawSqlite.Run(dir.StoreFile, "PRAGMA user_version = 9", "PRAGMA journal_mode = DELETE");
        byte[] before = File.ReadAllBytes(dir.StoreFile);
        // The listing catches side files, such as a log or a lock, that a mere read might leave
        // behind.
        string[] filesBefore = dir.Files();

        using var log = new LogCapture();
        using (var s = PersistentStore.Open(dir.Path))
        {
            Assert.False(s.IsPersistent);
            Assert.Null(s.FilePath);
            Assert.Contains("newer version", s.StartupProblem);
            Assert.Equal(1234, s.GetInt("COINSEARNED"));
            Assert.Equal("free", s.GetString("GameMode"));
            // These change the copy in memory; neither Commit nor Dispose may carry them to the
            // file.
            s.SetInt("COINSEARNED", 0);
            s.DeleteAll();
            s.Commit();
        }

        Assert.Equal(before, File.ReadAllBytes(dir.StoreFile));
        Assert.Equal(filesBefore, dir.Files());
        Assert.Contains(log.Lines, l => l.Text.Contains("newer version"));
    }

    [Fact]
    public void A_failed_commit_is_rolled_back_reported_once_and_retried_until_it_succeeds()
    {
        using var dir = new TempDir();
        using (var s = PersistentStore.Open(dir.Path)) s.SetInt("a", 1);
        // Stand-in for a write the disk refuses.
        RawSqlite.Run(dir.StoreFile,
            "CREATE TRIGGER refuse BEFORE INSERT ON kv WHEN NEW.key = 'boom' BEGIN SELECT RAISE(ABORT, 'disk says no'); END");

        using var log = new LogCapture();
        using var store = PersistentStore.Open(dir.Path);
        store.SetInt("a", 2);
        // Goes into the same transaction as "a", and the trigger aborts it, so "a" must stay 1 on
        // disk although it was acceptable by itself.
        store.SetInt("boom", 1);
        // Three failing commits, as in three frames, yet one error line: the report must not
        // repeat with each retry.
        for (int frame = 0; frame < 3; frame++) store.Commit();

        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("disk says no"));
        Assert.True(store.HasPendingChanges);
        Assert.Equal(2, store.GetInt("a"));
        using (var reader = PersistentStore.Open(dir.Path)) Assert.Equal(1, reader.GetInt("a")); // nothing half-written

        // With "boom" gone, nothing left to save meets the trigger, so the pending a = 2 gets
        // through.
        store.DeleteKey("boom");
        store.Commit();
        Assert.False(store.HasPendingChanges);
        Assert.Contains(log.Lines, l => l.Text.Contains("again"));
        using (var reader = PersistentStore.Open(dir.Path)) Assert.Equal(2, reader.GetInt("a"));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_runs_in_memory_and_says_so()
    {
        using var dir = new TempDir();
        string blocker = Path.Combine(dir.Path, "a-file");
        // A plain file where a parent folder should be makes creation fail even for root, whom
        // permission bits would not stop.
        File.WriteAllText(blocker, "");

        using var log = new LogCapture();
        using var s = PersistentStore.Open(Path.Combine(blocker, "CityRider"));
        Assert.False(s.IsPersistent);
        Assert.Contains("cannot be created", s.StartupProblem);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("will not be saved"));

        s.SetInt("COINSEARNED", 7);
        s.Commit();
        Assert.Equal(7, s.GetInt("COINSEARNED"));
    }
}
