using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Engine.Storage;
using Game.Gameplay;
using Kits.Car;
using World.Layout;
using World.Templates;

namespace Bench.Gameplay;

/// <summary>
/// A driven car on its four wheel colliders (throttle and full right lock held, so it circles with
/// its tyres working, nitro and fuel counting) on flat ground: one physics step alone, and one
/// 50 Hz frame (a physics step and the frame pass: wheel poses, skid marks, sound, the ground probe).
/// </summary>
[MemoryDiagnoser]
public class CarBenchmarks
{
    HeadlessHost _host = null!;
    CarController _car = null!;
    IDisposable? _store;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false; // as in a release run
        _store = PersistentStore.UseInThisFlow(PersistentStore.CreateInMemory());
        PhysicsSettings.Reset();
        Layers.ApplyCollisionMatrix();
        _host = new HeadlessHost { FrameTime = 0.02f };
        _host.Load("CarBench", scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Layer = Layers.Road;
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(4000f, 1f, 4000f);
            box.Center = new Vector3(0f, -0.5f, 0f);
            scene.CreateObject("Skidmarks").AddComponent<SkidmarkManager>();
            var template = VehicleTemplates.CreateCar(CarModel.FamilyCar, Color.White, name: "BenchCar");
            var car = SceneObject.Instantiate(template, scene, new Vector3(0f, VehicleTemplates.RestHeight(template), 0f), Quaternion.Identity);
            _car = car.GetComponent<CarController>()!;
        });
        _host.Step(10);
        var props = _car.GetComponent<VehicleProperties>()!;
        props.Enabled = true;
        props.VehicleReadyForDrive();
        _car.GetComponent<BoxCollider>()!.Enabled = false; // the parking box, as the hub's car entry leaves it
        _car.externalController = true;
        _car.fuelConsumptionRate = 0.001f; // a tank that lasts the whole run
        _car.maxspeed = 60f;
        // Warm up: the car settles into its circle and every list and cache has its size.
        for (int i = 0; i < 3000; i++)
        {
            _car.throttleInput = 1f;
            _car.steerInput = 1f;
            _host.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _store?.Dispose();
        PhysicsSettings.Reset();
        Log.Enabled = true;
    }

    /// <summary>The car's physics-step hooks, the solve with its four wheels, and the contacts of one fixed step.</summary>
    [Benchmark]
    public void PhysicsStep()
    {
        var loop = _host.Loop;
        var clock = loop.Clock;
        var scene = _host.Scene;
        clock.InFixedStep = true;
        loop.Scenes.Lifecycle.RunFixedUpdate();
        scene.Physics!.Simulate(0.02f);
        scene.Physics.DispatchContacts();
        clock.InFixedStep = false;
        clock.FixedTime += 0.02f;
    }

    /// <summary>A 50 Hz frame of the driven car: one fixed step and the frame pass.</summary>
    [Benchmark]
    public void Frame() => _host.Loop.RunFrame(0.02f);
}
