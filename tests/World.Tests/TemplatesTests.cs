/*
 * Headless xUnit checks of the vehicle, character and fun-fair templates. The first tests build
 * single objects and inspect their structure: components, tags, layers, start states, and whether
 * references held by scripts point at nodes inside the same object. The last two load a scene into
 * a HeadlessHost, step it, and compare positions with those noted earlier, so they also exercise
 * physics and the scripts' updates. The helpers at the top hold the checks that several vehicles
 * share, and Field supplies the ground and sea that both stepped tests stand on.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Bike;
using Game.Gameplay;
using Game.Rides;
using Game.Streets;
using Kits.Helicopter;
using Kits.Train;
using Kits.Car;
using Kits.Character;
using Kits.Weapons;
using World.Layout;
using World.Scenes;
using World.Templates;
using Game.Vehicles;

namespace World.Tests;

public class TemplatesTests
{
    /// <summary>
    /// Fetches a component from the child at a path. Each of the two lookups throws its own
    /// message, so a failure tells whether the child or only its component is missing, and callers
    /// can use the result without a null check.
    /// </summary>
    static T Part<T>(SceneObject root, string path) where T : Component =>
        (root.FindChild(path) ?? throw new Xunit.Sdk.XunitException($"{root.Name} has no {path}")).GetComponent<T>()
        ?? throw new Xunit.Sdk.XunitException($"{root.Name}/{path} has no {typeof(T).Name}");

    /// <summary>
    /// The handle is checked on the object passed as root, which for the train is the engine and
    /// not the whole train. The tag differs for each kind of ride, while the layer and the trigger
    /// collider are common to all of them.
    /// </summary>
    static void AssertHandle(SceneObject root, string tag)
    {
        var handle = root.FindChild(VehicleNodes.Handle)!;
        Assert.Equal(tag, handle.Tag);
        Assert.Equal(Layers.Trigger, handle.Layer);
        Assert.True(handle.GetComponent<BoxCollider>()!.IsTrigger);
    }

    /// <summary>
    /// Compares the marker a script refers to with the one found by name under root. Where the
    /// caller passes that same lookup, as for the boat and the train, the check comes down to the
    /// marker existing and having a child.
    /// </summary>
    static void AssertMarker(SceneObject root, SceneObject? marker)
    {
        Assert.Same(root.FindChild(VehicleNodes.ConeEffect), marker);
        Assert.NotEmpty(marker!.Node.Children); // the level set-up hides its first child
    }

    /// <summary>
    /// Climbs from the node through its parents until it meets root. Root itself counts as inside,
    /// and a null node gives false, so an unset reference fails the caller's assertion instead of
    /// throwing.
    /// </summary>
    static bool Within(SceneObject root, Node? node)
    {
        for (var n = node; n != null; n = n.Parent) if (n == root.Node) return true;
        return false;
    }

    /// <summary>
    /// One row for each car model in its ordinary form, plus the FamilyCar as traffic, the row that
    /// reaches the body-swap checks.
    /// </summary>
    public static TheoryData<CarModel, bool> Cars()
    {
        var data = new TheoryData<CarModel, bool>();
        foreach (var m in VehicleTemplates.CarModels) data.Add(m, false);
        data.Add(CarModel.FamilyCar, true);
        return data;
    }

    /// <summary>
    /// Builds one car per row and checks it as it leaves the template, with no scene or stepping.
    /// The order matters in the traffic branch, where ChangeToPlayer alters the car, so checks of
    /// the start state have to come before it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cars))]
    public void A_car_carries_the_parts_the_car_routines_use(CarModel model, bool traffic)
    {
        var car = VehicleTemplates.CreateCar(model, traffic: traffic);
        Assert.Equal((Tags.Vehicle, Layers.Vehicle), (car.Tag, car.Layer));
        var controller = car.GetComponent<CarController>()!;
        var props = car.GetComponent<VehicleProperties>()!;
        // A new car is parked: its controller and properties exist but are off until something
        // enables them, as the driving test below does by hand for the controller.
        Assert.False(controller.Enabled);
        Assert.False(props.Enabled);
        Assert.NotNull(car.GetComponent<RigidBody>());
        Assert.NotNull(car.GetComponent<CarCameraConfig>());

        // Four wheel colliders, each with the wheel's model as first child, put away while parked.
        Assert.Equal(4, controller.AllWheels.Count(w => w != null));
        foreach (var w in controller.AllWheels)
        {
            Assert.NotNull(w!.SceneObject.GetComponent<WheelCollider>());
            // The model is reached by index, so adding another child ahead of it under the wheel
            // would break this even though the mesh is still there.
            var mesh = w.Node.Children[0].Owner;
            Assert.Equal(VehicleNodes.WheelMesh, mesh.Name);
            Assert.False(mesh.ActiveSelf);
            Assert.True(Within(car, w.Node));
        }
        var chassis = controller.chassis!.GetComponent<CarChassis>()!;
        // The chassis has to refer to the same collider group that is found by name, and that
        // group must hold at least one box.
        Assert.Same(car.FindChild(VehicleNodes.Colliders), chassis.ColliderParent);
        Assert.NotEmpty(chassis.ColliderParent!.GetComponents<BoxCollider>());
        Assert.Equal(VehicleNodes.Audio, props.AllAudioSource!.Name);
        Assert.False(props.AllAudioSource.ActiveSelf);
        Assert.NotNull(props.AllAudioSource.GetComponent<Engine.Audio.AudioSource>());
        Assert.False(props.Lights!.ActiveSelf);
        Assert.True(Within(car, props.TpsPosition));
        AssertMarker(car, props.ConeEffect);
        AssertHandle(car, Tags.Carhandle);
        var shadow = car.GetComponent<CarShadow>()!;
        Assert.Same(car.FindChild(VehicleNodes.Shadow)!.Node, shadow.ShadowPlane);
        // Negating the "or" demands that both are off: the shadow script and the plane it refers
        // to.
        Assert.False(shadow.Enabled || shadow.ShadowPlane!.Owner.ActiveSelf);

        if (traffic)
        {
            // The two body sets swap, and the traffic one is on at the start.
            var swap = car.GetComponent<ChangeCarTrafficToPlayer>()!;
            // The traffic body and collider are on together while the three player groups are off,
            // so the two sets are not both present at the start.
            Assert.True(swap.TrafficAiBody!.ActiveSelf && swap.TrafficCarCol!.ActiveSelf);
            Assert.False(swap.VehicleCarBody!.ActiveSelf || swap.VehicleCarCol!.ActiveSelf || swap.VehicleCarWheel!.ActiveSelf);
            Assert.NotNull(swap.TrafficCarCol.GetComponent<BoxCollider>());
            Assert.False(car.FindChild(VehicleNodes.ConeEffect)!.ActiveSelf);
            // Each wheel hangs directly from the player wheel group, so switching that one object
            // takes all of them with it. The wheels seen in traffic are separate nodes under the
            // traffic body.
            Assert.All(controller.AllWheels, w => Assert.Same(swap.VehicleCarWheel.Node, w!.Node.Parent));
            Assert.All(VehicleTemplates.TrafficWheels(car), w => Assert.True(Within(swap.TrafficAiBody, w)));
            // The same five objects are read again after the call, and each must have changed to
            // the opposite state.
            swap.ChangeToPlayer();
            Assert.True(swap.VehicleCarBody.ActiveSelf && swap.VehicleCarCol.ActiveSelf && swap.VehicleCarWheel.ActiveSelf);
            Assert.False(swap.TrafficAiBody.ActiveSelf || swap.TrafficCarCol.ActiveSelf);
        }
        else Assert.NotNull(car.GetComponent<BoxCollider>()); // the parking box the hub switches off while driven

        // Its look alone, for the showroom: meshes and nothing that moves or collides.
        var display = VehicleTemplates.CreateDisplayModel(model);
        Assert.NotEmpty(display.GetComponentsInChildren<MeshRenderer>());
        Assert.Empty(display.GetComponentsInChildren<Collider>());
        Assert.Empty(display.GetComponentsInChildren<Behaviour>());

        if (model == CarModel.Tank)
        {
            // Counts only children whose renderer has a material with a main texture; a missing
            // renderer, material or texture makes the chain null and the child is left out. The
            // result must be two, matching the two renderers the Tank script holds.
            Assert.Equal(2, car.FindChild(VehicleNodes.Tracks)!.Node.Children.Count(c => c.Owner.GetComponent<MeshRenderer>()?.SharedMaterial?.MainTexture != null));
            Assert.Equal(8, car.FindChild(VehicleNodes.RoadWheels)!.Node.Children.Count);
            var tank = car.GetComponent<Tank>()!;
            Assert.False(tank.Enabled);
            Assert.Equal(2, tank.ChangeMaterialRenderers.Count(r => r != null));
            Assert.Equal(8, tank.AllTires.Length);
            Assert.Same(controller, tank.carController);
            // Inactive objects are included so that the launcher is found even if its part of the
            // parked tank is switched off.
            var launcher = car.GetComponentInChildren<WeaponLauncher>(includeInactive: true)!;
            // Assert.Single returns the only element, so this requires exactly one launch point
            // and that it is the muzzle node.
            Assert.Same(car.FindDeep(VehicleNodes.Muzzle)!.Node, Assert.Single(launcher.MissileOuter));
        }
    }

    /// <summary>
    /// Takes each remaining kind of ride in turn and checks the parts and references its own
    /// scripts hold. The blocks are independent of one another, but the first failed assertion ends
    /// the test, so later rides go unchecked in that run.
    /// </summary>
    [Fact]
    public void Motorbikes_helicopter_boat_train_and_wheel_carry_their_rides_parts()
    {
        foreach (var model in VehicleTemplates.BikeModels)
        {
            var bike = VehicleTemplates.CreateMotorbike(model);
            var props = bike.GetComponent<BikeProperties>()!;
            Assert.NotNull(bike.GetComponent<MotorbikeController>());
            Assert.NotNull(bike.GetComponent<BoxCollider>());
            Assert.NotNull(props.FrontTyre!.GetComponent<BoxCollider>());
            Assert.NotNull(props.BackTyre!.GetComponent<BoxCollider>());
            Assert.NotNull(props.Biker);
            Assert.NotNull(props.Audios);
            Assert.True(Within(bike, props.bikePos));
            Assert.Same(bike.FindChild(VehicleNodes.Handle), props.TpsTrigger);
            AssertMarker(bike, props.ConEffect);
            AssertHandle(bike, Tags.BikeTrigger);
        }
        // Three different display names are required, so both a repeated name and a fourth model
        // with a new name would fail here.
        Assert.Equal(3, VehicleTemplates.BikeModels.Select(VehicleTemplates.DisplayName).Distinct().Count());

        var heli = VehicleTemplates.CreateHelicopter();
        var trigger = heli.GetComponent<HeliTrigger>()!;
        // The parked helicopter's body is kinematic, so forces and gravity don't move it. Its two
        // own colliders are solid; the trigger for boarding sits on the separate handle child.
        Assert.True(heli.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(heli.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.False(heli.GetComponent<CapsuleCollider>()!.IsTrigger);
        Assert.NotNull(heli.GetComponent<Damage>());
        Assert.NotNull(heli.FindChild(VehicleNodes.MainRotor)!.GetComponent<MeshRenderer>());
        Assert.NotNull(heli.FindChild(VehicleNodes.TailRotor)!.GetComponent<MeshRenderer>());
        Assert.False(Part<Engine.Audio.AudioSource>(heli, VehicleNodes.HelicopterSound).Enabled);
        Assert.True(Within(heli, trigger.TPSPositionForHeli));
        AssertMarker(heli, trigger.ConeEffectForHeli);
        AssertHandle(heli, Tags.HeliTrigger);
        var flight = heli.GetComponent<HelicopterController>()!;
        Assert.False(flight.Enabled);
        // These compare component instances, not just presence, so the flight script must be wired
        // to the sound and rotors of this very helicopter.
        Assert.Same(Part<Engine.Audio.AudioSource>(heli, VehicleNodes.HelicopterSound), flight.HelicopterSound);
        Assert.Same(Part<MainRotorController>(heli, VehicleNodes.MainRotor), flight.MainRotorController);
        Assert.Same(Part<SubRotorController>(heli, VehicleNodes.TailRotor), flight.SubRotorController);
        Assert.Equal(RideKind.Helicopter, heli.GetComponent<RideIdentity>()!.RideKind);

        var boat = VehicleTemplates.CreateBoat();
        var boatCar = boat.GetComponent<CarController>()!;
        // With every axis frozen the physics step can neither move nor turn the boat as it is
        // built.
        Assert.Equal(RigidbodyConstraints.FreezeAll, boat.GetComponent<RigidBody>()!.Constraints);
        foreach (var w in boatCar.AllWheels)
        {
            // The wake must be the third child of each wheel and start hidden. Its place in the
            // order is part of what is checked, so new children belong after it.
            var third = w!.Node.Children[2].Owner;
            Assert.Equal(VehicleNodes.Wake, third.Name);
            Assert.False(third.ActiveSelf);
        }
        var driver = boat.FindChild(VehicleNodes.Driver)!;
        Assert.False(driver.ActiveSelf);
        Assert.True(driver.GetComponent<Skeleton>()!.IsHuman);
        // Two children share the spray name, so they are counted over the child list; a lookup by
        // name would yield a single object.
        Assert.Equal(2, boat.Node.Children.Count(c => c.Owner.Name == VehicleNodes.Spray && c.Owner.GetComponent<ParticleEffect>() != null));
        Assert.NotNull(boat.FindChild(VehicleNodes.Audio)!.GetComponent<Engine.Audio.AudioSource>());
        var seat = boat.GetComponent<BoatHull>()!;
        Assert.False(seat.Enabled);
        Assert.Same(driver, seat.Driver);
        Assert.Same(boat.FindChild(VehicleNodes.ExitMarker)!.Node, seat.Tpspos);
        Assert.Equal(2, seat.AllParticles.Length);
        AssertMarker(boat, boat.FindChild(VehicleNodes.ConeEffect));
        AssertHandle(boat, Tags.BoatHandle);

        var train = VehicleTemplates.CreateTrain(carriages: 3);
        // Carriage numbers start at 1 and the engine comes on top of them, so asking for three
        // carriages gives four cars. Carriage 4 must not exist.
        var cars = new[] { VehicleNodes.Engine, VehicleNodes.Carriage(1), VehicleNodes.Carriage(2), VehicleNodes.Carriage(3) };
        foreach (var c in cars)
        {
            Assert.True(Part<RigidBody>(train, c).IsKinematic);
            Assert.NotNull(Part<BoxCollider>(train, c));
        }
        Assert.Null(train.FindChild(VehicleNodes.Carriage(4)));
        var engine = train.FindChild(VehicleNodes.Engine)!;
        // Riders board at the engine, so the handle, marker and ride identity are looked for there
        // and not on the train's root.
        AssertHandle(engine, Tags.TrainHandle);
        AssertMarker(engine, engine.FindChild(VehicleNodes.ConeEffect));
        Assert.Equal(RideKind.Train, engine.GetComponent<RideIdentity>()!.RideKind);
        var stringing = engine.GetComponent<TrainCarManager>()!;
        Assert.Same(engine.GetComponent<TrainManager>(), stringing.Manager);
        Assert.Same(engine.FindChild(VehicleNodes.ExitMarker)!.Node, stringing.Manager!.Tpspos);
        // The sequences are compared in order: the engine first, then carriages 1 to 3. There is
        // one offset for each of the four.
        Assert.Equal(cars.Select(c => train.FindChild(c)!.Node), stringing.Cars);
        Assert.Equal(4, stringing.Offsets.Length);

        var wheel = VehicleTemplates.CreateFunFairWheel(diameter: 40f, cabins: 10);
        var spinning = wheel.FindChild(VehicleNodes.Wheel)!;
        Assert.Equal(10, spinning.Node.Children.Count(c => c.Owner.Name.StartsWith("Cabin", StringComparison.Ordinal)));
        // The cabins hang from the rim, the first at the bottom where riders board.
        Assert.All(Enumerable.Range(0, 10), i => Assert.Equal(20f, spinning.FindChild(VehicleNodes.Cabin(i))!.Node.LocalPosition.Length(), 3));
        // A diameter of 40 puts each cabin 20 from the hub, so a cabin straight below it has Y =
        // -20. With ten evenly spaced cabins the next one would be at about -16.2, which the limit
        // of -19 rules out.
        Assert.True(spinning.FindChild(VehicleNodes.Cabin(0))!.Node.LocalPosition.Y < -19f);
        var camera = wheel.FindDeep(VehicleNodes.RideCamera)!;
        Assert.False(camera.ActiveSelf);
        Assert.NotNull(camera.GetComponent<Camera>());
        Assert.NotNull(wheel.FindDeep(VehicleNodes.HudPlayer));
        Assert.NotEmpty(wheel.FindChild(VehicleNodes.Stand)!.GetComponentsInChildren<BoxCollider>());
        AssertHandle(wheel, Tags.WheelForFun);
        var ride = wheel.GetComponent<WheelController>()!;
        Assert.Same(spinning.Node, ride.wheel);
        Assert.Same(camera, ride.Camera);
        Assert.Same(wheel.FindDeep(VehicleNodes.HudPlayer), ride.hudPlayer);
        Assert.Equal(10, ride.buggies.Length);
    }

    /// <summary>
    /// Covers the player and one pedestrian for each look, so a look added to PedestrianLooks is
    /// checked without changing this test.
    /// </summary>
    [Fact]
    public void People_have_the_named_bones_and_the_player_its_walker_and_entry_trigger()
    {
        var player = CharacterTemplates.CreatePlayer();
        Assert.Equal((Tags.Player, Layers.Player), (player.Tag, player.Layer));
        Assert.NotNull(player.GetComponent<CapsuleCollider>());
        Assert.NotNull(player.GetComponent<RigidBody>());
        Assert.Same(player.GetComponent<ThirdPersonController>(), player.GetComponent<OnFootTriggers>()!.Controller);
        var people = new List<SceneObject> { player };
        for (int i = 0; i < CharacterTemplates.PedestrianLooks.Length; i++) people.Add(CharacterTemplates.CreatePedestrian(i));
        foreach (var person in people)
        {
            var skeleton = person.FindChild(CharacterTemplates.Model)!.GetComponent<Skeleton>()!;
            // These seventeen bones must exist on every person, and each node must carry the name
            // Skeleton.BoneName gives, so code that finds a bone by name and code that asks the
            // skeleton reach the same node.
            foreach (var bone in new[]
            {
                HumanBodyBones.Hips, HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.Neck, HumanBodyBones.Head,
                HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand, HumanBodyBones.RightUpperArm,
                HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand, HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg,
                HumanBodyBones.LeftFoot, HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot,
            })
            {
                var node = skeleton.GetBone(bone);
                Assert.NotNull(node);
                Assert.Equal(Skeleton.BoneName(bone), node!.Owner.Name);
            }
        }
    }

    /// <summary>A flat field with the sea beside it, as the city has them.</summary>
    static void Field(Engine.Scene.Scene scene)
    {
        // Sets up which layers collide before anything is placed, as both stepped tests rely on
        // it.
        Layers.ApplyCollisionMatrix();
        var ground = scene.CreateObject("Ground");
        ground.Layer = Layers.Ground;
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(400f, 1f, 200f);
        // The box is 1 thick and centred at -0.5, so its top is exactly Y = 0, the height at which
        // land objects are placed. It reaches from -100 to 100 in Z.
        box.Center = new Vector3(0f, -0.5f, 0f);
        var sea = scene.CreateObject("Sea");
        sea.Layer = Layers.Water;
        sea.Tag = Tags.Water;
        // The box is 10 tall and centred 5 below sea level, so its top lies at sea level. Centred
        // at Z = -150 and 100 deep, it spans -200 to -100 and meets the edge of the ground.
        sea.Node.Position = new Vector3(0f, World.City.CityPlan.SeaLevel - 5f, -150f);
        sea.AddComponent<BoxCollider>().Size = new Vector3(400f, 10f, 100f);
    }

    /// <summary>
    /// Notes where each object stands right after placement, steps the scene, then allows only
    /// small drift. Cars, bikes, people and the rest share one scene, so they must also leave each
    /// other alone.
    /// </summary>
    [Fact]
    public void Every_template_spawned_stays_where_it_was_put_for_300_frames()
    {
        var errors = new List<string>();
        // Errors logged during the run are collected and fail the test at the end. The finally
        // block removes the hook even when an assertion throws, so it doesn't outlast this test.
        Log.UseInThisFlow((level, message) => { if (level == LogLevel.Error) errors.Add(message); });
        try
        {
            using var host = new HeadlessHost();
            var placed = new List<(SceneObject Obj, Vector3 At)>();
            SceneObject? wheel = null;
            host.Load("Templates", scene =>
            {
                Field(scene);
                var land = new List<SceneObject>();
                foreach (var m in VehicleTemplates.CarModels) land.Add(VehicleTemplates.CreateCar(m));
                land.Add(VehicleTemplates.CreateCar(CarModel.FamilyCar, traffic: true, name: "Traffic Car"));
                foreach (var b in VehicleTemplates.BikeModels) land.Add(VehicleTemplates.CreateMotorbike(b));
                land.Add(VehicleTemplates.CreateHelicopter());
                land.Add(CharacterTemplates.CreatePlayer());
                land.Add(CharacterTemplates.CreatePedestrian(0));
                for (int i = 0; i < land.Count; i++)
                {
                    // Objects stand in a row 12 apart from X = -90, each turned 30 further than
                    // the last: the fourth is at X = -54 with 90. The ground ends at X = 200, so
                    // the row has room for 25 objects, the last at 198.
                    var o = GamePlayScene.Place(scene, land[i], new Vector3(-90f + i * 12f, 0f, 20f), 30f * i);
                    // The object that Place returns is the one followed, and its position is read
                    // after placing, so any height Place gives it belongs to the baseline.
                    placed.Add((o, o.Node.Position));
                }
                var boat = GamePlayScene.Place(scene, VehicleTemplates.CreateBoat(), new Vector3(0f, World.City.CityPlan.SeaLevel, -150f), 90f);
                placed.Add((boat, boat.Node.Position));
                var train = SceneObject.Instantiate(VehicleTemplates.CreateTrain(), scene, new Vector3(60f, 0f, -40f), Quaternion.Identity);
                // The engine is followed instead of the train's root, because the rigid bodies are
                // on the cars and a moving engine would not show in the root's position.
                placed.Add((train.FindChild(VehicleNodes.Engine)!, train.FindChild(VehicleNodes.Engine)!.Node.Position));
                wheel = SceneObject.Instantiate(VehicleTemplates.CreateFunFairWheel(), scene, new Vector3(-60f, 0f, -60f), MathX.Euler(0f, 40f, 0f));
                placed.Add((wheel, wheel.Node.Position));
            });
            host.Step(300);

            // The wheel turns from the start and its cabins hang level while it does.
            var spinning = wheel!.FindChild(VehicleNodes.Wheel)!;
            // A dot product of 0.9999 is a tilt of about 0.8 degrees, so the wheel must have
            // turned further than that. Ending near a whole turn would look like standing still,
            // which matters if the frame count or the wheel's speed is changed.
            Assert.True(Vector3.Dot(spinning.Node.Up, Vector3.UnitY) < 0.9999f, "the wheel did not turn");
            foreach (var cabin in spinning.Node.Children)
                Assert.True(Vector3.Dot(cabin.Up, Vector3.UnitY) > 0.999f, $"{cabin.Owner.Name} tilts");

            foreach (var (obj, at) in placed)
            {
                var p = obj.Node.Position;
                // One sum covers all three axes, since a NaN or an infinity in any of them leaves
                // the total non-finite.
                Assert.True(float.IsFinite(p.X + p.Y + p.Z), obj.Name);
                // Nothing sinks through the ground or the water, nothing jumps or wanders off.
                Assert.True(MathF.Abs(p.Y - at.Y) < 0.25f, $"{obj.Name} moved from {at.Y:F2} to {p.Y:F2}");
                // Sideways drift is measured in the ground plane only, as height has its own limit
                // above. The upright check that follows allows a tilt of about 11 degrees.
                Assert.True(Vector2.Distance(new(p.X, p.Z), new(at.X, at.Z)) < 0.3f, $"{obj.Name} slid from {at} to {p}");
                Assert.True(Vector3.Dot(obj.Node.Up, Vector3.UnitY) > 0.98f, $"{obj.Name} tipped over");
            }
            Assert.Empty(errors);
        }
        finally { Log.UseInThisFlow(null); }
    }

    /// <summary>
    /// Compares a car resting as parked with the same car resting on its wheels, for three models.
    /// A mismatch would show as a hop or a drop when the player takes over.
    /// </summary>
    [Theory]
    [InlineData(CarModel.FamilyCar)]
    [InlineData(CarModel.BigFoot)]
    [InlineData(CarModel.Tank)]
    public void A_car_switched_to_its_wheels_stands_at_the_height_it_was_parked_at(CarModel model)
    {
        using var host = new HeadlessHost();
        SceneObject car = null!;
        host.Load("Drive", scene =>
        {
            Field(scene);
            car = GamePlayScene.Place(scene, VehicleTemplates.CreateCar(model), new Vector3(0f, 0f, 0f), 0f);
        });
        // Lets the parked car settle before its height is taken as the reference.
        host.Step(30);
        float parked = car.Node.Position.Y;
        // What the hub and the car's entry do to the driving parts: wheels and controller on, parking box off.
        var controller = car.GetComponent<CarController>()!;
        // With the parking box left on, it could go on carrying the car and hide wheels that hold
        // it at the wrong height.
        car.GetComponent<BoxCollider>()!.Enabled = false;
        car.GetComponent<RigidBody>()!.Drag = 0.2f;
        foreach (var w in controller.AllWheels) w!.Enabled = true;
        controller.Enabled = true;
        host.Step(240);
        // The third argument is a tolerance, so the height on wheels may differ from the parked
        // one by up to 0.12.
        Assert.Equal(parked, car.Node.Position.Y, 0.12f);
        // Each wheel must touch the ground, which rules out a right height reached with the body
        // resting on something else.
        Assert.True(controller.AllWheels.All(w => w!.SceneObject.GetComponent<WheelCollider>()!.IsGrounded));
        // The ground's top is at Y = 0, so the parked height can be compared directly with
        // RestHeight, within 0.06.
        Assert.Equal(VehicleTemplates.RestHeight(model), parked, 0.06f);
    }
}
