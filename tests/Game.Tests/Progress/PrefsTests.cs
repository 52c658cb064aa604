/*
 * Checks the contract between the Prefs and AdsRemoval facades and the store beneath them: key
 * names, value kinds, defaults, range checks and survival on disk. A private in-memory store is
 * installed for the current flow before each test and released afterwards, and tests compare what
 * a facade returns with what _store really holds. Accessor rows drive the round-trip theory and
 * Guard rows the out-of-range theory, both through delegates that run only once the store is
 * installed. The restart test nests a second scope with an on-disk store inside the first.
 */
using Engine.Storage;
using Game.Progress;

namespace Game.Tests.Progress;

/// <summary>Each test gets its own in-memory store through the flow scope, so these run in
/// parallel with anything else that uses the static facades.</summary>
public class PrefsTests : IDisposable
{
    readonly PersistentStore _store = PersistentStore.CreateInMemory();
    /// <summary>
    /// Held only to be disposed: ending the scope detaches _store from the static facades, which
    /// would otherwise keep using it in this flow.
    /// </summary>
    readonly IDisposable _scope;

    public PrefsTests() => _scope = PersistentStore.UseInThisFlow(_store);
    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Name is only a label and need not match the method called: the InterInt row uses
    /// GetInterstitialCount. Key, by contrast, must be the exact stored name.
    /// </summary>
    public sealed record Accessor(string Name, string Key, object Default, object Sample, Func<object> Get, Action<object> Set)
    {
        /// <summary>
        /// Gives the row a short label in place of the record's generated text, which would list
        /// the delegates too.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Adapts typed int methods to the object-based record; the cast in Set fails on a sample that
    /// is not a boxed int. CoinsValue replaces the usual 7 with -30, which shows that a negative
    /// amount is kept, while LevelMode, Controlls and GameQuality use samples inside their small
    /// ranges.
    /// </summary>
    static Accessor I(string name, string key, int def, Func<int> get, Action<int> set, int sample = 7) =>
        new(name, key, def, sample, () => get(), v => set((int)v));

