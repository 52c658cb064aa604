/*
 * Builds the headless gameplay scene that the level tests share, and offers helpers to drive it.
 * Create stores the preferences, loads "GamePlay" and steps one frame, so a test receives a
 * running scene. Build fills the public fields in dependency order: interface, hub, missions, then
 * LevelManager, and the caller's extra hook last. It runs again whenever the scene is reloaded,
 * which points the single-object fields at the new scene. Process-wide state (time scale, random
 * seed, audio listener, current store) is set in the constructor and put back in Dispose, so a rig
 * belongs in a using.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;
using Engine.Time;
using Engine.Ui;
using Engine.Animation;
using Game.Cameras;
using Game.Gameplay;
using Game.Levels;
using Game.Progress;
using Game.Ui;
using Kits.Character;
using Kits.Timeline;
using Game.Streets;

namespace Game.Tests.Levels;

/// <summary>How one mission of the rig is set up.</summary>
internal sealed record MissionSetup
{
    public bool CutScene { get; init; } = true;
    /// <summary>
    /// Sets the length of the opening timeline, which is built even when CutScene is false.
    /// </summary>
    public float CutSceneSeconds { get; init; } = 3f;
    public bool CountDown { get; init; } = true;
    public int OffCountTimer { get; init; } = 2;
    public int TimeLimit { get; init; } = 60;
    public bool Mega { get; init; } = true;
    public bool Plane { get; init; }
    public string Briefing { get; init; } = "Take the car to the harbour before the boat leaves.";
    /// <summary>
    /// Goes to the goal trigger and is independent of CutScene; the closing timeline lasts 2 s
    /// whatever CutSceneSeconds says.
    /// </summary>
    public bool GoalCutScene { get; init; } = true;
}

/// <summary>
/// A small gameplay scene with the real hub, interface manager, level manager, missions, clock and
/// completion panels, in a build order of splash, "MenuScene" and "GamePlay". The ground is flat;
/// streets run as a square loop round a 200 m block (corners at x ±100, z 0 and 200). Mission i's
/// car stands on the south street, its player placement on the pavement beside it, its goal on
/// the east street.
/// </summary>
internal sealed class LevelRig : IDisposable
{
    /// <summary>
    /// Simulated seconds per step, so 50 steps make one second. Tests also use it as the smallest
    /// useful timer value.
    /// </summary>
    public const float Frame = 0.02f;

    /// <summary>
    /// Handle that ends this flow's use of Store when disposed.
    /// </summary>
    readonly IDisposable _store;
    readonly MissionSetup[] _setups;
    /// <summary>
    /// Kept as a field because Build needs it on later loads of the scene too, long after the
    /// constructor has returned.
    /// </summary>
    readonly Action<LevelRig, Engine.Scene.Scene>? _extra;

    public HeadlessHost Host { get; }
    /// <summary>
    /// In memory, so every rig starts without saved progress and leaves none behind.
    /// </summary>
    public PersistentStore Store { get; } = PersistentStore.CreateInMemory();
    /// <summary>
    /// Read from the host on each access, so after a reload or a move to the menu it gives the
    /// scene that is current then.
    /// </summary>
    public Engine.Scene.Scene Scene => Host.Scene;

    /// <summary>
    /// Null until Build has run, which happens inside the constructor; the null-forgiving marks are
    /// sound for tests because they receive the rig afterwards.
    /// </summary>
    public GameManager Hub = null!;
    public UiManagerObject Ui = null!;
    public LevelManager Level = null!;
    public MissionManager Missions = null!;
    public TimeController Clock = null!;
    public SceneObject Player = null!;
    public SceneObject TpsRig = null!, VehicleRig = null!, BikeRig = null!;
    public SceneObject Blank = null!, Call = null!, CountDownBanner = null!, Passed = null!, WastedPanel = null!, Objective = null!;
    public SceneObject Complete = null!, Fail = null!, TimeBar = null!, CarControls = null!, TpsControls = null!, BikeControls = null!, Loading = null!;
    public Text TimerText = null!, CallStatement = null!, CallCountdown = null!, CompleteCoins = null!, CompleteTotal = null!, FailCoins = null!;
    public LevelCompletePanel CompleteScript = null!;
    public CoinCounter CompleteCounter = null!, FailCounter = null!;
    public SceneObject NextButton = null!;
    public readonly List<SceneObject> Pool = new();
    /// <summary>
    /// Mission, Goals and Briefings gain one entry each per pass of the loop in BuildMissions, so
    /// an index means the same mission in all three.
    /// </summary>
    public readonly List<MissionProperty> Mission = new();
    public readonly List<MissionGoalTrigger> Goals = new();
    public readonly List<Text> Briefings = new();
    public DrawMapPath Route = null!;
    public Kits.Map.HudNavigationSystem Hud = null!;
    public LineRenderer RouteLine = null!;
    public NavGraph Streets = null!;
    public SceneObject Bike = null!;
    public Material RainSky = null!, DaySky = null!, NightSky = null!, Road = null!;
    public SceneObject Sun = null!, Snow = null!, RainFx = null!;
    public AudioSource WeatherSound = null!;
    /// <summary>
    /// Markers by name, so a test can compare a landing position without repeating coordinates.
    /// </summary>
    public readonly Dictionary<string, Node> Spots = new();
    /// <summary>
    /// Raised by the menu scene's build callback, which shows whether and how often the menu was
    /// loaded.
    /// </summary>
    public int MenuLoads;

    LevelRig(MissionSetup[] setups, Action<LevelRig>? store, Action<LevelRig, Engine.Scene.Scene>? extra)
    {
        _setups = setups;
        _extra = extra;
        // Must come before the store callback below, whose Prefs calls would otherwise not reach
        // this rig's store.
        _store = PersistentStore.UseInThisFlow(Store);
        // These are static settings that an earlier test may have changed, for instance a reward
        // count that left the time scale at 0.
        PhysicsSettings.Reset();
        AudioListener.Reset();
        GameTime.TimeScale = 1f;
        // A fixed seed makes runs repeatable.
        GameRandom.Seed(7);
        // Before the host loads the scene, because start-up code reads mode, level and selected
        // vehicle from the store.
        store?.Invoke(this);
        Host = new HeadlessHost(
            new SceneDefinition("Splash", _ => { }),
            new SceneDefinition("MenuScene", _ => MenuLoads++),
            new SceneDefinition("GamePlay", Build))
        { FrameTime = Frame };
        Host.LoadScene("GamePlay");
        // One frame, so that start-up work is done before the test sees the rig.
        Host.Step();
    }

    /// <summary>A rig with free roaming stored (missions come as calls) unless <paramref name="store"/> says otherwise.</summary>
    public static LevelRig Create(MissionSetup[]? missions = null, Action<LevelRig>? store = null, Action<LevelRig, Engine.Scene.Scene>? extra = null) =>
        new(missions ?? [new MissionSetup(), new MissionSetup(), new MissionSetup()], store ?? (_ => Prefs.SetGameMode("free")), extra);

    /// <summary>
    /// The host goes first, so the scene is torn down while its store is still in use; the store
    /// handle goes last.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        AudioListener.Reset();
        GameTime.TimeScale = 1f;
        // Ends the fixed sequence that the constructor's seed began.
        GameRandom.Reseed();
        _store.Dispose();
    }

    /// <summary>
    /// Missions are 40 m apart along the south street: mission 0 at x = -60, mission 1 at -20,
    /// mission 2 at 20. The street ends at x = 100, which index 4 would reach.
    /// </summary>
    public static Vector3 CarSpot(int i) => new(-60f + 40f * i, 0f, 0f);
    /// <summary>
    /// 8 m beside the car, and so outside the street's half width of 6 m.
    /// </summary>
    public static Vector3 PlayerSpot(int i) => new(-60f + 40f * i, 0f, -8f);
    /// <summary>
    /// Runs up the east street: z = 60, 100 and 140 for missions 0 to 2. The goal zones are 10 m
    /// across, so neighbours 40 m apart cannot overlap.
    /// </summary>
    public static Vector3 GoalSpot(int i) => new(100f, 0f, 60f + 40f * i);

    void Build(Engine.Scene.Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        // The box is 1 m thick, so a centre at -0.5 puts its top face at y = 0, the height the
        // spots and streets use.
        ground.Node.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);

        // Streets: a square loop round a 200 m block, corners at (±100, 0, ±100) about (0, 0, 100).
        Streets = new NavGraph("Streets");
        int a = Streets.AddNode(new Vector3(-100f, 0f, 0f)), b = Streets.AddNode(new Vector3(100f, 0f, 0f));
        int c = Streets.AddNode(new Vector3(100f, 0f, 200f)), d = Streets.AddNode(new Vector3(-100f, 0f, 200f));
        // Closes the loop a-b-c-d-a, with every edge usable both ways, so a route exists from any
        // car spot to any goal. A half width of 6 makes a street 12 m wide.
        Streets.AddTwoWay(a, b, halfWidth: 6f);
        Streets.AddTwoWay(b, c, halfWidth: 6f);
        Streets.AddTwoWay(c, d, halfWidth: 6f);
        Streets.AddTwoWay(d, a, halfWidth: 6f);
        NavMesh.Add(Streets, scene);

        // The order matters: the missions take the timer texts from the interface and Hud from the
        // hub, and the level manager takes Missions and Player.
        BuildUi(scene);
        BuildHub(scene);
        BuildMissions(scene);
        BuildLevel(scene);
        // Last, after LevelManager has been activated but before the next frame, so a test can
        // replace what was wired, such as the challenge table or the mission list.
        _extra?.Invoke(this, scene);
    }

    /// <summary>
    /// The state is applied before the caller adds components, so those of an inactive child are
    /// added while it is already off.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = parent.Scene!.CreateObject(name, parent.Node);
        o.SetActive(active);
        return o;
    }

    static Text Label(SceneObject parent, string name) => UiBuild.Text(parent, name, "");

    /// <summary>
    /// Leaves the interface as it stands on foot: the on-foot controls and the cover are active,
    /// while the other control sets and the result, call and loading panels are off.
    /// </summary>
    void BuildUi(Engine.Scene.Scene scene)
    {
        var canvas = UiBuild.Canvas(scene, "GamePlayUI").SceneObject;
        var uiObj = Child(canvas, "UiManager");
        Ui = uiObj.AddComponent<UiManagerObject>();
        // Active from the start, since it is the cover over the scene's opening seconds.
        Blank = Child(canvas, "blankimage");
        Ui.blankimage = Blank;
        Call = Child(canvas, "CallManager", false);
        CallStatement = Label(Call, "Statement");
        CallCountdown = Label(Call, "Countdown");
        // Gives the call panel its automatic answer, which is why a call left alone is accepted in
        // the tests.
        var auto = Call.AddComponent<CallAutoAccept>();
        auto.LevelStatementText = CallStatement;
        auto.countdownText = CallCountdown;
        Ui.CallManager = Call;
        CountDownBanner = Child(canvas, "CounDown", false);
        Ui.CounDown = CountDownBanner;
        Passed = Child(canvas, "MissionPassed", false);
        Ui.MissionPassed = Passed;
        WastedPanel = Child(canvas, "MissionWastedPanel", false);
        Ui.MissionWastedPanel = WastedPanel;
        Ui.wasted = Child(canvas, "wasted", false);
        Objective = Child(canvas, "ObjectivePannel", false);
        Ui.ObjectivePanel = Objective;
        Ui.ObjectiveText = Label(Objective, "Text");
        TimeBar = Child(canvas, "TimeBar", false);
        TimerText = Label(TimeBar, "Time");
        Ui.TimeBar = TimeBar;
        Ui.AdBrakepanel = Child(canvas, "AdBrakepanel", false);
        Loading = Child(canvas, "Loading", false);
        Ui.Loading = Loading;
        CarControls = UiBuild.Group(canvas, "CarControle").SceneObject;
        // UiBuild.Group takes no active flag here, so the car controls are switched off
        // separately, as Child does for the others.
        CarControls.SetActive(false);
        TpsControls = Child(canvas, "TpsControle");
        BikeControls = Child(canvas, "BikeControles", false);
        Ui.panels.CarControlsPanel = CarControls;
        Ui.panels.OnFootControlsPanel = TpsControls;
        Ui.panels.BikeControlsPanel = BikeControls;

        Complete = Child(canvas, "Complete", false);
        CompleteCoins = Label(Complete, "Reward");
        CompleteTotal = Label(Complete, "Total");
        // Inactive until the count is done; tests read this group as the sign that it has
        // finished. Next sits inside it and is hidden along with it.
        var completeButtons = Child(Complete, "Buttons", false);
        NextButton = Child(completeButtons, "Next");
        CompleteScript = Complete.AddComponent<LevelCompletePanel>();
        CompleteScript.allcoin = CompleteTotal;
        CompleteScript.nextbutton = NextButton;
        CompleteScript.LOADING = Loading;
        CompleteCounter = Complete.AddComponent<CoinCounter>();
        CompleteCounter.reward = 100;
        // The same as one frame, which keeps the count short in simulated time.
        CompleteCounter.rate = 0.02f;
        // Order matters: the first text shows the reward and the second the running total.
        CompleteCounter.rewardMoneyText = [CompleteCoins, CompleteTotal];
        CompleteCounter.AllButton = completeButtons;
        // A child of the panel and not of the button group, so its own flag tells whether doubling
        // is still on offer.
        CompleteCounter.DoubleRewardBtn = Child(Complete, "Double");
        Ui.Complete = Complete;

        Fail = Child(canvas, "Fail", false);
        FailCoins = Label(Fail, "Reward");
        FailCounter = Fail.AddComponent<CoinCounter>();
        FailCounter.isFail = true;
        // Pays 200, since the failure count takes off 800; tests overwrite this field to try other
        // amounts.
        FailCounter.reward = 1000;
        FailCounter.rate = 0.02f;
        FailCounter.rewardMoneyText = [FailCoins, Label(Fail, "Total")];
        FailCounter.AllButton = Child(Fail, "Buttons", false);
        Ui.Fail = Fail;
    }

    void BuildHub(Engine.Scene.Scene scene)
    {
        Player = scene.CreateObject("Player");
        Player.Tag = "Player";
        Player.Node.Position = new Vector3(0f, 0.05f, -20f);
        var body = Player.AddComponent<RigidBody>();
        body.Mass = 70f;
        // Keeps physics from tipping the capsule over, so the player stays upright after pushes
        // and landings.
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = Player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        // Half the height of 1.8, which puts the capsule's bottom at the node. The node's position
        // is therefore where the feet are.
        capsule.Center = new Vector3(0f, 0.9f, 0f);

        TpsRig = scene.CreateObject("TpsCamera");
        TpsRig.AddComponent<Camera>();
        TpsRig.AddComponent<ThirdPersonCamera>().target = Player.Node;
        VehicleRig = scene.CreateObject("VehicleCamera");
        Child(VehicleRig, "Camera").AddComponent<Camera>();
        // The on-foot camera stays active and the other two start off, matching a player who
        // begins outside a vehicle.
        VehicleRig.SetActive(false);
        BikeRig = scene.CreateObject("BikeCam");
        BikeRig.AddComponent<Camera>();
        BikeRig.SetActive(false);

        Hub = scene.CreateObject("GameManager").AddComponent<GameManager>();
        Hub.TPSPlayer = Player;
        Hub.TpsCamera = TpsRig.Node;
        Hub.VehicleCamera = VehicleRig.Node;
        Hub.BikeCam = BikeRig.Node;
        Hud = scene.CreateObject("HUD").AddComponent<Kits.Map.HudNavigationSystem>();
        Hub.hud = Hud;
        // Lies on the south street, 20 m west of its middle, and with a yaw of 90 degrees is
        // turned along the street.
        Hub.DefaultCarPositionInTps = Spot(scene, "DefaultCarPositionInTps", new Vector3(-20f, 0f, 0f), 90f);

        // A motorbike as far as the hub's exit needs one: its object.
        Bike = scene.CreateObject("Bike");
        Bike.Node.Position = new Vector3(10f, 0f, -20f);
    }

    /// <summary>
    /// Creates a marker and records it under its name. Assigning by index means that a repeated
    /// name replaces the old entry, so after a reload Spots leads to the new scene's markers.
    /// </summary>
    public Node Spot(Engine.Scene.Scene scene, string name, Vector3 position, float yaw = 0f)
    {
        var o = scene.CreateObject(name);
        o.Node.SetPositionAndRotation(position, MathX.Euler(0f, yaw, 0f));
        Spots[name] = o.Node;
        return o.Node;
    }

    public static SceneObject AddCar(Engine.Scene.Scene scene, string name, Vector3 position, bool active)
    {
        var car = scene.CreateObject(name);
        // Carries the same tag as the player object, so code that looks for "Player" also matches
        // a car.
        car.Tag = "Player";
        car.Node.Position = position;
        var body = car.AddComponent<RigidBody>();
        body.Mass = 1200f;
        // The root box is the parked car's (the hub switches it off on entry); the body's own collider is a child.
        var parking = car.AddComponent<BoxCollider>();
        parking.Size = new Vector3(1.8f, 1.2f, 4f);
        // Half the height of 1.2, so the box rests on the ground when the car's node is at y = 0;
        // the child collider below uses the same figures.
        parking.Center = new Vector3(0f, 0.6f, 0f);
        var box = Child(car, "Colliders").AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.2f, 4f);
        box.Center = new Vector3(0f, 0.6f, 0f);
        var props = car.AddComponent<VehicleProperties>();
        props.ConeEffect = Child(car, "Cone");
        Child(props.ConeEffect, "Arrow");
        props.TpsPosition = Child(car, "Exit").Node;
        // The body reaches 0.9 m to the side, so an exit at 2.5 m leaves 1.6 m between the car and
        // the player's centre.
        props.TpsPosition.LocalPosition = new Vector3(-2.5f, 0f, 0f);
        props.Enabled = false;
        // Set at the end, so an inactive car is complete before it is switched off and needs no
        // wiring when a mission or the player takes it.
        car.SetActive(active);
        return car;
    }

    /// <summary>
    /// Builds the opening of a mission or the closing at its goal. The timeline object is inactive
    /// and holds its own camera, so showing and hiding it brings the camera along; the aim
    /// component lets the game point that camera at another target later.
    /// </summary>
    static (SceneObject TimeLine, TimelinePlayer Director, LookAtTargetSetter Aim) CutScene(SceneObject parent, string name, float seconds, Vector3 around)
    {
        var tl = Child(parent, name, false);
        var cam = Child(tl, "CutSceneCamera");
        cam.AddComponent<Camera>().Depth = 5f;
        var look = cam.AddComponent<LookAtConstraint>();
        // The first target is the mission or goal object itself, so the constraint has a source
        // before any car is assigned.
        look.AddSource(parent.Node);
        var aim = cam.AddComponent<LookAtTargetSetter>();
        aim.lookAtConstraint = look;
        var director = tl.AddComponent<TimelinePlayer>();
        var asset = new TimelineAsset(name);
        // Three keys at the start, half and end: a 3 s scene has them at 0, 1.5 and 3 s. The
        // camera passes from one side of the place to the other, then to its far side.
        asset.AddTransform(cam.Node, "Camera")
            .Key(0f, around + new Vector3(-12f, 4f, -12f))
            .Key(seconds * 0.5f, around + new Vector3(12f, 6f, -12f))
            .Key(seconds, around + new Vector3(12f, 3f, 12f));
        director.playableAsset = asset;
        return (tl, director, aim);
    }

    void BuildMissions(Engine.Scene.Scene scene)
    {
        var root = scene.CreateObject("Missions");
        Missions = root.AddComponent<MissionManager>();
        // Also where free roaming puts the player at the start, 10 m from the position the player
        // is built at.
        Missions.PlayerPosition = Spot(scene, "PlayerPosition", new Vector3(0f, 0.05f, -10f));
        // At x = -60 and -70 on z = -60, well off the streets and inactive, so unused mission cars
        // are in nobody's way.
        for (int i = 0; i < 2; i++) Pool.Add(AddCar(scene, $"MissionCar{i}", new Vector3(-60f - 10f * i, 0f, -60f), active: false));
        Missions.SomeDefaultCars = Pool.ToArray();
        var props = new List<MissionProperty>();
        for (int i = 0; i < _setups.Length; i++)
        {
            var setup = _setups[i];
            // Inactive until its mission starts. The goal is a child, so its trigger cannot fire
            // for a mission that is not running.
            var m = Child(root, $"Mission{i}", false);
            var p = m.AddComponent<MissionProperty>();
            p.Carposition = Spot(scene, $"Mission{i}/Carposition", CarSpot(i));
            p.TpsPlayer = Spot(scene, $"Mission{i}/TpsPlayer", PlayerSpot(i));
            // Tests find this text on the objective panel, so the wording and the index in it are
            // part of what they check.
            p.LevelStatement = $"Job {i}: reach the goal";
            p.StatementForLevel = setup.Briefing;
            p.isCutScene = setup.CutScene;
            p.CounDown = setup.CountDown;
            p.OffCountTimer = setup.OffCountTimer;
            p.TimeForMission = setup.TimeLimit;
            p.IsMegaRamp = setup.Mega;
            p.IsPlaneMission = setup.Plane;
            var opening = CutScene(m, "TimeLine", setup.CutSceneSeconds, CarSpot(i));
            p.TimeLine = opening.TimeLine;
            p.Director = opening.Director;
            p.lookAtCar = opening.Aim;
            // Placed on a canvas of its own and not under the mission object, so the text is not
            // hidden by the mission being inactive.
            var text = Label(UiBuild.Canvas(scene, $"Briefing{i}").SceneObject, "Briefing");
            p.displayText = text;
            Briefings.Add(text);

            var goalObj = Child(m, "Goal");
            // The zone is 4 m high, so a centre at 2 m makes it span from the ground to y = 4,
            // catching cars and walking players alike.
            goalObj.Node.Position = GoalSpot(i) + new Vector3(0f, 2f, 0f);
            var zone = goalObj.AddComponent<BoxCollider>();
            zone.IsTrigger = true;
            zone.Size = new Vector3(10f, 4f, 10f);
            var goal = goalObj.AddComponent<MissionGoalTrigger>();
            goal.isCutScene = setup.GoalCutScene;
            // A fixed 2 s, which the waiting times in the tests have to allow for.
            var closing = CutScene(goalObj, "TimeLine", 2f, GoalSpot(i));
            goal.TimeLine = closing.TimeLine;
            goal.Director = closing.Director;
            goal.lookAtCar = closing.Aim;
            Goals.Add(goal);
            Mission.Add(p);
            props.Add(p);
        }
        // Keeps the order of the setups; a challenge level's Mission number is an index into this
        // array.
        Missions.AllMissions = props.ToArray();

        var clockObj = scene.CreateObject("TimeController");
        Clock = clockObj.AddComponent<TimeController>();
        // Both come from BuildUi, so the interface has to exist by now.
        Clock.TimerObject = TimeBar;
        Clock.timeCounterText = TimerText;

        var routeObj = scene.CreateObject("Route");
        Route = routeObj.AddComponent<DrawMapPath>();
        RouteLine = routeObj.AddComponent<LineRenderer>();
        Route.line = RouteLine;
        // The route follows whatever the HUD follows, so it needs no rewiring when the player
        // changes vehicle.
        Route.followFocus = Hud;
    }

    void BuildLevel(Engine.Scene.Scene scene)
    {
        var obj = scene.CreateObject("LevelManager");
        obj.SetActive(false); // wired first, then created, as the scene set-up does
        Level = obj.AddComponent<LevelManager>();
        Level.currentMissionManager = Missions;
        Level.TpsPlayer = Player;
        // Two vehicles, so that picking the stored one can be told from falling back to the first.
        // They start inactive, and the first remains selected in level play.
        Level.Players = [AddCar(scene, "Vehicle0", new Vector3(-30f, 0f, -30f), false), AddCar(scene, "Vehicle1", new Vector3(-40f, 0f, -30f), false)];
        Level.SelectedPlayer = Level.Players[0];
        Level.positions = [Spot(scene, "RoadSpawn0", new Vector3(0f, 0f, 0f)), Spot(scene, "RoadSpawn1", new Vector3(50f, 0f, 0f))];
        // Spots.Count is read before the new spot is added, so each marker lands 7 m further along
        // and is turned 10 degrees more than the one before. On a first build with three missions,
        // ten spots exist already, which puts position1 at x = 70 with a yaw of 100. A teleport to
        // the wrong marker therefore fails on position and on heading. SkyFall alone is raised, to
        // 300 m.
        foreach (var n in new[] { "position1", "position2", "SeaSide1", "SeaSide2", "ZipLine01", "ZipLine02", "train", "Aireposr", "home", "Pool", "SkyFall" })
            Spot(scene, n, new Vector3(Spots.Count * 7f, n == "SkyFall" ? 300f : 0f, -200f), Spots.Count * 10f);
        Level.position1 = Spots["position1"];
        Level.position2 = Spots["position2"];
        Level.SeaSide1 = Spots["SeaSide1"];
        Level.SeaSide2 = Spots["SeaSide2"];
        Level.ZipLine01 = Spots["ZipLine01"];
        Level.ZipLine02 = Spots["ZipLine02"];
        Level.train = Spots["train"];
        Level.AirportPosition = Spots["Aireposr"];
        Level.home = Spots["home"];
        Level.Pool = Spots["Pool"];
        Level.SkyFall = Spots["SkyFall"];

        DaySky = Material.CreateSky(new Color(0.3f, 0.5f, 0.9f), new Color(0.8f, 0.9f, 1f), new Color(0.4f, 0.4f, 0.4f), 1f, "Day");
        NightSky = Material.CreateSky(new Color(0.01f, 0.02f, 0.06f), new Color(0.05f, 0.06f, 0.12f), new Color(0.02f, 0.02f, 0.02f), 1f, "Night");
        // The 1.2 equals the exposure at which the weather test expects a flash to settle.
        RainSky = Material.CreateSky(new Color(0.2f, 0.22f, 0.25f), new Color(0.4f, 0.42f, 0.45f), new Color(0.2f, 0.2f, 0.2f), 1.2f, "Rain");
        Level.daySkybox = DaySky;
        Level.nightSkybox = NightSky;
        Level.RainSkybox = RainSky;
        Road = Material.Opaque(Color.White, "Road");
        Level.roadMaterial = [Road];
        Sun = scene.CreateObject("Sun");
        Sun.AddComponent<Light>();
        Level.DirectionLightDay = Sun;
        Snow = scene.CreateObject("Snow");
        // Snow and rain start off and the sun stays on, so the scene opens in its daytime look.
        Snow.SetActive(false);
        RainFx = scene.CreateObject("Rain");
        RainFx.SetActive(false);
        Level.Snow = Snow;
        Level.RainParticles = RainFx;
        WeatherSound = scene.CreateObject("WeatherSound").AddComponent<AudioSource>();
        // Sound then comes from the weather code alone, which lets a test count the thunder.
        WeatherSound.PlayOnAwake = false;
        Level.WeatherSoundPlayer = WeatherSound;
        // Two different clips, so a test can tell which one the weather put on the player.
        Level.Thunder = StandardClips.CountTick;
        Level.Nightclip = StandardClips.ButtonClick;
        // Activation comes after all fields are set, because start-up code reads them.
        obj.SetActive(true);
    }

    // ---- driving the rig

    /// <summary>
    /// Runs an operation inside the next frame, as a button press would: the interface's routines
    /// then resume on the main loop, not on whatever thread the test runs on.
    /// </summary>
    public void OnMainLoop(Action action)
    {
        // Posting alone runs nothing; the Step below lets the loop pick the action up, so it has
        // run when this method returns, while awaited parts may need further frames.
        Host.Loop.SynchronizationContext.Post(_ => action(), null);
        Step();
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>Runs the call countdown out and accepts the call (through the interface's accept routine).</summary>
    public void CallAndAccept()
    {
        // Leaves one frame on the call timer, so two steps are enough to bring the call up.
        Level.timer = Frame;
        Step(2);
        Assert.True(Call.ActiveSelf, "the call panel is up");
        OnMainLoop(Ui.AcceptCall);
        Seconds(0.1f); // no ad handler here, so no ad break: the mission starts at once, the hub hands its car over
    }

    /// <summary>Puts the player's current car (or the player) into mission <paramref name="i"/>'s goal.</summary>
    public void EnterGoal(int i)
    {
        // On foot the player object is moved, otherwise the current car; a mode change that is
        // still waiting therefore moves the old one.
        var who = Hub.TpsStatus == PlayerStatus.ThirdPerson ? Player : Hub.CurrentCar!;
        var body = who.GetComponent<RigidBody>()!;
        // Moved through the body so that physics knows the new place. Zero velocity keeps the car
        // from rolling out again, and WakeUp matters because a sleeping body might not be tested
        // against the trigger.
        body.Position = GoalSpot(i) + new Vector3(0f, 0.5f, 0f);
        body.Velocity = Vector3.Zero;
        body.WakeUp();
        // Gives physics a few frames to notice the overlap and the goal to react.
        Step(3);
    }

    /// <summary>Moves the player's car (or the player) well away from mission <paramref name="i"/>'s goal.</summary>
    public void LeaveGoal(int i)
    {
        var who = Hub.TpsStatus == PlayerStatus.ThirdPerson ? Player : Hub.CurrentCar!;
        var body = who.GetComponent<RigidBody>()!;
        // The zone reaches 5 m from its centre, so 30 m to the west is clearly outside for a 4 m
        // car. Later calls to EnterGoal then count as a fresh entry.
        body.Position = GoalSpot(i) + new Vector3(-30f, 0.5f, 0f);
        body.WakeUp();
        Step(3);
    }
}
