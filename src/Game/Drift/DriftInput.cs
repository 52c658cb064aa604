using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using Game.Gameplay;

namespace Game.Drift;

/// <summary>
/// The drift control of the player's cars: while the hand brake (its bound action, or the
/// on-screen hand-brake pad) is held with the car moving, the driven car is asked for a drift; let
/// go, the request ends (one call on each change). Every car the player drives gets its drift
/// scoring the first time it is driven, wired to the scene's one display, so a parked, a phone or
/// a taken-over traffic car scores like any other.
/// </summary>
public class DriftInput : Behaviour
{
    public string action = InputActions.HandBrake;
    public HoldButton? button;
    /// <summary>The car to drift; the hub's current car when empty.</summary>
    public DriftPhysics? target;
    /// <summary>The display a car fitted here reports to.</summary>
    public DriftCanvasManager? display;
    /// <summary>A hand brake pulled slower than this (m/s, either way) stops the car; it asks for no drift.</summary>
    public float minSpeed = 5f;
    bool _held;
    DriftPhysics? _asked;

    protected override void Update()
    {
        var car = target ?? DrivenCar();
        bool pulled = InputActions.GetAction(action) || button is { IsHeld: true };
        // Once asked, the request lasts while the hand brake is held, however the car slows in the slide.
        bool held = car != null && pulled && (_held && car == _asked || MathF.Abs(car.Speed) >= minSpeed);
        if (car != _asked && _asked != null && _held) _asked.UpdateDriftStatus(false);
        if (held != _held || car != _asked)
        {
            car?.UpdateDriftStatus(held);
            _held = held;
            _asked = car;
        }
    }

    DriftPhysics? DrivenCar()
    {
        if (Service<GameManager>() is not { TpsStatus: PlayerStatus.CarDriving, CurrentCar: { } car }) return null;
        return car.GetComponent<DriftPhysics>() ?? Fit(car, display);
    }

    /// <summary>Gives <paramref name="car"/> its drift scoring, reporting to <paramref name="display"/>.</summary>
    public static DriftPhysics Fit(SceneObject car, DriftCanvasManager? display)
    {
        // Wired before it wakes: its set-up shows the display.
        var drift = new DriftPhysics { driftCanvasManager = display };
        car.AddComponent(drift);
        return drift;
    }

    protected override void OnDisable()
    {
        if (_held) _asked?.UpdateDriftStatus(false);
        _held = false;
        _asked = null;
    }
}
