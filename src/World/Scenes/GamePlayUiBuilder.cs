using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;
using Game.Bike;
using Game.Gameplay;
using Game.Progress;
using Game.Rides;
using Game.Services;
using Game.Ui;
using Kits.Car;
using Kits.Map;

namespace World.Scenes;

/// <summary>The entry buttons a handle volume shows (all start hidden).</summary>
public sealed class EntryButtons
{
    public required Button Car { get; init; }
    public required Button Bike { get; init; }
    public required Button Boat { get; init; }
    public required Button Train { get; init; }
    public required Button Heli { get; init; }
    public required Button Wheel { get; init; }
    public required Button Zip { get; init; }
}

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

/// <summary>The control panels of the helicopter, boat, train and wheel, with the parts the scene binds to the hub.</summary>
public sealed class RidePanels
{
    public required SceneObject Heli { get; init; }
    public required SceneObject Boat { get; init; }
    public required SceneObject Train { get; init; }
    public required SceneObject Wheel { get; init; }
    public required Button HeliExit { get; init; }
    public required Button BoatExit { get; init; }
    public required Button TrainExit { get; init; }
    public required Button WheelExit { get; init; }
    /// <summary>The train's speed in metres per second and the wheel's in degrees per second.</summary>
    public required Slider TrainSpeed { get; init; }
    public required Slider WheelSpeed { get; init; }
    public required RideControls HeliControls { get; init; }
    /// <summary>The helicopter's rocket control, held to fire (set when the HUD is built).</summary>
    public HoldButton? HeliRocket { get; set; }
}

