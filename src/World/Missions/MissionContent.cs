using System.Globalization;
using System.Numerics;
using Engine.Audio;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Game.Cameras;
using Game.Levels;
using Game.Progress;
using Kits.Timeline;
using World.City;
using World.Layout;
using World.Scenes;
using World.Templates;

namespace World.Missions;

/// <summary>What <see cref="MissionContent.Install"/> put into "GamePlay".</summary>
public sealed class MissionScene
{
    public required MissionManager Manager { get; init; }
    public required TimeController Clock { get; init; }
    public required DrawMapPath Route { get; init; }
    public required IReadOnlyList<MissionProperty> Missions { get; init; }
    public required IReadOnlyList<MissionSite> Sites { get; init; }
    /// <summary>The cars a mission car is drawn from, switched off until drawn.</summary>
    public required IReadOnlyList<SceneObject> Pool { get; init; }
    public required LevelCompletePanel Completion { get; init; }
    public required CoinCounter CompleteCounter { get; init; }
    public required CoinCounter FailCounter { get; init; }
}

/// <summary>
/// The missions and challenge levels of "GamePlay" as the level designer would set them up: one
/// object per mission with its placements, goal volume, opening and closing cut-scenes and
/// briefing overlay; the pool of mission cars; the mission clock; the live route line; the call
/// panel's auto-accept and the completion and failure panels' coin counters; and the challenge
/// levels of the three sets, all handed to the level manager. Call it after the scene's world is
/// built and before the scene goes live.
/// </summary>
public static class MissionContent
{
    public const int CompletionReward = 300;
    /// <summary>Coins for finishing a set's last level the first time.</summary>
    public const int SetReward = 2000;
    public const int FailureReward = 1000;
    public const float CountRate = 0.05f;
    /// <summary>The double-coins reward kind of a rewarded video.</summary>
    public const int DoubleCoinsAdType = 3;
    const int OverlaySortOrder = 5;
    /// <summary>Seconds the whole briefing stays up after its last letter.</summary>
    public const float ReadingSeconds = 4.5f;

    static readonly (CarModel Model, Color Paint)[] PoolCars =
    [
        (CarModel.SportsCar, new Color(0.1f, 0.35f, 0.85f)),
        (CarModel.FamilyCar, new Color(0.85f, 0.85f, 0.82f)),
        (CarModel.Pickup, new Color(0.7f, 0.12f, 0.1f)),
    ];

    static readonly Color GoalColor = new(1f, 0.78f, 0.15f, 0.28f);
    static readonly Color RouteColor = new(0.2f, 0.85f, 1f, 0.85f);

