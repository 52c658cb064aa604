using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Scene;
using Engine.Ui;
using Game.Bike;
using World.Templates;

namespace Bench.Bike;

/// <summary>
/// A ridden motorbike (throttle and right steering held, so it circles at its top speed) on flat ground with its speedometer: one physics step alone, and one 50 Hz frame
/// (a physics step plus the frame pass, the skid-mark upload and the speedometer update).
/// </summary>
[MemoryDiagnoser]
public class BikeBenchmarks
{
    HeadlessHost _host = null!;
    MotorbikeController _bike = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false; // as in a release run
        _host = new HeadlessHost();
        _host.Load("BikeBench", scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Layer = World.Layout.Layers.Ground;
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(2000f, 1f, 2000f);
            box.Center = new Vector3(0f, -0.5f, 0f);

            var ui = scene.CreateObject("Speedometer");
            var meter = ui.AddComponent<Speedometer>();
            meter.KMHLabel = scene.CreateObject("KMH", ui.Node).AddComponent<Text>();
            meter.RPMLabel = scene.CreateObject("RPM", ui.Node).AddComponent<Text>();
            meter.GearLabel = scene.CreateObject("Gear", ui.Node).AddComponent<Text>();
            meter.RpmImage = scene.CreateObject("Bar", ui.Node).AddComponent<Image>();
            scene.CreateObject("GameControl").AddComponent<ControlBindings>();

            var template = BikeTemplates.CreateMotorbike("VantorBench", startEnabled: true,
                skidmarks: BikeTemplates.CreateSkidmarks(), tireSmoke: BikeTemplates.CreateTireSmoke());
            _bike = SceneObject.Instantiate(template, scene, Vector3.Zero, Quaternion.Identity).GetComponent<MotorbikeController>()!;
            // A steady ride: it reaches its top speed and circles there, in one gear.
            _bike.bikeSettings.maxSpeed = 15f;
        });
        _host.Step(50, 0.02f);
        _host.Press(Key.W);
        _host.Press(Key.D);
        // Warm up: every speed, rev and gear label the ride shows gets formatted once.
        _host.Step(3000, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Log.Enabled = true;
    }

    /// <summary>The motorbike's physics-step hooks, the solve and the contacts of one fixed step.</summary>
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

    /// <summary>The controller's share of a step: its physics-step hooks alone, no solve.</summary>
    [Benchmark]
    public void ControllerStepOnly()
    {
        var clock = _host.Loop.Clock;
        clock.InFixedStep = true;
        _host.Loop.Scenes.Lifecycle.RunFixedUpdate();
        clock.InFixedStep = false;
    }

    /// <summary>A 50 Hz frame of the ridden motorbike: one fixed step and the frame pass.</summary>
    [Benchmark]
    public void RiddenFrame() => _host.Loop.RunFrame(0.02f);

    public float Speed => _bike.CurrentSpeed;
}
