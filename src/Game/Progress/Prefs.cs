using System.Collections.Concurrent;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Storage;

namespace Game.Progress;

/// <summary>
/// Typed access to every setting and progress value the game keeps between runs. Each getter
/// carries its own default for a key never written. Reads and writes go straight to
/// <see cref="PersistentStore.Current"/>, which answers from memory, so per-frame reads are cheap.
/// <para>
/// The store file can be edited by hand, so values that other code uses as an index are
/// range-checked on the way out: the level set, quality and control scheme here, and through
/// the overloads that take a count for the selections whose range depends on the scene.
/// Setters store whatever they are given.
/// </para>
/// </summary>
public static class Prefs
{
    public const string CoinsEarned = "COINSEARNED";
    public const string SelectedPlayer = "SELECTEDPlayer";
    public const string SelectedPlayerDirt = "SELECTEDPlayerDirt";
    public const string ShowAds = "ShowAds";
    public const string Sounds = "sounds";
    public const string UnlockLevelSnow = "UNLOCKLEVELSNOW";
    public const string UnlockLevelDesert = "UNLOCKLEVELDESERT";
    public const string GameQuality = "Quality";
    public const string Controls = "Controls";
    public const string Modes = "selectMode";
    public const string RateUs = "RateUs";
    public const string LoadInt = "LoadInt";
    public const string CarMobile = "CarMobile";
    public const string CurrentMission = "CurrentMission";
    public const string NosCounter = "NosCounter";
    public const string PrivacyPolicy = "policy";
    public const string FirstTimeGame = "FirstTimeGame";
    public const string UnlockLastJeep = "UnlockLastjeep";
    public const string ComeForSelection = "ComeForSelection";
    public const string ComeForModeSelection = "ComeForModeSelection";
    public const string CurrentLevel = "CURRENT_LEVEL";
    public const string CurrentPlayer = "CURRENT_PLAYER";
    public const string UnlockedLevel = "UNLOCKED_LEVEL";
    public const string FuelCapacity = "FuelCapacity";

    public static readonly string GameMode = "GameMode";
    public static readonly string TestDrivePlayer = "Testdrive";
    public static readonly string ComeSplash = "ComeSplash";

    /// <summary>Prefix of the per-vehicle unlock keys ("player3" for vehicle 3).</summary>
    public const string PlayerStatePrefix = "player";

    /// <summary>Level sets selected by "selectMode": 0 first, 1 snow, 2 desert.</summary>
    public const int LevelModeCount = 3;

    /// <summary>Quality levels 0 (high) to 2 (low) stored under "Quality".</summary>
    public const int GameQualityCount = 3;

    /// <summary>Car control schemes 0 to 2 stored under "Controls".</summary>
    public const int ControlsCount = 3;

    static PersistentStore Store => PersistentStore.Current;

    // The fuel gauge writes every physics step: build each vehicle's key once, not per call.
    static readonly ConcurrentDictionary<string, string> FuelKeys = new(StringComparer.Ordinal);

    // ---- coins, missions, nitro, phone car -------------------------------------------

    public static int GetCoinsValue() => Store.GetInt(CoinsEarned, 0);
    public static void SetCoinsValue(int coinsValue) => Store.SetInt(CoinsEarned, coinsValue);

    public static int GetInterstitialCount() => Store.GetInt(LoadInt, 1);
    public static void SetInterstitialCount(int value) => Store.SetInt(LoadInt, value);

    public static int GetRateUs() => Store.GetInt(RateUs, 0);
    public static void SetRateUs(int value) => Store.SetInt(RateUs, value);

    public static int GetMobileCar() => Store.GetInt(CarMobile, 1);
    /// <summary>The phone-car choice as an index into <paramref name="count"/> deliverable cars.</summary>
    public static int GetMobileCar(int count) => IndexOrDefault(GetMobileCar(), count, 1);
    public static void SetMobileCar(int value) => Store.SetInt(CarMobile, value);