    public static MissionScene Install(Engine.Scene.Scene scene, GamePlayWorld world)
    {
        var city = world.City;
        var ui = world.Ui;
        var root = scene.CreateObject("Missions");
        var manager = root.AddComponent<MissionManager>();
        manager.PlayerPosition = city.Placement(PlacementNames.PlayerPosition).Node;

        var sites = new List<MissionSite>();
        var missions = new List<MissionProperty>();
        var catalog = MissionCatalog.All;
        for (int i = 0; i < catalog.Count; i++)
        {
            var def = catalog[i];
            var site = def.Site(city);
            sites.Add(site);
            missions.Add(BuildMission(scene, root, i, def, site, def.TimeLimit(site), $"MISSION {i + 1}  ·  {def.Title.ToUpperInvariant()}", city.Plan));
        }
        var pool = new List<SceneObject>();
        var parkAt = sites[0].Car;
        for (int k = 0; k < PoolCars.Length; k++)
        {
            var (model, paint) = PoolCars[k];
            var car = GamePlayScene.Place(scene, VehicleTemplates.CreateCar(model, paint, name: $"Mission {VehicleTemplates.DisplayName(model)}"),
                parkAt.Position + Plan2D.At(Plan2D.Right(parkAt.Heading)) * (6f * (k + 1)), parkAt.Heading);
            car.AddComponent<Kits.Traffic.VehicleObstacle>();
            car.SetActive(false);
            pool.Add(car);
        }
        manager.SomeDefaultCars = pool.ToArray();

        // A challenge level is laid out in this city and built alone: its mission follows the free-ride ones.
        var challenge = new List<ChallengeLevel>();
        LevelPlan? levelPlan = null;
        int themeSet = -1;
        if (LevelManager.StoredIsChallenge)
        {
            LevelManager.StoredLevel(out int set, out int number);
            themeSet = set;
            int index = LevelCatalog.IndexOf(set, number);
            if (index >= 0)
            {
                levelPlan = LevelCatalog.Lay(city)[index];
                var (property, car) = BuildLevel(scene, root, levelPlan, ui, city.Plan);
                missions.Add(property);
                sites.Add(levelPlan.Site);
                if (car != null) manager.SomeDefaultCars = [car];
                var l = levelPlan.Level;
                challenge.Add(new ChallengeLevel
                {
                    Set = set, Number = number, Mission = missions.Count - 1, TimeForMission = levelPlan.TimeLimit,
                    Weather = ChallengeWeather[set], Title = l.Title, Kind = l.Kind,
                });
            }
        }
        manager.AllMissions = missions.ToArray();
        manager.TotalMission = catalog.Count;
        SetThemes.Install(scene, world, themeSet);

        var clockObj = scene.CreateObject("MissionClock");
        var clock = clockObj.AddComponent<TimeController>();
        clock.TimerObject = ui.Manager.TimeBar;
        clock.timeCounterText = ui.TimerText;
        clock.timerFill = ui.TimerFill;
        var warning = clockObj.AddComponent<AudioSource>();
        warning.Clip = StandardClips.CountTick;
        warning.PlayOnAwake = false;
        warning.Volume = 0.7f;
        clock.warningSound = warning;
        ui.Manager.TimeBar?.SetActive(false);
        if (ui.Manager.CounDown is { } countdown && countdown.GetComponentInChildren<Text>(includeInactive: true) is { } figure)
        {
            var banner = countdown.AddComponent<CountdownBanner>();
            banner.label = figure;
            banner.seconds = 4f;
        }

        // The missions' fail volumes (the quay's drop into the sea) are deadly on foot, by boat and on a motorbike.
        foreach (var zone in city.FailZones) zone.AddComponent<DeadlyZone>();

        var route = BuildRoute(scene, ui);
        WireCallPanel(ui);
        var (completion, completeCounter, failCounter) = WireLevelEnd(ui);

        var level = world.Level;
        level.currentMissionManager = manager;
        level.ChallengeLevels = challenge.ToArray();

        return new MissionScene
        {
            Manager = manager, Clock = clock, Route = route, Missions = missions, Sites = sites, Pool = pool,
            Completion = completion, CompleteCounter = completeCounter, FailCounter = failCounter,
        };
    }

    // ---- one mission --------------------------------------------------------------------------

    static SceneObject Child(SceneObject parent, string name) => parent.Scene!.CreateObject(name, parent.Node);

    static Node PlaceAt(SceneObject parent, string name, Spot spot)
    {
        var o = Child(parent, name);
        o.Node.SetPositionAndRotation(spot.Position, MathX.Euler(0f, spot.Heading, 0f));
        return o.Node;
    }

    /// <summary>The weather of each set: the city by day, snow by night, the desert.</summary>
    public static readonly WeatherKind[] ChallengeWeather = [WeatherKind.Day, WeatherKind.Snow, WeatherKind.Desert];

