/*
 * Checks the hub's behaviour around a ride: what follows the camera, rocket fire, the car offers,
 * the phone car, the motorbike respawn and the lookup of hubs by scene. HubTests works on a full
 * GameplayRig and calls the hub's methods directly, stepping frames only where time matters.
 * HubServiceTests needs no player or vehicles, so it loads bare scenes into two hosts and compares
 * what each one finds.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;
using Game.Gameplay;
using Game.Progress;

namespace Game.Tests.Gameplay;

public class HubTests
{
    [Fact]
    public void Weather_and_traffic_follow_the_active_camera_and_the_rocket_fires_at_its_own_rate_while_held()
    {
        using var rig = GameplayRig.Create();
        var car = rig.AddCar("Rocket car", new Vector3(0f, 0f, 10f), launcher: true);
        // Checked before any frame has run, so the launcher has to be off as soon as AddCar
        // returns.
        Assert.False(car.Launcher!.Enabled); // off until the car is driven
        rig.Enter(car);
        Assert.True(car.Launcher.Enabled);
        Assert.Same(rig.VehicleCamera, car.Launcher.CurrentCamera);
        Assert.True(rig.Ui.RocketButton!.ActiveSelf);

        var cam = rig.Hub.DefaultCamera!;
        Assert.Equal(cam.Position, rig.Hub.Weather!.Position);
        Assert.Equal(cam.Position, rig.Hub.TrafficSpawn!.Position);

        // Only the held state is set here; the shots come from the frames that follow. At 0.35 s
        // apart, one second gives about three, near 0, 0.35 and 0.70 s, and the range allows one
        // either way.
        rig.Hub.ShootRocket(true);
        rig.StepSeconds(1f);
        rig.Hub.ShootRocket(false);
        int shots = car.Launcher.ShotsFired;
        Assert.InRange(shots, 2, 4); // 100 frames held, one rocket per 0.35 s
        // Longer than one firing interval, so a launcher that kept going after the release would
        // show at least one more shot.
        rig.StepSeconds(0.5f);
        Assert.Equal(shots, car.Launcher.ShotsFired);

        // A parked car's launcher is off: holding the control fires nothing.
        rig.Exit();
        rig.Hub.ShootRocket(true);
        rig.StepSeconds(1f);
        Assert.Equal(shots, car.Launcher.ShotsFired);
    }

    /// <summary>
    /// Columns are the number of offers, the index drawn, whether that offer is the driven car, and
    /// the index shown. A driven car gives way to a neighbour: 1 of 3 becomes 2, and the last of 2
    /// becomes 0. With a single offer there is no neighbour, so it is shown anyway.
    /// </summary>
    [Theory]
    [InlineData(2, 0, false, 0)]
    [InlineData(2, 0, true, 1)]
    [InlineData(2, 1, true, 0)]
    [InlineData(3, 1, true, 2)]
    [InlineData(1, 0, true, 0)]
    public void The_offer_panel_shows_a_neighbour_instead_of_the_car_being_driven(int offers, int drawn, bool drawnIsDriven, int expected)
    {
        using var rig = GameplayRig.Create();
        var car = rig.AddCar("Car", new Vector3(0f, 0f, 10f));
        rig.Enter(car); // renamed "PlayerCar"
        var panel = rig.Scene.CreateObject("Offers");
        rig.Hub.RewardedPanel = panel;
        rig.Hub.AllCarPanels = Enumerable.Range(0, offers).Select(i => rig.Scene.CreateObject($"Offer{i}", panel.Node)).ToArray<SceneObject?>();
        // An offer counts as the driven car by its name, so giving the panel the player car's name
        // is enough.
        if (drawnIsDriven) rig.Hub.AllCarPanels[drawn]!.Name = VehicleProperties.PlayerCarName;
        // Finds a seed whose first draw is the wanted index. This holds only while the hub's first
        // draw is Next(0, offers) on a generator seeded the same way, so nothing may draw between
        // Seed and the call.
        int seed = Enumerable.Range(0, 1000).First(s => new Random(s).Next(0, offers) == drawn);
        GameRandom.Seed(seed);

        rig.Hub.ShowCarPanelFirstTime();

        Assert.Same(rig.Hub.AllCarPanels[expected], rig.Hub.CurrentCarPanel);
        for (int i = 0; i < offers; i++) Assert.Equal(i == expected, rig.Hub.AllCarPanels[i]!.ActiveSelf);
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.Equal(1, rig.Ui.PanelsAppeared);

        rig.Hub.CloseCarPanel();
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// With two templates, 1 picks the second; 5 and -1 lie past either end, deliver nothing, and
    /// must still close the phone and restart time.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(5, false)]
    [InlineData(-1, false)]
    public void A_phone_car_arrives_only_for_a_choice_the_phone_offers_and_the_phone_closes_either_way(int choice, bool delivered)
    {
        using var rig = GameplayRig.Create();
        var templates = new SceneObject?[] { new("PhoneCarA"), new("PhoneCarB") };
        rig.Hub.ForMobileCar = templates;
        rig.Hub.DefaultCarPositionInTps = rig.Scene.CreateObject("PhoneCarSpot").Node;
        var phone = rig.Scene.CreateObject("Phone");
        rig.Trigger.phone = phone;
        Prefs.SetMobileCar(choice);
        GameTime.TimeScale = 0f; // the phone menu pauses the game

        rig.Hub.CarMobile();

        Assert.Equal(delivered, rig.Hub.DefaultRewardedCar != null);
        if (delivered) Assert.Equal("PhoneCarB", rig.Hub.DefaultRewardedCar!.Name);
        Assert.False(phone.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void Respawning_a_crashed_motorbike_lifts_only_the_motorbike_still_in_use()
    {
        using var rig = GameplayRig.Create();
        var bike = rig.AddBike("Bike", new Vector3(5f, 0f, 5f));
        var car = rig.AddCar("Car", new Vector3(-5f, 0f, 5f));
        // Lets the vehicles settle, so the height noted next is a resting one and the 3 m lift can
        // be measured from it.
        rig.StepSeconds(0.5f);
        rig.Hub.CurrentCar = bike.Root;
        var before = bike.Root.Node.Position;
        rig.Hub.BikeRespawn(bike.Root);
        Assert.Equal(before.Y + 3f, bike.Root.Node.Position.Y, 3);
        Assert.Equal(before.X, bike.Root.Node.Position.X, 3);

        rig.Hub.CurrentCar = car.Root; // the player moved on to a car
        var carAt = car.Root.Node.Position;
        // Both forms are tried, with the old bike and with no argument; neither may move the car.
        // No frame runs in between, so the positions can be compared exactly.
        rig.Hub.BikeRespawn(bike.Root);
        rig.Hub.BikeRespawn();
        Assert.Equal(carAt, car.Root.Node.Position);
    }
}

public class HubServiceTests
{
    sealed class Hubs
    {
        public GameManager Hub = null!;
        public Game.Levels.TimeController Clock = null!;

        /// <summary>
        /// Hub and clock share one object, so destroying that object takes both away.
        /// </summary>
        public static Hubs Build(Engine.Scene.Scene scene)
        {
            var o = scene.CreateObject("Hubs");
            return new Hubs { Hub = o.AddComponent<GameManager>(), Clock = o.AddComponent<Game.Levels.TimeController>() };
        }
    }

    [Fact]
    public void Each_scene_reaches_its_own_hubs_and_a_clock_that_ran_out_does_not_block_the_next_scene()
    {
        using var a = new Engine.Hosting.HeadlessHost();
        using var b = new Engine.Hosting.HeadlessHost();
        Hubs inA = null!, inB = null!;
        a.Load("A", s => inA = Hubs.Build(s));
        b.Load("B", s => inB = Hubs.Build(s));
        // Each host is stepped separately; time in one does not move the other, which the clock
        // checks below depend on.
        a.Step();
        b.Step();
        // Two games side by side: neither sees the other's hub.
        Assert.Same(inA.Hub, a.Scene.Service<GameManager>());
        Assert.Same(inB.Hub, b.Scene.Service<GameManager>());
        Assert.Same(inB.Clock, inB.Hub.Service<Game.Levels.TimeController>());

        // Sets 0.05 s and runs 0.2 s, well past the end. Only this clock may run out, since the
        // other host is not stepped here and its clock was not set.
        inA.Clock.UpdateTimer(0.05f);
        a.StepSeconds(0.2f);
        Assert.True(inA.Clock.isTimeOver);
        Assert.False(inB.Clock.isTimeOver);

        // The next scene: the old hubs are gone with theirs, and the new clock runs out in its turn.
        Hubs next = null!;
        // Loading into the same host replaces its scene, so the lookup has to give the new hub,
        // and the new clock must not start as already over.
        a.Load("A again", s => next = Hubs.Build(s));
        a.Step();
        Assert.Same(next.Hub, a.Scene.Service<GameManager>());
        Assert.False(next.Clock.isTimeOver);
        next.Clock.UpdateTimer(0.05f);
        a.StepSeconds(0.2f);
        Assert.True(next.Clock.isTimeOver);
        Assert.False(next.Clock.IsRunning);

        // A step follows the destroy before the lookup, which must then give null and not the
        // destroyed hub.
        SceneObject.Destroy(inB.Hub.SceneObject);
        b.Step();
        Assert.Null(b.Scene.Service<GameManager>());
    }
}
