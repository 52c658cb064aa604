/*
 * Checks that PrefsManager and PreferenceManager keep player progress under fixed key names, with
 * the right value kinds and defaults. The constructor puts a fresh in-memory store behind the
 * static facades and Dispose ends that scope, so a test can write through a facade and inspect the
 * raw result in _store, or the other way round. Two tables of records feed the theories: Accessor
 * rows pair a getter with its setter, and Guard rows plant a value and name what a getter should
 * make of it. The restart test swaps in an on-disk store for its own duration.
 */
using Engine.Storage;
using Game.Progress;

namespace Game.Tests.Progress;

/// <summary>Each test gets its own in-memory store through the flow scope, so these run in
/// parallel with anything else that uses the static facades.</summary>
public class PrefsManagerTests : IDisposable
{
    /// <summary>
    /// The facades use this same instance during a test, so reading it directly shows the stored
    /// key and kind without going through the code under test.
    /// </summary>
    readonly PersistentStore _store = PersistentStore.CreateInMemory();
    readonly IDisposable _scope;

    /// <summary>
    /// xUnit builds a new instance for each theory row as well as each fact, so no row sees values
    /// left by another.
    /// </summary>
    public PrefsManagerTests() => _scope = PersistentStore.UseInThisFlow(_store);
    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Values travel as object so that int, float and string settings fit one table; Sample must
    /// have exactly the type that Set unboxes.
    /// </summary>
    public sealed record Accessor(string Name, string Key, object Default, object Sample, Func<object> Get, Action<object> Set)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Wraps an int getter and setter in boxing delegates. The usual sample of 7 differs from the
    /// int defaults in the table, which are 0, 1 or 2, so a setter that did nothing would be
    /// noticed. Settings with a narrow range, such as LevelMode, pass their own sample, because an
    /// out-of-range value reads back as the default.
    /// </summary>
    static Accessor I(string name, string key, int def, Func<int> get, Action<int> set, int sample = 7) =>
        new(name, key, def, sample, () => get(), v => set((int)v));

