using Engine.Input;
using Engine.Scene;

namespace Game.Bike;

/// <summary>
/// The scene's control bindings: the on-foot vehicle-entry buttons and the motorbike's keys and
/// on-screen buttons. Every motorbike reads the same bindings through <see cref="manager"/>.
/// </summary>
public class ControlBindings : Behaviour
{
    /// <summary>The motorbike's six controls: a keyboard key and an optional on-screen button each.</summary>
    public sealed class BikeInput
    {
        public Key Accelerate = Key.W;
        public Key Reverse = Key.S;
        public Key HandBrake = Key.Space;
        public Key SteeringLeft = Key.A;
        public Key SteeringRight = Key.D;
        public Key Wheelie = Key.LeftShift;

        public MotorbikeButton? AccelerateButton;
        public MotorbikeButton? ReverseButton;
        public MotorbikeButton? HandBrakeButton;
        public MotorbikeButton? SteeringLeftButton;
        public MotorbikeButton? SteeringRightButton;
        public MotorbikeButton? WheelieButton;
    }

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

    // A control is held while its key is down, or else while its on-screen button reports a press.
    // Asked anew every time: nothing latches.
    static bool Held(Key key, MotorbikeButton? button) =>
        (key != Key.None && Input.GetKey(key)) || (button != null && button.IsPressed);

    internal bool AccelerateHeld => Held(bikeInput.Accelerate, bikeInput.AccelerateButton);
    internal bool ReverseHeld => Held(bikeInput.Reverse, bikeInput.ReverseButton);
    internal bool HandBrakeHeld => Held(bikeInput.HandBrake, bikeInput.HandBrakeButton);
    internal bool SteeringLeftHeld => Held(bikeInput.SteeringLeft, bikeInput.SteeringLeftButton);
    internal bool SteeringRightHeld => Held(bikeInput.SteeringRight, bikeInput.SteeringRightButton);
    internal bool WheelieHeld => Held(bikeInput.Wheelie, bikeInput.WheelieButton);
}
