using Engine.Scene;
using Game.Gameplay;

namespace Game.Bike;

/// <summary>
/// On the scene's motorbike camera (the hub's bike camera, whose real camera shows the live virtual
/// camera): while it is on, the ridden motorbike's own camera rig is the one switched on, so the
/// rider sees that rig's views, its speed field of view and shake, C cycling its cameras and, in a
/// crash, the thrown rider. Every other motorbike's rig stays off, parked ones included.
/// </summary>
public class RiddenBikeCamera : Behaviour
{
    MotorbikeCamera? _live;

    protected override void Awake()
    {
        // The rigs leave their motorbikes when they wake; off until their motorbike is ridden.
        foreach (var rig in SceneObject.FindObjectsOfType<MotorbikeCamera>()) rig.SceneObject.SetActive(false);
    }

    protected override void OnEnable() => Pick();

    protected override void Update()
    {
        // A ride that changes while this camera stays on (straight from one motorbike onto another).
        if (RigOf(Service<GameManager>()?.CurrentCar) != _live) Pick();
    }

    protected override void OnDisable()
    {
        _live?.SceneObject.SetActive(false);
        _live = null;
    }

    void Pick()
    {
        var rig = RigOf(Service<GameManager>()?.CurrentCar);
        if (rig == _live) return;
        _live?.SceneObject.SetActive(false);
        _live = rig;
        rig?.SceneObject.SetActive(true);
    }

    static MotorbikeCamera? RigOf(SceneObject? bike) => bike?.GetComponent<MotorbikeController>()?.bikeReferences.cameraController;
}
