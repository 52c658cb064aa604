using Engine.Audio;
using Engine.Scene;
using Engine.Ui;
using Game.Bike;
using Game.Gameplay;
using Game.Progress;
using Game.Services;
using Game.Ui;
using Kits.Car;
using Kits.Map;

namespace World.Scenes;

/// <summary>What <see cref="GamePlayUiBuilder.Build"/> put into the scene, for the rest of the scene set-up to wire.</summary>
public sealed class GamePlayUi
{
    public required UiManagerObject Manager { get; init; }
    public required SceneObject Canvas { get; init; }
    /// <summary>The navigation HUD canvas (the level manager's canvashud).</summary>
    public required SceneObject Hud { get; init; }
    public required HudNavigationSystem Navigation { get; init; }
    public required MapCanvasController MapController { get; init; }
    public required MapMarkers Markers { get; init; }
    public required Minimap Minimap { get; init; }
    public required FullMap FullMap { get; init; }
    public required CarMobileControls CarControls { get; init; }
    /// <summary>The motorbike pads in <see cref="GameControl.BikeInput"/> order: accelerate, reverse, hand brake, left, right, wheelie.</summary>
    public required MotorbikeButton[] BikePads { get; init; }
    /// <summary>The exits of the car and motorbike controls (the scene binds them to the hub's exits).</summary>
    public required Button CarExit { get; init; }
    public required Button BikeExit { get; init; }
    public required Speedometer Speedometer { get; init; }
    public required EntryButtons Entry { get; init; }
    public required PhoneMenu Phone { get; init; }
    /// <summary>The phone's car page buttons (each calls the hub's phone car with its index).</summary>
    public required Button[] PhoneCarButtons { get; init; }
    /// <summary>The phone's weather and teleport buttons, for the level manager to bind.</summary>
    public required Button[] WeatherButtons { get; init; }
    public required Button[] TeleportButtons { get; init; }
    public required SettingsPanel Settings { get; init; }
    /// <summary>The completion and failure panels' own button rows (the completion components may add to them).</summary>
    public required SceneObject CompleteButtons { get; init; }
    public required SceneObject FailButtons { get; init; }
    public required Text CompleteCoins { get; init; }
    public required Text FailCoins { get; init; }
    public required Text CallText { get; init; }
    public required Text TimerText { get; init; }
    public required Image TimerFill { get; init; }
    public required RidePanels Rides { get; init; }
}

/// <summary>
/// The in-game interface of "GamePlay": the HUD (coins, pause, map button, timer, fuel), the
/// corner minimap and the full map, the controls of each mode, and every panel the interface
/// manager opens. The scene builder that puts the city and the player into "GamePlay" calls
/// <see cref="Build"/> and wires the returned parts to the hub and the level manager. Each panel
/// has its builder and its layout table under Interface/; this puts them together in drawing
/// order (later ones on top) and hands their parts to the interface manager.
/// </summary>
public static class GamePlayUiBuilder
{
    public const int SortOrder = 10;

    public static readonly string[] TeleportNames = ["Downtown", "Midtown", "Sea Side", "Harbour", "Zip Line", "Station", "Airport", "Home", "Pool", "Sky Fall", "Fun Fair"];
    public static readonly string[] WeatherNames = ["Sunny", "Rain", "Night"];

