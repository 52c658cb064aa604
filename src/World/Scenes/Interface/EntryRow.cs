using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using Game.Gameplay;

namespace World.Scenes;

/// <summary>The entry buttons a handle volume shows (all start hidden).</summary>
public sealed class EntryButtons
{
    public required Button Car { get; init; }
    public required Button Bike { get; init; }
    public required Button Boat { get; init; }
    public required Button Train { get; init; }
    public required Button Heli { get; init; }
    public required Button Wheel { get; init; }
    public required Button Zip { get; init; }
}

/// <summary>The row of entry buttons: one place above the bottom edge, the one shown depends on the ride at hand.</summary>
public static class EntryRow
{
    // Clear above the key-hint bar, which shows with it.
    static readonly Spot Place = Spot.Bottom(0f, 160f, 360f, 100f);
    const float Font = 40f;

    public static EntryButtons Build(SceneObject ui, Func<GameManager?> hub)
    {
        var row = UiKit.Panel(ui, "EntryButtons");
        Button B(string name, string label, Action? click)
        {
            var b = row.Add(new ButtonLook(name, label, Place, UiStyle.Go, Key.None, Font, Hint: Key.E), click);
            b.SceneObject.SetActive(false);
            return b;
        }
        return new EntryButtons
        {
            Car = B("GetInVehicle", "GET IN", () => hub()?.GetInVehicle()),
            Bike = B("GetInBike", "RIDE", () => hub()?.SitOnBike()),
            Boat = B("BoatButton", "BOARD", null),
            Train = B("GetInTrain", "BOARD", null),
            Heli = B("HeliGetIn", "FLY", null),
            Wheel = B("WheelButton", "RIDE", null),
            Zip = B("ZipButton", "ZIP", null),
        };
    }
}
