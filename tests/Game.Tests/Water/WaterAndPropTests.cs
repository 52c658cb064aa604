/*
 * Tests what water does to motorbikes, the camera and boats, and how street props are knocked
 * loose and put back. The helpers build small scenes from boxes whose sizes and positions decide
 * when things touch, so changing a number in a helper can shift the timing of several tests. Water
 * is recognised by its tag, its layer and its surface component, and the camera tests take these
 * away one at a time. The boat and prop tests set speeds or send a heavy body along, step the host
 * for a known time, and then read the component's state and whether a RigidBody is present or
 * frozen.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Gameplay;
using Game.Streets;
using Game.Tests.Gameplay;
using Kits.Car;
using Kits.Underwater;
using Game.Rides;
using Game.Water;

namespace Game.Tests.Water;

public class WaterTests
{
    const int WaterLayer = 4;

    static SceneObject Water(Engine.Scene.Scene scene, Vector3 centre, Vector3 size, bool trigger = false)
    {
        var o = scene.CreateObject("Sea");
        o.Tag = "Water";
        o.Layer = WaterLayer;
        o.Node.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        // Adds the surface component that marks the object as water. The full name is needed
        // because Streets alone would mean the namespace here.
        Game.Streets.Streets.MakeWater(o);
        return o;
    }

    /// <summary>
    /// Seats the player and waits 200 ms for the change of mode. The check inside makes a failed
    /// mount show up here and not as a puzzling result later in the test.
    /// </summary>
    static TestBike Ride(GameplayRig rig, TestBike bike)
    {
        rig.Hub.CurrentCar = bike.Root;
        rig.Hub.SitOnBike();
        rig.StepMs(200);
        Assert.Equal(PlayerStatus.BikeDriving, rig.Hub.TpsStatus);
        return bike;
    }

    [Fact]
    public void Riding_into_the_water_throws_the_player_off_at_the_exit_marker_and_takes_the_motorbike_away()
    {
        using var rig = GameplayRig.Create();
        var bike = Ride(rig, rig.AddBike("Bike", new Vector3(10f, 0f, 10f)));
        // Read before the water appears, since the marker belongs to a motorbike that is about to
        // be switched off.
        var exit = bike.Exit.Position;
        // The volume covers 6 to 14 in x and z and 0 to 1.2 in height, so the motorbike stands in
        // it from the moment it is made.
        Water(rig.Scene, new Vector3(10f, 0.6f, 10f), new Vector3(8f, 1.2f, 8f), trigger: true);
        // 20 ms are enough for the motorbike to vanish; the return of the player on foot takes
        // longer and is given 600 ms more.
        rig.StepMs(20);
        Assert.False(bike.Root.ActiveSelf);
        rig.StepMs(600);
        Assert.Equal(PlayerStatus.ThirdPerson, rig.Hub.TpsStatus);
        Assert.True(rig.Player.ActiveSelf);
        Assert.True(Vector3.Distance(exit, rig.Player.Node.Position) < 0.5f);
    }

    [Fact]
    public void A_parked_motorbike_in_the_water_does_not_end_the_ride_on_another()
    {
        using var rig = GameplayRig.Create();
        var ridden = Ride(rig, rig.AddBike("Ridden", new Vector3(30f, 0f, 10f)));
        var parked = rig.AddBike("Parked", new Vector3(-30f, 0f, 10f));
        // This water lies around the parked motorbike only, 60 m from the ridden one. The 700 ms
        // exceed the time the ride needs to end in the test above.
        Water(rig.Scene, new Vector3(-30f, 0.6f, 10f), new Vector3(8f, 1.2f, 8f), trigger: true);
        rig.StepMs(700);
        Assert.Equal(PlayerStatus.BikeDriving, rig.Hub.TpsStatus);
        Assert.True(ridden.Root.ActiveSelf);
        Assert.True(parked.Root.ActiveSelf);
        Assert.Same(ridden.Root, rig.Hub.CurrentCar);
    }

    [Fact]
    public void The_camera_goes_under_water_only_inside_a_water_volume_of_the_water_layer_and_opens_the_box_meanwhile()
    {
        using var host = new HeadlessHost();
        SceneObject cam = null!, sea = null!, pool = null!, fake = null!;
        host.Load("Water", scene =>
        {
            // A height of 10 around -5 puts the surface at y = 0. The pool and the fountain end at
            // y = 0 too, so a camera at their centre is well inside them.
            sea = Water(scene, new Vector3(0f, -5f, 0f), new Vector3(40f, 10f, 40f));
            pool = Water(scene, new Vector3(100f, -1f, 0f), new Vector3(10f, 2f, 10f));
            pool.Layer = 0; // tagged, but on another layer
            fake = scene.CreateObject("Fountain");
            fake.Tag = "Water";
            fake.Layer = WaterLayer;
            fake.Node.Position = new Vector3(-100f, -1f, 0f);
            fake.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 10f); // no surface component
            cam = scene.CreateObject("Camera");
            cam.AddComponent<Camera>();
            cam.Node.Position = new Vector3(0f, 20f, 0f);
            // The camera check gets a mask with the water layer's bit only, which is why the pool
            // on layer 0 must not count.
            Game.Streets.Streets.AddWaterCheck(cam, 1 << WaterLayer);
        });
        var check = cam.GetComponent<UnderwaterCheck>()!;
        var mover = cam.GetComponent<UnderwaterCameraMover>()!;
        var tint = cam.GetComponent<UnderwaterEffect>()!;
        var seaBox = sea.GetComponent<BoxCollider>()!;
        host.Step(5);
        Assert.False(check.IsOnGround);
        Assert.False(mover.Enabled);
        Assert.False(tint.Enabled);

        cam.Node.Position = new Vector3(0f, -2f, 0f);
        host.Step(5);
        Assert.True(check.IsOnGround);
        Assert.True(mover.Enabled && tint.Enabled);
        // The mover takes its lowest height from the water it is in. For this sea that is 0, so
        // the camera put at -2 has to be lifted to the surface.
        Assert.Equal(sea.GetComponent<WaterTextureScroll>()!.ForUnderwaterValue, mover.minHeight);
        Assert.Equal(0f, mover.minHeight);
        Assert.True(seaBox.IsTrigger, "the box stays solid while the camera is inside");
        // The tint builds up over time, so it is given 30 more steps before its strength is read.
        host.Step(30);
        Assert.True(tint.Overlay!.Color.A > 0.2f, "no tint under water");
        // The mover keeps the camera at the water's underwater level at the lowest.
        Assert.True(cam.Node.Position.Y >= mover.minHeight - 1e-3f);

        // Leaving must undo everything: both effects off, the tint fully clear and the sea's box
        // solid again.
        cam.Node.Position = new Vector3(0f, 20f, 0f);
        host.Step(5);
        Assert.False(check.IsOnGround);
        Assert.False(mover.Enabled || tint.Enabled);
        Assert.Equal(0f, tint.Overlay!.Color.A);
        Assert.False(seaBox.IsTrigger);

        // Each of the two lacks one mark of water: the pool the layer, the fountain the surface
        // component.
        foreach (var other in new[] { pool, fake })
        {
            cam.Node.Position = other.Node.Position;
            host.Step(5);
            Assert.False(check.IsOnGround, $"{other.Name} counted as water");
        }
    }
}

public class BoatTests
{
    sealed class Boat
    {
        public SceneObject Root = null!;
        public BoatHull Seat = null!;
        public CarController Controller = null!;
        public RigidBody Body = null!;
        public ParticleEffect Spray = null!;
    }

    /// <summary>
    /// Builds a boat in its parked state, with the controller and wheels off. The test brings it to
    /// life with MakeReady and then enables the controller itself.
    /// </summary>
    static Boat MakeBoat(Engine.Scene.Scene scene, Vector3 at)
    {
        var root = scene.CreateObject("Boat");
        root.Node.Position = at;
        var car = CarAssembly.Build(root);
        car.downForce = 0f;
        car.Enabled = false;
        foreach (var w in car.AllWheels)
        {
            w!.Enabled = false;
            // The order of these two children counts, because the tests look at a wheel's third
            // child through GetChild(2) and expect it to be shown only while the boat is in use.
            scene.CreateObject("Second", w.Node);
            scene.CreateObject("Wake", w.Node).SetActive(false);
        }
        var spray = scene.CreateObject("Spray", root.Node).AddComponent<ParticleEffect>();
        spray.PlayOnAwake = false;
        var seat = root.AddComponent<BoatHull>();
        seat.AllParticles = [spray];
        // Bit 4 is the layer of the sea in the test below, so only that layer counts as water
        // under the hull.
        seat.LayerMask = 1 << 4;
        var body = root.GetComponent<RigidBody>()!;
        // With no gravity the boat keeps the height the test gives it and does not sink or fall
        // between steps.
        body.UseGravity = false;
        return new Boat { Root = root, Seat = seat, Controller = car, Body = body, Spray = spray };
    }

    [Fact]
    public void The_spray_plays_from_30_stops_at_10_and_holds_in_between_on_water_and_the_boat_floats_frozen_when_left()
    {
        using var host = new HeadlessHost();
        Boat boat = null!;
        host.Load("Boat", scene =>
        {
            var sea = scene.CreateObject("Sea");
            sea.Tag = "Water";
            sea.Layer = 4;
            sea.Node.Position = new Vector3(0f, -5f, 0f);
            sea.AddComponent<BoxCollider>().Size = new Vector3(2000f, 10f, 2000f);
            boat = MakeBoat(scene, new Vector3(0f, 0.6f, 0f));
        });
        host.Step(2);
        // Parked on creation: frozen.
        Assert.Equal(RigidbodyConstraints.FreezeAll, boat.Body.Constraints);
        boat.Seat.MakeReady();
        Assert.Equal(RigidbodyConstraints.None, boat.Body.Constraints);
        Assert.True(boat.Controller.AllWheels.All(w => w!.Enabled && w.Node.GetChild(2).Owner.ActiveSelf));
        boat.Controller.Enabled = true;

        // Sets a speed in km/h, converted to m/s (35 / 3.6 = 9.72), and steps so that the seat can
        // react. The boat is then put back to its starting point, so that drift does not add up
        // over the calls.
        void Speed(float kmh)
        {
            boat.Body.Velocity = new Vector3(0f, 0f, kmh / 3.6f);
            host.Step(3);
            boat.Body.Node.Position = new Vector3(0f, 0.6f, 0f);
            host.Step(2);
        }
        Speed(35f);
        Assert.True(boat.Seat.Grounded);
        Assert.True(boat.Spray.IsPlaying);
        // 20 is tried twice on purpose, once coming from 35 and once from 8. The results differ
        // because between the limits the spray keeps its last state, so the order of these calls
        // must stay.
        Speed(20f);
        Assert.True(boat.Spray.IsPlaying, "between 10 and 30 a playing spray keeps playing");
        Speed(8f);
        Assert.False(boat.Spray.IsPlaying);
        Speed(20f);
        Assert.False(boat.Spray.IsPlaying, "between 10 and 30 a stopped spray stays stopped");

        boat.Body.Velocity = Vector3.Zero;
        host.Step(2);
        boat.Controller.Enabled = false;
        // Leaving on water freezes the body, hides the spray object and turns the wheels and their
        // third children off again.
        boat.Seat.LeaveBoat();
        Assert.Equal(RigidbodyConstraints.FreezeAll, boat.Body.Constraints);
        Assert.False(boat.Spray.SceneObject.ActiveSelf);
        Assert.True(boat.Controller.AllWheels.All(w => !w!.Enabled && !w.Node.GetChild(2).Owner.ActiveSelf));
    }

    [Fact]
    public void A_boat_left_off_the_water_is_not_frozen_and_the_spray_stops()
    {
        using var host = new HeadlessHost();
        Boat boat = null!;
        // This scene holds no water and no ground at all, so the hull finds nothing beneath it.
        host.Load("Dry", scene => boat = MakeBoat(scene, new Vector3(0f, 5f, 0f)));
        host.Step(2);
        boat.Seat.MakeReady();
        boat.Controller.Enabled = true;
        boat.Spray.Play();
        // 15 m/s is 54 km/h, well above the 30 that starts the spray on water, so only the missing
        // water can be what stops it.
        boat.Body.Velocity = new Vector3(0f, 0f, 15f);
        host.Step(3);
        Assert.False(boat.Seat.Grounded);
        Assert.False(boat.Spray.IsPlaying);
        boat.Controller.Enabled = false;
        boat.Seat.LeaveBoat();
        // MakeReady had released the body, and leaving away from water must not freeze it, or the
        // boat would hang in the air.
        Assert.Equal(RigidbodyConstraints.None, boat.Body.Constraints);
    }
}

public class PropTests
{
    /// <summary>
    /// Makes a prop without a RigidBody; one found on it later was added when it was knocked loose.
    /// Its solid box is 0.6 wide and the trigger around it 1.4, so the trigger stands out by 0.4 on
    /// each side and is touched before the solid box is hit.
    /// </summary>
    static (SceneObject Prop, LooseProp Loose, MeshRenderer Look) MakeProp(Engine.Scene.Scene scene, Vector3 at)
    {
        var prop = scene.CreateObject("Bin");
        prop.Tag = "RigidKine";
        prop.Layer = 22;
        prop.Node.Position = at;
        var look = prop.AddComponent<MeshRenderer>();
        look.Mesh = Mesh.CreateBox(new Vector3(0.6f, 1f, 0.6f));
        var solid = prop.AddComponent<BoxCollider>();
        solid.Center = new Vector3(0f, 0.5f, 0f);
        solid.Size = new Vector3(0.6f, 1f, 0.6f);
        var near = prop.AddComponent<BoxCollider>();
        near.Center = new Vector3(0f, 0.5f, 0f);
        near.Size = new Vector3(1.4f, 1.2f, 1.4f);
        near.IsTrigger = true;
        return (prop, prop.AddComponent<LooseProp>(), look);
    }

    /// <summary>
    /// Makes a heavy body that flies level, as gravity is off. Its box reaches 2 m ahead of its
    /// centre, and at y = 0.7 its underside clears the ground by 0.1.
    /// </summary>
    static SceneObject Ram(Engine.Scene.Scene scene, string tag, Vector3 at, Vector3 velocity)
    {
        var o = scene.CreateObject("Ram");
        o.Tag = tag;
        o.Node.Position = at;
        var body = o.AddComponent<RigidBody>();
        body.Mass = 1500f;
        body.UseGravity = false;
        body.Velocity = velocity;
        o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        return o;
    }

    /// <summary>
    /// Hands back a function instead of the scene itself, so each call reads the scene the host has
    /// at that time.
    /// </summary>
    static HeadlessHost Street(out Func<Engine.Scene.Scene> scene)
    {
        var host = new HeadlessHost();
        host.Load("Street", s =>
        {
            var ground = s.CreateObject("Ground");
            ground.Node.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        });
        scene = () => host.Scene;
        return host;
    }

    [Fact]
    public void A_prop_knocked_out_of_sight_is_loose_for_a_while_then_back_at_its_spot_at_the_first_unseen_check()
    {
        using var host = Street(out var scene);
        var (prop, loose, _) = MakeProp(scene(), new Vector3(0f, 0f, 10f));
        host.Step(2);
        // The ram's front starts at z = 2 and the prop's trigger begins at 9.3, so at 14 m/s they
        // meet after about 0.52 s, within the 0.8 s stepped next.
        Ram(scene(), "Vehicle", new Vector3(0f, 0.7f, 0f), new Vector3(0f, 0f, 14f));
        host.StepSeconds(0.8f);
        Assert.True(loose.IsLoose);
        Assert.True(Vector3.Distance(prop.Node.Position, loose.RestPosition) > 0.5f, "the prop did not move");
        host.StepSeconds(3f); // the first check, 3 s after the hit, finds nobody looking
        Assert.False(loose.IsLoose);
        // Being back in place also means the body is gone, so the prop stands fixed as it did
        // before the hit.
        Assert.Null(prop.GetComponent<RigidBody>());
        Assert.Equal(loose.RestPosition, prop.Node.Position);
        Assert.Equal(loose.RestRotation, prop.Node.Rotation);
    }

    [Fact]
    public void A_prop_knocked_in_view_stays_where_it_fell_without_a_body_after_5_s_until_a_check_finds_it_unseen()
    {
        using var host = Street(out var scene);
        var (prop, loose, look) = MakeProp(scene(), new Vector3(0f, 0f, 10f));
        host.Step(2);
        Ram(scene(), "Player", new Vector3(0f, 0.7f, 0f), new Vector3(0f, 0f, 14f));
        bool watched = true;
        for (int i = 0; i < 60 * 7; i++)
        {
            // Marks the prop as seen for the coming frame. This has to be repeated before each
            // step, or a check would find it unseen and send it back too early.
            if (watched) look.MarkVisible(Engine.Time.GameTime.FrameCount + 1);
            host.Step(1);
        }
        Assert.Null(prop.GetComponent<RigidBody>()); // the 5 s timer took the body
        Assert.NotEqual(loose.RestPosition, prop.Node.Position);
        watched = false;
        // Slightly more than the 3 s between checks, so one of them falls into this span and finds
        // nobody looking.
        host.StepSeconds(3.1f);
        Assert.Equal(loose.RestPosition, prop.Node.Position);
    }

    [Theory]
    [InlineData("TrafficCar")]
    [InlineData("Untagged")]
    public void Traffic_and_untagged_bodies_do_not_knock_props_loose(string tag)
    {
        using var host = Street(out var scene);
        var (_, loose, _) = MakeProp(scene(), new Vector3(0f, 0f, 10f));
        host.Step(2);
        // The same path and speed as in the tests above, where the prop does come loose, so the
        // tag alone makes the difference. The contact comes after about 0.52 s, inside the 1 s
        // stepped.
        Ram(scene(), tag, new Vector3(0f, 0.7f, 0f), new Vector3(0f, 0f, 14f));
        host.StepSeconds(1f);
        Assert.False(loose.IsLoose);
    }
}