    /// <summary>Adds the in-game interface to <paramref name="scene"/>; <paramref name="map"/> is what the maps draw.</summary>
    public static GamePlayUi Build(Engine.Scene.Scene scene, MapData? map = null)
    {
        PersistentServices.Ensure(scene);
        var ui = scene.CreateObject("GamePlayUI");
        ui.AddComponent<Canvas>().SortOrder = SortOrder;
        ui.AddComponent<NoBannersInPlay>();
        var nav = scene.CreateObject("HudNavigationSystem").AddComponent<HudNavigationSystem>();
        var markers = nav.SceneObject.AddComponent<MapMarkers>();
        var manager = scene.CreateObject("UiManagerObject").AddComponent<UiManagerObject>();
        var iap = manager.SceneObject.AddComponent<IapPanel>();
        var p = manager.panels;
        // The hub is built after the interface, so the buttons find it when they are clicked.
        GameManager? Hub() => ui.Scene?.Service<GameManager>();

        // Controls of each mode, at the bottom of everything.
        var tps = ModeControls.OnFoot(ui);
        var car = ModeControls.Car(ui);
        var bike = ModeControls.Bike(ui);
        var rides = RidePanelsBuilder.Build(ui);
        p.OnFootControlsPanel = tps;
        p.CarControlsPanel = car.Panel;
        p.BikeControlsPanel = bike.Panel;
        p.BoatControlsPanel = rides.Boat;
        p.TrainControlsPanel = rides.Train;
        p.WheelControlsPanel = rides.Wheel;
        p.HeliCanvas = rides.Heli;
        manager.RaceButton = car.Controls.gasButton;
        manager.Left = car.Controls.leftButton;
        foreach (var panel in new[] { car.Panel, bike.Panel, rides.Boat, rides.Train, rides.Wheel, rides.Heli }) panel.SetActive(false);

        var entry = EntryRow.Build(ui, Hub);
        p.EntryButtons = entry.Car.SceneObject.Parent;

        var hud = HudPanel.Build(ui, manager, rides);
        manager.TimeBar = hud.TimeBar;
        manager.fuelBar = hud.FuelFill;
        manager.Driftbutton = hud.Drift;
        manager.ParachuteButton = hud.Parachute;
        manager.rocketButton = hud.Rocket;
        manager.heliRocket = hud.HeliRocket;
        manager.NosButton = hud.Nos;
        manager.NosFiller = hud.NosFill;
        manager.NosCountText = hud.NosCount;
        car.Controls.NosCountText = hud.NosCount;

        var mini = MapPanels.Mini(ui, map, markers, nav);
        manager.Map = mini.Frame;

        // Panels, in drawing order (later ones on top).
        manager.blankimage = Banners.BlankCover(ui);
        var objective = MissionDialogs.BuildObjective(ui, manager);
        manager.ObjectiveText = objective.Statement;
        manager.ObjectivePanel = objective.Root;
        var call = MissionDialogs.BuildCall(ui, manager);
        manager.CallManager = call.Root;
        SceneSounds.LoopWhileShown(call.Root, StandardClips.PhoneRing, 0.8f, throughPause: true);
        manager.CounDown = Banners.Build(ui, Banners.CountDown);
        manager.MissionPassed = Banners.Build(ui, Banners.Passed);
        manager.MissionWastedPanel = Banners.Build(ui, Banners.Failed);
        manager.wasted = Banners.Build(ui, Banners.Wasted);
        var dead = RunDialogs.BuildDead(ui, manager);
        p.DeadPanel = dead;
        var (outOfFuel, error) = RunDialogs.BuildOutOfFuel(ui, manager);
        manager.OutOfFuel = outOfFuel;
        manager.error = error;
        var adPanel = RunDialogs.BuildAdOffer(ui, iap);
        p.AdPanel90Sec = adPanel;
        var phone = PhonePanel.Build(ui, Hub);
        var complete = MissionDialogs.BuildComplete(ui, manager);
        manager.Complete = complete.Root;
        var fail = MissionDialogs.BuildFail(ui, manager);
        manager.Fail = fail.Root;
        var full = MapPanels.Full(ui, map, markers, mini, nav, manager.HideFullMap);
        manager.FullMapPanel = full.SceneObject;
        manager.Pause = RunDialogs.BuildPause(ui, manager);
        var settings = SettingsPanelBuilder.Build(ui, null);
        manager.SettingsPanel = settings.SceneObject;

        var rating = ServicePanels.BuildRatingPanel(ui);
        p.RateUsPanel = rating.Panel;

        manager.FakeLoading = LoadingPanels.Loading(ui, "FakeLoading", "Loading…");
        manager.Loading = LoadingPanels.Loading(ui, "Loading", "Loading…");
        manager.AdBrakepanel = LoadingPanels.AdBreak(ui);
        manager.ModalPanels = [full.SceneObject, phone.Phone.SceneObject, call.Root, objective.Root, outOfFuel, adPanel, complete.Root, fail.Root, dead, rating.Panel, manager.Loading, manager.FakeLoading];

        return new GamePlayUi
        {
            Manager = manager, Canvas = ui, Hud = hud.Hud, Navigation = nav, MapController = mini.Controller, Markers = markers,
            Minimap = mini.Minimap, FullMap = full, CarControls = car.Controls, BikePads = bike.Pads, CarExit = car.Exit, BikeExit = bike.Exit,
            Speedometer = bike.Meter, Entry = entry,
            Phone = phone.Phone, PhoneCarButtons = phone.Cars, WeatherButtons = phone.Weathers, TeleportButtons = phone.Teleports, Settings = settings,
            CompleteButtons = complete.Buttons, FailButtons = fail.Buttons, CompleteCoins = complete.Coins, FailCoins = fail.Coins,
            CallText = call.Caller, TimerText = hud.TimerText, TimerFill = hud.TimerFill, Rides = rides,
        };
    }
}
