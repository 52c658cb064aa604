using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;
using Game.Bike;
using Kits.Car;

namespace World.Scenes;

/// <summary>A round on-screen pad: object name, label, where it sits and its diameter.</summary>
public readonly record struct PadLook(string Name, string Label, UiAnchor Anchor, float X, float Y, float Size = ModeControls.PadSize);

/// <summary>The car panel's parts: its controls (pads in place) and its exit.</summary>
public sealed record CarPanelParts(SceneObject Panel, CarMobileControls Controls, Button Exit);

/// <summary>The motorbike panel's parts: the pads in <see cref="Game.Gameplay.GameControl.BikeInput"/> order, the speedometer and the exit.</summary>
public sealed record BikePanelParts(SceneObject Panel, MotorbikeButton[] Pads, Speedometer Meter, Button Exit);

/// <summary>
/// The on-screen controls shared by every mode: the round pads, the exit under the pause button,
/// the key hint strip; and the on-foot, car and motorbike panels built from them.
/// </summary>
public static class ModeControls
{
    public const float PadSize = 170f, SmallPad = 140f;
    static readonly Color PadColor = UiBuild.ButtonColor.WithAlpha(0.55f);
    static readonly Spot ExitSpot = Spot.TopLeft(30f, -150f, 300f, 96f).Hang(0f, 1f);
    static readonly Color HintColor = new(0f, 0f, 0f, 0.45f);
    /// <summary>Above the bottom banner's place.</summary>
    static readonly Spot HintSpot = Spot.Bottom(0f, 92f, 1000f, 56f).Hang(0.5f, 0f);

    public const string OnFootHints = "W A S D walk · Shift run · Space jump · E get in · Tab phone · mouse to look";
    public const string CarHints = "W/S drive · A/D steer · Space hand brake and drift · Shift nitro · R reset · E get out";
    public const string BikeHints = "W/S go, brake · A/D lean · Space hand brake · Ctrl wheelie · C view · E get off";

    /// <summary>The car's pads; the drive pads use the large label.</summary>
    static readonly PadLook[] CarPads =
    [
        new("Gas", "GO", UiAnchor.BottomRight, -130f, 220f),
        new("Brake", "BRK", UiAnchor.BottomRight, -330f, 120f),
        new("HandBrake", "HB", UiAnchor.BottomRight, -130f, 420f, SmallPad),
        new("Nitro", "NOS", UiAnchor.BottomRight, -330f, 320f, SmallPad),
        new("Left", "◀", UiAnchor.BottomLeft, 130f, 140f),
        new("Right", "▶", UiAnchor.BottomLeft, 330f, 140f),
    ];

    /// <summary>The motorbike's pads, in its input order.</summary>
    static readonly PadLook[] BikePadLooks =
    [
        new("Accelerate", "GO", UiAnchor.BottomRight, -130f, 220f),
        new("Reverse", "BRK", UiAnchor.BottomRight, -330f, 120f),
        new("HandBrake", "HB", UiAnchor.BottomRight, -130f, 420f),
        new("SteeringLeft", "◀", UiAnchor.BottomLeft, 130f, 140f),
        new("SteeringRight", "▶", UiAnchor.BottomLeft, 330f, 140f),
        new("Wheelie", "W", UiAnchor.BottomRight, -330f, 320f),
    ];

    /// <summary>
    /// A round pad. The car and motorbike pads always use the 44-unit label
    /// (<paramref name="labelSize"/>); the rides' pads pick it by size.
    /// </summary>
    public static T Pad<T>(SceneObject panel, PadLook look, float? labelSize = null) where T : HoldButton, new()
    {
        var image = UiBuild.Image(panel, look.Name, PadColor);
        image.Shape = ImageShape.Ellipse;
        image.Place(look.Anchor, new Vector2(look.X, look.Y), new Vector2(look.Size, look.Size));
        var pad = image.SceneObject.AddComponent<T>();
        pad.Colors = UiBuild.ButtonColors;
        image.SceneObject.AddComponent<Game.Ui.TouchPad>();
        UiStyle.Label(image.SceneObject, "Label", look.Label, labelSize ?? (look.Size > 150f ? 40f : 32f)).RectNode!.Stretch();
        return pad;
    }

