/*
 * Pins down what callers may rely on in PersistentStore: exact round trips, defaults for absent or
 * mistyped keys, writes batched into commits, steady use without allocation, the choice of data
 * folder and the ambient Current store. Tests use either CreateInMemory or Open on a TempDir,
 * where a second store on the same folder shows what has reached the file. Setters change memory
 * at once, and Commit or Dispose carries the changes to disk. WriteAll and AssertAll are a pair
 * over the shared value tables, so a key added to one must be matched in the other.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public class PersistentStoreTests
{
    /// <summary>
    /// Values that a lossy path would alter: -0f equals 0f under ==, and a NaN's payload bits
    /// vanish in most text forms.
    /// </summary>
    static readonly float[] Floats =
    [
        float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0f, 0f, float.Epsilon,
        float.MaxValue, float.MinValue, 100f, 0.1f,
        BitConverter.Int32BitsToSingle(unchecked((int)0xFFC01234)), // NaN with a payload and the sign bit
    ];

    static readonly int[] Ints = [0, 1, -1, int.MaxValue, int.MinValue];

    /// <summary>
    /// Each entry targets a way to mangle text: empty turned into null, folded case, multi-byte
    /// characters and surrogate pairs, a line break, a NUL that would end a C string early, and
    /// quotes that would break SQL built by concatenation.
    /// </summary>
    static readonly string[] Strings = ["", "Free", "free", "challange", "ünïcødé ✓ 🚗", "line\nbreak", "nul\0inside", "'; DROP TABLE kv; --"];

    /// <summary>
    /// Keys are a kind letter plus the table index, so a table can grow without a change here. The
    /// four fixed keys at the end are the + 4 in AssertAll.
    /// </summary>
    static void WriteAll(PersistentStore s)
    {
        for (int i = 0; i < Floats.Length; i++) s.SetFloat("f" + i, Floats[i]);
        for (int i = 0; i < Ints.Length; i++) s.SetInt("i" + i, Ints[i]);
        for (int i = 0; i < Strings.Length; i++) s.SetString("s" + i, Strings[i]);
        // Keys differing only in case are different keys.
        s.SetInt("RemoveAds", 1);
        s.SetInt("removeads", 0);
        s.SetString("KEY", "upper");
        s.SetString("key", "lower");
    }

    /// <summary>
    /// The fallbacks passed to the getters (7f, 7, "default", 5) differ from the stored values, so
    /// a lost key shows up as a mismatch instead of passing by luck.
    /// </summary>
    static void AssertAll(PersistentStore s)
    {
        // Raw bits are compared because float.Equals takes any NaN for any other and 0f for -0f.
        for (int i = 0; i < Floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(s.GetFloat("f" + i, 7f)));
        for (int i = 0; i < Ints.Length; i++) Assert.Equal(Ints[i], s.GetInt("i" + i, 7));
        for (int i = 0; i < Strings.Length; i++) Assert.Equal(Strings[i], s.GetString("s" + i, "default"));
        Assert.Equal(1, s.GetInt("RemoveAds", 5));
        Assert.Equal(0, s.GetInt("removeads", 5));
        // A third casing that was never written: a lookup that ignores case would find it.
        Assert.False(s.HasKey("REMOVEADS"));
        Assert.Equal("upper", s.GetString("KEY"));
        Assert.Equal("lower", s.GetString("key"));
        // 11 floats + 5 ints + 8 strings + 4 fixed keys = 28; a smaller count would mean that two
        // keys had merged.
        Assert.Equal(Floats.Length + Ints.Length + Strings.Length + 4, s.Count);
    }

    [Fact]
    public void Values_of_every_kind_round_trip_exactly_in_memory_and_through_the_file()
    {
        var memory = PersistentStore.CreateInMemory();
        WriteAll(memory);
        AssertAll(memory);

        using var dir = new TempDir();
        using (var s = PersistentStore.Open(dir.Path))
        {
            Assert.True(s.IsPersistent);
            Assert.Null(s.StartupProblem);
            WriteAll(s);
            s.Commit();
        }
        // The first store is disposed by now, so these values can come from nowhere but the file.
        using var reopened = PersistentStore.Open(dir.Path);
        AssertAll(reopened);
    }

    [Fact]
    public void Missing_keys_and_keys_of_another_kind_read_as_the_default()
    {
        var s = PersistentStore.CreateInMemory();
        Assert.Equal(42, s.GetInt("absent", 42));
        Assert.Equal(2.5f, s.GetFloat("absent", 2.5f));
        Assert.Equal("d", s.GetString("absent", "d"));
        Assert.Null(s.KindOf("absent"));

        // All three hold some form of 3, so a store that converted between kinds would return 3
        // below instead of the default.
        s.SetFloat("f", 3f);
        s.SetInt("i", 3);
        s.SetString("s", "3");
        Assert.Equal(-1, s.GetInt("f", -1));
        Assert.Equal(-1, s.GetInt("s", -1));
        Assert.Equal(-1f, s.GetFloat("i", -1f));
        Assert.Equal(-1f, s.GetFloat("s", -1f));
        Assert.Equal("x", s.GetString("i", "x"));
        Assert.True(s.HasKey("f"));

        // Writing another kind replaces the value.
        s.SetString("i", "now text");
        Assert.Equal(StoredKind.String, s.KindOf("i"));
        Assert.Equal(-1, s.GetInt("i", -1));
    }

    [Fact]
    public void Writes_are_visible_in_memory_at_once_and_on_disk_only_after_one_commit()
    {
        using var dir = new TempDir();
        using var writer = PersistentStore.Open(dir.Path);
        writer.SetInt("existing", 1);
        writer.Commit();
        // A baseline, so the checks below don't depend on how many transactions the set-up took.
        long before = writer.TransactionsCommitted;

        // 500 writes to one key collapse into the last, 100 - 49.9, and together with the 50
        // players and the delete they must cost one transaction.
        for (int step = 0; step < 500; step++) writer.SetFloat("TruckFuelCapacity", 100f - step * 0.1f);
        for (int i = 0; i < 50; i++) writer.SetInt("player" + i, i);
        writer.DeleteKey("existing");

        Assert.True(writer.HasPendingChanges);
        Assert.Equal(49, writer.GetInt("player49"));
        Assert.False(writer.HasKey("existing"));
        // Opened while the writer is still live, so it shows the last committed state: the old key
        // is still there and the new ones are not.
        using (var reader = PersistentStore.Open(dir.Path))
        {
            Assert.False(reader.HasKey("TruckFuelCapacity"));
            Assert.False(reader.HasKey("player0"));
            Assert.Equal(1, reader.GetInt("existing"));
        }

        writer.Commit();
        Assert.Equal(before + 1, writer.TransactionsCommitted);
        Assert.False(writer.HasPendingChanges);
        using (var reader = PersistentStore.Open(dir.Path))
        {
            Assert.Equal(100f - 499 * 0.1f, reader.GetFloat("TruckFuelCapacity"));
            Assert.Equal(49, reader.GetInt("player49"));
            Assert.Equal(51, reader.Count); // 50 players and the fuel
        }

        // Neither an empty commit nor a write that changes nothing costs a transaction, so the
        // counter stays at before + 1.
        writer.Commit();
        writer.SetInt("player3", 3); // the value already held
        writer.Commit();
        Assert.Equal(before + 1, writer.TransactionsCommitted);
    }

    [Fact]
    public void Delete_all_and_dispose_reach_the_file()
    {
        using var dir = new TempDir();
        using (var s = PersistentStore.Open(dir.Path))
        {
            s.SetInt("a", 1);
            s.SetInt("b", 2);
            s.Commit();
            // "a" and "b" are already on disk, so the wipe has to remove saved rows as well as
            // pending ones, and must still come before "c" when both are saved together.
            s.DeleteAll();
            s.SetInt("c", 3); // written after the wipe: kept
            Assert.Equal(0, s.GetInt("a", 0));
            // The using block disposes the same store once more at its end, so a second Dispose
            // must be harmless.
            s.Dispose(); // commits
            s.SetInt("after", 1); // stays in memory, no throw
            s.Commit();
            Assert.Equal(1, s.GetInt("after"));
        }
        using var reopened = PersistentStore.Open(dir.Path);
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.False(reopened.HasKey("after"));
        Assert.Equal(3, reopened.GetInt("c"));
    }

    [Fact]
    public void Steady_state_reads_writes_and_commits_allocate_nothing()
    {
        using var dir = new TempDir();
        using var s = PersistentStore.Open(dir.Path);
        for (int i = 0; i < 3; i++) // warm up: first use of each statement and buffer
        {
            s.SetFloat("JeepFuelCapacity", i);
            s.SetInt("COINSEARNED", i);
            s.SetString("GameMode", i % 2 == 0 ? "" : "free");
            s.Commit();
        }

        // Whatever allocates between Begin and Since counts against the store, so keep this
        // stretch to literals and plain arithmetic; an interpolated key would fail the test.
        long start = ThreadAllocations.Begin();
        float sum = 0;
        for (int frame = 0; frame < 200; frame++)
        {
            for (int step = 0; step < 3; step++) s.SetFloat("JeepFuelCapacity", frame * 3 + step);
            s.SetInt("COINSEARNED", frame);
            s.SetString("GameMode", frame % 2 == 0 ? "" : "free");
            sum += s.GetFloat("JeepFuelCapacity") + s.GetInt("COINSEARNED") + s.GetString("GameMode").Length;
            s.Commit();
        }
        for (int i = 0; i < 1000; i++) s.Commit(); // nothing pending
        long allocated = ThreadAllocations.Since(start);

        Assert.Equal(0, allocated);
        Assert.True(sum > 0);
        using var reader = PersistentStore.Open(dir.Path);
        // The last write of the last frame: 199 * 3 + 2 = 599. Frame 199 is odd, hence "free".
        Assert.Equal(599f, reader.GetFloat("JeepFuelCapacity"));
        Assert.Equal("free", reader.GetString("GameMode"));
    }

    /// <summary>
    /// Both folders are passed in as arguments, so the cases run without touching the environment
    /// of the test process.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/p", "/xdg/CityRider")]
    [InlineData(null, "/home/p", "/home/p/.local/share/CityRider")]
    [InlineData("", "/home/p", "/home/p/.local/share/CityRider")]
    [InlineData("relative/dir", "/home/p", "/home/p/.local/share/CityRider")] // not absolute: ignored
    [InlineData(null, null, null)]
    public void Data_folder_follows_xdg_data_home_then_the_home_folder(string? xdg, string? home, string? expected)
    {
        Assert.Equal(expected, PersistentStore.ResolveDataDirectory(xdg, home));
    }

    [Fact]
    public async Task Current_is_in_memory_by_default_and_a_flow_scope_replaces_it_until_disposed()
    {
        Assert.False(PersistentStore.Current.IsPersistent);
        var outer = PersistentStore.CreateInMemory();
        PersistentStore.Current = outer; // what the app does at start-up, for its whole flow

        // With outer set first, the end of the scope can be told apart: it must bring back outer,
        // not the default store.
        var mine = PersistentStore.CreateInMemory();
        using (PersistentStore.UseInThisFlow(mine))
        {
            Assert.Same(mine, PersistentStore.Current);
            var seenByOtherThread = await Task.Run(() => PersistentStore.Current); // flows into async work
            Assert.Same(mine, seenByOtherThread);
        }
        Assert.Same(outer, PersistentStore.Current);
    }
}
