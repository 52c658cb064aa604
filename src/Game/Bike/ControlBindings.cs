using Engine.Input;
using Engine.Scene;

namespace Game.Bike;

/// <summary>
/// The scene's control bindings: the on-foot vehicle-entry buttons and the motorbike's controls.
/// The motorbike reads the game's bound actions (the keys, pad buttons, sticks and triggers the
/// settings panel rebinds, as cars and walking do) and the on-screen pads; every motorbike reads
/// them through this one object.
/// </summary>
public class ControlBindings : Behaviour
{
    /// <summary>The motorbike's six controls: a bound action and an optional on-screen button each.</summary>
    public sealed class BikeInput
    {
        public string Accelerate = InputActions.Throttle;
        public string Reverse = InputActions.Brake;
        public string HandBrake = InputActions.HandBrake;
        public string SteeringLeft = InputActions.SteerLeft;
        public string SteeringRight = InputActions.SteerRight;
        public string Wheelie = InputActions.Wheelie;

        public MotorbikeButton? AccelerateButton;
        public MotorbikeButton? ReverseButton;
        public MotorbikeButton? HandBrakeButton;
        public MotorbikeButton? SteeringLeftButton;
        public MotorbikeButton? SteeringRightButton;
        public MotorbikeButton? WheelieButton;
    }

    /// <summary>An analogue control (a trigger, a stick) counts as pressed past this value.</summary>
    public const float PressedValue = 0.05f;

    public SceneObject? getInVehicle;
    public SceneObject? getInBike;
    public SceneObject? BoatButton;
    public SceneObject? GetInTrainButton;
    public SceneObject? HeliGetIn;
    public SceneObject? wheelbutton;
    public SceneObject? Zipbutton;

    public BikeInput bikeInput = new();

    protected override void Awake()
    {
        SceneObject.Scene?.AddService(this);
        Off();
    }

    protected override void OnDestroy() => SceneObject.Scene?.RemoveService(this);

    /// <summary>Hides the entry buttons (the zip-line button stays as it is).</summary>
    public void Off()
    {
        getInVehicle?.SetActive(false);
        getInBike?.SetActive(false);
        BoatButton?.SetActive(false);
        GetInTrainButton?.SetActive(false);
        HeliGetIn?.SetActive(false);
        wheelbutton?.SetActive(false);
    }

    // A control's value is its action's (1 for a key, the travel of a trigger or stick), or 1 while
    // its on-screen button reports a press. Asked anew every time: nothing latches.
    static float Value(string action, MotorbikeButton? button) =>
        button is { IsPressed: true } ? 1f : InputActions.GetActionValue(action);

    internal float AccelerateValue => Value(bikeInput.Accelerate, bikeInput.AccelerateButton);
    internal float ReverseValue => Value(bikeInput.Reverse, bikeInput.ReverseButton);
    internal float SteerLeftValue => Value(bikeInput.SteeringLeft, bikeInput.SteeringLeftButton);
    internal float SteerRightValue => Value(bikeInput.SteeringRight, bikeInput.SteeringRightButton);

    internal bool AccelerateHeld => AccelerateValue > PressedValue;
    internal bool ReverseHeld => ReverseValue > PressedValue;
    internal bool HandBrakeHeld => Value(bikeInput.HandBrake, bikeInput.HandBrakeButton) > PressedValue;
    internal bool SteeringLeftHeld => SteerLeftValue > PressedValue;
    internal bool SteeringRightHeld => SteerRightValue > PressedValue;
    internal bool WheelieHeld => Value(bikeInput.Wheelie, bikeInput.WheelieButton) > PressedValue;
}