    /// <summary>
    /// Keys are spelled out as literals instead of being taken from the constants, so a renamed key
    /// breaks its row. The getters are delegates and run only inside the test, once its store is in
    /// place.
    /// </summary>
    public static TheoryData<Accessor> Table => new()
    {
        I("CoinsValue", "COINSEARNED", 0, PrefsManager.GetCoinsValue, PrefsManager.SetCoinsValue, -30),
        I("InterInt", "LoadInt", 1, PrefsManager.GetInterInt, PrefsManager.SetInterInt),
        I("RateUs", "RateUs", 0, PrefsManager.GetRateUs, PrefsManager.SetRateUs),
        I("MobileCar", "CarMobile", 1, PrefsManager.GetMobileCar, PrefsManager.SetMobileCar),
        I("CurentMission", "CurrentMission", 0, PrefsManager.GetCurentMission, PrefsManager.SetCurentMission),
        I("NosCounter", "NosCounter", 2, PrefsManager.GetNosCounter, PrefsManager.SetNosCounter),
        new("Fuel", "Truck 2FuelCapacity", 100f, 40f, () => PrefsManager.GetFuel("Truck 2"), v => PrefsManager.SetFuel("Truck 2", (float)v)),
        I("Player", "CURRENT_PLAYER", 0, PrefsManager.GetPlayer, PrefsManager.SetPlayer),
        I("CurrentLevel", "CURRENT_LEVEL", 0, PrefsManager.GetCurrentLevel, PrefsManager.SetCurrentLevel),
        I("LockedLevel", "UNLOCKED_LEVEL", 0, PrefsManager.GetLockedLevel, PrefsManager.SetLockedLevel),
        I("LevelLocking", "UNLOCKED_LEVEL", 1, PrefsManager.GetLevelLocking, PrefsManager.SetLevelLocking),
        I("SnowLevelLocking", "UNLOCKLEVELSNOW", 1, PrefsManager.GetSnowLevelLocking, PrefsManager.SetSnowLevelLocking),
        I("DesertLevelLocking", "UNLOCKLEVELDESERT", 1, PrefsManager.GetDesertLevelLocking, PrefsManager.SetDesertLevelLocking),
        I("ComeForModeSelection", "ComeForModeSelection", 0, PrefsManager.GetComeForModeSelection, PrefsManager.SetComeForModeSelection),
        I("ComeForSelection", "ComeForSelection", 0, PrefsManager.GetComeForSelection, PrefsManager.SetComeForSelection),
        I("PlayerState(3)", "player3", 0, () => PrefsManager.GetPlayerState(3), v => PrefsManager.SetPlayerState(3, v), 1),
        I("LastJeepUnlock", "UnlockLastjeep", 0, PrefsManager.GetLastJeepUnlock, PrefsManager.SetLastJeepUnlock),
        I("FirstTimeGame", "FirstTimeGame", 0, PrefsManager.GetFirstTimeGame, PrefsManager.SetFirstTimeGame),
        I("PrivacyPolicy", "policy", 0, PrefsManager.GetPrivacyPolicy, PrefsManager.SetPrivacyPolicy),
        I("LevelMode", "selectMode", 1, PrefsManager.GetLevelMode, PrefsManager.SetLevelMode, 2),
        I("Controlls", "Controls", 0, PrefsManager.GetControlls, PrefsManager.SetControlls, 2),
        new("Sound", "sounds", 1f, 0.25f, () => PrefsManager.GetSound(), v => PrefsManager.SetSound((float)v)),
        new("GameMode", "GameMode", "Free", "challange", () => PrefsManager.GetGameMode(), v => PrefsManager.SetGameMode((string)v)),
        I("GameQuality", "Quality", 2, PrefsManager.GetGameQuality, PrefsManager.SetGameQuality, 0),
        I("AdValue", "ShowAds", 0, PrefsManager.GetAdValue, PrefsManager.SetAdValue),
        I("DirtSelectedPlayerValue", "SELECTEDPlayerDirt", 0, PrefsManager.GetDirtSelectedPlayerValue, PrefsManager.SetDirtSelectedPlayerValue),
        I("SelectedPlayerValue", "SELECTEDPlayer", 0, PrefsManager.GetSelectedPlayerValue, PrefsManager.SetSelectedPlayerValue),
        I("TestDrive", "Testdrive", 0, PrefsManager.GetTestDrive, PrefsManager.SetTestDrive),
        I("ComeFromSplash", "ComeSplash", 0, PrefsManager.GetComeFromSplash, PrefsManager.SetComeFromSplash),
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Every_accessor_reads_its_default_on_a_fresh_install_and_stores_its_kind_under_its_key(Accessor a)
    {
        Assert.Equal(a.Default, a.Get());
        // The read above must not have created an entry; a getter that saved its default would
        // leave a count of 1.
        Assert.Equal(0, _store.Count);

        a.Set(a.Sample);

        Assert.Equal(a.Sample, a.Get());
        // The boxed default's runtime type decides the kind: 2 expects Int, 100f expects Float,
        // and what remains is String.
        var expectedKind = a.Default switch { int => StoredKind.Int, float => StoredKind.Float, _ => StoredKind.String };
        Assert.Equal(expectedKind, _store.KindOf(a.Key));
        // The fallbacks are values that no sample uses, so a missing key cannot pass for a stored
        // one.
        object raw = expectedKind switch
        {
            StoredKind.Int => _store.GetInt(a.Key, int.MinValue),
            StoredKind.Float => _store.GetFloat(a.Key, float.NaN),
            _ => _store.GetString(a.Key, "?"),
        };
        Assert.Equal(a.Sample, raw);
    }

    [Fact]
    public void Key_constants_are_the_stored_names()
    {
        // The order must match the words of the expected string, as the names are compared after
        // joining with spaces. A changed constant would leave values saved under the old name
        // unread.
        string[] keys =
        [
            PrefsManager.coinsEarned, PrefsManager.selectedPlayer, PrefsManager.selectedPlayerDirt, PrefsManager.ShowAds,
            PrefsManager.Sounds, PrefsManager.unlockLevelSnow, PrefsManager.unlockLevelDesert, PrefsManager.gameQuality,
            PrefsManager.controlls, PrefsManager.Modes, PrefsManager.RateUs, PrefsManager.LoadInt, PrefsManager.CarMobile,
            PrefsManager.CurrentMission, PrefsManager.NosCounter, PrefsManager.PrivacyPolicy, PrefsManager.FirstTimeGame,
            PrefsManager.UnlockLastjeep, PrefsManager.ComeForSelection, PrefsManager.ComeForModeSelection,
            PrefsManager.CurrentLevel, PrefsManager.CurrentPlayer, PrefsManager.UnlockedLevel, PrefsManager.FuelCapacity,
            PrefsManager.GameMode, PrefsManager.TestDrivePlayer, PrefsManager.ComeSplash, PreferenceManager.RemoveAds,
        ];
        Assert.Equal(
            "COINSEARNED SELECTEDPlayer SELECTEDPlayerDirt ShowAds sounds UNLOCKLEVELSNOW UNLOCKLEVELDESERT Quality " +
            "Controls selectMode RateUs LoadInt CarMobile CurrentMission NosCounter policy FirstTimeGame UnlockLastjeep " +
            "ComeForSelection ComeForModeSelection CURRENT_LEVEL CURRENT_PLAYER UNLOCKED_LEVEL FuelCapacity " +
            "GameMode Testdrive ComeSplash RemoveAds",
            string.Join(' ', keys));
    }

    /// <summary>
    /// Both pairs use UNLOCKED_LEVEL, so an empty store reads 0 through one and 1 through the
    /// other. After a single write the defaults no longer matter and both read 6.
    /// </summary>
    [Fact]
    public void The_two_unlocked_level_pairs_share_one_key_with_different_defaults()
    {
        Assert.Equal(0, PrefsManager.GetLockedLevel());
        Assert.Equal(1, PrefsManager.GetLevelLocking());
        PrefsManager.SetLevelLocking(6);
        Assert.Equal(6, PrefsManager.GetLockedLevel());
        Assert.Equal(6, PrefsManager.GetLevelLocking());
    }

    [Fact]
    public void Setting_a_vehicle_state_records_it_as_the_last_unlocked_even_when_locking()
    {
        PrefsManager.SetPlayerState(4, 1);
        // Writing state 0 still moves the record from 4 to 2, so it holds the vehicle last
        // written, not the highest or one that is unlocked now.
        PrefsManager.SetPlayerState(2, 0);
        Assert.Equal(2, PrefsManager.GetLastJeepUnlock());
        Assert.Equal(0, PrefsManager.GetPlayerState(2));
        Assert.Equal(1, PrefsManager.GetPlayerState(4));
        Assert.Equal(StoredKind.Int, _store.KindOf("player2"));
    }

    /// <summary>
    /// The recorded last vehicle is total - 1 in each row: 5 gives 4, 1 gives 0, and 0 gives -1
    /// with no vehicle written.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 1, 2, 3, 4 }, 4)]
    [InlineData(1, new int[0], 0)]
    [InlineData(0, new int[0], -1)]
    public void Unlock_all_writes_vehicles_1_to_total_minus_1_and_records_the_last(int total, int[] unlocked, int last)
    {
        PrefsManager.UnLockAllVehicle(total);
        // Scanning 0 to 6 also catches writes just outside the range, such as player0 or player5
        // when the total is 5.
        for (int n = 0; n <= 6; n++)
            Assert.Equal(unlocked.Contains(n), _store.HasKey("player" + n));
        foreach (int n in unlocked) Assert.Equal(1, PrefsManager.GetPlayerState(n));
        Assert.Equal(last, PrefsManager.GetLastJeepUnlock());
        // The extra entry is UnlockLastjeep, which is written even when no vehicle is.
        Assert.Equal(unlocked.Length + 1, _store.Count);
    }

    [Fact]
    public void Fuel_is_kept_per_vehicle_name_and_never_stored_names_read_full()
    {
        PrefsManager.SetFuel("Jeep", 40f);
        // The name goes into the key unchanged, so jeep and Jeep are separate entries. NaN must
        // come back as stored and not turn into the default 100.
        PrefsManager.SetFuel("jeep", float.NaN);
        Assert.Equal(40f, _store.GetFloat("JeepFuelCapacity"));
        Assert.Equal(40f, PrefsManager.GetFuel("Jeep"));
        Assert.True(float.IsNaN(PrefsManager.GetFuel("jeep")));
        Assert.Equal(100f, PrefsManager.GetFuel("Bus"));
        Assert.Equal("FuelCapacity", PrefsManager.FuelKey(null!));
    }

    [Fact]
    public void Ads_switch_follows_RemoveAds_only_and_not_the_lower_case_grant_key()
    {
        Assert.True(PreferenceManager.GetAdsStatus());
        // Store keys are case-sensitive, so this entry is separate from RemoveAds and leaves the
        // ads status true.
        _store.SetInt("removeads", 1);
        Assert.True(PreferenceManager.GetAdsStatus());

        PreferenceManager.SetAdsStatus(1);
        Assert.False(PreferenceManager.GetAdsStatus());
        Assert.Equal(1, _store.GetInt("RemoveAds"));
        PreferenceManager.SetAdsStatus(2);
        Assert.False(PreferenceManager.GetAdsStatus()); // anything but 0 removes ads
        PreferenceManager.SetAdsStatus(0);
        Assert.True(PreferenceManager.GetAdsStatus());
    }

    public sealed record Guard(string Name, string Key, object Stored, int Expected, Func<int> Read)
    {
        /// <summary>
        /// Several rows share a name, so the stored value is added to tell them apart.
        /// </summary>
        public override string ToString() => $"{Name} stored {Stored}";
    }

    /// <summary>
    /// A stored value is returned only if it fits the range; otherwise the getter gives its
    /// default. With a count of 4, stored 3 is kept while 4 and -2 give 0. If the default does not
    /// fit either, the result is 0: GetMobileCar(1) has room for index 0 alone, which rules out
    /// both the stored 3 and the default 1. GetSelectedPlayerValue and GetCurentMission without a
    /// count return the stored number unchecked.
    /// </summary>
    public static TheoryData<Guard> Guards => new()
    {
        // Fixed ranges: the plain getter checks.
        new("GetLevelMode()", "selectMode", 2, 2, PrefsManager.GetLevelMode),
        new("GetLevelMode()", "selectMode", 3, 1, PrefsManager.GetLevelMode),
        new("GetLevelMode()", "selectMode", -1, 1, PrefsManager.GetLevelMode),
        new("GetLevelMode()", "selectMode", "0", 1, PrefsManager.GetLevelMode), // wrong kind
        new("GetGameQuality()", "Quality", 0, 0, PrefsManager.GetGameQuality),
        new("GetGameQuality()", "Quality", 3, 2, PrefsManager.GetGameQuality),
        new("GetGameQuality()", "Quality", int.MinValue, 2, PrefsManager.GetGameQuality),
        new("GetControlls()", "Controls", 2, 2, PrefsManager.GetControlls),
        new("GetControlls()", "Controls", 9, 0, PrefsManager.GetControlls),
        // Scene-sized ranges: the overload with the count checks.
        new("GetSelectedPlayerValue(4)", "SELECTEDPlayer", 3, 3, () => PrefsManager.GetSelectedPlayerValue(4)),
        new("GetSelectedPlayerValue(4)", "SELECTEDPlayer", 4, 0, () => PrefsManager.GetSelectedPlayerValue(4)),
        new("GetSelectedPlayerValue(4)", "SELECTEDPlayer", -2, 0, () => PrefsManager.GetSelectedPlayerValue(4)),
        new("GetSelectedPlayerValue(4)", "SELECTEDPlayer", 2f, 0, () => PrefsManager.GetSelectedPlayerValue(4)), // wrong kind
        new("GetSelectedPlayerValue()", "SELECTEDPlayer", 99, 99, PrefsManager.GetSelectedPlayerValue), // plain getter stays raw
        new("GetDirtSelectedPlayerValue(2)", "SELECTEDPlayerDirt", 2, 0, () => PrefsManager.GetDirtSelectedPlayerValue(2)),
        new("GetPlayer(2)", "CURRENT_PLAYER", -1, 0, () => PrefsManager.GetPlayer(2)),
        new("GetMobileCar(3)", "CarMobile", 2, 2, () => PrefsManager.GetMobileCar(3)),
        new("GetMobileCar(3)", "CarMobile", 3, 1, () => PrefsManager.GetMobileCar(3)),
        new("GetMobileCar(1)", "CarMobile", 3, 0, () => PrefsManager.GetMobileCar(1)), // default 1 does not fit either
        new("GetCurentMission(3)", "CurrentMission", -1, 0, () => PrefsManager.GetCurentMission(3)),
        new("GetCurentMission(3)", "CurrentMission", 3, 0, () => PrefsManager.GetCurentMission(3)),
        new("GetCurentMission(3)", "CurrentMission", 2, 2, () => PrefsManager.GetCurentMission(3)),
        new("GetCurentMission()", "CurrentMission", -1, -1, PrefsManager.GetCurentMission),
        new("GetLastJeepUnlock(5)", "UnlockLastjeep", 5, 0, () => PrefsManager.GetLastJeepUnlock(5)),
        new("GetLastJeepUnlock(5)", "UnlockLastjeep", 4, 4, () => PrefsManager.GetLastJeepUnlock(5)),
    };

    [Theory]
    [MemberData(nameof(Guards))]
    public void Values_used_as_indices_fall_back_to_the_default_when_out_of_range(Guard g)
    {
        // Planting goes straight to the store and follows the runtime type, so no setter can alter
        // the value or its kind first.
        switch (g.Stored)
        {
            case int i: _store.SetInt(g.Key, i); break;
            case float f: _store.SetFloat(g.Key, f); break;
            case string s: _store.SetString(g.Key, s); break;
        }
        Assert.Equal(g.Expected, g.Read());
        // The cast to object gives the whole switch that type, so an int or a float is boxed as
        // itself and compared with Stored by type as well as value.
        Assert.Equal(g.Stored, g.Stored switch
        {
            int => _store.GetInt(g.Key),
            float => _store.GetFloat(g.Key),
            _ => (object)_store.GetString(g.Key),
        }); // reading never rewrites the stored value
    }

    [Fact]
    public void Progress_written_through_the_facade_survives_a_restart()
    {
        string dir = Directory.CreateTempSubdirectory("cityrider-prefs-").FullName;
        try
        {
            // The using statements unwind in reverse, so the facades let go of the disk store
            // before it is closed.
            using (var disk = PersistentStore.Open(dir))
            using (PersistentStore.UseInThisFlow(disk))
            {
                PrefsManager.SetCoinsValue(PrefsManager.GetCoinsValue() + 1000);
                PrefsManager.SetPlayerState(3, 1);
                PrefsManager.SetGameMode("free");
                PreferenceManager.SetAdsStatus(1);
                disk.Commit();
            }
            // A second store opened on the same directory shares no memory with the first, so
            // these values must come from disk.
            using (var disk = PersistentStore.Open(dir))
            using (PersistentStore.UseInThisFlow(disk))
            {
                Assert.Equal(1000, PrefsManager.GetCoinsValue());
                Assert.Equal(1, PrefsManager.GetPlayerState(3));
                Assert.Equal(3, PrefsManager.GetLastJeepUnlock());
                Assert.Equal("free", PrefsManager.GetGameMode());
                Assert.False(PreferenceManager.GetAdsStatus());
                Assert.Equal(100f, PrefsManager.GetFuel("Truck"));
            }
            // Disposing the inner scope must bring back the constructor's store, not leave the
            // facades without one.
            Assert.Same(_store, PersistentStore.Current);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
