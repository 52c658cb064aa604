using Engine.Scene;
using Engine.Ui;
using Game.Bike;
using Game.Gameplay;
using Kits.Car;

namespace Game.Vehicles;

/// <summary>
/// The car's speed readout on the driving controls: the speed of the hub's current car in km/h
/// (its size, so reversing reads as a speed, not a minus) and D or R for the way it rolls.
/// </summary>
public sealed class CarSpeedometer : Behaviour
{
    public Text? KMHLabel;
    public Text? GearLabel;
    /// <summary>Backwards faster than this (m/s) reads as R.</summary>
    public float ReverseSpeed = 0.5f;

    SceneObject? _ride;
    CarController? _car;

    protected override void Update()
    {
        var ride = Service<GameManager>()?.CurrentCar;
        if (ride != _ride)
        {
            _ride = ride;
            _car = ride?.GetComponent<CarController>();
        }
        var car = _car;
        if (car == null || car.IsDestroyed) return;
        if (KMHLabel != null) KMHLabel.Value = NumberText.Pad3(car.Speed);
        if (GearLabel != null) GearLabel.Value = car.ForwardSpeed < -ReverseSpeed ? "R" : "D";
    }
}