    /// <summary>The level's mission, its car (null on foot), checkpoints and cargo.</summary>
    static (MissionProperty Property, SceneObject? Car) BuildLevel(Engine.Scene.Scene scene, SceneObject root, LevelPlan plan, GamePlayUi ui, CityPlan city)
    {
        var l = plan.Level;
        bool handsCar = l.Kind is not (MissionKind.TakeTheCar or MissionKind.OnFoot);
        var def = new MissionDefinition
        {
            Title = l.Title, Kind = l.Kind, Call = plan.Call, Briefing = plan.Briefing, HandsCar = handsCar,
            Site = _ => plan.Site, ChaseSpeed = plan.ChaseSpeed,
        };
        var property = BuildMission(scene, root, LevelObjectIndex, def, plan.Site, plan.TimeLimit, l.Heading, city);
        property.ParkCar = l.Kind != MissionKind.OnFoot;
        if (plan.Site.Checkpoints.Length > 1 && property.Goal is { } goal)
        {
            var chain = goal.Owner.AddComponent<CheckpointChain>();
            float up = plan.Site.GoalSize.Y * 0.5f;
            chain.points = plan.Site.Checkpoints.Select(c => c.Position + new Vector3(0f, up, 0f)).ToArray();
        }
        if (!property.ParkCar) return (property, null);
        var car = GamePlayScene.Place(scene, VehicleTemplates.CreateCar(l.Car, LevelPaint(l), name: $"Mission {VehicleTemplates.DisplayName(l.Car)}"),
            plan.Site.Car.Position, plan.Site.Car.Heading);
        car.AddComponent<Kits.Traffic.VehicleObstacle>();
        car.SetActive(false);
        if (plan.DamagePenalty > 0f)
        {
            var damage = car.AddComponent<CargoDamage>();
            damage.penalty = plan.DamagePenalty;
            var flash = UiStyle.Label(ui.Hud, "CargoFlash", "", UiAnchor.Top, new Vector2(0f, -200f), new Vector2(900f, 60f), 44f, UiStyle.Accent);
            flash.Bold = true;
            flash.SceneObject.SetActive(false);
            damage.flash = flash;
        }
        return (property, car);
    }

    /// <summary>The object index of a challenge level's mission (after the free-ride ones).</summary>
    const int LevelObjectIndex = 100;

    static Color LevelPaint(LevelDefinition l)
    {
        var h = (l.Set * 37 + l.Number * 11) % 6;
        return h switch
        {
            0 => new Color(0.1f, 0.35f, 0.85f), 1 => new Color(0.85f, 0.12f, 0.1f), 2 => new Color(0.9f, 0.9f, 0.88f),
            3 => new Color(0.1f, 0.55f, 0.3f), 4 => new Color(0.95f, 0.7f, 0.1f), _ => new Color(0.2f, 0.2f, 0.22f),
        };
    }

