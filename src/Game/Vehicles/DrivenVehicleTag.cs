using Engine.Scene;
using Game.Gameplay;

namespace Game.Vehicles;

/// <summary>
/// Tags the car or motorbike the player drives "Player" for as long as it is driven, so what
/// reacts to the player (pedestrians knocked down, props knocked over, camber zones) reacts to
/// the vehicle too; its own tag comes back when the player gets out.
/// </summary>
public class DrivenVehicleTag : Behaviour
{
    public const string PlayerTag = "Player";

    GameManager? _hub;
    SceneObject? _tagged;
    string _oldTag = SceneObject.Untagged;

    /// <summary>The vehicle tagged now, if any.</summary>
    public SceneObject? Tagged => _tagged;

    protected override void Start()
    {
        _hub = Service<GameManager>();
        if (_hub != null) _hub.OnVehicleInteraction += OnModeChange;
    }

    protected override void OnDestroy()
    {
        if (_hub != null) _hub.OnVehicleInteraction -= OnModeChange;
    }

    void OnModeChange(PlayerStatus status)
    {
        Restore();
        if (status is not (PlayerStatus.CarDriving or PlayerStatus.BikeDriving) || _hub?.CurrentCar is not { } vehicle) return;
        _tagged = vehicle;
        _oldTag = vehicle.Tag;
        vehicle.Tag = PlayerTag;
    }

    void Restore()
    {
        if (_tagged is { IsDestroyed: false } t && t.CompareTag(PlayerTag)) t.Tag = _oldTag;
        _tagged = null;
    }
}
