/*
 * Builds the on-screen controls for the helicopter, boat, train and wheel under one UI object and
 * hands them back in a single holder. Each ride gets its own panel with an exit button, a
 * RideControls component tagged with the ride's PlayerStatus, and a line of key hints. What drives
 * the ride differs: the helicopter's pads go into its RideControls, the boat's into a
 * CarMobileControls, and the train and wheel have a speed slider instead of pads. Build makes the
 * widgets first and then wires them into the components.
 */
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;
using Game.Gameplay;
using Game.Rides;
using Kits.Car;

namespace World.Scenes;

/// <summary>The control panels of the helicopter, boat, train and wheel, with the parts the scene binds to the hub.</summary>
public sealed class RidePanels
{
    public required SceneObject Heli { get; init; }
    public required SceneObject Boat { get; init; }
    public required SceneObject Train { get; init; }
    public required SceneObject Wheel { get; init; }
    /// <summary>
    /// Each exit is the same button that its panel's RideControls holds as ExitButton, so both
    /// refer to one object.
    /// </summary>
    public required Button HeliExit { get; init; }
    public required Button BoatExit { get; init; }
    public required Button TrainExit { get; init; }
    public required Button WheelExit { get; init; }
    /// <summary>The train's speed in metres per second and the wheel's in degrees per second.</summary>
    public required Slider TrainSpeed { get; init; }
    public required Slider WheelSpeed { get; init; }
    /// <summary>
    /// The component on the helicopter panel that already holds its eight flight pads.
    /// </summary>
    public required RideControls HeliControls { get; init; }
    /// <summary>The helicopter's rocket control, held to fire (set when the HUD is built).</summary>
    public HoldButton? HeliRocket { get; set; }
}

/// <summary>The helicopter, boat, train and wheel panels: pads, speed sliders, exits and key hints.</summary>
public static class RidePanelsBuilder
{
    /// <summary>
    /// Slider limits and starting values in the slider's own units. The train starts at 12 m/s,
    /// shown as 43 km/h, and tops out at 30 m/s, shown as 108 km/h; at 40 degrees per second the
    /// wheel takes 9 seconds for a full turn.
    /// </summary>
    public const float TrainTopSpeed = 30f, TrainStartSpeed = 12f, WheelTopSpeed = 40f, WheelStartSpeed = 10f;
    const float Small = ModeControls.SmallPad;

    /// <summary>Left thumb tilts the helicopter to fly, right thumb climbs, descends and turns.</summary>
    static readonly PadLook[] HeliPads =
    [
        new("Forward", "FWD", UiAnchor.BottomLeft, 260f, 330f, Small),
        new("Back", "BACK", UiAnchor.BottomLeft, 260f, 120f, Small),
        new("Left", "LEFT", UiAnchor.BottomLeft, 110f, 225f, Small),
        new("Right", "RIGHT", UiAnchor.BottomLeft, 410f, 225f, Small),
        new("Climb", "UP", UiAnchor.BottomRight, -140f, 260f),
        new("Descend", "DOWN", UiAnchor.BottomRight, -140f, 70f),
        new("TurnLeft", "◀", UiAnchor.BottomRight, -470f, 250f, Small),
        new("TurnRight", "▶", UiAnchor.BottomRight, -320f, 250f, Small),
    ];

    /// <summary>The boat's helm: gas, brake, left, right.</summary>
    static readonly PadLook[] BoatPads =
    [
        new("Gas", "GO", UiAnchor.BottomRight, -140f, 220f),
        new("Brake", "BRK", UiAnchor.BottomRight, -340f, 120f),
        new("Left", "◀", UiAnchor.BottomLeft, 140f, 140f),
        new("Right", "▶", UiAnchor.BottomLeft, 340f, 140f),
    ];

    static readonly Spot SliderTile = Spot.Bottom(0f, 170f, 900f, 110f).Hang(0.5f, 0f);
    static readonly Spot SliderTitle = Spot.Left(24f, 0f, 230f, 60f).Hang(0f, 0.5f);
    /// <summary>
    /// Placed from the tile's centre: in the 900 wide tile the track is centred at 490 and runs
    /// from 270 to 710, while the title ends at 254.
    /// </summary>
    static readonly Spot SliderTrack = Spot.Center(40f, 0f, 440f, 56f);
    static readonly Spot SliderValue = Spot.Right(-24f, 0f, 170f, 60f).Hang(1f, 0.5f);