    public static int GetCurrentMission() => Store.GetInt(CurrentMission, 0);
    /// <summary>The mission index as an index into the level's <paramref name="missionCount"/> missions.</summary>
    public static int GetCurrentMission(int missionCount) => IndexOrDefault(GetCurrentMission(), missionCount, 0);
    public static void SetCurrentMission(int value) => Store.SetInt(CurrentMission, value);

    public static int GetNosCounter() => Store.GetInt(NosCounter, 2);
    public static void SetNosCounter(int value) => Store.SetInt(NosCounter, value);

    /// <summary>Fuel level of the named vehicle; 100 is a full tank.</summary>
    public static float GetFuel(string Name) => Store.GetFloat(FuelKey(Name), 100f);
    public static void SetFuel(string Name, float value) => Store.SetFloat(FuelKey(Name), value);

    /// <summary>The key a vehicle's fuel is stored under: its name followed by "FuelCapacity".</summary>
    public static string FuelKey(string Name) =>
        FuelKeys.GetOrAdd(Name ?? "", static n => n + FuelCapacity);

    // ---- levels ------------------------------------------------------------------------

    public static int GetPlayer() => Store.GetInt(CurrentPlayer, 0);
    public static int GetPlayer(int count) => IndexOrDefault(GetPlayer(), count, 0);
    public static void SetPlayer(int value) => Store.SetInt(CurrentPlayer, value);

    public static int GetCurrentLevel() => Store.GetInt(CurrentLevel, 0);
    public static void SetCurrentLevel(int value) => Store.SetInt(CurrentLevel, value);

    /// <summary>Same key as <see cref="GetLevelLocking"/>, with the default 0.</summary>
    public static int GetLockedLevel() => Store.GetInt(UnlockedLevel, 0);
    public static void SetLockedLevel(int value) => Store.SetInt(UnlockedLevel, value);

    /// <summary>Highest unlocked level of the first set.</summary>
    public static int GetLevelLocking() => Store.GetInt(UnlockedLevel, 1);
    public static void SetLevelLocking(int value) => Store.SetInt(UnlockedLevel, value);

    public static int GetSnowLevelLocking() => Store.GetInt(UnlockLevelSnow, 1);
    public static void SetSnowLevelLocking(int value) => Store.SetInt(UnlockLevelSnow, value);

    public static int GetDesertLevelLocking() => Store.GetInt(UnlockLevelDesert, 1);
    public static void SetDesertLevelLocking(int value) => Store.SetInt(UnlockLevelDesert, value);

    /// <summary>The level set, 0 to 2; any other stored value reads as the default 1.</summary>
    public static int GetLevelMode() => IndexOrDefault(Store.GetInt(Modes, 1), LevelModeCount, 1);
    public static void SetLevelMode(int value) => Store.SetInt(Modes, value);

    // ---- navigation flags --------------------------------------------------------------

    public static int GetComeForModeSelection() => Store.GetInt(ComeForModeSelection, 0);
    public static void SetComeForModeSelection(int value) => Store.SetInt(ComeForModeSelection, value);

    public static int GetComeForSelection() => Store.GetInt(ComeForSelection, 0);
    public static void SetComeForSelection(int value) => Store.SetInt(ComeForSelection, value);

    public static int GetComeFromSplash() => Store.GetInt(ComeSplash, 0);
    public static void SetComeFromSplash(int value) => Store.SetInt(ComeSplash, value);

    public static int GetFirstTimeGame() => Store.GetInt(FirstTimeGame, 0);
    public static void SetFirstTimeGame(int value) => Store.SetInt(FirstTimeGame, value);

    public static int GetPrivacyPolicy() => Store.GetInt(PrivacyPolicy, 0);
    public static void SetPrivacyPolicy(int value) => Store.SetInt(PrivacyPolicy, value);

    // ---- vehicles ----------------------------------------------------------------------

    /// <summary>1 when vehicle <paramref name="playerNumber"/> is unlocked (vehicle 0 needs no key).</summary>
    public static int GetPlayerState(int playerNumber) => Store.GetInt(PlayerStateKey(playerNumber), 0);

