/*
 * Drives the built GamePlay scene, and the motorbike test ground at the end, through simulated
 * keys, pad axes and clicks, then reads the result back from physics, scoring, cameras and
 * recovery counters. In the first class a test calls Enter, usually boards something with IntoCar
 * or OnBike, and uses Launch to set a place and speed before holding input while the session
 * steps. WaitFor takes the message for a condition that does not come in time, while Until hands
 * back a bool that the test asserts on itself. Scene, player and bindings change as a test runs,
 * so the steps within one test depend on their order.
 */
using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Game.Bike;
using Game.Crash;
using Game.Drift;
using Game.Gameplay;
using Game.Progress;
using Game.Ui;
using Kits.Cameras;
using Kits.Pedestrians;
using Kits.Traffic;
using World.City;
using World.Scenes;

namespace World.Tests.PlayThrough;

/// <summary>
/// The real "GamePlay" of the build order, driven by keys and the pad: drift scoring, knock-downs,
/// traffic that yields, the motorbike's bound controls and camera rig, and the recovery at the
/// edges of the world. Where getting somewhere would take minutes, what the player drives is put
/// there through its own body.
/// </summary>
public sealed class VehicleFeelTests : IDisposable
{
    /// <summary>
    /// The developer shortcuts are on because the pedestrian test taps DevShortcuts.PedestrianKey.
    /// xUnit builds a new instance of the class for each test case, so a session is not shared
    /// between cases.
    /// </summary>
    readonly GameSession _s = new(devShortcuts: true);

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The game mode is stored before the load, so it is in place when the scene is built. The
    /// world is handed out only once the start cover is gone and the UI manager exists; keys tapped
    /// earlier could meet a game that is still starting.
    /// </summary>
    GamePlayWorld Enter()
    {
        Prefs.SetGameMode("free");
        _s.Host.LoadScene(GamePlayScene.Name);
        _s.WaitForScene(GamePlayScene.Name);
        var world = _s.World!;
        _s.WaitFor(() => !_s.Shown("GamePlayUI/BlankImage") && _s.Scene.Service<UiManagerObject>() != null, 10f, "the start cover stayed");
        return world;
    }

    /// <summary>
    /// Expects the player on foot and a spot that is a key of world.Parked. The entry button must
    /// show before E is tapped, and the hub's status, not the button, decides that the player is
    /// in.
    /// </summary>
    SceneObject IntoCar(GamePlayWorld world, string spot = "Parked_Car0")
    {
        var car = world.Parked[spot];
        GameSession.Teleport(world.Player, car.GetComponent<VehicleProperties>()!.TpsPosition!.Position);
        _s.WaitFor(() => world.Controls.getInVehicle!.ActiveSelf, 2f, "no entry button at the car");
        _s.Tap(Key.E);
        _s.WaitFor(() => world.Hub.TpsStatus == PlayerStatus.CarDriving, 5f, "E did not put the player in the car");
        return car;
    }

    /// <summary>To the motorbike (the one the level set out when none is named), and on with E.</summary>
    SceneObject OnBike(GamePlayWorld world, SceneObject? bike = null)
    {
        // Assert.Single fails the test if the level has set out no active motorbike or more than
        // one, so the default is never a silent pick among several.
        bike ??= Assert.Single(world.Level.Players, v => v!.ActiveSelf)!;
        GameSession.Teleport(world.Player, bike.GetComponent<BikeProperties>()!.bikePos!.Position + Vector3.UnitY * 0.1f);
        _s.WaitFor(() => world.Controls.getInBike!.ActiveSelf, 2f, "no ride button at the motorbike");
        _s.Tap(Key.E);
        _s.WaitFor(() => world.Hub.TpsStatus == PlayerStatus.BikeDriving, 5f, "E did not put the player on the motorbike");
        return bike;
    }

