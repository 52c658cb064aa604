using Game.Progress;

namespace Game.Ui;

/// <summary>
/// The rule for the vehicle the gameplay scene gives the player: the stored selection
/// ("SELECTEDPlayer") when it is unlocked, or when it is the vehicle of a test drive paid for
/// with a rewarded video (that one start only); otherwise the last unlocked vehicle, or vehicle 0.
/// The level set-up calls <see cref="ForGamePlay"/>; the menus call <see cref="EnsureAllowed"/>
/// before they load the gameplay scene. The pending test drive lives in the run's persistent
/// scene, so it survives the load from the menu to the gameplay scene.
/// </summary>
public sealed class SelectedVehicle
{
    /// <summary>The run's selection rule, made on first use.</summary>
    public static SelectedVehicle For(Engine.Scene.Scene scene) =>
        scene.Manager.PersistentScene.GetService(static _ => new SelectedVehicle());

    /// <summary>The vehicle of the test drive granted for the next gameplay start, or -1.</summary>
    public int TestDriveVehicle { get; private set; } = -1;

    public static bool IsUnlocked(int vehicle) => vehicle == 0 || (vehicle > 0 && Prefs.GetPlayerState(vehicle) != 0);

    /// <summary>A rewarded video paid for a test drive of <paramref name="vehicle"/>: it may be started once.</summary>
    public void BeginTestDrive(int vehicle) => TestDriveVehicle = vehicle;

    public void CancelTestDrive() => TestDriveVehicle = -1;

    /// <summary>An unlocked vehicle to fall back on: the last one unlocked, else vehicle 0.</summary>
    public static int Fallback(int count)
    {
        int last = Prefs.GetLastJeepUnlock(count);
        return IsUnlocked(last) ? last : 0;
    }

    /// <summary>Whether the stored selection may be started now.</summary>
    public bool IsAllowed(int vehicle, int count) =>
        (uint)vehicle < (uint)count && (IsUnlocked(vehicle) || vehicle == TestDriveVehicle);

    /// <summary>Puts an unlocked vehicle in the store when the stored one may not be started; returns what is stored.</summary>
    public int EnsureAllowed(int count)
    {
        if (count <= 0) return 0;
        int stored = Prefs.GetSelectedPlayerValue();
        if (IsAllowed(stored, count)) return stored;
        int fallback = Fallback(count);
        Prefs.SetSelectedPlayerValue(fallback);
        return fallback;
    }

    /// <summary>The vehicle the gameplay scene gives the player (of <paramref name="count"/>); uses up a pending test drive.</summary>
    public int ForGamePlay(int count)
    {
        int vehicle = EnsureAllowed(count);
        if (vehicle == TestDriveVehicle) TestDriveVehicle = -1;
        return vehicle;
    }
}
