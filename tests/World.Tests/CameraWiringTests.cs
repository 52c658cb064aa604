/*
 * Builds the real city, mission and menu scenes in a headless host and checks what turns and where
 * the cameras point. The tests step the host for a known time and compare directions before and
 * after, so their expected angles follow from turn rate times time. The helpers at the end pick
 * the camera that draws, move an object together with its body, and test whether a camera is aimed
 * at a point.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Navigation;
using Engine.Rendering;
using Engine.Scene;
using Game.Cameras;
using Game.Gameplay;
using World.City;
using World.Layout;
using World.Scenes;

namespace World.Tests;

/// <summary>The camera helpers where the game uses them: the city's rotors, the missions' cut-scenes, the showroom.</summary>
public class CameraWiringTests
{
    [Fact]
    public void The_city_of_seed_1_has_rooftop_turbines_and_fans_whose_rotors_turn_at_the_wind_controller_rate()
    {
        // Navigation graphs stay on the thread that runs the frame loop, so those left by an
        // earlier test are dropped first.
        NavMesh.Clear();
        var plan = Cities.Plan(1);
        var spots = CityGenerator.PlaceWind(plan);
        // Placing from the same plan twice must give the same spots in the same order.
        Assert.Equal(spots, CityGenerator.PlaceWind(plan));
        Assert.InRange(spots.Count(s => s.Kind == WindMachine.Turbine), 3, CityGenerator.MaxTurbines);
        Assert.InRange(spots.Count(s => s.Kind == WindMachine.Fan), 1, CityGenerator.MaxFans);
        foreach (var s in spots)
        {
            // Single also proves that the spot's building id belongs to exactly one lot.
            var lot = plan.Buildings.Single(b => b.Id == s.Building);
            Assert.True(lot.Footprint.Contains(Plan2D.XZ(s.Position), -1f), $"{s} stands off its roof");
            Assert.Equal(lot.Height, s.Position.Y);
        }

        using var host = new HeadlessHost { FrameTime = 1f / 60f };
        CityScene city = null!;
        host.Load("WindCity", s => city = CityBuilder.Build(s, plan));
        var wind = city.Root.FindChild("Wind")!.GetComponent<WindController>()!;
        var rotors = wind.AllFans;
        // One rotor per spot, turbines and fans together.
        Assert.Equal(spots.Count, rotors.Length);
        Assert.Equal(100f, wind.rotateZSpeed);

        // Separate renderers outside the static chunks, one mesh per kind and one material for all.
        var renderers = rotors.Select(r => r.GetComponent<MeshRenderer>()!).ToList();
        Assert.DoesNotContain(renderers, city.Chunks.Contains);
        Assert.Single(renderers.Select(r => r.SharedMaterial).Distinct());
        // One mesh for turbines and one for fans, however many rotors there are.
        Assert.Equal(2, renderers.Select(r => r.Mesh).Distinct().Count());
        Assert.All(rotors, r => Assert.Equal(Layers.Scenery, r.Layer));

        // Both directions are recorded before time runs: the axle must stay put while the up
        // vector swings round it.
        var axles = rotors.Select(r => r.Node.Forward).ToArray();
        var ups = rotors.Select(r => r.Node.Up).ToArray();
        for (int i = 0; i < rotors.Length; i++)
        {
            // Turbines face the wind (a level axle), fans blow upward.
            float vertical = MathF.Abs(axles[i].Y);
            // The absolute value accepts an axle pointing either way along the vertical; any name
            // but FanRotor is held to the level case.
            Assert.True(rotors[i].Name == "FanRotor" ? vertical > 0.999f : vertical < 0.001f, $"{rotors[i].Name} axle {axles[i]}");
        }
        // 0.9 s at 100 degrees a second is a quarter turn, hence the 89 to 91 degrees below.
        host.StepSeconds(0.9f);
        for (int i = 0; i < rotors.Length; i++)
        {
            Assert.True(Vector3.Dot(axles[i], rotors[i].Node.Forward) > 0.9999f, "turns about its axle");
            Assert.InRange(MathX.Angle(ups[i], rotors[i].Node.Up), 89f, 91f);
        }
    }

    [Fact]
    public void A_mission_cut_scene_camera_looks_at_the_car_it_hands_over_and_the_closing_one_at_the_player_at_the_goal()
    {
        // The mode is set outside any scene, so the finally block sets "Free" even when an
        // assertion in CutScenes throws.
        Game.Progress.Prefs.SetGameMode("free");
        try { CutScenes(); }
        finally { Game.Progress.Prefs.SetGameMode("Free"); }
    }

    static void CutScenes()
    {
        NavMesh.Clear();
        using var host = new HeadlessHost([.. GameScenes.BuildOrder]) { FrameTime = 1f / 30f };
        GamePlayWorld world = null!;
        host.Load(GamePlayScene.Name, s => world = GamePlayScene.Build(s, 1));
        host.Step(10);
        var missions = world.Missions!.Manager;
        // The mission is chosen before it is accepted, so that AcceptMission starts the one
        // inspected here.
        Game.Progress.Prefs.SetCurrentMission(0);
        var mission = world.Missions.Missions[0];
        Assert.True(mission.IsMegaRamp, "the first mission hands over a car");

        missions.AcceptMission();
        // Accepting the mission fills this in at once, before any further frame.
        var car = missions.selectedObject!;
        Assert.NotNull(car);
        var opening = mission.lookAtCar!;
        // The car stands at the placement, not where the keys' frame is, so only the look-at can frame it.
        Move(car, car.Node.Position + car.Node.Right * 4f);
        // 60 frames are 2 s at this frame time, and the aim is checked on each of them, not just
        // at the end.
        for (int f = 0; f < 60; f++)
        {
            host.Step();
            Assert.True(mission.TimeLine!.ActiveSelf);
            Assert.Same(opening.GetComponent<Camera>(), Drawing(host.Scene));
            AssertFrames(opening.Node, car.Node.Position);
        }

        // The goal: the closing cut-scene turns to whatever entered it.
        var goal = mission.Goal!.Owner.GetComponent<Game.Levels.MissionGoalTrigger>()!;
        // Turns seconds into frames at 30 a second to get past the cut-scene and the countdown
        // after it. A 4.5 s director with a timer of 2 would give 135 + 60 = 195 frames; the Max
        // keeps the step count at one or more.
        host.Step(Math.Max(1, (int)(mission.Director!.Duration * 30) + mission.OffCountTimer * 30));
        var driven = world.Hub.CurrentCar!;
        Assert.Equal(PlayerStatus.CarDriving, world.Hub.TpsStatus);
        Move(driven, goal.Node.Position);
        // The limit is 30 frames, so the goal has one second to notice the car placed inside it.
        Assert.True(host.StepUntil(() => goal.TimeLine!.ActiveSelf, 30), "the goal did not start its cut-scene");
        host.Step(5);
        var closing = goal.lookAtCar!;
        Assert.Same(closing.GetComponent<Camera>(), Drawing(host.Scene));
        // Single requires exactly one look-at source, and the closing camera must be aimed at that
        // source.
        AssertFrames(closing.Node, closing.lookAtConstraint!.sources.Single().node!.Position);
        Assert.True(Vector3.Distance(closing.lookAtConstraint.sources[0].node!.Position, driven.Node.Position) < 0.01f, "aimed at the car that arrived");
    }

    [Fact]
    public void The_showroom_camera_circles_the_vehicles_on_the_turntable_turning_by_itself_in_the_menu_and_by_hand_in_the_garage()
    {
        // Saved values come from a store in memory, put in use for this flow before the menu is
        // built and reads them.
        var memory = Engine.Storage.PersistentStore.CreateInMemory();
        using var store = Engine.Storage.PersistentStore.UseInThisFlow(memory);
        // No app-open advertisement over the menu (the ad kit may already be up from an earlier scene).
        memory.SetInt(Game.Progress.AdsRemoval.RemoveAds, 1);
        using var host = new HeadlessHost([.. GameScenes.BuildOrder]) { FrameTime = 0.02f };
        MenuSceneParts menu = null!;
        host.Load(MenuSceneBuilder.Name, s => menu = MenuSceneBuilder.Build(s));
        var camera = host.Scene.FindObjectOfType<StageCamera>()!;
        var turntable = camera.Turntable!;
        Assert.Same(turntable.camObj, camera.Node.Parent);
        var vehicle = menu.Showroom.selectedDogArray[0]!;
        var centre = turntable.target!.Position;
        // Wrapped into one turn, so that angles on either side of zero can be compared.
        static float Yaw(Node n) => MathX.WrapAngle360(n.EulerAngles.Y);

        host.Step();
        Assert.True(turntable.isMainMenu);
        float start = Yaw(turntable.target);
        var before = camera.Node.Position;
        host.StepSeconds(2f);
        // 30 degrees in 2 s: in the menu the turntable turns by itself at 15 degrees a second.
        Assert.InRange(Yaw(turntable.target) - start, 29.9f, 30.1f);
        // The camera went round the stage, not closer or further; the vehicle stands still.
        Assert.InRange(MathX.Angle(Flat(before - centre), Flat(camera.Node.Position - centre)), 20f, 30f);
        // The same horizontal distance from the centre, to two decimals, means a circle and not a
        // drift.
        Assert.Equal(Flat(before - centre).Length(), Flat(camera.Node.Position - centre).Length(), 2);
        Assert.Equal(0f, vehicle.Node.Position.X, 3);

        // Held in the main menu the pointer does not stop it; in the garage it turns it by hand.
        host.Input.SetPointer(new Vector2(600f, 400f));
        host.Input.SetPointerButton(Engine.Input.PointerButton.Left, true);
        host.Step(10);
        // Ten frames are 0.2 s, which adds 3 degrees to the 30 already turned. Had the held
        // pointer stopped the turning, this would still read 30.
        Assert.InRange(Yaw(turntable.target) - start, 32.5f, 33.5f);
        // Released before the switch, so the garage does not begin with a drag already under way.
        host.Input.SetPointerButton(Engine.Input.PointerButton.Left, false);
        menu.Showroom.RedirectToDogSelection();
        host.Step(2);
        Assert.False(turntable.isMainMenu);
        host.StepSeconds(1f); // the camera glides to the garage framing
        float held = Yaw(turntable.target);
        host.Input.SetPointerButton(Engine.Input.PointerButton.Left, true);
        // One frame with the button down at x = 600 gives the drag its starting point before the
        // pointer moves.
        host.Step();
        host.Input.SetPointer(new Vector2(650f, 400f));
        host.Step(30);
        // 50 pixels of drag turn it 10 degrees, or 0.2 a pixel. Turning by itself would have added
        // another 9 degrees in these 30 frames.
        Assert.InRange(Yaw(turntable.target) - held, 10f - 0.4f, 10f + 0.4f);
        // Framing the vehicle from the rig's frame: its line of sight crosses the stage's centre line.
        var rig = camera.Node.Parent!;
        var eye = rig.InverseTransformPoint(camera.Node.Position);
        var ahead = rig.InverseTransformPoint(camera.Node.Position + camera.Node.Forward) - eye;
        // Finds where the line of sight passes closest to the vertical axis, seen from above. With
        // eye (3, 4) and direction (-0.6, -0.8) in X and Z, t is 5 and the point is (0, 0). A
        // positive t puts it in front of the camera.
        float t = -(eye.X * ahead.X + eye.Z * ahead.Z) / (ahead.X * ahead.X + ahead.Z * ahead.Z);
        Assert.True(t > 0f && Flat(eye + ahead * t).Length() < 0.01f, $"the garage camera looks past the stage's centre line ({Flat(eye + ahead * t).Length():0.000} m)");
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The enabled camera of the highest depth among the active ones: the one on screen.</summary>
    static Camera? Drawing(Engine.Scene.Scene scene)
    {
        // Returns null when no camera is active. The sort is stable, so of two cameras with equal
        // depth the one found first wins.
        var cameras = new List<Camera>();
        scene.FindObjectsOfType(cameras);
        return cameras.Where(c => c.IsActiveAndEnabled).OrderByDescending(c => c.Depth).FirstOrDefault();
    }

    /// <summary>
    /// Moves the physics body as well as the node, so that the two agree on the place, and clears
    /// the velocity so that the object does not carry on from its old motion. An object without a
    /// body just has its node moved.
    /// </summary>
    static void Move(SceneObject o, Vector3 to)
    {
        if (o.GetComponent<Engine.Physics.RigidBody>() is { } body)
        {
            body.Position = to;
            body.Velocity = Vector3.Zero;
        }
        o.Node.Position = to;
    }

    static void AssertFrames(Node camera, Vector3 subject)
    {
        var to = Vector3.Normalize(subject - camera.Position);
        // A dot product of 0.9998 allows an error of about 1.1 degrees.
        Assert.True(Vector3.Dot(to, camera.Forward) > 0.9998f, $"the camera at {camera.Position} looks along {camera.Forward}, the subject lies along {to}");
    }
}