    /// <summary>Puts a vehicle at rest at <paramref name="at"/> facing <paramref name="forward"/>, then sends it along at <paramref name="speed"/>.</summary>
    static void Launch(SceneObject vehicle, Vector3 at, Vector3 forward, float speed = 0f)
    {
        // Height is dropped so that the vehicle stands level and its speed runs along the ground.
        // The heading needs some horizontal length: a purely vertical one would become zero here
        // and could not be normalised.
        forward.Y = 0f;
        forward = Vector3.Normalize(forward);
        WorldRecovery.PutAt(vehicle, at, MathX.LookRotation(forward, Vector3.UnitY));
        // Set after the placement, so this is the speed the next step starts from, including 0 for
        // a vehicle that was moving before.
        vehicle.GetComponent<RigidBody>()!.Velocity = forward * speed;
    }

    /// <summary>The open apron of the airfield, and its heading.</summary>
    static (Vector3 At, Vector3 Forward) Apron(GamePlayWorld world)
    {
        var apron = world.Plan.Airfield.Apron;
        // The plan is two-dimensional and its Y is the world's Z, so a plan heading of (0, 1)
        // becomes (0, 0, 1).
        var f = apron.Forward;
        return (Plan2D.At(apron.Center, 0.7f), new Vector3(f.X, 0f, f.Y));
    }

