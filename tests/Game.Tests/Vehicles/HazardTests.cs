/*
 * Tests vehicle effects on a flat street: tank tracks and crushing, the blob shadow, brake lights
 * and camber zones. The constructor loads a scene with a GameManager and a ground box, and each
 * test then adds its own objects to it through the helpers. Tests set pedals, velocities or the
 * hub's mode directly and step the host so that the components react. The hub matters because the
 * tank and the camber zone judge by its player status or its current car, so a test sets those
 * before the contact it wants to check.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Gameplay;
using Game.Streets;
using Kits.Car;
using Kits.Character;
using Kits.Weapons;
using Game.Vehicles;

namespace Game.Tests.Vehicles;

public sealed class HazardTests : IDisposable
{
    readonly HeadlessHost _host = new();
    GameManager _hub = null!;

    public HazardTests() => _host.Load("Street", scene =>
    {
        _hub = scene.CreateObject("GameManager").AddComponent<GameManager>();
        var ground = scene.CreateObject("Ground");
        ground.Layer = 9;
        // Half the box's height of 1 lies above its centre at -0.5, so the top of the ground is at
        // y = 0.
        ground.Node.Position = new Vector3(0f, -0.5f, 0f);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(400f, 1f, 400f);
        // Without friction on the ground or on the vehicles' boxes, a body given a velocity slides
        // on instead of being braked by the contact.
        box.Friction = 0f;
    });

    public void Dispose() => _host.Dispose();

    Engine.Scene.Scene Scene => _host.Scene;

    (SceneObject Root, CarController Car, Tank Tank, MeshRenderer Track, Node Wheel) Tank(Vector3 at)
    {
        var root = Scene.CreateObject("Tank");
        root.Node.Position = at;
        var body = root.AddComponent<RigidBody>();
        body.Mass = 20000f;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var shell = root.AddComponent<BoxCollider>();
        // A centre at 1 with a height of 2 puts the underside at the root's own height, so a tank
        // placed at y = 0 stands on the ground.
        shell.Center = new Vector3(0f, 1f, 0f);
        shell.Size = new Vector3(3f, 2f, 6f);
        shell.Friction = 0f;
        var car = root.AddComponent<CarController>();
        car.externalController = true;
        car.downForce = 0f;
        var trackObj = Scene.CreateObject("Track", root.Node);
        var track = trackObj.AddComponent<MeshRenderer>();
        track.SharedMaterial = new Material("Tread");
        var wheel = Scene.CreateObject("RoadWheel", root.Node).Node;
        var tank = root.AddComponent<Tank>();
        tank.carController = car;
        tank.ChangeMaterialRenderers = [track];
        // The empty slot makes the tank cope with a missing wheel on each update.
        tank.AllTires = [wheel, null];
        return (root, car, tank, track, wheel);
    }

    /// <summary>
    /// Makes a body that can be hit and destroyed. Its box reaches from the root's height up to 1.6
    /// and 2 m to the front and back, which the distances in the tests rely on.
    /// </summary>
    SceneObject Target(string tag, Vector3 at, bool kinematic)
    {
        var o = Scene.CreateObject(tag);
        o.Tag = tag;
        o.Node.Position = at;
        var b = o.AddComponent<RigidBody>();
        b.IsKinematic = kinematic;
        b.Mass = 1000f;
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.8f, 0f);
        box.Size = new Vector3(1.8f, 1.6f, 4f);
        box.Friction = 0f;
        o.AddComponent<Damage>();
        return o;
    }

    [Fact]
    public void The_tracks_and_road_wheels_move_only_under_throttle_or_brake()
    {
        var (root, car, tank, track, wheel) = Tank(Vector3.Zero);
        _host.Step(2);
        // The tank is moving before any pedal is pressed, so an offset still at 0 shows that the
        // pedals drive the tracks and not the motion.
        root.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 0f, 5f);
        _host.Step(10);
        Assert.Equal(0f, tank.TrackOffset); // rolling on, no pedal
        car.throttleInput = 1f;
        _host.Step(10);
        float forward = tank.TrackOffset;
        Assert.True(forward < 0f);
        // The scroll is applied to the V axis of the texture only, and with the same value that
        // TrackOffset reports.
        Assert.Equal(new Vector2(0f, forward), track.Material!.MainTextureOffset);
        Assert.True(MathX.ToEuler(wheel.LocalRotation).X > 0.1f);
        car.throttleInput = 0f;
        car.brakeInput = 1f;
        _host.Step(10);
        // Throttle makes the offset fall below 0 and the brake makes it rise again, so the tracks
        // run the other way.
        Assert.True(tank.TrackOffset > forward);
    }

    [Theory]
    [InlineData(PlayerStatus.BikeDriving, false, "TrafficCar", 4f, true)] // a parked tank still crushes traffic
    [InlineData(PlayerStatus.ThirdPerson, true, "TrafficCar", 4f, false)] // on foot nothing is crushed
    [InlineData(PlayerStatus.CarDriving, true, "Player", 6f, true)]
    [InlineData(PlayerStatus.CarDriving, false, "Player", 6f, false)] // only a driven tank
    [InlineData(PlayerStatus.CarDriving, true, "Player", 1f, false)] // and only hard enough
    public void What_the_tank_destroys_depends_on_the_mode_on_its_driver_and_on_the_speed_of_the_impact(PlayerStatus mode, bool driven, string tag, float speed, bool destroyed)
    {
        _hub.TpsStatus = mode;
        var (_, car, tank, _, _) = Tank(new Vector3(0f, 0f, 10f));
        // Driven means that both the controller and the tank component are enabled. The first row
        // has both off and still expects a traffic car to be destroyed, so the impact must be
        // handled while the component is disabled.
        car.Enabled = driven;
        tank.Enabled = driven;
        var other = Target(tag, Vector3.Zero, kinematic: false);
        _host.Step(2);
        // The target does the moving. Its front is at z = 2 and the tank's hull begins at z = 10 -
        // 3 = 7, so at 4 m/s the 5 m gap closes in about 1.25 s, and at 6 m/s in about 0.83 s.
        other.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 0f, speed);
        _host.StepSeconds(2.5f);
        // A destroyed object is one switched off, not one removed from the scene, so the reference
        // stays usable here.
        Assert.Equal(destroyed, !other.ActiveSelf);
    }

    [Fact]
    public void The_blob_shadow_lies_just_above_the_ground_and_drops_to_its_floor_over_the_void()
    {
        var car = Scene.CreateObject("Car");
        car.Node.SetPositionAndRotation(new Vector3(0f, 0.5f, 0f), MathX.Euler(0f, 30f, 0f));
        var plane = Scene.CreateObject("Shadow");
        var r = plane.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("Blob") { Color = new Color(0f, 0f, 0f, 0.5f) };
        var shadow = car.AddComponent<CarShadow>();
        shadow.ShadowPlane = plane.Node;
        // Bit 9 matches the layer given to the ground in the constructor, so the search for the
        // ground can find it.
        shadow.layerMask = 1 << 9;
        _host.Step(3);
        Assert.Equal(0.06f, plane.Node.Position.Y, 3);
        // The plane takes over the car's heading of 30 degrees.
        Assert.Equal(30f, plane.Node.EulerAngles.Y, 1);
        float near = r.Material!.Color.A;
        // The ground is 400 wide around the origin and so ends at x = 200; at 1000 there is
        // nothing below the car.
        car.Node.Position = new Vector3(1000f, 0.5f, 0f); // off the ground
        _host.Step(1);
        // With no ground found, the plane lies 18.94 below the car, here at y = -18.44, and the
        // shadow is fainter than it was near the ground.
        Assert.Equal(0.5f - 18.94f, plane.Node.Position.Y, 3);
        Assert.True(r.Material.Color.A < near);
    }

    [Fact]
    public void The_brake_lights_glow_while_braking_and_go_out_when_it_stops()
    {
        var o = Scene.CreateObject("Car");
        var car = o.AddComponent<CarController>();
        car.externalController = true;
        var lamps = new Material("Brake Lamps");
        var glow = o.AddComponent<BrakeEmissionController>();
        glow.carController = car;
        glow.emissionMaterial = lamps;
        _host.Step(1);
        car.brakeInput = 1f;
        _host.Step(1);
        // The keyword and the illumination flag have to change together, and on the very material
        // handed in, so the test keeps hold of it and reads both.
        Assert.True(lamps.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Equal(GlobalIlluminationFlags.RealtimeEmissive, lamps.GlobalIlluminationFlags);
        car.brakeInput = 0f;
        _host.Step(1);
        Assert.False(lamps.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Equal(GlobalIlluminationFlags.EmissiveIsBlack, lamps.GlobalIlluminationFlags);
    }

    [Fact]
    public void A_camber_zone_tilts_the_driven_cars_wheels_inside_and_straightens_them_on_leaving_or_when_switched_off()
    {
        var zone = Scene.CreateObject("CamberZone");
        // The zone covers z from 15 to 25. The car's front starts at z = 2, so at 10 m/s it enters
        // after about 1.3 s.
        zone.Node.Position = new Vector3(0f, 1f, 20f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(10f, 3f, 10f);
        box.IsTrigger = true;
        var camber = zone.AddComponent<CamberZone>();
        var carObj = Target("Player", Vector3.Zero, kinematic: false);
        var car = carObj.AddComponent<CarController>();
        car.externalController = true;
        _hub.TpsStatus = PlayerStatus.CarDriving;
        // The zone tilts the wheels of the hub's current car, so the car must be registered there
        // before it drives in.
        _hub.CurrentCar = carObj;
        _host.Step(2);
        carObj.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 0f, 10f);
        Assert.True(_host.StepUntil(() => car.frontCamber == 90f, 200));
        Assert.Equal(90f, car.rearCamber);
        Assert.True(_host.StepUntil(() => car.frontCamber == 0f, 200));
        // Sends the car back into the zone from the far side, so that the zone can be switched off
        // with the car still inside.
        carObj.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 0f, -10f);
        Assert.True(_host.StepUntil(() => car.frontCamber == 90f, 200));
        camber.Enabled = false;
        // No step in between: disabling the zone must straighten the wheels at once, as no exit
        // event will follow.
        Assert.Equal(0f, car.frontCamber);
        Assert.Equal(0f, car.rearCamber);
        // Torn down with no car: nothing to straighten, nothing thrown.
        _hub.CurrentCar = null;
        camber.Enabled = true;
        camber.Enabled = false;
    }
}