/// <summary>
/// The in-game interface of "GamePlay": the HUD (coins, pause, map button, timer, fuel), the
/// corner minimap and the full map, the controls of each mode, and every panel the interface
/// manager opens. The scene builder that puts the city and the player into "GamePlay" calls
/// <see cref="Build"/> and wires the returned parts to the hub and the level manager.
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
        var canvasObj = scene.CreateObject("GamePlayUI");
        canvasObj.AddComponent<Canvas>().SortOrder = SortOrder;
        var ui = canvasObj;
        var nav = scene.CreateObject("HudNavigationSystem").AddComponent<HudNavigationSystem>();
        var markers = nav.SceneObject.AddComponent<MapMarkers>();

        var manager = scene.CreateObject("UiManagerObject").AddComponent<UiManagerObject>();
        var iap = manager.SceneObject.AddComponent<IapPanel>();
        var p = manager.panels;

        // Controls of each mode, at the bottom of everything.
        var tps = UiBuild.Rect(ui, "TpsControle").SceneObject;
        OnFootControls(tps);
        var car = UiBuild.Group(ui, "CarControle");
        var carControls = CarPads(car.SceneObject, out var race, out var left);
        var bike = UiBuild.Rect(ui, "BikeControles").SceneObject;
        var bikePads = BikePads(bike, out var meter);
        var carExit = ExitButton(car.SceneObject, "GET OUT");
        var bikeExit = ExitButton(bike, "GET OFF");
        var rides = RideControlPanels(ui);
        var (boat, train, wheel, heli) = (rides.Boat, rides.Train, rides.Wheel, rides.Heli);
        p.TpsControle = tps;
        p.CarControle = car.SceneObject;
        p.BikeControles = bike;
        p.BoatControles = boat;
        p.TrainControles = train;
        p.WheelControles = wheel;
        p.HeliCanvas = heli;
        manager.RaceButton = race;
        manager.Left = left;
        foreach (var panel in new[] { car.SceneObject, bike, boat, train, wheel, heli }) panel.SetActive(false);

        var entry = EntryRow(ui);
        p.EntryButtons = entry.Car.SceneObject.Parent;

        // The HUD: coins, pause, map, timer, fuel.
        var hud = UiBuild.Rect(ui, "HUD").SceneObject;
        var coinChip = UiStyle.Tile(hud, "Coins", new Color(0f, 0f, 0f, 0.55f), UiAnchor.TopLeft, new Vector2(190f, -30f), new Vector2(280f, 72f), 36f);
        coinChip.RectNode!.Pivot = new Vector2(0f, 1f);
        var coinIcon = UiBuild.Image(coinChip.SceneObject, "CoinIcon", UiStyle.Accent);
        coinIcon.Shape = ImageShape.Ellipse;
        coinIcon.Place(UiAnchor.Left, new Vector2(38f, 0f), new Vector2(48f, 48f));
        var coins = UiStyle.Label(coinChip.SceneObject, "Amount", "0", UiAnchor.Right, new Vector2(-22f, 0f), new Vector2(190f, 60f), 36f, UiStyle.TextColor, TextAlign.MiddleRight);
        coins.RectNode!.Pivot = new Vector2(1f, 0.5f);
        coins.Bold = true;
        coins.SceneObject.AddComponent<CoinsLabel>();
        var pause = UiStyle.Button(hud, "PauseButton", "II", manager.ShowPause, UiAnchor.TopLeft, new Vector2(30f, -30f), new Vector2(130f, 90f), UiStyle.Muted.WithAlpha(0.9f), fontSize: 44f);
        pause.GetRect().Pivot = new Vector2(0f, 1f);
        UiStyle.KeyHint(pause.SceneObject, Key.Escape);
        var mapButton = UiStyle.Button(hud, "MapButton", "MAP", manager.ShowFullMap, UiAnchor.TopRight, new Vector2(-30f, -430f), new Vector2(180f, 72f), UiStyle.Muted.WithAlpha(0.9f), Key.M, 32f);
        mapButton.GetRect().Pivot = new Vector2(1f, 1f);

        var timeBar = UiStyle.Tile(hud, "TimeBar", new Color(0f, 0f, 0f, 0.55f), UiAnchor.Top, new Vector2(0f, -30f), new Vector2(420f, 96f), 24f);
        timeBar.RectNode!.Pivot = new Vector2(0.5f, 1f);
        var timerText = UiStyle.Label(timeBar.SceneObject, "Time", "00:00", UiAnchor.Top, new Vector2(0f, -8f), new Vector2(400f, 60f), 48f, UiStyle.TextColor);
        timerText.RectNode!.Pivot = new Vector2(0.5f, 1f);
        timerText.Bold = true;
        var timerTrack = UiBuild.Image(timeBar.SceneObject, "Track", new Color(1f, 1f, 1f, 0.15f), 6f);
        timerTrack.Place(UiAnchor.Bottom, new Vector2(0f, 12f), new Vector2(380f, 12f));
        var timerFill = UiBuild.Image(timerTrack.SceneObject, "Fill", UiStyle.Accent, 6f).Filled(FillMethod.Horizontal, FillOrigin.Left, 1f);
        timerFill.RectNode!.Stretch();
        timeBar.SceneObject.SetActive(false);
        manager.TimeBar = timeBar.SceneObject;

        var fuel = UiStyle.Tile(hud, "Fuel", new Color(0f, 0f, 0f, 0.55f), UiAnchor.TopRight, new Vector2(-220f, -430f), new Vector2(200f, 72f), 20f);
        fuel.RectNode!.Pivot = new Vector2(1f, 1f);
        UiStyle.Label(fuel.SceneObject, "Label", "FUEL", UiAnchor.Left, new Vector2(50f, 12f), new Vector2(100f, 36f), 26f, UiStyle.SoftText);
        var fuelTrack = UiBuild.Image(fuel.SceneObject, "Track", new Color(1f, 1f, 1f, 0.15f), 6f);
        fuelTrack.Place(UiAnchor.Bottom, new Vector2(0f, 14f), new Vector2(170f, 14f));
        manager.fuelBar = UiBuild.Image(fuelTrack.SceneObject, "Fill", UiStyle.Go, 6f).Filled(FillMethod.Horizontal, FillOrigin.Left, 1f);
        manager.fuelBar.RectNode!.Stretch();

        var drift = UiStyle.Button(hud, "DriftButton", "DRIFT", null, UiAnchor.BottomRight, new Vector2(-560f, 60f), new Vector2(160f, 80f), UiStyle.Muted.WithAlpha(0.8f), fontSize: 30f);
        drift.SceneObject.SetActive(false);
        manager.Driftbutton = drift;
        manager.ParaShutButton = Hidden(UiStyle.Button(hud, "ParachuteButton", "PARACHUTE", null, UiAnchor.Right, new Vector2(-40f, 0f), new Vector2(260f, 90f), UiStyle.Primary, fontSize: 30f));
        manager.roaketButton = Hidden(UiStyle.Button(hud, "RocketButton", "ROCKET", null, UiAnchor.Right, new Vector2(-40f, -110f), new Vector2(260f, 90f), UiStyle.Danger, Key.F, 30f));
        manager.heliRocket = HeliRocket(hud, rides);
        var nos = UiStyle.Tile(hud, "Nos", new Color(0f, 0f, 0f, 0.5f), UiAnchor.BottomRight, new Vector2(-740f, 60f), new Vector2(150f, 80f), 20f);
        nos.SceneObject.SetActive(false);
        manager.NosButton = nos.SceneObject;
        manager.NosFiller = UiBuild.Image(nos.SceneObject, "Fill", UiStyle.Primary, 20f).Filled(FillMethod.Horizontal, FillOrigin.Left, 1f);
        manager.NosFiller.RectNode!.Stretch();
        manager.NosCountText = UiStyle.Label(nos.SceneObject, "Count", "2", 36f);
        manager.NosCountText.RectNode!.Stretch();
        carControls.NosCountText = manager.NosCountText;

        // The corner minimap, always under the panels.
        var mapFrame = UiStyle.Tile(ui, "Map", new Color(0f, 0f, 0f, 0.65f), UiAnchor.TopRight, new Vector2(-30f, -30f), new Vector2(380f, 380f), 20f);
        mapFrame.RectNode!.Pivot = new Vector2(1f, 1f);
        mapFrame.OutlineWidth = 4f;
        mapFrame.OutlineColor = UiStyle.PanelEdge;
        var miniView = UiBuild.Rect(mapFrame.SceneObject, "View");
        miniView.Stretch(10f, 10f, 10f, 10f);
        var mini = mapFrame.SceneObject.AddComponent<Minimap>();
        var miniMap = miniView.SceneObject.AddComponent<MapView>();
        miniMap.Data = map;
        miniMap.Markers = markers;
        mini.View = miniMap;
        mini.Navigation = nav;
        var north = UiStyle.Label(mapFrame.SceneObject, "North", "N", UiAnchor.Top, new Vector2(0f, -4f), new Vector2(60f, 40f), 30f, UiStyle.Accent);
        north.RectNode!.Pivot = new Vector2(0.5f, 1f);
        north.Outline = true;
        var controller = mapFrame.SceneObject.AddComponent<MapCanvasController>();
        mini.Controller = controller;
        manager.Map = mapFrame.SceneObject;

        // Panels, in drawing order (later ones on top).
        manager.blankimage = BlankCover(ui);
        var objective = Dialog(ui, "ObjectivePannel", "YOUR OBJECTIVE", new Vector2(1100f, 520f), out var objBox);
        manager.ObjectiveText = UiStyle.Label(objBox, "Statement", "", UiAnchor.Center, new Vector2(0f, 30f), new Vector2(980f, 220f), 38f);
        UiStyle.Button(objBox, "Ok", "LET'S GO", manager.HideObjectivePanel, UiAnchor.Bottom, new Vector2(0f, 70f), new Vector2(360f, 100f), UiStyle.Go, Key.Enter);
        manager.ObjectivePannel = objective;

        var call = Dialog(ui, "CallManager", "INCOMING CALL", new Vector2(900f, 560f), out var callBox, dim: false);
        var ring = UiBuild.Image(callBox, "Ring", UiStyle.Go.WithAlpha(0.35f));
        ring.Shape = ImageShape.Ellipse;
        ring.Place(UiAnchor.Center, new Vector2(0f, 60f), new Vector2(170f, 170f));
        UiStyle.Label(ring.SceneObject, "Icon", "☎", 90f).RectNode!.Stretch();
        var callText = UiStyle.Label(callBox, "Caller", "Boss is calling: a job is waiting.", UiAnchor.Center, new Vector2(0f, -70f), new Vector2(820f, 80f), 36f);
        UiStyle.Button(callBox, "Accept", "ACCEPT", manager.AcceptCall, UiAnchor.Bottom, new Vector2(-190f, 70f), new Vector2(320f, 100f), UiStyle.Go, Key.Enter);
        UiStyle.Button(callBox, "Reject", "REJECT", manager.RejectCall, UiAnchor.Bottom, new Vector2(190f, 70f), new Vector2(320f, 100f), UiStyle.Danger, Key.Backspace);
        manager.CallManager = call;

        manager.CounDown = Banner(ui, "CounDown", "3", UiStyle.Accent, 200f, new Vector2(300f, 300f));
        manager.MissionPassed = Banner(ui, "MissionPassed", "MISSION PASSED", UiStyle.Go, 90f, new Vector2(1200f, 220f));
        manager.MissionWastedPanel = Banner(ui, "MissionWastedPanel", "MISSION FAILED", UiStyle.Danger, 90f, new Vector2(1200f, 220f));
        manager.wasted = Banner(ui, "Wasted", "WASTED", UiStyle.Danger, 130f, new Vector2(1200f, 260f));

        var dead = Dialog(ui, "DeadPanel", "YOU DIED", new Vector2(900f, 420f), out var deadBox);
        UiStyle.Button(deadBox, "Restart", "RESTART", manager.Restart, UiAnchor.Bottom, new Vector2(-180f, 70f), new Vector2(320f, 100f), UiStyle.Go, Key.Enter);
        UiStyle.Button(deadBox, "Home", "MENU", manager.Home, UiAnchor.Bottom, new Vector2(180f, 70f), new Vector2(320f, 100f), UiStyle.Muted, Key.Escape);
        p.DeadPanel = dead;

        var outOfFuel = Dialog(ui, "OutOfFuel", "OUT OF FUEL", new Vector2(1000f, 480f), out var fuelBox);
        UiStyle.Label(fuelBox, "Message", "Fill the tank for 1,000 coins, or watch a video for a free refill.", UiAnchor.Center, new Vector2(0f, 40f), new Vector2(900f, 120f), 34f);
        UiStyle.Button(fuelBox, "Pay", "FILL (1,000)", manager.FillFuelTank, UiAnchor.Bottom, new Vector2(-300f, 70f), new Vector2(300f, 100f), UiStyle.Go, Key.Enter, 34f);
        UiStyle.Button(fuelBox, "Video", "FREE ▶ AD", manager.WatchFuelVideo, UiAnchor.Bottom, new Vector2(20f, 70f), new Vector2(280f, 100f), UiStyle.Primary, fontSize: 34f);
        UiStyle.Button(fuelBox, "Close", "LATER", () => outOfFuel.SetActive(false), UiAnchor.Bottom, new Vector2(320f, 70f), new Vector2(240f, 100f), UiStyle.Muted, Key.Escape, 34f);
        manager.OutOfFuel = outOfFuel;
        // Beside the fuel panel, not inside it: closing the panel must not take the notice with it.
        var error = UiStyle.Tile(ui, "Error", UiStyle.Danger.WithAlpha(0.95f), UiAnchor.Top, new Vector2(0f, -200f), new Vector2(800f, 100f), 20f);
        error.RaycastTarget = false;
        UiStyle.Label(error.SceneObject, "Text", "Not enough coins for fuel.", 38f).RectNode!.Stretch();
        error.SceneObject.SetActive(false);
        manager.error = error.SceneObject;

        var adPanel = Dialog(ui, "AdPanel90Sec", "FREE COINS", new Vector2(900f, 440f), out var adBox);
        UiStyle.Label(adBox, "Message", "Watch a short video and get 500 coins.", UiAnchor.Center, new Vector2(0f, 40f), new Vector2(800f, 100f), 36f);
        UiStyle.Button(adBox, "Watch", "WATCH ▶", () => { adPanel.SetActive(false); iap.ShowRewardedAd(0); }, UiAnchor.Bottom, new Vector2(-180f, 70f), new Vector2(320f, 100f), UiStyle.Go, Key.Enter);
        UiStyle.Button(adBox, "NoThanks", "NO THANKS", () => adPanel.SetActive(false), UiAnchor.Bottom, new Vector2(180f, 70f), new Vector2(320f, 100f), UiStyle.Muted, Key.Escape);
        p.AdPanel90Sec = adPanel;

        var phone = BuildPhone(ui, out var phoneCars, out var weathers, out var teleports);

        var complete = Dialog(ui, "Complete", "LEVEL COMPLETE", new Vector2(1100f, 600f), out var completeBox);
        UiStyle.Label(completeBox, "CoinsCaption", "COINS EARNED", UiAnchor.Center, new Vector2(0f, 140f), new Vector2(700f, 44f), 30f, UiStyle.SoftText);
        var completeCoins = UiStyle.Label(completeBox, "Coins", "0", UiAnchor.Center, new Vector2(0f, 60f), new Vector2(700f, 110f), 80f, UiStyle.Accent);
        completeCoins.Bold = true;
        var completeButtons = UiBuild.Rect(completeBox, "Buttons").SceneObject;
        UiStyle.Button(completeButtons, "Next", "NEXT ▶", manager.Next, UiAnchor.Bottom, new Vector2(300f, 70f), new Vector2(300f, 100f), UiStyle.Go, Key.Enter);
        UiStyle.Button(completeButtons, "Restart", "REPLAY", manager.Restart, UiAnchor.Bottom, new Vector2(0f, 70f), new Vector2(260f, 100f), UiStyle.Primary);
        UiStyle.Button(completeButtons, "Home", "MENU", manager.Home, UiAnchor.Bottom, new Vector2(-300f, 70f), new Vector2(260f, 100f), UiStyle.Muted, Key.Escape);
        manager.Complete = complete;

        var fail = Dialog(ui, "Fail", "LEVEL FAILED", new Vector2(1100f, 600f), out var failBox);
        UiStyle.Label(failBox, "CoinsCaption", "COINS EARNED", UiAnchor.Center, new Vector2(0f, 140f), new Vector2(700f, 44f), 30f, UiStyle.SoftText);
        var failCoins = UiStyle.Label(failBox, "Coins", "0", UiAnchor.Center, new Vector2(0f, 60f), new Vector2(700f, 110f), 80f, UiStyle.Accent);
        var failButtons = UiBuild.Rect(failBox, "Buttons").SceneObject;
        UiStyle.Button(failButtons, "Restart", "TRY AGAIN", manager.Restart, UiAnchor.Bottom, new Vector2(180f, 70f), new Vector2(320f, 100f), UiStyle.Go, Key.Enter);
        UiStyle.Button(failButtons, "Home", "MENU", manager.Home, UiAnchor.Bottom, new Vector2(-180f, 70f), new Vector2(320f, 100f), UiStyle.Muted, Key.Escape);
        manager.Fail = fail;

        var fullMap = UiBuild.Rect(ui, "FullMap").SceneObject;
        UiStyle.Dim(fullMap, "Backdrop", new Color(0.02f, 0.03f, 0.06f, 0.95f));
        var bigView = UiBuild.Rect(fullMap, "View");
        bigView.Stretch(60f, 60f, 60f, 150f);
        var bigMap = bigView.SceneObject.AddComponent<MapView>();
        bigMap.Data = map;
        bigMap.Markers = markers;
        bigMap.PinGoalToEdge = false;
        bigMap.MinRoadWidth = 3f;
        var full = fullMap.AddComponent<FullMap>();
        full.View = bigMap;
        full.Controller = controller;
        full.Navigation = nav;
        var mapTitle = UiStyle.Label(fullMap, "Title", "CITY MAP", UiAnchor.Top, new Vector2(0f, -30f), new Vector2(800f, 90f), 60f, UiStyle.Accent);
        mapTitle.RectNode!.Pivot = new Vector2(0.5f, 1f);
        mapTitle.Bold = true;
        UiStyle.Label(fullMap, "Help", "Wheel to zoom · drag to move", UiAnchor.Top, new Vector2(0f, -100f), new Vector2(800f, 40f), 28f, UiStyle.SoftText).RectNode!.Pivot = new Vector2(0.5f, 1f);
        var closeMap = UiStyle.Button(fullMap, "Close", "CLOSE", manager.HideFullMap, UiAnchor.TopRight, new Vector2(-40f, -30f), new Vector2(240f, 90f), UiStyle.Muted, Key.Escape);
        closeMap.GetRect().Pivot = new Vector2(1f, 1f);
        fullMap.SetActive(false);
        manager.FullMapPanel = fullMap;

        var pausePanel = Dialog(ui, "Pause", "PAUSED", new Vector2(760f, 720f), out var pauseBox);
        UiStyle.Button(pauseBox, "Resume", "RESUME", manager.Resume, UiAnchor.Center, new Vector2(0f, 150f), new Vector2(480f, 100f), UiStyle.Go, fontSize: 44f);
        UiStyle.KeyHint(pauseBox.FindChild("Resume")!, Key.Escape);
        UiStyle.Button(pauseBox, "Settings", "SETTINGS", manager.ShowSettings, UiAnchor.Center, new Vector2(0f, 30f), new Vector2(480f, 100f), UiStyle.Primary);
        UiStyle.Button(pauseBox, "Restart", "RESTART", manager.Restart, UiAnchor.Center, new Vector2(0f, -90f), new Vector2(480f, 100f), UiStyle.Primary);
        UiStyle.Button(pauseBox, "Home", "MAIN MENU", manager.Home, UiAnchor.Center, new Vector2(0f, -210f), new Vector2(480f, 100f), UiStyle.Danger);
        manager.Pause = pausePanel;
        var settings = SettingsPanelBuilder.Build(ui, null);
        manager.SettingsPanel = settings.SceneObject;

        var rating = ServicePanels.BuildRatingPanel(ui);
        p.RateUsPanel = rating.Panel;

        manager.FakeLoading = MenuSceneBuilder.BuildLoading(ui, "FakeLoading", "Loading…");
        manager.Loading = MenuSceneBuilder.BuildLoading(ui, "Loading", "Loading…");
        manager.AdBrakepanel = MenuSceneBuilder.BuildAdBreak(ui);
        manager.ModalPanels = [fullMap, phone.SceneObject, call, objective, outOfFuel, adPanel, complete, fail, dead, rating.Panel, manager.Loading, manager.FakeLoading];

        return new GamePlayUi
        {
            Manager = manager, Canvas = canvasObj, Hud = hud, Navigation = nav, MapController = controller, Markers = markers,
            Minimap = mini, FullMap = full, CarControls = carControls, BikePads = bikePads, CarExit = carExit, BikeExit = bikeExit, Speedometer = meter, Entry = entry,
            Phone = phone, PhoneCarButtons = phoneCars, WeatherButtons = weathers, TeleportButtons = teleports, Settings = settings,
            CompleteButtons = completeButtons, FailButtons = failButtons, CompleteCoins = completeCoins, FailCoins = failCoins,
            CallText = callText, TimerText = timerText, TimerFill = timerFill, Rides = rides,
        };
    }

    static SceneObject Hidden(Button b)
    {
        b.SceneObject.SetActive(false);
        return b.SceneObject;
    }

    /// <summary>A panel root with a dim backdrop and a titled box; inactive.</summary>
    static SceneObject Dialog(SceneObject ui, string name, string title, Vector2 size, out SceneObject box, bool dim = true)
    {
        var root = UiBuild.Rect(ui, name).SceneObject;
        if (dim) UiStyle.Dim(root);
        box = UiStyle.Box(root, "Box", size, title);
        root.SetActive(false);
        return root;
    }

    static SceneObject Banner(SceneObject ui, string name, string text, Color color, float fontSize, Vector2 size)
    {
        var root = UiBuild.Rect(ui, name).SceneObject;
        var band = UiBuild.Image(root, "Band", new Color(0f, 0f, 0f, 0.6f));
        band.RaycastTarget = false;
        band.Place(UiAnchor.Center, new Vector2(0f, 120f), new Vector2(4000f, size.Y));
        var t = UiStyle.Label(band.SceneObject, "Text", text, fontSize, color);
        t.RectNode!.Stretch();
        t.Bold = true;
        t.Outline = true;
        t.OutlineWidth = 4f;
        root.SetActive(false);
        return root;
    }

    static SceneObject BlankCover(SceneObject ui)
    {
        var cover = UiBuild.Image(ui, "BlankImage", Color.Black);
        cover.RectNode!.Stretch();
        UiStyle.Label(cover.SceneObject, "Text", "Get ready…", UiAnchor.Center, Vector2.Zero, new Vector2(800f, 100f), 56f, UiStyle.SoftText);
        return cover.SceneObject;
    }

    // ---- the other rides' panels ----------------------------------------------------------------

    public const float TrainTopSpeed = 30f, TrainStartSpeed = 12f, WheelTopSpeed = 40f, WheelStartSpeed = 10f;

    static RidePanels RideControlPanels(SceneObject ui)
    {
        var heli = UiBuild.Rect(ui, "HeliCanvas").SceneObject;
        var heliExit = ExitButton(heli, "GET OUT");
        var flight = Controls(heli, PlayerStatus.Heli, heliExit);
        // Left thumb tilts the helicopter to fly, right thumb climbs, descends and turns.
        flight.Forward = Pad<HoldButton>(heli, "Forward", "FWD", UiAnchor.BottomLeft, new Vector2(260f, 330f), 140f);
        flight.Back = Pad<HoldButton>(heli, "Back", "BACK", UiAnchor.BottomLeft, new Vector2(260f, 120f), 140f);
        flight.Left = Pad<HoldButton>(heli, "Left", "LEFT", UiAnchor.BottomLeft, new Vector2(110f, 225f), 140f);
        flight.Right = Pad<HoldButton>(heli, "Right", "RIGHT", UiAnchor.BottomLeft, new Vector2(410f, 225f), 140f);
        flight.Climb = Pad<HoldButton>(heli, "Climb", "UP", UiAnchor.BottomRight, new Vector2(-140f, 260f));
        flight.Descend = Pad<HoldButton>(heli, "Descend", "DOWN", UiAnchor.BottomRight, new Vector2(-140f, 70f));
        flight.TurnLeft = Pad<HoldButton>(heli, "TurnLeft", "◀", UiAnchor.BottomRight, new Vector2(-470f, 250f), 140f);
        flight.TurnRight = Pad<HoldButton>(heli, "TurnRight", "▶", UiAnchor.BottomRight, new Vector2(-320f, 250f), 140f);
        Hints(heli, "W/S up and down · A/D turn · arrows fly · E get out");

        var boat = UiBuild.Rect(ui, "BoatControles").SceneObject;
        var boatExit = ExitButton(boat, "GET OUT");
        Controls(boat, PlayerStatus.Boatmode, boatExit);
        // The boat is a car of the car kit: it reads these pads as the current on-screen controls.
        var helm = boat.AddComponent<CarMobileControls>();
        helm.gasButton = Pad<CarControlButton>(boat, "Gas", "GO", UiAnchor.BottomRight, new Vector2(-140f, 220f));
        helm.brakeButton = Pad<CarControlButton>(boat, "Brake", "BRK", UiAnchor.BottomRight, new Vector2(-340f, 120f));
        helm.leftButton = Pad<CarControlButton>(boat, "Left", "◀", UiAnchor.BottomLeft, new Vector2(140f, 140f));
        helm.rightButton = Pad<CarControlButton>(boat, "Right", "▶", UiAnchor.BottomLeft, new Vector2(340f, 140f));
        Hints(boat, "W/S throttle · A/D steer · E get out");

        var train = UiBuild.Rect(ui, "TrainControles").SceneObject;
        var trainExit = ExitButton(train, "GET OUT");
        var trainSpeed = SpeedSlider(train, "SPEED", TrainTopSpeed, TrainStartSpeed, v => $"{MathF.Round(v * 3.6f):0} km/h");
        Controls(train, PlayerStatus.Trainmode, trainExit).SpeedSlider = trainSpeed;
        Hints(train, "W/S speed · E get out");

        var wheel = UiBuild.Rect(ui, "WheelControles").SceneObject;
        var wheelExit = ExitButton(wheel, "GET OFF");
        var wheelSpeed = SpeedSlider(wheel, "WHEEL SPEED", WheelTopSpeed, WheelStartSpeed, v => $"{MathF.Round(v):0}°/s");
        Controls(wheel, PlayerStatus.WheelMode, wheelExit).SpeedSlider = wheelSpeed;
        Hints(wheel, "Enjoy the view · W/S speed · E get off");

        return new RidePanels
        {
            Heli = heli, Boat = boat, Train = train, Wheel = wheel,
            HeliExit = heliExit, BoatExit = boatExit, TrainExit = trainExit, WheelExit = wheelExit,
            TrainSpeed = trainSpeed, WheelSpeed = wheelSpeed, HeliControls = flight,
        };
    }

    static RideControls Controls(SceneObject panel, PlayerStatus mode, Button exit)
    {
        var c = panel.AddComponent<RideControls>();
        c.Mode = mode;
        c.ExitButton = exit;
        return c;
    }

    /// <summary>
    /// A mode's exit, under the pause button. It binds no key: the Enter action leaves by the
    /// rides' <see cref="RideControls"/> or, in a car or on a motorbike, by <see cref="GetInOutKey"/>.
    /// </summary>
    static Button ExitButton(SceneObject panel, string label)
    {
        var b = UiStyle.Button(panel, "ExitButton", label, null, UiAnchor.TopLeft, new Vector2(30f, -150f), new Vector2(300f, 96f), UiStyle.Danger, fontSize: 38f);
        b.GetRect().Pivot = new Vector2(0f, 1f);
        UiStyle.KeyHint(b.SceneObject, Key.E);
        return b;
    }

    static T Pad<T>(SceneObject panel, string name, string label, UiAnchor anchor, Vector2 at, float size = 170f) where T : HoldButton, new()
    {
        var image = UiBuild.Image(panel, name, UiBuild.ButtonColor.WithAlpha(0.55f));
        image.Shape = ImageShape.Ellipse;
        image.Place(anchor, at, new Vector2(size, size));
        var pad = image.SceneObject.AddComponent<T>();
        pad.Colors = UiBuild.ButtonColors;
        UiStyle.Label(image.SceneObject, "Label", label, size > 150f ? 40f : 32f).RectNode!.Stretch();
        return pad;
    }

    /// <summary>A labelled speed slider above the key hints, showing its value as <paramref name="format"/> writes it.</summary>
    static Slider SpeedSlider(SceneObject panel, string title, float max, float start, Func<float, string> format)
    {
        var tile = UiStyle.Tile(panel, "Speed", new Color(0f, 0f, 0f, 0.5f), UiAnchor.Bottom, new Vector2(0f, 170f), new Vector2(900f, 110f), 24f);
        tile.RectNode!.Pivot = new Vector2(0.5f, 0f);
        var name = UiStyle.Label(tile.SceneObject, "Title", title, UiAnchor.Left, new Vector2(24f, 0f), new Vector2(230f, 60f), 30f, UiStyle.SoftText, TextAlign.MiddleLeft);
        name.RectNode!.Pivot = new Vector2(0f, 0.5f);
        var slider = UiBuild.Slider(tile.SceneObject, "SpeedSlider", 0f, max, start);
        slider.GetRect().Place(UiAnchor.Center, new Vector2(40f, 0f), new Vector2(440f, 56f));
        var value = UiStyle.Label(tile.SceneObject, "Value", format(start), UiAnchor.Right, new Vector2(-24f, 0f), new Vector2(170f, 60f), 34f, UiStyle.TextColor, TextAlign.MiddleRight);
        value.RectNode!.Pivot = new Vector2(1f, 0.5f);
        value.Bold = true;
        string shown = value.Value;
        void Show(float v)
        {
            var text = format(v);
            if (text != shown) value.Value = shown = text;
        }
        slider.OnValueChanged.AddListener(Show);
        return slider;
    }

    /// <summary>The helicopter's rocket control on the HUD: held, by the pointer or the fire key, it fires.</summary>
    static SceneObject HeliRocket(SceneObject hud, RidePanels rides)
    {
        // Above the flight pads on the right.
        var image = UiStyle.Tile(hud, "HeliRocketButton", UiStyle.Danger, UiAnchor.Right, new Vector2(-40f, -40f), new Vector2(260f, 90f), 16f);
        var rocket = image.SceneObject.AddComponent<HoldButton>();
        rocket.ColorTransition = false;
        rocket.BoundKey = Key.F;
        var label = UiStyle.Label(image.SceneObject, "Label", "ROCKET", 30f);
        label.Bold = true;
        label.RectNode!.Stretch();
        UiStyle.KeyHint(image.SceneObject, Key.F);
        rides.HeliRocket = rocket;
        image.SceneObject.SetActive(false);
        return image.SceneObject;
    }

    static void Hints(SceneObject panel, string text)
    {
        // Above the bottom banner's place.
        var chip = UiStyle.Tile(panel, "KeyHints", new Color(0f, 0f, 0f, 0.45f), UiAnchor.Bottom, new Vector2(0f, 92f), new Vector2(1000f, 56f), 28f);
        chip.RectNode!.Pivot = new Vector2(0.5f, 0f);
        chip.RaycastTarget = false;
        UiStyle.Label(chip.SceneObject, "Text", text, 30f, UiStyle.SoftText).RectNode!.Stretch();
    }

    static void OnFootControls(SceneObject panel)
    {
        Hints(panel, "W A S D walk · Shift run · Space jump · E get in · mouse to look");
    }

    static CarMobileControls CarPads(SceneObject panel, out CarControlButton race, out CarControlButton left)
    {
        var controls = panel.AddComponent<CarMobileControls>();
        CarControlButton Pad(string name, string label, UiAnchor anchor, Vector2 at, float size = 170f)
        {
            var image = UiBuild.Image(panel, name, UiBuild.ButtonColor.WithAlpha(0.55f));
            image.Shape = ImageShape.Ellipse;
            image.Place(anchor, at, new Vector2(size, size));
            var pad = image.SceneObject.AddComponent<CarControlButton>();
            pad.Colors = UiBuild.ButtonColors;
            UiStyle.Label(image.SceneObject, "Label", label, 44f).RectNode!.Stretch();
            return pad;
        }
        controls.gasButton = Pad("Gas", "GO", UiAnchor.BottomRight, new Vector2(-130f, 220f));
        controls.brakeButton = Pad("Brake", "BRK", UiAnchor.BottomRight, new Vector2(-330f, 120f));
        controls.handbrakeButton = Pad("HandBrake", "HB", UiAnchor.BottomRight, new Vector2(-130f, 420f), 140f);
        controls.nitroButton = Pad("Nitro", "NOS", UiAnchor.BottomRight, new Vector2(-330f, 320f), 140f);
        controls.leftButton = Pad("Left", "◀", UiAnchor.BottomLeft, new Vector2(130f, 140f));
        controls.rightButton = Pad("Right", "▶", UiAnchor.BottomLeft, new Vector2(330f, 140f));
        Hints(panel, "W/S drive · A/D steer · Space hand brake · Shift nitro · E get out");
        race = controls.gasButton;
        left = controls.leftButton;
        return controls;
    }

    static MotorbikeButton[] BikePads(SceneObject panel, out Speedometer meterHandler)
    {
        MotorbikeButton Pad(string name, string label, UiAnchor anchor, Vector2 at)
        {
            var image = UiBuild.Image(panel, name, UiBuild.ButtonColor.WithAlpha(0.55f));
            image.Shape = ImageShape.Ellipse;
            image.Place(anchor, at, new Vector2(170f, 170f));
            var pad = image.SceneObject.AddComponent<MotorbikeButton>();
            pad.Colors = UiBuild.ButtonColors;
            UiStyle.Label(image.SceneObject, "Label", label, 44f).RectNode!.Stretch();
            return pad;
        }
        var pads = new[]
        {
            Pad("Accelerate", "GO", UiAnchor.BottomRight, new Vector2(-130f, 220f)),
            Pad("Reverse", "BRK", UiAnchor.BottomRight, new Vector2(-330f, 120f)),
            Pad("HandBrake", "HB", UiAnchor.BottomRight, new Vector2(-130f, 420f)),
            Pad("SteeringLeft", "◀", UiAnchor.BottomLeft, new Vector2(130f, 140f)),
            Pad("SteeringRight", "▶", UiAnchor.BottomLeft, new Vector2(330f, 140f)),
            Pad("Wheelie", "W", UiAnchor.BottomRight, new Vector2(-330f, 320f)),
        };
        var meter = UiBuild.Image(panel, "Speedometer", new Color(0f, 0f, 0f, 0.5f), 18f);
        meter.Place(UiAnchor.Bottom, new Vector2(0f, 200f), new Vector2(480f, 140f));
        meter.RaycastTarget = false;
        meterHandler = meter.SceneObject.AddComponent<Speedometer>();
        var kmh = UiStyle.Label(meter.SceneObject, "KMH", "000", UiAnchor.Left, new Vector2(30f, 10f), new Vector2(200f, 90f), 72f, UiStyle.TextColor, TextAlign.MiddleLeft);
        kmh.RectNode!.Pivot = new Vector2(0f, 0.5f);
        var gear = UiStyle.Label(meter.SceneObject, "Gear", "1", UiAnchor.Right, new Vector2(-40f, 10f), new Vector2(110f, 90f), 72f, UiStyle.Accent);
        var rpm = UiStyle.Label(meter.SceneObject, "RPM", "0", UiAnchor.Center, new Vector2(40f, 20f), new Vector2(180f, 50f), 30f, UiStyle.SoftText);
        var track = UiBuild.Image(meter.SceneObject, "RpmTrack", new Color(1f, 1f, 1f, 0.15f), 6f);
        track.Place(UiAnchor.Bottom, new Vector2(0f, 20f), new Vector2(420f, 18f));
        var bar = UiBuild.Image(track.SceneObject, "RpmBar", Color.White, 6f).Filled(FillMethod.Horizontal, FillOrigin.Left, 0f);
        bar.RectNode!.Stretch();
        meterHandler.KMHLabel = kmh;
        meterHandler.RPMLabel = rpm;
        meterHandler.GearLabel = gear;
        meterHandler.RpmImage = bar;
        Hints(panel, "W/S throttle and brake · A/D lean · Space hand brake · Ctrl wheelie · E get off");
        return pads;
    }

    static EntryButtons EntryRow(SceneObject ui)
    {
        var row = UiBuild.Rect(ui, "EntryButtons").SceneObject;
        Button B(string name, string label, Action? click)
        {
            var b = UiStyle.Button(row, name, label, click, UiAnchor.Bottom, new Vector2(0f, 130f), new Vector2(360f, 100f), UiStyle.Go, Key.None, 40f);
            UiStyle.KeyHint(b.SceneObject, Key.E);
            b.SceneObject.SetActive(false);
            return b;
        }
        return new EntryButtons
        {
            Car = B("GetInVehicle", "GET IN", () => row.Scene?.Service<GameManager>()?.GetInVehicle()),
            Bike = B("GetInBike", "RIDE", () => row.Scene?.Service<GameManager>()?.SitOnBike()),
            Boat = B("BoatButton", "BOARD", null),
            Train = B("GetInTrain", "BOARD", null),
            Heli = B("HeliGetIn", "FLY", null),
            Wheel = B("WheelButton", "RIDE", null),
            Zip = B("ZipButton", "ZIP", null),
        };
    }

    static PhoneMenu BuildPhone(SceneObject ui, out Button[] cars, out Button[] weathers, out Button[] teleports)
    {
        var mobile = UiBuild.Rect(ui, "Mobile").SceneObject;
        UiStyle.Dim(mobile, "Backdrop", new Color(0f, 0f, 0f, 0.4f));
        var body = UiStyle.Tile(mobile, "Phone", new Color(0.05f, 0.05f, 0.07f), UiAnchor.Right, new Vector2(-120f, 0f), new Vector2(560f, 960f), 48f);
        body.RectNode!.Pivot = new Vector2(1f, 0.5f);
        body.OutlineWidth = 6f;
        body.OutlineColor = new Color(0.3f, 0.3f, 0.35f);
        var screen = UiStyle.Tile(body.SceneObject, "Screen", new Color(0.12f, 0.18f, 0.3f), UiAnchor.Center, Vector2.Zero, new Vector2(500f, 880f), 32f).SceneObject;
        var phone = mobile.AddComponent<PhoneMenu>();
        phone.Mobile = mobile;

        SceneObject Bar(string name, string title)
        {
            var bar = UiBuild.Rect(screen, name).SceneObject;
            UiStyle.Label(bar, "Title", title, UiAnchor.Top, new Vector2(0f, -50f), new Vector2(460f, 60f), 40f, UiStyle.Accent).Bold = true;
            return bar;
        }
        Button Item(SceneObject bar, string name, string label, int i, Action? click) =>
            UiStyle.Button(bar, name, label, click, UiAnchor.Top, new Vector2(0f, -140f - i * 84f), new Vector2(420f, 72f), UiStyle.Primary, Key.None, 30f);

        var main = Bar("MainBar", "PHONE");
        Item(main, "Cars", "CALL A CAR", 0, phone.Cars);
        Item(main, "Weather", "WEATHER", 1, phone.Weather);
        Item(main, "Teleport", "TRAVEL", 2, phone.Monster);
        Item(main, "Close", "HANG UP", 3, () => mobile.SetActive(false)).GetComponent<Image>()!.Color = UiStyle.Danger;

        var carBar = Bar("CarBar", "CALL A CAR");
        cars = new Button[3];
        string[] carNames = ["Sports car", "Taxi", "Jeep"];
        for (int i = 0; i < cars.Length; i++)
        {
            int index = i;
            cars[i] = Item(carBar, "Car" + i, carNames[i], i, () => { mobile.Scene?.Service<GameManager>()?.ForMobileCars(index); mobile.SetActive(false); });
        }
        Item(carBar, "Back", "BACK", cars.Length, phone.Main).GetComponent<Image>()!.Color = UiStyle.Muted;

        var weatherBar = Bar("WeatherBar", "WEATHER");
        weathers = new Button[WeatherNames.Length];
        for (int i = 0; i < weathers.Length; i++) weathers[i] = Item(weatherBar, "Weather" + i, WeatherNames[i], i, null);
        Item(weatherBar, "Back", "BACK", weathers.Length, phone.Main).GetComponent<Image>()!.Color = UiStyle.Muted;

        // Travel has a page of its own, which the phone's table leaves with every bar off.
        var travel = Bar("TravelBar", "TRAVEL");
        teleports = new Button[8];
        for (int i = 0; i < teleports.Length; i++)
            teleports[i] = UiStyle.Button(travel, "Teleport" + i, TeleportNames[i], null, UiAnchor.Top, new Vector2(0f, -130f - i * 78f), new Vector2(420f, 66f), UiStyle.Primary, Key.None, 28f);
        UiStyle.Button(travel, "Back", "BACK", () => { travel.SetActive(false); phone.Main(); }, UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(420f, 66f), UiStyle.Muted, Key.None, 28f);
        main.FindChild("Teleport")!.GetComponent<Button>()!.OnClick.AddListener(() => travel.SetActive(true));
        travel.SetActive(false);

        phone.MainBar = main;
        phone.CarBar = carBar;
        phone.WeatherBar = weatherBar;
        UiStyle.Button(screen, "Esc", "×", () => mobile.SetActive(false), UiAnchor.TopRight, new Vector2(-20f, -20f), new Vector2(70f, 70f), UiStyle.Muted, Key.Escape, 40f)
            .GetRect().Pivot = new Vector2(1f, 1f);
        mobile.SetActive(false);
        return phone;
    }
}