    [Fact]
    public void A_hand_brake_slide_in_a_parked_car_scores_a_drift_and_pays_coins()
    {
        var world = Enter();
        var car = IntoCar(world);
        var (at, forward) = Apron(world);
        Launch(car, at, forward, 14f);
        _s.Step(2);
        var drift = car.GetComponent<DriftPhysics>();
        Assert.NotNull(drift); // fitted the first time the car is driven
        // Read before the slide starts, so that the payout can be checked as an exact difference
        // at the end.
        int coins = Prefs.GetCoinsValue();

        // Full throttle and lock, the hand brake held: the gauge fills and the points run.
        _s.Host.Press(Key.W);
        _s.Host.Press(Key.D);
        _s.Host.Press(Key.Space);
        _s.WaitFor(() => drift!.isDrifting, 1f, "the hand brake asked for no drift");
        Assert.True(_s.Shown("GamePlayUI/CarControle/DriftCanvas/WheelAll"), "no drift gauge on screen");
        _s.Seconds(3f);
        Assert.True(drift!.driftPoint > 100f, $"only {drift.driftPoint:F0} points");
        Assert.True(drift.driftFactor >= 2, $"multiplier {drift.driftFactor}");
        // Taken while the keys are still held. The drift stays open until the gauge is empty and
        // may still gain points, which is why the banked total is compared with "at least" this
        // number.
        float points = drift.driftPoint;
        _s.Host.Release(Key.Space);
        _s.Host.Release(Key.D);
        _s.Host.Release(Key.W);

        // Let go: the gauge runs empty and the drift is banked at a coin per 10 points.
        _s.WaitFor(() => !drift.isDrifting, 4f, "the drift was never banked");
        Assert.True(drift.driftPointTotal >= (int)points, $"banked {drift.driftPointTotal} of {points:F0}");
        // The balance must rise by exactly a tenth of the banked points: 120 points on top of 500
        // coins have to read 520.
        Assert.Equal(coins + drift.driftPointTotal / 10, Prefs.GetCoinsValue());
        var total = _s.Find("GamePlayUI/CarControle/DriftCanvas/TotalCoins")!.GetComponent<Engine.Ui.Text>()!;
        // The label is polled rather than read once, because it may reach the stored balance some
        // frames later.
        _s.WaitFor(() => total.Value == Numbers.Format(Prefs.GetCoinsValue()), 4f, $"the coin total reads {total.Value}");
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void A_rear_ended_traffic_car_is_shoved_and_the_car_keeps_its_speed()
    {
        var world = Enter();
        var car = IntoCar(world);
        var traffic = world.Streets!.Traffic;
        _s.WaitFor(() => traffic.Cars.Any(c => c.State == TrafficState.Driving && c.CurrentSpeed > 3f && c.FullRate), 10f, "no traffic driving near the player");
        // No step runs between the wait and this query, so the same filter is sure to find a car
        // and First cannot throw.
        var other = traffic.Cars.First(c => c.State == TrafficState.Driving && c.CurrentSpeed > 3f && c.FullRate);
        var body = other.GetComponent<RigidBody>()!;
        // A driving traffic car is moved kinematically; the switch to a dynamic body is what the
        // test later takes as the sign of the hit.
        Assert.True(body.IsKinematic);
        var heading = other.Heading;
        float own = other.CurrentSpeed;
        // Starts 7 m behind the other car's centre and 14 m/s faster, so the two meet within about
        // half a second if both hold their speed, well inside the 2 s limit below.
        Launch(car, other.Node.Position - heading * 7f + Vector3.UnitY * 0.4f, heading, other.CurrentSpeed + 14f);
        float before = 0f;
        bool hit = _s.Until(() =>
        {
            var v = car.GetComponent<RigidBody>()!.Velocity.Length();
            // Returns before the speed is stored, so "before" keeps the value of the last poll
            // ahead of the impact. If the polls read 20 and then 12 m/s with the body now dynamic,
            // it stays 20, and the car must later be doing more than 8.
            if (!body.IsKinematic) return true;
            before = v;
            return false;
        }, 2f);
        Assert.True(hit, "the traffic car stayed kinematic: an immovable wall");
        _s.Seconds(0.3f);
        // Two cars of a weight: they share the blow, the traffic car rolling on faster than it drove.
        Assert.True(car.GetComponent<RigidBody>()!.Velocity.Length() > before * 0.4f,
            $"the car fell from {before:F1} to {car.GetComponent<RigidBody>()!.Velocity.Length():F1} m/s");
        // Only the part of the velocity along the heading recorded before the hit counts, so being
        // knocked sideways is not enough: a car that drove at 8 m/s must now roll on at more than
        // 11.
        Assert.True(Vector3.Dot(body.Velocity, heading) > own + 3f, $"the traffic car was not shoved: {body.Velocity}");
    }

    /// <summary>The nearest walking pedestrian, with a clear stretch of its pavement ahead of it.</summary>
    PedestrianAI Walker(GamePlayWorld world, Vector3 near)
    {
        // The wait and the query share one filter, so First has a match. The speed floor of 0.5
        // also gives callers a walker that is really moving, and so has a direction to take from
        // its velocity.
        var people = PedestrianSystem.For(_s.Scene).People;
        _s.WaitFor(() => people.Any(p => p.IsObstacleActive && p.FullRate && p.Speed > 0.5f && !p.IsCrossing), 10f, "nobody walks near the player");
        return people.Where(p => p.IsObstacleActive && p.FullRate && p.Speed > 0.5f && !p.IsCrossing)
            .OrderBy(p => Vector3.Distance(p.Node.Position, near)).First();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pedestrian_run_into_by_the_players_car_or_motorbike_becomes_one_ragdoll(bool motorbike)
    {
        var world = Enter();
        var vehicle = motorbike ? OnBike(world) : IntoCar(world);
        _s.Seconds(1f);
        var walker = Walker(world, vehicle.Node.Position);
        var knock = walker.GetComponent<KnockDownToRagdoll>()!;
        string ragdollName = knock.RagDoll!.Name;
        // Counts active scene roots by the start of their name, so a copy with a suffix added to
        // the ragdoll's name is included.
        int ragdolls() => _s.Scene.Roots.Count(r => r.Name.StartsWith(ragdollName, StringComparison.Ordinal) && r.ActiveSelf);
        // Ragdolls may already be lying about, so the test compares with this count. Exactly one
        // more is wanted: none means the pedestrian just vanished, two means one blow was handled
        // twice.
        int before = ragdolls();
        // F9 (--dev) puts the vehicle on the pavement ahead of the nearest walker, facing it; W drives at it.
        _s.Tap(DevShortcuts.PedestrianKey);
        _s.Host.Press(Key.W);
        bool hit = _s.Until(() => knock.IsReplaced, 3f);
        _s.Host.Release(Key.W);
        Assert.True(hit, $"the {(motorbike ? "motorbike" : "car")} passed through the pedestrian");
        _s.Seconds(0.5f);
        Assert.False(walker.SceneObject.ActiveSelf);
        Assert.Equal(before + 1, ragdolls());
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void Pedestrians_step_round_the_player_standing_in_their_way()
    {
        var world = Enter();
        _s.Seconds(1f);
        var walker = Walker(world, world.Player.Node.Position);
        // The walking direction comes from the velocity, which Walker has made sure is not near
        // zero; the player is then set 3 m along it, in the pedestrian's path.
        var ahead = Vector3.Normalize(walker.ObstacleVelocity);
        GameSession.Teleport(world.Player, walker.Node.Position + ahead * 3f + Vector3.UnitY * 0.05f);
        float closest = float.MaxValue;
        // Three hundred single steps, so the closest approach is sampled on every frame and a
        // brief pass through the player cannot slip between two samples.
        for (int i = 0; i < 5 * 60; i++)
        {
            _s.Step();
            var d = walker.Node.Position - world.Player.Node.Position;
            // Measured on the ground plane, because a difference in height between the two nodes
            // would make an overlap look like a gap.
            closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
        }
        Assert.True(closest > 0.55f, $"the pedestrian walked through the player (down to {closest:F2} m)");
    }

    [Fact]
    public void The_motorbike_rides_on_the_bound_actions_arrows_pad_and_rebinding_and_wheelies_on_left_ctrl()
    {
        var world = Enter();
        var bike = OnBike(world);
        var controller = bike.GetComponent<MotorbikeController>()!;
        var (at, forward) = Apron(world);

        // Each run starts from the same place at rest and gets half a second to settle, so speeds
        // from different inputs can be compared. The speed is read before the release, while the
        // input still drives.
        float Ride(Action press, Action release, float seconds = 1.5f)
        {
            Launch(bike, at, forward);
            _s.Seconds(0.5f);
            press();
            _s.Seconds(seconds);
            float speed = controller.LocalBikeVelocity.Z;
            release();
            return speed;
        }

        float arrows = Ride(() => _s.Host.Press(Key.Up), () => _s.Host.Release(Key.Up));
        Assert.True(arrows > 3f, $"Up reached {arrows:F1} m/s");

        // The right trigger: half-way pulled drives, slower than fully.
        var input = _s.Host.Input;
        input.GamepadConnected = true;
        float half = Ride(() => input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.5f), () => input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f));
        float full = Ride(() => input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f), () => input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f));
        // The bounds are relative to the full pull: if that reaches 10 m/s, half must land between
        // 1 and 8. A trigger treated as an on-off switch would give about the same speed twice and
        // fail.
        Assert.True(half > 1f && half < full * 0.8f, $"half trigger {half:F1}, full {full:F1} m/s");