    /// <summary>
    /// A mode's exit, under the pause button. It binds no key: the Enter action leaves by the
    /// rides' <see cref="Game.Rides.RideControls"/> or, in a car or on a motorbike, by <see cref="GetInOutKey"/>.
    /// </summary>
    public static Button Exit(SceneObject panel, string label) =>
        panel.Add(new ButtonLook("ExitButton", label, ExitSpot, UiStyle.Danger, Font: 38f, Hint: Key.E));

    public static void Hints(SceneObject panel, string text)
    {
        var chip = panel.Tile("KeyHints", HintColor, HintSpot, 28f);
        chip.RaycastTarget = false;
        UiStyle.Label(chip.SceneObject, "Text", text, 30f, UiStyle.SoftText).RectNode!.Stretch();
    }

    public static SceneObject OnFoot(SceneObject ui)
    {
        var panel = UiKit.Panel(ui, "TpsControle");
        Hints(panel, OnFootHints);
        return panel;
    }

    public static CarPanelParts Car(SceneObject ui)
    {
        var panel = UiBuild.Group(ui, "CarControle").SceneObject;
        var controls = panel.AddComponent<CarMobileControls>();
        var pads = Array.ConvertAll(CarPads, look => Pad<CarControlButton>(panel, look, 44f));
        (controls.gasButton, controls.brakeButton, controls.handbrakeButton, controls.nitroButton, controls.leftButton, controls.rightButton) =
            (pads[0], pads[1], pads[2], pads[3], pads[4], pads[5]);
        Hints(panel, CarHints);
        return new CarPanelParts(panel, controls, Exit(panel, "GET OUT"));
    }

    public static BikePanelParts Bike(SceneObject ui)
    {
        var panel = UiKit.Panel(ui, "BikeControles");
        var pads = Array.ConvertAll(BikePadLooks, look => Pad<MotorbikeButton>(panel, look, 44f));
        var meter = Speedometer(panel);
        Hints(panel, BikeHints);
        return new BikePanelParts(panel, pads, meter, Exit(panel, "GET OFF"));
    }

    static Speedometer Speedometer(SceneObject panel)
    {
        var meter = UiBuild.Image(panel, "Speedometer", new Color(0f, 0f, 0f, 0.5f), 18f);
        meter.Place(UiAnchor.Bottom, new Vector2(0f, 200f), new Vector2(480f, 140f));
        meter.RaycastTarget = false;
        var handler = meter.SceneObject.AddComponent<Speedometer>();
        var m = meter.SceneObject;
        var kmh = m.Add(new LabelLook("KMH", "000", Spot.Left(30f, 10f, 200f, 90f).Hang(0f, 0.5f), 72f, UiStyle.TextColor, TextAlign.MiddleLeft));
        var gear = m.Add(new LabelLook("Gear", "1", Spot.Right(-40f, 10f, 110f, 90f), 72f, UiStyle.Accent));
        var rpm = m.Add(new LabelLook("RPM", "0", Spot.Center(40f, 20f, 180f, 50f), 30f, UiStyle.SoftText));
        var track = UiBuild.Image(m, "RpmTrack", new Color(1f, 1f, 1f, 0.15f), 6f);
        track.Place(UiAnchor.Bottom, new Vector2(0f, 20f), new Vector2(420f, 18f));
        var bar = UiBuild.Image(track.SceneObject, "RpmBar", Color.White, 6f).Filled(FillMethod.Horizontal, FillOrigin.Left, 0f);
        bar.RectNode!.Stretch();
        handler.KMHLabel = kmh;
        handler.RPMLabel = rpm;
        handler.GearLabel = gear;
        handler.RpmImage = bar;
        return handler;
    }
}
