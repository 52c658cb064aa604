using Engine.Scene;
using Engine.Ui;

namespace Game.Bike;

/// <summary>
/// An on-screen hold control of the motorbike (throttle, brake, steering, wheelie).
/// A press sets <see cref="isPressed"/> and fires <see cref="onButtonDown"/>; a release clears it
/// and fires <see cref="onButtonUp"/>. Hiding or disabling the button while it is held releases it
/// too, so a pause panel or getting off never leaves the motorbike accelerating on its own.
/// </summary>
public class MotorbikeButton : HoldButton
{
    /// <summary>True while the control is held down.</summary>
    public bool IsPressed => IsHeld;

    public EventHook OnButtonDown => OnPress;
    public EventHook OnButtonUp => OnRelease;
}
