using Engine.Scene;
using Game.Bike;
using Game.Gameplay;
using Kits.Character;

namespace Game.Cameras;

/// <summary>
/// When the player gets out of a car or off a motorbike, the on-foot camera starts looking along
/// the vehicle's heading, from behind it, rather than from behind the player: the exit marker turns
/// the player away from the door, and a camera behind him would sit inside the vehicle's body.
/// </summary>
public class OnFootCameraAfterExit : Behaviour
{
    public ThirdPersonCamera? orbit;
    GameManager? _hub;

    protected override void Start()
    {
        orbit ??= GetComponent<ThirdPersonCamera>();
        _hub = Service<GameManager>();
        if (_hub != null) _hub.OnVehicleInteraction += OnModeChange;
    }

    protected override void OnDestroy()
    {
        if (_hub != null) _hub.OnVehicleInteraction -= OnModeChange;
    }

    void OnModeChange(PlayerStatus status)
    {
        if (status != PlayerStatus.ThirdPerson || orbit == null || _hub?.CurrentCar is not { } vehicle) return;
        var frame = vehicle.GetComponent<MotorbikeController>()?.bikeReferences.Rotator ?? vehicle.Node;
        var f = frame.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-6f) return;
        orbit.Yaw = MathF.Atan2(f.X, f.Z) * Engine.Mathematics.MathX.Rad2Deg;
    }
}