    /// <summary>Stores the vehicle's unlock state and records it as the last unlocked vehicle,
    /// whatever the state.</summary>
    public static void SetPlayerState(int playerNumber, int value)
    {
        Store.SetInt(PlayerStateKey(playerNumber), value);
        Store.SetInt(UnlockLastJeep, playerNumber);
    }

    public static string PlayerStateKey(int playerNumber) =>
        PlayerStatePrefix + playerNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>Unlocks vehicles 1 to totalVehicle − 1 and records the last as the last unlocked.</summary>
    public static void UnLockAllVehicle(int totalVehicle)
    {
        for (int n = 1; n < totalVehicle; n++) Store.SetInt(PlayerStateKey(n), 1);
        Store.SetInt(UnlockLastJeep, totalVehicle - 1);
        Log.Info("Call Unlock All vehicle");
    }

    public static int GetLastJeepUnlock() => Store.GetInt(UnlockLastJeep, 0);
    /// <summary>The last unlocked vehicle as an index into the <paramref name="count"/> showroom vehicles.</summary>
    public static int GetLastJeepUnlock(int count) => IndexOrDefault(GetLastJeepUnlock(), count, 0);
    public static void SetLastJeepUnlock(int value) => Store.SetInt(UnlockLastJeep, value);

    public static int GetDirtSelectedPlayerValue() => Store.GetInt(SelectedPlayerDirt, 0);
    public static int GetDirtSelectedPlayerValue(int count) => IndexOrDefault(GetDirtSelectedPlayerValue(), count, 0);
    public static void SetDirtSelectedPlayerValue(int value) => Store.SetInt(SelectedPlayerDirt, value);

    public static int GetSelectedPlayerValue() => Store.GetInt(SelectedPlayer, 0);
    /// <summary>The selected vehicle as an index into the <paramref name="count"/> selectable vehicles.</summary>
    public static int GetSelectedPlayerValue(int count) => IndexOrDefault(GetSelectedPlayerValue(), count, 0);
    public static void SetSelectedPlayerValue(int value) => Store.SetInt(SelectedPlayer, value);

    public static int GetTestDrive() => Store.GetInt(TestDrivePlayer, 0);
    public static void SetTestDrive(int value) => Store.SetInt(TestDrivePlayer, value);

    // ---- settings ----------------------------------------------------------------------

    /// <summary>The car control scheme, 0 to 2; any other stored value reads as the default 0.</summary>
    public static int GetControls() => IndexOrDefault(Store.GetInt(Controls, 0), ControlsCount, 0);
    public static void SetControls(int value) => Store.SetInt(Controls, value);

    /// <summary>Master volume 0 to 1.</summary>
    public static float GetSound() => Store.GetFloat(Sounds, 1f);
    public static void SetSound(float value) => Store.SetFloat(Sounds, value);

    /// <summary>"free" (exactly) is free roaming; every other value is level play.</summary>
    public static string GetGameMode() => Store.GetString(GameMode, "Free");
    public static void SetGameMode(string value) => Store.SetString(GameMode, value);

    /// <summary>The quality level, 0 to 2; any other stored value reads as the default 2.</summary>
    public static int GetGameQuality() => IndexOrDefault(Store.GetInt(GameQuality, 2), GameQualityCount, 2);
    public static void SetGameQuality(int value) => Store.SetInt(GameQuality, value);

    public static int GetAdValue() => Store.GetInt(ShowAds, 0);
    public static void SetAdValue(int value) => Store.SetInt(ShowAds, value);

    /// <summary>
    /// <paramref name="value"/> when it indexes an array of <paramref name="count"/> items;
    /// otherwise the key's default, or 0 when the default does not fit either.
    /// </summary>
    static int IndexOrDefault(int value, int count, int defaultValue)
    {
        if ((uint)value < (uint)count) return value;
        if ((uint)defaultValue < (uint)count) return defaultValue;
        return 0;
    }
}
