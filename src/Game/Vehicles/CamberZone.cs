using Engine.Diagnostics;
using Engine.Physics;
using Engine.Scene;
using Game.Gameplay;
using Kits.Car;

namespace Game.Vehicles;

/// <summary>A zone that tilts the wheels of the car driven through it (cambers 90 inside, 0 outside).</summary>
public class CamberZone : Behaviour
{
    CarController? carController;

    protected override void OnTriggerEnter(Collider other) => Adjust(other, 90f);
    protected override void OnTriggerExit(Collider other) => Adjust(other, 0f);

    void Adjust(Collider other, float camber)
    {
        var o = other.SceneObject;
        Log.Info("Trigger entered by: " + o.Name);
        var hub = Service<GameManager>();
        if (hub == null || hub.TpsStatus != PlayerStatus.CarDriving) return;
        var body = other.AttachedRigidBody?.SceneObject;
        if (!o.CompareTag("Player") && !(body != null && body.CompareTag("Player"))) return;
        carController = hub.CurrentCar?.GetComponent<CarController>();
        if (carController != null)
        {
            carController.frontCamber = camber;
            carController.rearCamber = camber;
            Log.Info("Car camber adjusted for: " + o.Name);
        }
        else Log.Error("No car controller on " + o.Node.Root.Owner.Name);
    }

    protected override void OnDisable()
    {
        // Also runs while the scene is torn down: the hub or its car may be gone by then.
        var c = Service<GameManager>()?.CurrentCar is { IsDestroyed: false } car ? car.GetComponent<CarController>() : null;
        if (c is { Enabled: true })
        {
            c.frontCamber = 0f;
            c.rearCamber = 0f;
        }
    }
}
