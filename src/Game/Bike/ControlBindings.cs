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

    public static ControlBindings? manager;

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
        manager = this;
        Off();
    }

    protected override void OnDestroy()
    {
        // A later scene must not read the bindings of one that is gone.
        if (manager == this) manager = null;
    }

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
        (key != Key.None && Input.GetKey(key)) || (button != null && button.isPressed);

    internal static bool AccelerateHeld => manager is { } m && Held(m.bikeInput.Accelerate, m.bikeInput.AccelerateButton);
    internal static bool ReverseHeld => manager is { } m && Held(m.bikeInput.Reverse, m.bikeInput.ReverseButton);
    internal static bool HandBrakeHeld => manager is { } m && Held(m.bikeInput.HandBrake, m.bikeInput.HandBrakeButton);
    internal static bool SteeringLeftHeld => manager is { } m && Held(m.bikeInput.SteeringLeft, m.bikeInput.SteeringLeftButton);
    internal static bool SteeringRightHeld => manager is { } m && Held(m.bikeInput.SteeringRight, m.bikeInput.SteeringRightButton);
    internal static bool WheelieHeld => manager is { } m && Held(m.bikeInput.Wheelie, m.bikeInput.WheelieButton);
}
