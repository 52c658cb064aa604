/*
 * Puts a drivable car in a headless scene that tests advance frame by frame. Create runs the
 * private constructor, which installs an in-memory store for the current flow, resets the physics
 * settings, loads ground, optional extra world and car in that order, then lets the car settle.
 * Tests push inputs through Drive and read the results from Car and Store. Dispose ends the store
 * override and resets the physics settings, so a rig left undisposed could affect later tests.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Engine.Storage;
using Kits.Car;

namespace Kits.Tests.Car;

/// <summary>A car built by the car kit's assembly on a large flat ground, in a fresh store.</summary>
internal sealed class CarRig : IDisposable
{
    readonly IDisposable _store;

    public HeadlessHost Host { get; } = new() { FrameTime = 0.02f };
    public PersistentStore Store { get; } = PersistentStore.CreateInMemory();
    public CarController Car { get; private set; } = null!;
    public RigidBody Body => Car.Rigid!;
    public Engine.Scene.Scene Scene => Host.Scene;

    CarRig(Action<CarController>? tune, Action<Engine.Scene.Scene>? world, bool drive)
    {
        // Must precede the load: a car reads its tank from the store when it is created.
        _store = PersistentStore.UseInThisFlow(Store);
        PhysicsSettings.Reset();
        Host.Load("CarTest", scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Node.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(4000f, 1f, 4000f);
            world?.Invoke(scene);

            var root = scene.CreateObject("TestCar");
            var setup = new CarSetup();
            root.Node.Position = new Vector3(0f, CarAssembly.RestHeight(setup) + 0.02f, 0f);
            var car = CarAssembly.Build(root, setup);
            var cols = scene.CreateObject("Colliders", root.Node);
            var box = cols.AddComponent<BoxCollider>();
            box.Center = new Vector3(0f, 0.35f, 0f);
            box.Size = new Vector3(1.8f, 0.9f, 4.2f);
            car.externalController = true;
            car.Rigid!.Drag = 0.2f;
            // Runs after the rig's own settings, so a test can override them, and before the first
            // frame is stepped.
            tune?.Invoke(car);
            Car = car;
        });
        if (drive) Car.StartEngine();
        Host.Step(25);
    }

    public static CarRig Create(Action<CarController>? tune = null, Action<Engine.Scene.Scene>? world = null, bool drive = true) =>
        new(tune, world, drive);

    /// <summary>Holds the inputs for <paramref name="seconds"/> of 50 Hz frames.</summary>
    public void Drive(float seconds, float throttle = 0f, float brake = 0f, float steer = 0f, float handbrake = 0f, float boost = 0f)
    {
        // Rounds part frames up: 0.05 s is 2.5 frames and runs 3. The inputs are written again
        // before each step and stay on the car afterwards.
        int frames = (int)MathF.Ceiling(seconds / 0.02f);
        for (int i = 0; i < frames; i++)
        {
            Car.throttleInput = throttle;
            Car.brakeInput = brake;
            Car.steerInput = steer;
            Car.handbrakeInput = handbrake;
            Car.boostInput = boost;
            Host.Step();
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        _store.Dispose();
        PhysicsSettings.Reset();
    }
}