        // The left stick leans as far as it is pushed.
        Launch(bike, at, forward, 12f);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.6f);
        input.SetGamepadAxis(GamepadAxis.LeftX, 0.55f);
        _s.Seconds(1f);
        float part = controller.CurrentLeanAngle;
        input.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        _s.Seconds(1f);
        float all = controller.CurrentLeanAngle;
        input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        // A lean to the right is negative, so "further" means smaller: with -10 degrees at half
        // stick, full stick must go below -13.
        Assert.True(part < -2f && all < part * 1.3f, $"lean {part:F1} at half stick, {all:F1} at full");

        // Rebound in the settings' table, the throttle moves to I.
        Engine.Input.InputBindings.Current.Rebind(InputActions.Throttle, Key.I);
        float rebound = Ride(() => _s.Host.Press(Key.I), () => _s.Host.Release(Key.I));
        Assert.True(rebound > 3f, $"I reached {rebound:F1} m/s after rebinding");
        // The binding table is static and would keep the change. The wheelie checks below hold W
        // for the throttle, so the defaults have to be back first.
        Engine.Input.InputBindings.Current.ResetAllToDefaults();

        // The wheelie: Left Ctrl at a displayed hundred lifts the nose; Left Shift does not.
        foreach (var (key, lifts) in new[] { (Key.LeftShift, false), (Key.LeftControl, true) })
        {
            Launch(bike, at, forward, 37f);
            _s.Host.Press(Key.W);
            _s.Host.Press(key);
            _s.Seconds(0.6f);
            // Euler angles may come back as 0 to 360, so the pitch is turned into a signed
            // difference from level: 340 becomes -20. Negative is nose up. It is read with the
            // keys still down, before the nose can drop.
            float pitch = MathX.DeltaAngle(0f, controller.bikeReferences.WheelieTransform!.LocalEulerAngles.X);
            _s.Host.Release(key);
            _s.Host.Release(Key.W);
            if (lifts) Assert.True(controller.IsDoingWheelie && pitch < -10f, $"{key}: pitch {pitch:F1}");
            else Assert.True(pitch > -2f, $"{key} lifted the nose to {pitch:F1}");
        }
        // And on the pad: the left bumper with the trigger pulled.
        Launch(bike, at, forward, 37f);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        input.SetGamepadButton(GamepadButton.LeftBumper, true);
        _s.Seconds(0.6f);
        float padPitch = MathX.DeltaAngle(0f, controller.bikeReferences.WheelieTransform!.LocalEulerAngles.X);
        input.SetGamepadButton(GamepadButton.LeftBumper, false);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        Assert.True(controller.IsDoingWheelie && padPitch < -10f, $"left bumper: pitch {padPitch:F1}");
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void The_motorbike_is_seen_through_its_own_rig_speed_view_C_to_change_and_the_thrown_rider_after_a_crash()
    {
        var world = Enter();
        var bike = OnBike(world);
        var controller = bike.GetComponent<MotorbikeController>()!;
        var rig = controller.bikeReferences.cameraController!;
        var director = world.BikeCamera;
        _s.Step(3);
        Assert.True(rig.SceneObject.ActiveInHierarchy, "the ridden motorbike's rig is off");
        // Searches the rigs of all motorbikes, not just this one, so a rig left on at a parked
        // motorbike fails here.
        Assert.Single(SceneObject.FindObjectsOfType<MotorbikeCamera>(), r => r.SceneObject.ActiveInHierarchy);
        Assert.Same(rig.LiveCamera, director.LiveCamera);

        var (at, forward) = Apron(world);
        Launch(bike, at, forward, 30f);
        _s.Host.Press(Key.W);
        _s.Seconds(1f);
        var camera = director.OutputCamera!;
        Assert.True(camera.FieldOfView > 64f, $"field of view {camera.FieldOfView:F1} at {controller.LocalBikeVelocity.Z:F0} m/s");
        // Checked at the lower speed first, so that the shake found near top speed is shown to
        // depend on speed and not to be on all the time.
        Assert.False(rig.IsShaking);
        // Near top speed the live camera shakes.
        Launch(bike, at, forward, 66f);
        _s.Step(3);
        Assert.True(rig.IsShaking && rig.LiveCamera!.GetComponent<CameraNoise>()!.AmplitudeGain > 0.3f, $"no shake at {controller.LocalBikeVelocity.Z:F0} m/s");
        _s.Host.Release(Key.W);
        Launch(bike, at, forward);
        _s.Step(3);

        int view = rig.CurrentCameraIndex;
        _s.Tap(Key.C);
        // The view index wraps round: with three cameras, C at index 2 leads back to 0.
        Assert.Equal((view + 1) % rig.cameras.Length, rig.CurrentCameraIndex);
        _s.Step(2);
        Assert.Same(rig.LiveCamera, director.LiveCamera);
        _s.Tap(Key.C);
        _s.Tap(Key.C);

        // Thrown off: the view follows the rider's ragdoll, not the crash spot.
        var crash = controller.bikeReferences.ragdollActivator!;
        Launch(bike, at, forward, 25f);
        _s.Step(2);
        crash.ForceActivateRagdoll();
        var hips = crash.CharacterRagdollInstance!;
        var spot = bike.Node.Position;
        _s.Seconds(1.5f);
        // Prefers the hips bone, since a ragdoll's bones can travel while its root stays where it
        // was created; the root's position serves only when no animator or bone is found.
        var rider = hips.GetComponentInChildren<Engine.Animation.Animator>()?.GetBoneTransform(Engine.Animation.HumanBodyBones.Hips)?.Position ?? hips.Node.Position;
        Assert.True(Vector3.Distance(rider, spot) > 8f, $"the rider only slid {Vector3.Distance(rider, spot):F1} m");
        // Together with the line above this tells the two targets apart: the rider is more than 8
        // m from the crash spot, and the camera has to be within 12 m of the rider.
        Assert.True(Vector3.Distance(camera.Node.Position, rider) < 12f, $"the camera is {Vector3.Distance(camera.Node.Position, rider):F1} m from the rider");
        _s.WaitFor(() => !crash.IsRagdollActivated, 5f, "the motorbike never came back");
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void Out_of_the_world_a_car_is_put_back_on_the_road_facing_along_it()
    {
        var world = Enter();
        var car = IntoCar(world);
        var recovery = _s.Scene.Service<WorldRecovery>()!;
        var lanes = world.City.Graphs.Lanes;

        // Shared by each recovery below. The car gets a second to settle, must then be within 3 m
        // of a lane, and must face from the lane edge's From node to its To node; a dot product
        // above 0.9 allows roughly 25 degrees either way.
        void OnTheRoad(string reason)
        {
            Assert.Equal(reason, recovery.LastReason);
            _s.Seconds(1f);
            var p = car.Node.Position;
            Assert.True(lanes.NearestPoint(p, Engine.Navigation.NavAreas.MaskOf(CityAreas.Lane), out var hit, 3f), $"the car is off the road at {p}");
            var e = lanes.GetEdge(hit.Edge);
            var along = Vector3.Normalize(lanes.GetNode(e.To).Position - lanes.GetNode(e.From).Position);
            Assert.True(Vector3.Dot(car.Node.Forward, along) > 0.9f, $"the car faces {car.Node.Forward}, the lane {along}");
            Assert.True(car.Node.Up.Y > 0.9f);
        }

        // Through the ground: back at once.
        Launch(car, car.Node.Position - Vector3.UnitY * 40f, car.Node.Forward);
        // Recoveries is a running count over the whole test, so the stages expect 1, 2, 3 and 4 in
        // turn, and an unwanted extra recovery in one stage upsets the next.
        _s.WaitFor(() => recovery.Recoveries == 1, 1f, "the car fell on below the world");
        OnTheRoad("fell");

        // Stuck: on its roof on the apron, the throttle held.
        var (at, forward) = Apron(world);
        // The half turn is multiplied on the right, so it rolls the car about its own length: the
        // roof points down and the heading stays that of the apron.
        WorldRecovery.PutAt(car, at + Vector3.UnitY * 1.5f, MathX.LookRotation(forward, Vector3.UnitY) * MathX.Euler(0f, 0f, 180f));
        _s.Host.Press(Key.W);
        _s.WaitFor(() => recovery.Recoveries == 2, 8f, "the car stayed on its roof");
        _s.Host.Release(Key.W);
        OnTheRoad("stuck");

        // Stuck: wedged between two walls, rocked to and fro (forward, reverse), jolting a little each way.
        WorldRecovery.PutAt(car, at + Vector3.UnitY * 0.6f, MathX.LookRotation(forward, Vector3.UnitY));
        var walls = new List<SceneObject>();
        foreach (float end in new[] { -1f, 1f })
        {
            var wall = _s.Scene.CreateObject("Wedge");
            // The wall centres lie 3.4 m ahead of and behind the car and the boxes are 1 m deep,
            // so the inner faces are 2.9 m from its centre: room to jolt, but not to drive out.
            wall.Node.SetPositionAndRotation(at + forward * (end * 3.4f) + Vector3.UnitY, MathX.LookRotation(forward, Vector3.UnitY));
            wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 1f);
            walls.Add(wall);
        }
        _s.Seconds(0.5f);
        // Alternates forward and reverse for up to eight holds of 1.5 s, 12 s in all, and ends
        // early once the recovery has come.
        for (int i = 0; i < 8 && recovery.Recoveries == 2; i++) _s.Hold(i % 2 == 0 ? Key.W : Key.S, 1.5f);
        foreach (var wall in walls) SceneObject.Destroy(wall);
        Assert.True(recovery.Recoveries == 3, "the car wedged between two walls stayed");
        OnTheRoad("stuck");

        // Into the sea: fetched out onto the road.
        Launch(car, FindWater(world) + Vector3.UnitY * 1f, Vector3.UnitX, 5f);
        _s.WaitFor(() => recovery.Recoveries == 4, 6f, "the car was left in the sea");
        // Either reason is accepted, as the car may be caught at the surface or only after
        // sinking. Any other reason, such as "stuck", is compared with "sea" and fails.
        OnTheRoad(recovery.LastReason == "fell" ? "fell" : "sea");

        // Out with E: the on-foot camera is not inside the car.
        _s.Tap(Key.E);
        _s.WaitFor(() => world.Hub.TpsStatus == PlayerStatus.ThirdPerson && world.Player.ActiveSelf, 5f, "E did not take the player out");
        _s.Step(3);
        var eye = world.TpsCamera.Node.Position;
        // The camera is taken into the car's own space, where a box of 1.1 m to each side, 2.6 m
        // to each end and 1.8 m up stands for the car. It counts as inside only when all three
        // hold, so a view from above the roof passes.
        var local = car.Node.InverseTransformPoint(eye);
        Assert.False(MathF.Abs(local.X) < 1.1f && MathF.Abs(local.Z) < 2.6f && local.Y < 1.8f, $"the camera sits in the car at {local}");
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void A_motorbike_ridden_into_the_sea_comes_back_on_the_road_with_its_rider()
    {
        var world = Enter();
        var bike = OnBike(world);
        var recovery = _s.Scene.Service<WorldRecovery>()!;
        var water = FindWater(world);
        Launch(bike, water + Vector3.UnitY * 1.5f, Vector3.UnitX, 10f);
        _s.WaitFor(() => world.Hub.TpsStatus == PlayerStatus.ThirdPerson, 5f, "the sea did not throw the rider off");
        // The throw comes first and the recovery second: the player is on foot by now, so it is
        // the player who is fetched, and the motorbike has to turn up beside him.
        _s.WaitFor(() => recovery.Recoveries == 1, 5f, "the player was left standing on the water");
        Assert.Contains(recovery.LastReason, new[] { "sea", "fell" }); // fetched from the surface, or from the deep
        _s.Seconds(1f);
        var p = world.Player.Node.Position;
        Assert.True(world.City.Graphs.Sidewalks.NearestPoint(p, Engine.Navigation.NavAreas.AllAreas, out _, 2f), $"the player is off the pavement at {p}");
        Assert.True(bike.ActiveSelf, "the motorbike is gone");
        Assert.True(Vector3.Distance(bike.Node.Position, p) < 4f, $"the motorbike is at {bike.Node.Position}, the player at {p}");

        // And it rides again.
        OnBike(world, bike);
        Assert.Empty(_s.Errors);
    }

    /// <summary>A point of open sea: water below, no ground above it.</summary>
    Vector3 FindWater(GamePlayWorld world)
    {
        var plan = world.Plan;
        // Scans westward from 20 m outside the land in 10 m steps, and along its whole depth in 40
        // m steps. With the land's edge at -500, x runs from -520 to -890.
        for (float x = plan.LandMin.X - 20f; x > plan.LandMin.X - 400f; x -= 10f)
            for (float z = plan.LandMin.Y; z < plan.LandMax.Y; z += 40f)
            {
                var from = new Vector3(x, 30f, z);
                // The ray falls from 30 m above zero to 30 m below. Solid ground is in the mask so
                // that it stops the ray first and the point is passed over; with water alone in
                // the mask, sea lying under land would count as open. Trigger colliders are
                // included in case the water is one.
                if (Physics.Raycast(_s.Scene, from, -Vector3.UnitY, out var hit, 60f, World.Layout.Layers.StaticMask | World.Layout.Layers.WaterMask, QueryTriggerInteraction.Collide)
                    && hit.Collider!.SceneObject.Layer == World.Layout.Layers.Water)
                    return hit.Point;
            }
        throw new InvalidOperationException("no sea found west of the land");
    }
}