    static MissionProperty BuildMission(Engine.Scene.Scene scene, SceneObject root, int index, MissionDefinition def, MissionSite site, int time, string heading, CityPlan city)
    {
        var obj = Child(root, $"Mission{index}");
        obj.SetActive(false);
        var carPlace = PlaceAt(obj, "Carposition", site.Car);
        var playerPlace = PlaceAt(obj, "TpsPlayer", site.Player);

        var property = obj.AddComponent<MissionProperty>();
        property.Carposition = carPlace;
        property.TpsPlayer = playerPlace;
        property.LevelStatement = def.Call;
        property.StatementForLevel = def.Briefing;
        property.IsMegaRamp = def.HandsCar;
        property.IsPlaneMission = !def.HandsCar;
        property.TimeForMission = time;
        property.CounDown = def.CountDown > 0;
        property.OffCountTimer = def.CountDown;
        property.Kind = def.Kind;
        property.isCutScene = true;

        // The opening: circling the car (or the player) while the briefing is typed, and as long
        // again to read it whole; Enter, Space or a click skips it.
        float opening = MathF.Max(7f, def.Briefing.Length * property.typingSpeed + ReadingSeconds);
        var focus = def.HandsCar ? carPlace : playerPlace;
        var spot = def.HandsCar ? site.Car : site.Player;
        var cut = CutScene(obj, "TimeLine", focus, opening,
            ClearOfBuildings(city, spot, [new(-7f, 9f, -18f), new(15f, 5f, -7f), new(6f, 2.4f, 11f)]), focus);
        property.TimeLine = cut.TimeLine;
        property.Director = cut.Director;
        property.lookAtCar = cut.Aim;
        property.displayText = Overlay(cut.TimeLine, heading, KindLine(def.Kind), out var typing);
        property.typingSound = typing;

        // The goal: on the ground, in the air past a ramp, or riding on a chase's quarry.
        SceneObject goalParent = obj;
        if (site.ChaseRoute.Length >= 2) goalParent = Quarry(obj, site.ChaseRoute, def.ChaseSpeed);
        var goal = Child(goalParent, "Goal");
        goal.Layer = Layers.Trigger;
        if (goalParent == obj)
            goal.Node.SetPositionAndRotation(site.Goal.Position + new Vector3(0f, site.GoalLift + site.GoalSize.Y * 0.5f, 0f), MathX.Euler(0f, site.Goal.Heading, 0f));
        else
            goal.Node.LocalPosition = new Vector3(0f, site.GoalSize.Y * 0.5f, 0f);
        var zone = goal.AddComponent<BoxCollider>();
        zone.Size = site.GoalSize;
        zone.IsTrigger = true;
        if (goalParent == obj) GoalMarker(goal, site.GoalSize, site.GoalLift > 0f);
        var passed = goal.AddComponent<MissionGoalTrigger>();
        // Low and outside the marker, the camera watches the player arrive.
        var closing = CutScene(goal, "TimeLine", goal.Node, 3f,
            goalParent == obj ? ClearOfBuildings(city, site.Goal, [new(-15f, 2.5f, -17f), new(16f, 2f, -11f)]) : [new(-15f, 2.5f, -17f), new(16f, 2f, -11f)], goal.Node);
        Letterbox(closing.TimeLine);
        passed.TimeLine = closing.TimeLine;
        passed.Director = closing.Director;
        passed.lookAtCar = closing.Aim;
        property.Goal = goal.Node;
        return property;
    }

    /// <summary>
    /// Camera keys in the frame of <paramref name="spot"/>, each drawn in towards it short of the
    /// first building on the way: a start by a narrow street's kerb would otherwise film a wall.
    /// </summary>
    static Vector3[] ClearOfBuildings(CityPlan city, Spot spot, Vector3[] keys)
    {
        var origin = Plan2D.XZ(spot.Position);
        var right = Plan2D.Right(spot.Heading);
        var forward = Plan2D.Forward(spot.Heading);
        for (int k = 0; k < keys.Length; k++)
        {
            var flat = new Vector2(keys[k].X, keys[k].Z);
            float length = flat.Length();
            if (length < 1e-3f) continue;
            var way = (right * flat.X + forward * flat.Y) / length;
            for (float d = 1f; d <= length; d += 0.5f)
            {
                var p = origin + way * d;
                if (!city.Buildings.Exists(b => b.Footprint.Contains(p, 1.5f))) continue;
                float keep = MathF.Max(3f, d - 2f) / length;
                keys[k] = new Vector3(keys[k].X * keep, keys[k].Y, keys[k].Z * keep);
                break;
            }
        }
        return keys;
    }

