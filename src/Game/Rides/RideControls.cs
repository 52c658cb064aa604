using Engine.Input;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Gameplay;
using Kits.Helicopter;
using Kits.Train;

namespace Game.Rides;

/// <summary>
/// The working parts of a ride's control panel: the Enter action presses its exit button, the
/// throttle and brake actions move its speed slider, and the helicopter's pads fly the helicopter
/// being ridden. The scene binds the exit button to the hub's exit and the slider to
/// <see cref="GameManager.Speedup"/>; this component only feeds them.
/// </summary>
public class RideControls : Behaviour
{
    /// <summary>The mode this panel belongs to: the keys act only once the ride is committed.</summary>
    public PlayerStatus Mode;
    public Button? ExitButton;
    public Slider? SpeedSlider;
    /// <summary>How fast a held throttle or brake key moves the slider, in slider units per second.</summary>
    public float SliderRate = 12f;

    // The helicopter's pads: climb and descend, turn, and the four flying directions.
    public HoldButton? Climb, Descend, TurnLeft, TurnRight, Forward, Back, Left, Right;

    HelicopterController? _flown;
    int _enabledFrame = -1;

    GameManager? Hub => Service<GameManager>();

    protected override void OnEnable()
    {
        _enabledFrame = GameTime.FrameCount;
        // The slider starts at the ride's own speed: the wheel keeps turning between rides.
        if (SpeedSlider != null && Hub?.CurrentCar is { } ride && SpeedOf(ride) is { } speed)
            SpeedSlider.SetValueWithoutNotify(speed);
    }

    protected override void OnDisable()
    {
        _flown?.SetInputs(0f, 0f, 0f, 0f);
        _flown = null;
    }

    protected override void Update()
    {
        var hub = Hub;
        if (hub == null || hub.TpsStatus != Mode || GameTime.IsStill) return; // boarding, or paused

        // The key that got the player in must not also get him out in the same frame.
        if (GameTime.FrameCount != _enabledFrame && InputActions.GetActionDown(InputActions.Enter))
        {
            ExitButton?.SimulateClick();
            return;
        }

        if (SpeedSlider != null)
        {
            float dir = InputActions.GetActionValue(InputActions.Throttle) - InputActions.GetActionValue(InputActions.Brake);
            if (dir != 0f) SpeedSlider.Value += dir * SliderRate * GameTime.DeltaTime;
        }

        if (Mode == PlayerStatus.Heli) Fly(hub.CurrentCar);
    }

    void Fly(SceneObject? ride)
    {
        var heli = ride?.GetComponent<HelicopterController>();
        if (heli != _flown)
        {
            _flown?.SetInputs(0f, 0f, 0f, 0f);
            _flown = heli;
        }
        heli?.SetInputs(Axis(Climb, Descend), Axis(Forward, Back), Axis(Right, Left), Axis(TurnRight, TurnLeft));
    }

    static float Axis(HoldButton? plus, HoldButton? minus) => (plus is { IsHeld: true } ? 1f : 0f) - (minus is { IsHeld: true } ? 1f : 0f);

    /// <summary>The speed a ride's slider shows: the wheel's target in degrees per second, the train's in metres per second.</summary>
    public static float? SpeedOf(SceneObject ride) =>
        (ride.GetComponent<WheelController>() ?? ride.GetComponentInChildren<WheelController>(includeInactive: true)) is { } wheel ? wheel.targetValue
        : ride.GetComponentInChildren<TrainManager>(includeInactive: true) is { } train ? train.TargetSpeed
        : null;
}