    /// <summary>
    /// In each row the sample differs from the default, so reading the sample back proves that the
    /// setter stored something. Rows for Fuel and PlayerState(3) fix the argument inside a lambda,
    /// because their key is built from it: Truck 2 and the suffix give Truck 2FuelCapacity.
    /// </summary>
    public static TheoryData<Accessor> Table => new()
    {
        I("CoinsValue", "COINSEARNED", 0, Prefs.GetCoinsValue, Prefs.SetCoinsValue, -30),
        I("InterInt", "LoadInt", 1, Prefs.GetInterstitialCount, Prefs.SetInterstitialCount),
        I("RateUs", "RateUs", 0, Prefs.GetRateUs, Prefs.SetRateUs),
        I("MobileCar", "CarMobile", 1, Prefs.GetMobileCar, Prefs.SetMobileCar),
        I("CurentMission", "CurrentMission", 0, Prefs.GetCurrentMission, Prefs.SetCurrentMission),
        I("NosCounter", "NosCounter", 2, Prefs.GetNosCounter, Prefs.SetNosCounter),
        new("Fuel", "Truck 2FuelCapacity", 100f, 40f, () => Prefs.GetFuel("Truck 2"), v => Prefs.SetFuel("Truck 2", (float)v)),
        I("Player", "CURRENT_PLAYER", 0, Prefs.GetPlayer, Prefs.SetPlayer),
        I("CurrentLevel", "CURRENT_LEVEL", 0, Prefs.GetCurrentLevel, Prefs.SetCurrentLevel),
        I("LockedLevel", "UNLOCKED_LEVEL", 0, Prefs.GetLockedLevel, Prefs.SetLockedLevel),
        I("LevelLocking", "UNLOCKED_LEVEL", 1, Prefs.GetLevelLocking, Prefs.SetLevelLocking),
        I("SnowLevelLocking", "UNLOCKLEVELSNOW", 1, Prefs.GetSnowLevelLocking, Prefs.SetSnowLevelLocking),
        I("DesertLevelLocking", "UNLOCKLEVELDESERT", 1, Prefs.GetDesertLevelLocking, Prefs.SetDesertLevelLocking),
        I("ComeForModeSelection", "ComeForModeSelection", 0, Prefs.GetComeForModeSelection, Prefs.SetComeForModeSelection),
        I("ComeForSelection", "ComeForSelection", 0, Prefs.GetComeForSelection, Prefs.SetComeForSelection),
        I("PlayerState(3)", "player3", 0, () => Prefs.GetPlayerState(3), v => Prefs.SetPlayerState(3, v), 1),
        I("LastJeepUnlock", "UnlockLastjeep", 0, Prefs.GetLastJeepUnlock, Prefs.SetLastJeepUnlock),
        I("FirstTimeGame", "FirstTimeGame", 0, Prefs.GetFirstTimeGame, Prefs.SetFirstTimeGame),
        I("PrivacyPolicy", "policy", 0, Prefs.GetPrivacyPolicy, Prefs.SetPrivacyPolicy),
        I("LevelMode", "selectMode", 1, Prefs.GetLevelMode, Prefs.SetLevelMode, 2),
        I("Controlls", "Controls", 0, Prefs.GetControls, Prefs.SetControls, 2),
        new("Sound", "sounds", 1f, 0.25f, () => Prefs.GetSound(), v => Prefs.SetSound((float)v)),
        new("GameMode", "GameMode", "Free", "challange", () => Prefs.GetGameMode(), v => Prefs.SetGameMode((string)v)),
        I("GameQuality", "Quality", 2, Prefs.GetGameQuality, Prefs.SetGameQuality, 0),
        I("AdValue", "ShowAds", 0, Prefs.GetAdValue, Prefs.SetAdValue),
        I("DirtSelectedPlayerValue", "SELECTEDPlayerDirt", 0, Prefs.GetDirtSelectedPlayerValue, Prefs.SetDirtSelectedPlayerValue),
        I("SelectedPlayerValue", "SELECTEDPlayer", 0, Prefs.GetSelectedPlayerValue, Prefs.SetSelectedPlayerValue),
        I("TestDrive", "Testdrive", 0, Prefs.GetTestDrive, Prefs.SetTestDrive),
        I("ComeFromSplash", "ComeSplash", 0, Prefs.GetComeFromSplash, Prefs.SetComeFromSplash),
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Every_accessor_reads_its_default_on_a_fresh_install_and_stores_its_kind_under_its_key(Accessor a)
    {
        Assert.Equal(a.Default, a.Get());
        // Must come before the Set call: it shows that reading a default leaves the store empty.
        Assert.Equal(0, _store.Count);

        a.Set(a.Sample);

        Assert.Equal(a.Sample, a.Get());
        // Taken from the type of Default, so a row whose default was written 1 instead of 1f would
        // expect the wrong kind.
        var expectedKind = a.Default switch { int => StoredKind.Int, float => StoredKind.Float, _ => StoredKind.String };
        Assert.Equal(expectedKind, _store.KindOf(a.Key));
        // Reads past the facade with fallbacks unlike any sample, so a value saved under another
        // key shows up as int.MinValue, NaN or a question mark.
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
        // Pairs each constant with the word at the same place in the string below, so a new
        // constant must be added to both in the same position. The names are the keys of existing
        // saves and cannot change without losing sight of those values.
        string[] keys =
        [
            Prefs.CoinsEarned, Prefs.SelectedPlayer, Prefs.SelectedPlayerDirt, Prefs.ShowAds,
            Prefs.Sounds, Prefs.UnlockLevelSnow, Prefs.UnlockLevelDesert, Prefs.GameQuality,
            Prefs.Controls, Prefs.Modes, Prefs.RateUs, Prefs.LoadInt, Prefs.CarMobile,
            Prefs.CurrentMission, Prefs.NosCounter, Prefs.PrivacyPolicy, Prefs.FirstTimeGame,
            Prefs.UnlockLastJeep, Prefs.ComeForSelection, Prefs.ComeForModeSelection,
            Prefs.CurrentLevel, Prefs.CurrentPlayer, Prefs.UnlockedLevel, Prefs.FuelCapacity,
            Prefs.GameMode, Prefs.TestDrivePlayer, Prefs.ComeSplash, AdsRemoval.RemoveAds,
        ];
        Assert.Equal(
            "COINSEARNED SELECTEDPlayer SELECTEDPlayerDirt ShowAds sounds UNLOCKLEVELSNOW UNLOCKLEVELDESERT Quality " +
            "Controls selectMode RateUs LoadInt CarMobile CurrentMission NosCounter policy FirstTimeGame UnlockLastjeep " +
            "ComeForSelection ComeForModeSelection CURRENT_LEVEL CURRENT_PLAYER UNLOCKED_LEVEL FuelCapacity " +
            "GameMode Testdrive ComeSplash RemoveAds",
            string.Join(' ', keys));
    }

    [Fact]
    public void The_two_unlocked_level_pairs_share_one_key_with_different_defaults()
    {
        Assert.Equal(0, Prefs.GetLockedLevel());
        Assert.Equal(1, Prefs.GetLevelLocking());
        // One write through either pair is seen by both, since they differ only in the default
        // used while UNLOCKED_LEVEL is absent.
        Prefs.SetLevelLocking(6);
        Assert.Equal(6, Prefs.GetLockedLevel());
        Assert.Equal(6, Prefs.GetLevelLocking());
    }

    [Fact]
    public void Setting_a_vehicle_state_records_it_as_the_last_unlocked_even_when_locking()
    {
        Prefs.SetPlayerState(4, 1);
        // Vehicle 2 is set to locked after 4 was unlocked, and the record still becomes 2: it
        // follows the latest call, whatever the state.
        Prefs.SetPlayerState(2, 0);
        Assert.Equal(2, Prefs.GetLastJeepUnlock());
        Assert.Equal(0, Prefs.GetPlayerState(2));
        Assert.Equal(1, Prefs.GetPlayerState(4));
        Assert.Equal(StoredKind.Int, _store.KindOf("player2"));
    }

    /// <summary>
    /// With a total of 5, vehicles 1 to 4 are written and 4 is recorded. Vehicle 0 is never
    /// written, so a total of 1 writes no vehicle and records 0, and a total of 0 records -1.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 1, 2, 3, 4 }, 4)]
    [InlineData(1, new int[0], 0)]
    [InlineData(0, new int[0], -1)]
    public void Unlock_all_writes_vehicles_1_to_total_minus_1_and_records_the_last(int total, int[] unlocked, int last)
    {
        Prefs.UnLockAllVehicle(total);
        // Going beyond the largest total of 5 shows that nothing is written at or above it.
        for (int n = 0; n <= 6; n++)
            Assert.Equal(unlocked.Contains(n), _store.HasKey("player" + n));
        foreach (int n in unlocked) Assert.Equal(1, Prefs.GetPlayerState(n));
        Assert.Equal(last, Prefs.GetLastJeepUnlock());
        // One entry for each unlocked vehicle plus the last-unlocked record, so any stray key
        // would raise the count.
        Assert.Equal(unlocked.Length + 1, _store.Count);
    }

    [Fact]
    public void Fuel_is_kept_per_vehicle_name_and_never_stored_names_read_full()
    {
        Prefs.SetFuel("Jeep", 40f);
        // Differs from the line above only in case, and must not overwrite the 40 stored for Jeep.
        // NaN is a stored value here, so it does not trigger the default of 100.
        Prefs.SetFuel("jeep", float.NaN);
        Assert.Equal(40f, _store.GetFloat("JeepFuelCapacity"));
        Assert.Equal(40f, Prefs.GetFuel("Jeep"));
        Assert.True(float.IsNaN(Prefs.GetFuel("jeep")));
        Assert.Equal(100f, Prefs.GetFuel("Bus"));
        // A null name is accepted and leaves just the suffix as the key.
        Assert.Equal("FuelCapacity", Prefs.FuelKey(null!));
    }

    [Fact]
    public void Ads_switch_follows_RemoveAds_only_and_not_the_lower_case_grant_key()
    {
        Assert.True(AdsRemoval.GetAdsStatus());
        // Written directly to the store, as the facade only uses the key spelled RemoveAds.
        _store.SetInt("removeads", 1);
        Assert.True(AdsRemoval.GetAdsStatus());

        AdsRemoval.SetAdsStatus(1);
        Assert.False(AdsRemoval.GetAdsStatus());
        Assert.Equal(1, _store.GetInt("RemoveAds"));
        AdsRemoval.SetAdsStatus(2);
        Assert.False(AdsRemoval.GetAdsStatus()); // anything but 0 removes ads
        AdsRemoval.SetAdsStatus(0);
        Assert.True(AdsRemoval.GetAdsStatus());
    }

    /// <summary>
    /// Expected is an int because the guarded getters return int, whereas Stored may be a float or
    /// a string to test a value of the wrong kind.
    /// </summary>
    public sealed record Guard(string Name, string Key, object Stored, int Expected, Func<int> Read)
    {
        public override string ToString() => $"{Name} stored {Stored}";
    }

    /// <summary>
    /// The cases sit at the edges of each range: Quality keeps 0 but turns 3 into its default 2,
    /// and a count of 3 keeps mission 2 but turns 3 and -1 into 0. A value of the wrong kind is
    /// treated like one out of range, so 2f gives 0 though 2 would fit. When even the default is
    /// too large, as 1 is for GetMobileCar(1), the getter gives 0.
    /// </summary>
    public static TheoryData<Guard> Guards => new()
    {
        // Fixed ranges: the plain getter checks.
        new("GetLevelMode()", "selectMode", 2, 2, Prefs.GetLevelMode),
        new("GetLevelMode()", "selectMode", 3, 1, Prefs.GetLevelMode),
        new("GetLevelMode()", "selectMode", -1, 1, Prefs.GetLevelMode),
        new("GetLevelMode()", "selectMode", "0", 1, Prefs.GetLevelMode), // wrong kind
        new("GetGameQuality()", "Quality", 0, 0, Prefs.GetGameQuality),
        new("GetGameQuality()", "Quality", 3, 2, Prefs.GetGameQuality),
        new("GetGameQuality()", "Quality", int.MinValue, 2, Prefs.GetGameQuality),
        new("GetControlls()", "Controls", 2, 2, Prefs.GetControls),
        new("GetControlls()", "Controls", 9, 0, Prefs.GetControls),
        // Scene-sized ranges: the overload with the count checks.
        new("GetSelectedPlayerValue(4)", "SELECTEDPlayer", 3, 3, () => Prefs.GetSelectedPlayerValue(4)),
        new("GetSelectedPlayerValue(4)", "SELECTEDPlayer", 4, 0, () => Prefs.GetSelectedPlayerValue(4)),
        new("GetSelectedPlayerValue(4)", "SELECTEDPlayer", -2, 0, () => Prefs.GetSelectedPlayerValue(4)),
        new("GetSelectedPlayerValue(4)", "SELECTEDPlayer", 2f, 0, () => Prefs.GetSelectedPlayerValue(4)), // wrong kind
        new("GetSelectedPlayerValue()", "SELECTEDPlayer", 99, 99, Prefs.GetSelectedPlayerValue), // plain getter stays raw
        new("GetDirtSelectedPlayerValue(2)", "SELECTEDPlayerDirt", 2, 0, () => Prefs.GetDirtSelectedPlayerValue(2)),
        new("GetPlayer(2)", "CURRENT_PLAYER", -1, 0, () => Prefs.GetPlayer(2)),
        new("GetMobileCar(3)", "CarMobile", 2, 2, () => Prefs.GetMobileCar(3)),
        new("GetMobileCar(3)", "CarMobile", 3, 1, () => Prefs.GetMobileCar(3)),
        new("GetMobileCar(1)", "CarMobile", 3, 0, () => Prefs.GetMobileCar(1)), // default 1 does not fit either
        new("GetCurentMission(3)", "CurrentMission", -1, 0, () => Prefs.GetCurrentMission(3)),
        new("GetCurentMission(3)", "CurrentMission", 3, 0, () => Prefs.GetCurrentMission(3)),
        new("GetCurentMission(3)", "CurrentMission", 2, 2, () => Prefs.GetCurrentMission(3)),
        new("GetCurentMission()", "CurrentMission", -1, -1, Prefs.GetCurrentMission),
        new("GetLastJeepUnlock(5)", "UnlockLastjeep", 5, 0, () => Prefs.GetLastJeepUnlock(5)),
        new("GetLastJeepUnlock(5)", "UnlockLastjeep", 4, 4, () => Prefs.GetLastJeepUnlock(5)),
    };

    [Theory]
    [MemberData(nameof(Guards))]
    public void Values_used_as_indices_fall_back_to_the_default_when_out_of_range(Guard g)
    {
        // The type pattern picks the store method that keeps the row's kind; going through a Prefs
        // setter would allow only ints here.
        switch (g.Stored)
        {
            case int i: _store.SetInt(g.Key, i); break;
            case float f: _store.SetFloat(g.Key, f); break;
            case string s: _store.SetString(g.Key, s); break;
        }
        Assert.Equal(g.Expected, g.Read());
        // Reads back with the method for the planted kind. The cast makes the switch an object
        // expression, so the number is not converted before the comparison.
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
            // The scope is declared second and so is disposed first, which detaches the facades
            // before the disk store closes.
            using (var disk = PersistentStore.Open(dir))
            using (PersistentStore.UseInThisFlow(disk))
            {
                Prefs.SetCoinsValue(Prefs.GetCoinsValue() + 1000);
                Prefs.SetPlayerState(3, 1);
                Prefs.SetGameMode("free");
                AdsRemoval.SetAdsStatus(1);
                // Saves the four changes explicitly before the store is closed and opened again.
                disk.Commit();
            }
            using (var disk = PersistentStore.Open(dir))
            using (PersistentStore.UseInThisFlow(disk))
            {
                Assert.Equal(1000, Prefs.GetCoinsValue());
                Assert.Equal(1, Prefs.GetPlayerState(3));
                // Never set directly: SetPlayerState(3, 1) recorded it, and that side effect has
                // to reach the disk as well.
                Assert.Equal(3, Prefs.GetLastJeepUnlock());
                Assert.Equal("free", Prefs.GetGameMode());
                Assert.False(AdsRemoval.GetAdsStatus());
                // No fuel was saved for this vehicle, so the default must still apply in a store
                // that already holds data.
                Assert.Equal(100f, Prefs.GetFuel("Truck"));
            }
            // Scopes nest: once the inner one ends, the current store is again the one installed
            // by the constructor.
            Assert.Same(_store, PersistentStore.Current);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