    /// <summary>A cut-scene object: its camera, which aims at <paramref name="aimAt"/> until told otherwise, flies through keys in <paramref name="frame"/>'s frame.</summary>
    static (SceneObject TimeLine, TimelinePlayer Director, LookAtTargetSetter Aim) CutScene(SceneObject parent, string name, Node frame, float seconds,
        Vector3[] keys, Node aimAt)
    {
        var tl = Child(parent, name);
        tl.SetActive(false);
        // The keys only place the camera; its look-at constraint turns it to the subject the
        // mission names (the car it hands over, the player at the goal) wherever that stands.
        var aim = CameraRigs.AddCutsceneCamera(parent.Scene!, "CutSceneCamera", tl.Node, aimAt);
        var camObj = aim.SceneObject;
        var cam = GamePlayScene.Lens(camObj.GetComponent<Camera>()!);
        cam.FieldOfView = 55f;
        var director = tl.AddComponent<TimelinePlayer>();
        var asset = new TimelineAsset(parent.Name + " " + name);
        var track = asset.AddTransform(camObj.Node, "Camera");
        track.RelativeTo = frame;
        for (int k = 0; k < keys.Length; k++)
            track.Key(seconds * k / (keys.Length - 1), keys[k], MathX.LookRotation(-keys[k]));
        director.playableAsset = asset;
        return (tl, director, aim);
    }

    /// <summary>The cut-scene's letterbox with the mission's title and the typed briefing; returns the briefing label.</summary>
    static Text Overlay(SceneObject timeLine, string title, string subtitle, out AudioSource typing)
    {
        var canvas = Letterbox(timeLine);
        var top = canvas.FindChild("Top")!;
        var bottom = canvas.FindChild("Bottom")!;
        var head = UiStyle.Label(top, "Title", title, UiAnchor.Center, new Vector2(0f, 14f), new Vector2(1700f, 70f), 54f, UiStyle.Accent);
        head.Bold = true;
        UiStyle.Label(top, "Limit", subtitle, UiAnchor.Center, new Vector2(0f, -40f), new Vector2(1700f, 40f), 30f, UiStyle.SoftText);
        UiStyle.Label(bottom, "Skip", "Enter / Space: skip ▶", UiAnchor.BottomRight, new Vector2(-30f, 14f), new Vector2(500f, 30f), 24f, UiStyle.SoftText, TextAlign.MiddleRight)
            .RectNode!.Pivot = new Vector2(1f, 0f);
        var text = UiStyle.Label(bottom, "Briefing", "", UiAnchor.Center, Vector2.Zero, new Vector2(1600f, 150f), 42f);
        text.Wrap = true;
        var sound = Child(canvas, "Typing").AddComponent<AudioSource>();
        sound.Clip = StandardClips.ButtonClick;
        sound.PlayOnAwake = false;
        sound.Volume = 0.25f;
        typing = sound;
        return text;
    }

    /// <summary>Black bars top and bottom while a cut-scene plays.</summary>
    static SceneObject Letterbox(SceneObject timeLine)
    {
        var canvasObj = Child(timeLine, "Overlay");
        canvasObj.AddComponent<Canvas>().SortOrder = OverlaySortOrder;
        var bar = new Color(0f, 0f, 0f, 0.88f);
        var top = UiBuild.Image(canvasObj, "Top", bar);
        top.RectNode!.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        top.RectNode.Pivot = new Vector2(0.5f, 1f);
        top.RectNode.SizeDelta = new Vector2(0f, 150f);
        top.RectNode.AnchoredPosition = Vector2.Zero;
        var bottom = UiBuild.Image(canvasObj, "Bottom", bar);
        bottom.RectNode!.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        bottom.RectNode.Pivot = new Vector2(0.5f, 0f);
        bottom.RectNode.SizeDelta = new Vector2(0f, 190f);
        bottom.RectNode.AnchoredPosition = Vector2.Zero;
        return canvasObj;
    }

    static string KindLine(MissionKind kind) => kind switch
    {
        MissionKind.DriveToPoint => "Drive there against the clock",
        MissionKind.TakeTheCar => "Take the car and deliver it",
        MissionKind.OnFoot => "On foot",
        MissionKind.Stunt => "Stunt jump",
        MissionKind.CheckpointRace => "Checkpoint race",
        MissionKind.CargoRun => "Fragile cargo: knocks cost time",
        _ => "Chase",
    };