/// <summary>The motorbike's test ground, ridden with keys and its own buttons.</summary>
public sealed class BikeGroundTests : IDisposable
{
    readonly GameSession _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Hands back the current motorbike with the demo ride ended. The steps before the lookup give
    /// the scene time to start, and the second after the key lets the motorbike settle under the
    /// player's control.
    /// </summary>
    MotorbikeController Load(out BikeSwitcher switcher)
    {
        _s.Host.Load(BikeTestScene.Name, BikeTestScene.Build);
        _s.Step(10);
        switcher = SceneObject.FindObjectOfType<BikeSwitcher>()!;
        _s.Tap(Key.W); // a key ends the demo ride
        _s.Seconds(1f);
        return switcher.GetCurrentBike()!;
    }

    [Fact]
    public void Switching_motorbikes_during_a_gear_change_leaves_the_motorbike_able_to_accelerate()
    {
        var bike = Load(out var switcher);
        var body = bike.bikeReferences.BikeRb!;
        _s.Host.Press(Key.W);
        _s.Seconds(0.5f);
        // Past the first gear's speed with the throttle open: the change cuts the drive for 0.3 s.
        body.Velocity = bike.bikeReferences.Rotator!.Forward * 41f;
        // The switch has to happen while the drive is cut, so the test goes on only once
        // CanAccelerate has turned false.
        _s.WaitFor(() => !bike.CanAccelerate, 0.5f, "no gear change");
        _s.Click("Canvas/BikeControles/NextBike");
        _s.Click("Canvas/BikeControles/PreviousBike");
        // Next and then previous must lead back to the same motorbike, or the checks below would
        // look at one that never had its gear change interrupted.
        Assert.Same(bike, switcher.GetCurrentBike());
        _s.Seconds(1f);
        Assert.True(bike.CanAccelerate, "the drive cut latched");
        // Set down again where it is, with W still held, so that the speed measured at the end
        // comes from the engine and not from what is left of the 41 m/s given above.
        WorldRecovery.PutAt(bike.SceneObject, bike.Node.Position, bike.bikeReferences.Rotator.Rotation);
        _s.Seconds(1.5f);
        _s.Host.Release(Key.W);
        Assert.True(bike.LocalBikeVelocity.Z > 5f, $"the motorbike only reached {bike.LocalBikeVelocity.Z:F1} m/s");
    }

    [Fact]
    public void A_motorbike_ridden_off_the_ground_is_put_back_at_its_start()
    {
        var bike = Load(out _);
        // The parent node marks the start place; it is read before the motorbike is moved away.
        var start = bike.Node.Parent!.Position;
        WorldRecovery.PutAt(bike.SceneObject, new Vector3(0f, 0.3f, 280f), Quaternion.Identity);
        _s.Host.Press(Key.W);
        float lowest = 0f;
        bool back = _s.Until(() =>
        {
            // The lowest height is noted on each poll before the distance is tested. It shows that
            // the motorbike was fetched soon after going over the edge, not after a long fall that
            // happened to end within the 12 s.
            lowest = MathF.Min(lowest, bike.Node.Position.Y);
            return Vector3.Distance(bike.Node.Position, start) < 2f;
        }, 12f);
        _s.Host.Release(Key.W);
        Assert.True(back, $"the motorbike fell on: it is at {bike.Node.Position}");
        Assert.True(lowest > -30f, $"it fell to {lowest:F0} m first");
    }
}
