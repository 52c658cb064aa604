using Engine.Input;
using Engine.Scene;
using Engine.Storage;
using Engine.Ui;

namespace Kits.Car;

/// <summary>
/// An on-screen driving control (throttle, brake, left, right, hand brake, nitro).
/// <see cref="pressing"/> is true while the control is held, or while code holds it (the
/// keyboard helper of the on-screen controls sets and clears it).
/// </summary>
public class CarControlButton : HoldButton
{
    bool _held;

    public bool Pressing
    {
        get => _held || IsHeld;
        set => _held = value;
    }

    protected override void OnDisable()
    {
        _held = false;
        base.OnDisable();
    }
}

/// <summary>
/// The car's on-screen controls and their nitro flag. The car being driven reads them together
/// with the keyboard; the nitro charges left are shown in <see cref="NosCountText"/>. The last
/// enabled are the scene's controls in use (its service).
/// </summary>
public class CarMobileControls : Behaviour
{
    public CarControlButton? gasButton;
    public CarControlButton? brakeButton;
    public CarControlButton? leftButton;
    public CarControlButton? rightButton;
    public CarControlButton? handbrakeButton;
    public CarControlButton? nitroButton;
    /// <summary>The nitro flag: true while nitro is asked for by something other than the nitro button.</summary>
    public bool nitroPressed;
    public Text? NosCountText;

    /// <summary>True while nitro is asked for, by the flag or the button.</summary>
    public bool Nitro => nitroPressed || (nitroButton?.Pressing ?? false);

    protected override void OnEnable()
    {
        if (SceneObject.Scene is { } scene)
        {
            scene.AddService(this);
            NitroCharges.For(scene).Changed += RefillNitroDisplay;
        }
        RefillNitroDisplay();
    }

    protected override void OnDisable()
    {
        if (SceneObject.Scene is { } scene)
        {
            NitroCharges.For(scene).Changed -= RefillNitroDisplay;
            scene.RemoveService(this);
        }
        nitroPressed = false;
    }

    /// <summary>Shows the nitro charges held in the store.</summary>
    public void RefillNitroDisplay()
    {
        if (NosCountText == null) return;
        int n = CarController.NosCharges;
        NosCountText.Value = n switch { 0 => "0", 1 => "1", 2 => "2", 3 => "3", _ => n.ToString(System.Globalization.CultureInfo.InvariantCulture) };
    }
}

/// <summary>The driving controls a car reads: keyboard actions and the on-screen controls together.</summary>
public static class CarControls
{
    /// <summary>The keyboard's actions, overridden by <paramref name="m"/> while those controls are enabled.</summary>
    public static void Read(CarMobileControls? m, out float throttle, out float brake, out float steer, out float handbrake, out float boost)
    {
        throttle = InputActions.GetActionValue(InputActions.Throttle);
        brake = InputActions.GetActionValue(InputActions.Brake);
        steer = InputActions.GetActionValue(InputActions.SteerRight) - InputActions.GetActionValue(InputActions.SteerLeft);
        handbrake = InputActions.GetActionValue(InputActions.HandBrake);
        boost = InputActions.GetActionValue(InputActions.Nitro);
        if (m == null || !m.IsActiveAndEnabled) return;
        if (m.gasButton?.Pressing == true) throttle = 1f;
        if (m.brakeButton?.Pressing == true) brake = 1f;
        if (m.leftButton?.Pressing == true) steer -= 1f;
        if (m.rightButton?.Pressing == true) steer += 1f;
        if (m.handbrakeButton?.Pressing == true) handbrake = 1f;
        if (m.Nitro) boost = 1f;
        steer = Math.Clamp(steer, -1f, 1f);
    }
}
