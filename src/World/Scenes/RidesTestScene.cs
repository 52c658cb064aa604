using Engine.Scene;
using Engine.Time;
using Game.Gameplay;
using World.Templates;
using Game.Rides;
using Game.Streets;
using Game.Services;

namespace World.Scenes;

/// <summary>
/// "RidesTest": "GamePlay" with the player taken on one of its rides by a pilot working the ride's
/// own on-screen controls: the helicopter lifts off its pad and hovers, the boat runs out to sea,
/// the train leaves its station, or the wheel turns with the player in its first cabin.
/// </summary>
public static class RidesTestScene
{
    public const string Name = "RidesTest";
    public enum Ride { Helicopter, Boat, Train, Wheel }

    public static SceneDefinition Definition => new(Name, scene => Build(scene, Ride.Helicopter));
    public static SceneDefinition BoatDefinition => new(Name + "Boat", scene => Build(scene, Ride.Boat));
    public static SceneDefinition TrainDefinition => new(Name + "Train", scene => Build(scene, Ride.Train));
    public static SceneDefinition WheelDefinition => new(Name + "Wheel", scene => Build(scene, Ride.Wheel));

    public static void Build(Engine.Scene.Scene scene, Ride ride)
    {
        var world = GamePlayScene.Build(scene, RunOptions.For(scene).CitySeed);
        SceneObject? target = ride switch
        {
            Ride.Helicopter => world.Helicopter,
            // The engine is the ride: it carries the train's drivers and its handle.
            Ride.Train => world.Train?.FindChild(VehicleNodes.Engine),
            Ride.Wheel => world.FunFairWheel,
            _ => world.Parked.Values.FirstOrDefault(v => v.GetComponent<Game.Rides.BoatHull>() != null),
        };
        if (target == null) return;
        world.Level.timer = float.MaxValue; // no mission call takes the player off the ride on this ground
        var pilot = scene.CreateObject("RidePilot").AddComponent<RidePilot>();
        pilot.Hub = world.Hub;
        pilot.Vehicle = target;
        pilot.Kind = ride;
        pilot.Panels = world.Ui.Rides;
    }
}

/// <summary>Takes the player onto its ride through the hub and drives it a little for the camera.</summary>
public sealed class RidePilot : Behaviour
{
    public GameManager? Hub;
    public SceneObject? Vehicle;
    public RidesTestScene.Ride Kind;
    public RidePanels? Panels;
    float _t = 3f;
    bool _boarded;
    int _frames;

    protected override void Update()
    {
        var hub = Hub;
        if (hub == null || Vehicle == null) return;
        _t += GameTime.DeltaTime;
        if (!_boarded)
        {
            // The level starts the player in his chosen vehicle: out of it first (again, should the
            // level put him back), then to the ride. Frames, not seconds: the first frames of a load are long.
            if (++_frames < 240) return;
            if (hub.TpsStatus != PlayerStatus.ThirdPerson)
            {
                if (_t > 3f)
                {
                    if (hub.TpsStatus == PlayerStatus.BikeDriving) hub.GetOffBike(); else hub.GetOutVehicle();
                    _t = 0f;
                }
                return;
            }
            if (_t < 3f) return; // the last exit's cover and landing
            hub.CurrentCar = Vehicle;
            switch (Kind)
            {
                case RidesTestScene.Ride.Helicopter: hub.GetInHeli(); break;
                case RidesTestScene.Ride.Boat: hub.GetInBoat(); break;
                case RidesTestScene.Ride.Train: hub.GetInTrain(); break;
                default: hub.SitOnWheel(); break;
            }
            _boarded = true;
            _t = 0f;
            return;
        }
        // Through the ride's own on-screen controls, as a player would.
        var panels = Panels;
        if (panels == null) return;
        switch (Kind)
        {
            case RidesTestScene.Ride.Helicopter:
                var c = panels.HeliControls;
                Hold(c.Climb, _t < 4f);
                Hold(c.Forward, _t > 4f && _t < 5.5f);
                break;
            case RidesTestScene.Ride.Boat when panels.Boat.GetComponent<Kits.Car.CarMobileControls>()?.gasButton is { } gas:
                gas.Pressing = true;
                break;
            case RidesTestScene.Ride.Train:
                panels.TrainSpeed.Value = 15f;
                break;
            case RidesTestScene.Ride.Wheel:
                panels.WheelSpeed.Value = 30f;
                break;
        }
    }

    static void Hold(Engine.Ui.HoldButton? pad, bool down)
    {
        if (pad == null || pad.IsHeld == down) return;
        if (down) pad.SimulatePress(); else pad.SimulateRelease();
    }
}