    /// <summary>A see-through ring wall on the ground (or, in the air, the whole box) that shows the player where the goal is.</summary>
    static void GoalMarker(SceneObject goal, Vector3 size, bool inTheAir)
    {
        var marker = Child(goal, "Marker");
        var renderer = marker.AddComponent<MeshRenderer>();
        const float wall = 2.5f;
        if (!inTheAir) marker.Node.LocalPosition = new Vector3(0f, (wall - size.Y) * 0.5f, 0f);
        renderer.Mesh = inTheAir
            ? Mesh.CreateBox(size)
            : Mesh.CreateCylinder(MathF.Min(size.X, size.Z) * 0.5f, wall, 24);
        var material = Material.TransparentColor(GoalColor, "Mission Goal");
        material.Unlit = true;
        material.Cull = CullMode.Off;
        renderer.SharedMaterial = material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.ReceiveShadows = false;
        if (inTheAir) return;
        // A tall light column over the ring, seen over the roofs from streets away.
        var beacon = Child(goal, "Beacon");
        beacon.Node.LocalPosition = new Vector3(0f, BeaconHeight * 0.5f - size.Y * 0.5f, 0f);
        var column = beacon.AddComponent<MeshRenderer>();
        column.Mesh = Mesh.CreateCylinder(1.2f, BeaconHeight, 12);
        column.SharedMaterial = material;
        column.ShadowCastingMode = ShadowCastingMode.Off;
        column.ReceiveShadows = false;
    }

    const float BeaconHeight = 90f;

    /// <summary>The van a chase runs after: it drives the loop while the clock runs; the goal rides on it.</summary>
    static SceneObject Quarry(SceneObject mission, Vector3[] route, float speed)
    {
        var van = Child(mission, "Quarry");
        van.Layer = Layers.Vehicle;
        van.Node.Position = route[0];
        var body = van.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.Mass = 2500f;
        var box = van.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.1f, 2.2f, 5f);
        box.Center = new Vector3(0f, 1.2f, 0f);
        var runner = van.AddComponent<ChaseRunner>();
        runner.route = route;
        runner.speed = speed;

