using Engine.Input;
using Engine.Scene;
using Kits.Car;

namespace Game.Vehicles;

/// <summary>Keyboard driving for the on-screen car controls: W/S/A/D, the arrows and F for nitro.</summary>
public class CarKeyboardControls : Behaviour
{
    public CarControlButton? raceButton;
    public CarControlButton? brakeButton;
    public CarControlButton? leftButton;
    public CarControlButton? rightButton;
    public CarControlButton? nitroButton;
    public object? carSettings;

    protected override void Update()
    {
        Pair(Key.W, Key.Up, raceButton);
        Pair(Key.S, Key.Down, brakeButton);
        Pair(Key.A, Key.Left, leftButton);
        Pair(Key.D, Key.Right, rightButton);
        if (Input.GetKeyDown(Key.F)) SetNitro(true);
        else if (Input.GetKeyUp(Key.F)) SetNitro(false);
    }

    static void Pair(Key key, Key alternative, CarControlButton? control)
    {
        if (control == null) return;
        if (Input.GetKeyDown(key) || Input.GetKeyDown(alternative)) control.Pressing = true;
        else if (Input.GetKeyUp(key) || Input.GetKeyUp(alternative)) control.Pressing = false;
    }

    static void SetNitro(bool on)
    {
        // Looked up at the key press: the mobile controls may come and go with the panels.
        var controls = SceneObject.FindObjectOfType<CarMobileControls>();
        if (controls != null) controls.nitroPressed = on;
    }
}