    public static RidePanels Build(SceneObject ui)
    {
        var heli = UiKit.Panel(ui, "HeliCanvas");
        var heliExit = ModeControls.Exit(heli, "GET OUT");
        var flight = Controls(heli, PlayerStatus.Heli, heliExit);
        // ConvertAll keeps the order of HeliPads, and the pads are assigned by index, so
        // reordering that table swaps controls without a compile error.
        var f = Array.ConvertAll(HeliPads, look => ModeControls.Pad<HoldButton>(heli, look));
        (flight.Forward, flight.Back, flight.Left, flight.Right, flight.Climb, flight.Descend, flight.TurnLeft, flight.TurnRight) =
            (f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7]);
        ModeControls.Hints(heli, "W/S up and down · A/D turn · arrows fly · E get out");

        var boat = UiKit.Panel(ui, "BoatControles");
        var boatExit = ModeControls.Exit(boat, "GET OUT");
        // The returned component is not needed here, because the boat's pads go to the car kit's
        // component instead.
        Controls(boat, PlayerStatus.Boatmode, boatExit);
        // The boat is a car of the car kit: it reads these pads as the current on-screen controls.
        var helm = boat.AddComponent<CarMobileControls>();
        // Matched by position as well: BoatPads must stay in the order gas, brake, left, right.
        var b = Array.ConvertAll(BoatPads, look => ModeControls.Pad<CarControlButton>(boat, look));
        (helm.gasButton, helm.brakeButton, helm.leftButton, helm.rightButton) = (b[0], b[1], b[2], b[3]);
        ModeControls.Hints(boat, "W/S throttle · A/D steer · E get out");

        var train = UiKit.Panel(ui, "TrainControles");
        var trainExit = ModeControls.Exit(train, "GET OUT");
        // The slider holds metres per second; the factor 3.6 turns that into km/h for the label
        // only.
        var trainSpeed = SpeedSlider(train, "SPEED", TrainTopSpeed, TrainStartSpeed, v => $"{MathF.Round(v * 3.6f):0} km/h");
        Controls(train, PlayerStatus.Trainmode, trainExit).SpeedSlider = trainSpeed;
        ModeControls.Hints(train, "W/S speed · E get out");

        var wheel = UiKit.Panel(ui, "WheelControles");
        var wheelExit = ModeControls.Exit(wheel, "GET OFF");
        var wheelSpeed = SpeedSlider(wheel, "WHEEL SPEED", WheelTopSpeed, WheelStartSpeed, v => $"{MathF.Round(v):0}°/s");
        Controls(wheel, PlayerStatus.WheelMode, wheelExit).SpeedSlider = wheelSpeed;
        ModeControls.Hints(wheel, "Enjoy the view · W/S speed · E get off");

        return new RidePanels
        {
            Heli = heli, Boat = boat, Train = train, Wheel = wheel,
            HeliExit = heliExit, BoatExit = boatExit, TrainExit = trainExit, WheelExit = wheelExit,
            TrainSpeed = trainSpeed, WheelSpeed = wheelSpeed, HeliControls = flight,
        };
    }

    /// <summary>
    /// Sets what the four rides share and returns the component, so the caller can add the pads or
    /// slider that only its ride has.
    /// </summary>
    static RideControls Controls(SceneObject panel, PlayerStatus mode, Button exit)
    {
        var c = panel.AddComponent<RideControls>();
        c.Mode = mode;
        c.ExitButton = exit;
        return c;
    }

    /// <summary>A labelled speed slider above the key hints, showing its value as <paramref name="format"/> writes it.</summary>
    static Slider SpeedSlider(SceneObject panel, string title, float max, float start, Func<float, string> format)
    {
        var tile = panel.Tile("Speed", new Color(0f, 0f, 0f, 0.5f), SliderTile, 24f).SceneObject;
        tile.Add(new LabelLook("Title", title, SliderTitle, 30f, UiStyle.SoftText, TextAlign.MiddleLeft));
        var slider = UiBuild.Slider(tile, "SpeedSlider", 0f, max, start);
        SliderTrack.Apply(slider.GetRect());
        // Written with the starting value because the listener is attached only after the slider
        // has been created at that value.
        var value = tile.Add(new LabelLook("Value", format(start), SliderValue, 34f, UiStyle.TextColor, TextAlign.MiddleRight, Bold: true));
        string shown = value.Value;
        void Show(float v)
        {
            var text = format(v);
            // Rewrites the label only when the rounded text differs: moving the train from 12 to
            // 12.05 m/s still gives 43 km/h, so nothing is set.
            if (text != shown) value.Value = shown = text;
        }
        slider.OnValueChanged.AddListener(Show);
        return slider;
    }
}