        var m = new ModelBuilder();
        var paint = new Color(0.18f, 0.2f, 0.24f);
        m.Box(new Vector3(0f, 1.35f, -0.3f), new Vector3(2f, 1.9f, 3.6f), paint);
        m.Box(new Vector3(0f, 1.05f, 1.9f), new Vector3(2f, 1.3f, 1.1f), paint);
        m.Box(new Vector3(0f, 1.45f, 2.05f), new Vector3(1.8f, 0.55f, 0.8f), ModelBuilder.Rgb(0.35f, 0.5f, 0.6f));
        m.Box(new Vector3(0f, 0.55f, 2.5f), new Vector3(1.9f, 0.25f, 0.1f), ModelBuilder.Rgb(0.95f, 0.9f, 0.6f));
        foreach (var (x, z) in new[] { (-1f, 1.6f), (1f, 1.6f), (-1f, -1.4f), (1f, -1.4f) })
            m.Cylinder(new Vector3(x, 0.4f, z), 0.4f, 0.3f, 12, ModelBuilder.Rgb(0.08f, 0.08f, 0.08f));
        VehicleTemplates.Draw(Child(van, "Body"), m);
        return van;
    }

    // ---- the route, the call panel and the level end ---------------------------------------------

    static DrawMapPath BuildRoute(Engine.Scene.Scene scene, GamePlayUi ui)
    {
        var obj = scene.CreateObject("MissionRoute");
        var line = obj.AddComponent<LineRenderer>();
        line.Alignment = LineAlignment.Flat;
        line.Width = 2.4f;
        line.StartColor = line.EndColor = RouteColor;
        var material = Material.TransparentColor(Color.White, "Mission Route");
        material.Unlit = true;
        material.Cull = CullMode.Off;
        line.SharedMaterial = material;
        line.ShadowCastingMode = ShadowCastingMode.Off;
        line.PositionCount = 0;
        var route = obj.AddComponent<DrawMapPath>();
        route.line = line;
        route.followFocus = ui.Navigation;
        route.lineLift = 0.3f;
        var map = obj.AddComponent<MissionMapMarkers>();
        map.Route = route;
        map.Markers = ui.Markers;
        // Under the clock: the goal's distance and the next turn.
        var guideLabel = UiStyle.Label(ui.Hud, "RouteGuide", "", UiAnchor.Top, new Vector2(0f, -150f), new Vector2(900f, 44f), 32f);
        guideLabel.Bold = true;
        // Over lit windows at night or a bright sky it needs its own edge to be read.
        guideLabel.Outline = true;
        guideLabel.OutlineColor = new Color(0f, 0f, 0f, 0.85f);
        guideLabel.SceneObject.SetActive(false);
        var guide = obj.AddComponent<RouteGuide>();
        guide.route = route;
        guide.label = guideLabel;
        return route;
    }

    static void WireCallPanel(GamePlayUi ui)
    {
        if (ui.Manager.CallManager is not { } call) return;
        var box = ui.CallText.SceneObject.Parent ?? call;
        var auto = call.AddComponent<CallAutoAccept>();
        auto.LevelStatementText = ui.CallText;
        // Top right of the panel, clear of the caller's line and the buttons.
        var countdown = UiStyle.Label(box, "AutoAccept", "", UiAnchor.TopRight, new Vector2(-24f, -20f), new Vector2(320f, 36f), 26f, UiStyle.SoftText, TextAlign.MiddleRight);
        countdown.RectNode!.Pivot = new Vector2(1f, 1f);
        auto.countdownText = countdown;
        ui.CallText.Wrap = true;

        if (ui.Manager.panels.AdPanel90Sec is { } adPanel)
        {
            var loading = adPanel.AddComponent<AdLoadCountdown>();
            // In the box's top corner, as the call's own countdown: in sight, clear of the buttons.
            var offerBox = adPanel.FindChild("Box") ?? adPanel;
            loading.countdownText = UiStyle.Label(offerBox, "Loading", "", UiAnchor.TopRight, new Vector2(-24f, -20f), new Vector2(320f, 36f), 26f, UiStyle.SoftText, TextAlign.MiddleRight);
            loading.countdownText.RectNode!.Pivot = new Vector2(1f, 1f);
        }
    }

    /// <summary>The coins the player holds now, under the ones earned: a caption and the figure either side of the middle.</summary>
    static Text TotalLabel(SceneObject box)
    {
        UiStyle.Label(box, "TotalCaption", "TOTAL", UiAnchor.Center, new Vector2(-160f, -15f), new Vector2(300f, 50f), 30f, UiStyle.SoftText, TextAlign.MiddleRight);
        return UiStyle.Label(box, "Total", "", UiAnchor.Center, new Vector2(180f, -15f), new Vector2(340f, 50f), 38f, UiStyle.SoftText, TextAlign.MiddleLeft);
    }

    static (LevelCompletePanel, CoinCounter, CoinCounter) WireLevelEnd(GamePlayUi ui)
    {
        var complete = ui.Manager.Complete!;
        var box = ui.CompleteCoins.SceneObject.Parent ?? complete;
        var total = TotalLabel(box);
        // Above the panel: the run's stars and the best time.
        var stars = UiStyle.Label(complete, "Stars", "", UiAnchor.Center, new Vector2(0f, 345f), new Vector2(900f, 60f), 46f, UiStyle.Accent);
        complete.AddComponent<LevelResultLabel>().label = stars;
        var setDone = UiStyle.Label(complete, "SetComplete", "", UiAnchor.Top, new Vector2(0f, -40f), new Vector2(1400f, 80f), 60f, UiStyle.Go);
        setDone.Bold = true;
        setDone.SceneObject.SetActive(false);
        var notice = complete.AddComponent<SetCompleteNotice>();
        notice.label = setDone;
        notice.reward = SetReward;
        notice.setNames = LevelCatalog.SetNames;
        var script = complete.AddComponent<LevelCompletePanel>();
        script.allcoin = total;
        script.LOADING = ui.Manager.Loading;
        script.nextbutton = ui.CompleteButtons.FindChild("Next");
        Rebind(ui.CompleteButtons, "Next", script.NextButtonEvent);
        Rebind(ui.CompleteButtons, "Restart", script.ReplayButtonEvent);
        Rebind(ui.CompleteButtons, "Home", script.RedirectHome);

        var iap = complete.AddComponent<IapPanel>();
        var doubleButton = UiStyle.Button(box, "DoubleReward", "DOUBLE COINS ▶", () => iap.ShowRewardedAd(DoubleCoinsAdType),
            UiAnchor.Bottom, new Vector2(0f, 185f), new Vector2(420f, 64f), UiStyle.Primary, Key.None, 30f);
        var counter = Counter(complete, CompletionReward, ui.CompleteCoins, total, ui.CompleteButtons, isFail: false);
        counter.DoubleRewardBtn = Game.Services.RewardButtonState.Attach(doubleButton).SceneObject;

        var fail = ui.Manager.Fail!;
        var failBox = ui.FailCoins.SceneObject.Parent ?? fail;
        var failTotal = TotalLabel(failBox);
        var failCounter = Counter(fail, FailureReward, ui.FailCoins, failTotal, ui.FailButtons, isFail: true);
        // Above the panel: why the level was lost.
        var reason = UiStyle.Label(fail, "Reason", "", UiAnchor.Center, new Vector2(0f, 345f), new Vector2(1400f, 60f), 44f, UiStyle.Danger);
        reason.Bold = true;
        fail.AddComponent<FailReasonLabel>().label = reason;
        return (script, counter, failCounter);
    }

    static CoinCounter Counter(SceneObject panel, int reward, Text rewardLabel, Text totalLabel, SceneObject buttons, bool isFail)
    {
        var counter = panel.AddComponent<CoinCounter>();
        counter.reward = reward;
        counter.isFail = isFail;
        counter.rate = CountRate;
        counter.rewardMoneyText = [rewardLabel, totalLabel];
        counter.AllButton = buttons;
        var tick = panel.AddComponent<AudioSource>();
        tick.PlayOnAwake = false;
        tick.Volume = 0.5f;
        counter.coinsSource = tick;
        counter.coinsCountSound = StandardClips.CountTick;
        buttons.SetActive(false); // shown when the count is done
        return counter;
    }

    static void Rebind(SceneObject row, string name, Action action)
    {
        var button = row.FindChild(name)?.GetComponent<Button>();
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }
}

/// <summary>Shows the live route and its goal on the minimap and the full map.</summary>
public sealed class MissionMapMarkers : Behaviour
{
    public DrawMapPath? Route;
    public Kits.Map.MapMarkers? Markers;

    readonly List<Vector3> _points = new();
    int _lineVersion = -1;
    Node? _target;

    protected override void LateUpdate()
    {
        var route = Route;
        var markers = Markers;
        if (route == null || markers == null) return;
        var target = route.Target;
        if (!ReferenceEquals(target, _target))
        {
            _target = target;
            markers.SetGoal(target == null || ReferenceEquals(target, route.Node) ? null : target.Position);
        }
        var line = route.line;
        if (line == null || line.Version == _lineVersion) return;
        _lineVersion = line.Version;
        _points.Clear();
        foreach (var p in line.Positions) _points.Add(p);
        markers.SetRoute(_points);
        if (_target != null && !ReferenceEquals(_target, route.Node)) markers.SetGoal(_target.Position);
    }
}
