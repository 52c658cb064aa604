using System.Globalization;
using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Game.Cameras;
using Game.Progress;
using Game.Ui;
using Kits.Rewards;
using Kits.SceneLoading;

namespace World.Scenes;

/// <summary>The parts of a built "MenuScene" that tests and tools reach for.</summary>
public sealed class MenuSceneParts
{
    public required MainMenu Menu { get; init; }
    public required PlayerSelection Showroom { get; init; }
    public required LevelSelection Levels { get; init; }
    public required SettingsPanel Settings { get; init; }
    public required DailyRewards Calendar { get; init; }
    public required DailyRewardScreen Rewards { get; init; }
    public required SceneObject MenuCanvas { get; init; }
    public required SceneObject ShowroomCanvas { get; init; }
    public required SceneObject LevelCanvas { get; init; }
    public required SceneObject Loading { get; init; }
}

/// <summary>
/// "MenuScene": a lit showroom stage with the selectable vehicles on a turntable, and over it
/// the main menu, the showroom controls, the mode and level selection, the settings, the daily
/// rewards, the exit dialog and the loading screen.
/// </summary>
public static partial class MenuSceneBuilder
{
    public const string Name = "MenuScene";

    /// <summary>Level buttons per level set (set 0 needs more than 20 for the snow set's badge).</summary>
    public static int[] LevelCounts => LevelSets.Counts;
    public static readonly string[] SetNames = ["CITY", "SNOW", "DESERT"];

    public static SceneDefinition Definition => new(Name, scene => Build(scene));

    /// <summary>The parts of the last menu built (tests read them).</summary>
    public static MenuSceneParts? Last { get; private set; }

    public static MenuSceneParts Build(Engine.Scene.Scene scene)
    {
        PersistentServices.Ensure(scene);
        var stage = BuildStage(scene);

        var canvas = UiBuild.Canvas(scene, "MenuUI");
        var ui = canvas.SceneObject;
        var hub = scene.CreateObject("Menu");
        var menu = hub.AddComponent<MainMenu>();
        hub.AddComponent<MenuSoundResume>();
        var selection = hub.AddComponent<PlayerSelection>();
        var rewardsScreen = hub.AddComponent<DailyRewardScreen>();
        var iap = hub.AddComponent<IapPanel>();

        var menuCanvas = BuildMainCanvas(ui, menu, selection, rewardsScreen);
        MenuCrossPromotion.Build(menuCanvas);
        var showroom = BuildShowroom(ui, selection, iap, stage);
        var (levelCanvas, levels) = BuildLevelSelection(ui, selection);
        var (calendar, gift) = BuildDailyRewards(ui, rewardsScreen, iap, menuCanvas);
        rewardsScreen.Calendar = calendar;
        rewardsScreen.Gift = gift;
        var settings = SettingsPanelBuilder.Build(ui, menu);
        StorePanelBuilder.Build(ui, menuCanvas);
        menu.settingPanel = settings.SceneObject;
        menu.ExitDialog = BuildExitDialog(ui, menu);
        var loading = BuildLoading(ui, "Loading", "Loading the city…");
        selection.LOADING = loading;
        levels.loading = loading;
        var adBreak = BuildAdBreak(ui);
        levels.AdBrakepanel = adBreak;

        if (scene.FindObjectOfType<StageCamera>(true) is { } stage2) stage2.MenuCanvas = menuCanvas;
        selection.menuCanvas = menuCanvas;
        selection.dogSelectionCanvas = showroom;
        selection.levelSelectionCanvas = levelCanvas;
        menuCanvas.SetActive(true);
        showroom.SetActive(false);
        levelCanvas.SetActive(false);

        var parts = new MenuSceneParts
        {
            Menu = menu, Showroom = selection, Levels = levels, Settings = settings, Calendar = calendar, Rewards = rewardsScreen,
            MenuCanvas = menuCanvas, ShowroomCanvas = showroom, LevelCanvas = levelCanvas, Loading = loading,
        };
        Last = parts;
        return parts;
    }

    // ---- the 3D stage

    static SceneObject[] BuildStage(Engine.Scene.Scene scene)
    {
        var settings = RenderSettings.For(scene);
        settings.Skybox = Material.CreateSky(new Color(0.08f, 0.1f, 0.18f), new Color(0.3f, 0.26f, 0.32f), new Color(0.06f, 0.06f, 0.08f));
        settings.AmbientSkyColor = new Color(0.45f, 0.48f, 0.6f);
        settings.AmbientEquatorColor = new Color(0.3f, 0.3f, 0.34f);
        settings.AmbientGroundColor = new Color(0.12f, 0.12f, 0.14f);
        var sun = scene.CreateObject("Key Light");
        sun.Node.LocalRotation = MathX.Euler(40f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.15f;
        settings.Sun = light;

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Node.Position = StageCamera.MenuPosition;
        cam.Node.LookAt(StageCamera.MenuTarget);
        var stageCamera = cam.AddComponent<StageCamera>();
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.FarClipPlane = 200f;
        // The camera circles the stage on the turntable rig; the framing above is kept in the rig's frame.
        stageCamera.Turntable = CameraRigs.AddTurntable(cam.Node, Vector3.Zero, StageCamera.TurnSpeed);
        stageCamera.Turntable.isMainMenu = true;

        var floor = scene.CreateObject("Floor");
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.CreatePlane(80f, 80f);
        fr.SharedMaterial = new Material("Showroom Floor") { Color = new Color(0.16f, 0.17f, 0.2f) };
        var disc = scene.CreateObject("Turntable");
        var dr = disc.AddComponent<MeshRenderer>();
        dr.Mesh = Mesh.CreateCylinder(3.4f, 0.16f, 48);
        dr.SharedMaterial = new Material("Turntable") { Color = new Color(0.55f, 0.57f, 0.62f) };
        disc.Node.Position = new Vector3(0f, 0.08f, 0f);
        var ring = scene.CreateObject("TurntableRing");
        var rr = ring.AddComponent<MeshRenderer>();
        rr.Mesh = Mesh.CreateCylinder(3.55f, 0.1f, 48);
        rr.SharedMaterial = new Material("Turntable Ring") { Color = new Color(1f, 0.6f, 0.12f), Emission = true, EmissionColor = new Color(0.5f, 0.26f, 0.04f) };
        ring.Node.Position = new Vector3(0f, 0.05f, 0f);
        BuildRoom(scene);

        var spin = scene.CreateObject("Vehicles");
        spin.Node.Position = new Vector3(0f, 0.16f, 0f);
        spin.Node.LocalRotation = MathX.Euler(0f, -35f, 0f);
        var models = new SceneObject[ShowroomModels.Count];
        for (int i = 0; i < models.Length; i++)
        {
            models[i] = ShowroomModels.Create(scene, spin.Node, i);
            models[i].SetActive(i == 0);
        }
        return models;
    }

    /// <summary>
    /// Eight wall panels round the stage, each with a light strip, so the circling camera sees the
    /// room from every side. Two meshes: the walls and the strips.
    /// </summary>
    static void BuildRoom(Engine.Scene.Scene scene)
    {
        const float apothem = 11f, height = 12f, thickness = 0.5f;
        float width = 2f * apothem * MathF.Tan(MathF.PI / 8f) + 0.4f;
        var walls = new World.Templates.ModelBuilder();
        var strips = new World.Templates.ModelBuilder();
        for (int k = 0; k < 8; k++)
        {
            var turn = MathX.Euler(0f, k * 45f, 0f);
            var inward = Vector3.Transform(Vector3.UnitZ, turn);
            walls.At(inward * (apothem + thickness * 0.5f), turn).Box(new Vector3(0f, height * 0.5f, 0f), new Vector3(width, height, thickness), Color32.White);
            strips.At(inward * (apothem - 0.05f), turn).Box(new Vector3(0f, 3.2f, 0f), new Vector3(width * 0.55f, 0.12f, 0.1f), Color32.White);
        }
        var wall = scene.CreateObject("Walls");
        var wr = wall.AddComponent<MeshRenderer>();
        wr.Mesh = walls.ToMesh("Showroom Walls");
        wr.SharedMaterial = new Material("Showroom Wall") { Color = new Color(0.12f, 0.13f, 0.17f) };
        var strip = scene.CreateObject("LightStrips");
        var sr = strip.AddComponent<MeshRenderer>();
        sr.Mesh = strips.ToMesh("Showroom Light Strips");
        sr.SharedMaterial = new Material("Strip") { Color = new Color(0.7f, 0.75f, 0.9f), Emission = true, EmissionColor = new Color(0.3f, 0.34f, 0.45f) };
        sr.ShadowCastingMode = ShadowCastingMode.Off;
    }

    // ---- main menu

    static SceneObject BuildMainCanvas(SceneObject ui, MainMenu menu, PlayerSelection selection, DailyRewardScreen rewards)
    {
        var root = UiBuild.Rect(ui, "MenuCanvas").SceneObject;
        var side = UiBuild.Image(root, "SidePanel", new Color(0.03f, 0.04f, 0.08f, 0.82f));
        side.RectNode!.AnchorMin = Vector2.Zero;
        side.RectNode.AnchorMax = new Vector2(0f, 1f);
        side.RectNode.Pivot = new Vector2(0f, 0.5f);
        side.RectNode.SizeDelta = new Vector2(700f, 0f);
        side.RaycastTarget = false;

        var title = UiStyle.Label(root, "Title", SplashSceneBuilder.Title, UiAnchor.TopLeft, new Vector2(70f, -60f), new Vector2(620f, 130f), 100f, UiStyle.Accent, TextAlign.MiddleLeft);
        title.Bold = true;
        title.Shadow = true;
        UiStyle.Label(root, "Tagline", SplashSceneBuilder.Tagline, UiAnchor.TopLeft, new Vector2(74f, -190f), new Vector2(620f, 50f), 32f, UiStyle.SoftText, TextAlign.MiddleLeft);

        var size = new Vector2(520f, 100f);
        float x = 90f, y = -300f, step = 118f;
        UiStyle.Button(root, "PlayButton", "PLAY", () => menu.FreeMode(0), UiAnchor.TopLeft, new Vector2(x, y), size, UiStyle.Go, Key.Enter, 48f);
        UiStyle.Button(root, "DailyButton", "DAILY REWARD", rewards.Open, UiAnchor.TopLeft, new Vector2(x, y - step), size, UiStyle.Primary);
        UiStyle.Button(root, "SettingsButton", "SETTINGS", menu.ShowSettingsPanel, UiAnchor.TopLeft, new Vector2(x, y - step * 2), size, UiStyle.Primary);
        UiStyle.Button(root, "RateButton", "RATE US", menu.RateUsButtonEvent, UiAnchor.TopLeft, new Vector2(x, y - step * 3), size, UiStyle.Muted);
        UiStyle.Button(root, "MoreGamesButton", "MORE GAMES", menu.MoreGamesEvent, UiAnchor.TopLeft, new Vector2(x, y - step * 4), size, UiStyle.Muted);
        UiStyle.Button(root, "ExitButton", "EXIT", menu.QuitBtnEvent, UiAnchor.TopLeft, new Vector2(x, y - step * 5), size, UiStyle.Danger, Key.Escape);
        foreach (var b in root.Node.Children)
            if (b.Owner.Name.EndsWith("Button", StringComparison.Ordinal)) b.Owner.GetComponent<RectNode>()!.Pivot = new Vector2(0f, 1f);

        // Top right: coins, the timed gift and the sound switch.
        var coins = CoinChip(root, UiAnchor.TopRight, new Vector2(-400f, -50f));
        coins.SceneObject.AddComponent<CoinsLabel>();
        var on = UiStyle.Button(root, "SoundOn", "♪ ON", menu.MuteEvent, UiAnchor.TopRight, new Vector2(-110f, -50f), new Vector2(160f, 76f), UiStyle.Muted, fontSize: 32f);
        var off = UiStyle.Button(root, "SoundOff", "♪ OFF", menu.UnMuteEvent, UiAnchor.TopRight, new Vector2(-110f, -50f), new Vector2(160f, 76f), UiStyle.Danger, fontSize: 32f);
        menu.soundOn = on.SceneObject;
        menu.soundOff = off.SceneObject;
        foreach (var b in new[] { on, off }) b.GetRect().Pivot = new Vector2(1f, 1f);

        var version = UiStyle.Label(root, "Version", "v" + Engine.App.Application.Version, UiAnchor.BottomRight, new Vector2(-30f, 20f), new Vector2(300f, 40f), 28f, UiStyle.SoftText, TextAlign.MiddleRight);
        version.RectNode!.Pivot = new Vector2(1f, 0f);
        selection.CoinsText = coins;
        return root;
    }

    /// <summary>A coin counter chip; returns its text.</summary>
    static Text CoinChip(SceneObject parent, UiAnchor anchor, Vector2 position)
    {
        var chip = UiStyle.Tile(parent, "Coins", new Color(0f, 0f, 0f, 0.55f), anchor, position, new Vector2(300f, 76f), 38f);
        chip.RectNode!.Pivot = new Vector2(1f, 1f);
        var coin = UiBuild.Image(chip.SceneObject, "CoinIcon", UiStyle.Accent);
        coin.Shape = ImageShape.Ellipse;
        coin.OutlineWidth = 4f;
        coin.OutlineColor = new Color(0.8f, 0.5f, 0.05f);
        coin.Place(UiAnchor.Left, new Vector2(40f, 0f), new Vector2(52f, 52f));
        var t = UiStyle.Label(chip.SceneObject, "Amount", "0", UiAnchor.Right, new Vector2(-24f, 0f), new Vector2(200f, 60f), 38f, UiStyle.TextColor, TextAlign.MiddleRight);
        t.RectNode!.Pivot = new Vector2(1f, 0.5f);
        t.Bold = true;
        return t;
    }

    // ---- showroom

    static SceneObject BuildShowroom(SceneObject ui, PlayerSelection ps, Game.Progress.IapPanel iap, SceneObject[] models)
    {
        var root = UiBuild.Rect(ui, "ShowroomCanvas").SceneObject;
        var top = UiBuild.Image(root, "TopBar", new Color(0.03f, 0.04f, 0.08f, 0.8f));
        top.RectNode!.AnchorMin = new Vector2(0f, 1f);
        top.RectNode.AnchorMax = Vector2.One;
        top.RectNode.Pivot = new Vector2(0.5f, 1f);
        top.RectNode.SizeDelta = new Vector2(0f, 140f);
        top.RaycastTarget = false;
        var back = UiStyle.Button(root, "Back", "◀ MENU", ps.BackToMainCanvas, UiAnchor.TopLeft, new Vector2(40f, -30f), new Vector2(260f, 84f), UiStyle.Muted, Key.Escape);
        back.GetRect().Pivot = new Vector2(0f, 1f);
        var title = UiStyle.Label(root, "Title", "GARAGE", UiAnchor.Top, new Vector2(0f, -70f), new Vector2(600f, 90f), 64f, UiStyle.Accent);
        title.Bold = true;
        var coins = CoinChip(root, UiAnchor.TopRight, new Vector2(-40f, -32f));
        coins.SceneObject.AddComponent<CoinsLabel>();

        var nav = UiBuild.Rect(root, "MainNextBack").SceneObject;
        var prev = UiStyle.Button(nav, "BackBtn", "◀", ps.OnBackPressed, UiAnchor.Left, new Vector2(90f, 60f), new Vector2(130f, 130f), UiStyle.Primary.WithAlpha(0.9f), Key.Left, 64f);
        var next = UiStyle.Button(nav, "NextBtn", "▶", ps.OnNextPressed, UiAnchor.Right, new Vector2(-90f, 60f), new Vector2(130f, 130f), UiStyle.Primary.WithAlpha(0.9f), Key.Right, 64f);
        ps.backBtn = prev.SceneObject;
        ps.nextBtn = next.SceneObject;
        ps.MainNextBack = nav;

        // Above the bottom banner's place.
        var card = UiStyle.Tile(root, "InfoCard", new Color(0.05f, 0.06f, 0.1f, 0.88f), UiAnchor.Bottom, new Vector2(0f, 110f), new Vector2(1100f, 250f), 24f);
        card.RectNode!.Pivot = new Vector2(0.5f, 0f);
        var c = card.SceneObject;
        ps.NameText = UiStyle.Label(c, "VehicleName", "", UiAnchor.Top, new Vector2(0f, -50f), new Vector2(900f, 80f), 56f, UiStyle.TextColor);
        ps.NameText.Bold = true;
        var priceTag = UiStyle.Tile(c, "PriceTag", new Color(1f, 1f, 1f, 0.08f), UiAnchor.Center, new Vector2(-250f, -45f), new Vector2(320f, 84f), 40f);
        var coin = UiBuild.Image(priceTag.SceneObject, "CoinIcon", UiStyle.Accent);
        coin.Shape = ImageShape.Ellipse;
        coin.Place(UiAnchor.Left, new Vector2(44f, 0f), new Vector2(48f, 48f));
        ps.PriceText = UiStyle.Label(priceTag.SceneObject, "Price", "0", UiAnchor.Right, new Vector2(-30f, 0f), new Vector2(200f, 70f), 44f, UiStyle.Accent, TextAlign.MiddleRight);
        ps.PriceText.RectNode!.Pivot = new Vector2(1f, 0.5f);
        ps.lockSprite = UiStyle.LockIcon(c, "Lock", UiAnchor.Left, new Vector2(40f, -45f), 80f);

        var play = UiStyle.Button(c, "PlayButton", "PLAY ▶", ps.PlayEvent, UiAnchor.Center, new Vector2(260f, -45f), new Vector2(420f, 100f), UiStyle.Go, Key.Enter, 48f);
        var buy = UiStyle.Button(c, "BuyButton", "BUY", ps.UnlockSelectedDog, UiAnchor.Center, new Vector2(140f, -45f), new Vector2(240f, 100f), UiStyle.Go, Key.Enter, 44f);
        var test = UiStyle.Button(c, "TestDriveButton", "TEST DRIVE ▶ AD", () => iap.ShowRewardedAd(5), UiAnchor.Center, new Vector2(400f, -45f), new Vector2(260f, 100f), UiStyle.Primary, fontSize: 30f);
        ps.Play = play.SceneObject;
        ps.unlockPlayerButton = buy.SceneObject;
        ps.TestDriveButton = test.SceneObject;

        // Not enough coins, and the purchase banner.
        var noCash = UiBuild.Rect(root, "NotCash").SceneObject;
        UiStyle.Dim(noCash);
        var box = UiStyle.Box(noCash, "Box", new Vector2(900f, 460f), "NOT ENOUGH COINS");
        UiStyle.Label(box, "Message", "Earn coins by riding, claiming daily rewards or watching a video.", UiAnchor.Center, new Vector2(0f, 30f), new Vector2(800f, 120f), 34f);
        UiStyle.Button(box, "Video", "+500 COINS ▶ AD", () => iap.ShowRewardedAd(16), UiAnchor.Bottom, new Vector2(-190f, 70f), new Vector2(340f, 96f), UiStyle.Primary, fontSize: 32f);
        UiStyle.Button(box, "Ok", "OK", ps.OffNoCash, UiAnchor.Bottom, new Vector2(190f, 70f), new Vector2(300f, 96f), UiStyle.Muted, Key.Escape);
        noCash.SetActive(false);
        ps.notCash = noCash;

        var success = UiStyle.Tile(root, "SuccessPanel", UiStyle.Go.WithAlpha(0.95f), UiAnchor.Top, new Vector2(0f, -190f), new Vector2(700f, 110f), 24f);
        success.RaycastTarget = false;
        UiStyle.Label(success.SceneObject, "Text", "Purchased! It's yours.", 44f).RectNode!.Stretch();
        success.SceneObject.SetActive(false);
        ps.successPanel = success.SceneObject;

        ps.selectedDogArray = models;
        ps.Prices = (int[])ShowroomModels.Prices.Clone();
        ps.Names = (string[])ShowroomModels.Names.Clone();
        return root;
    }

    // ---- mode and level selection

    static (SceneObject, LevelSelection) BuildLevelSelection(SceneObject ui, PlayerSelection ps)
    {
        var root = UiBuild.Rect(ui, "LevelSelectionCanvas").SceneObject;
        UiStyle.Dim(root, "Backdrop", new Color(0.02f, 0.03f, 0.06f, 0.97f));
        var levels = root.AddComponent<LevelSelection>();

        // The mode cards.
        var modes = UiBuild.Rect(root, "Modes").SceneObject;
        var title = UiStyle.Label(modes, "Title", "CHOOSE YOUR RIDE", UiAnchor.Top, new Vector2(0f, -90f), new Vector2(1200f, 100f), 70f, UiStyle.Accent);
        title.Bold = true;
        var back = UiStyle.Button(modes, "Back", "◀ GARAGE", ps.BackFromLevelScreen, UiAnchor.TopLeft, new Vector2(40f, -30f), new Vector2(280f, 84f), UiStyle.Muted, Key.Escape);
        back.GetRect().Pivot = new Vector2(0f, 1f);
        string[] cardTitles = ["FREE RIDE", "CITY", "SNOW", "DESERT"];
        string[] cardText = ["Roam the whole city with no clock.", "Missions in the streets.", "Icy streets and tight timers.", "Heat, dust and long runs."];
        Color[] cardColors = [UiStyle.Go, UiStyle.Primary, new Color(0.35f, 0.6f, 0.85f), new Color(0.85f, 0.55f, 0.15f)];
        for (int i = 0; i < 4; i++)
        {
            int mode = i - 1;
            Action pick = i == 0 ? levels.FreeMode : () => levels.ChallangeMode(mode);
            var card = UiStyle.Button(modes, "Mode" + cardTitles[i].Replace(" ", ""), cardTitles[i], pick, UiAnchor.Center, new Vector2(-630f + i * 420f, -20f),
                new Vector2(380f, 480f), cardColors[i], Key.Alpha1 + i, 52f);
            var label = card.SceneObject.FindChild("Label")!.GetComponent<RectNode>()!;
            label.Stretch(10f, 300f, 10f, 40f);
            var blurb = UiStyle.Label(card.SceneObject, "Blurb", cardText[i], UiAnchor.Bottom, new Vector2(0f, 80f), new Vector2(330f, 120f), 30f, UiStyle.TextColor);
            blurb.RaycastTarget = false;
            if (i >= 2)
            {
                // Child 0: the lock overlay, an indicator only.
                var overlay = UiBuild.Image(card.SceneObject, "LockOverlay", new Color(0f, 0f, 0f, 0.55f), 16f);
                overlay.RectNode!.Stretch();
                overlay.RaycastTarget = false;
                overlay.SceneObject.Node.SetSiblingIndex(0);
                UiStyle.LockIcon(overlay.SceneObject, "Lock", UiAnchor.Center, new Vector2(0f, 55f), 100f);
                UiStyle.Label(overlay.SceneObject, "Hint", i == 2 ? "Finish 20 city levels" : "Finish 10 city levels", UiAnchor.Center, new Vector2(0f, -25f), new Vector2(330f, 50f), 28f, UiStyle.Accent);
                if (i == 2) levels.snowmode = card.SceneObject;
                else levels.Desertmode = card.SceneObject;
            }
        }
        levels.Modes = modes;

        // One list of level buttons per set.
        var lists = new SceneObject[3];
        var content = new List<SceneObject>();
        for (int set = 0; set < 3; set++)
        {
            var list = UiBuild.Rect(root, "Levels" + set).SceneObject;
            var t = UiStyle.Label(list, "Title", SetNames[set] + " - SELECT A LEVEL", UiAnchor.Top, new Vector2(0f, -90f), new Vector2(1400f, 100f), 64f, UiStyle.Accent);
            t.Bold = true;
            var lb = UiStyle.Button(list, "Back", "◀ MODES", levels.BackToModes, UiAnchor.TopLeft, new Vector2(40f, -30f), new Vector2(280f, 84f), UiStyle.Muted, Key.Escape);
            lb.GetRect().Pivot = new Vector2(0f, 1f);
            int count = LevelCounts[set];
            const int columns = 9;
            var grid = UiBuild.Rect(list, "Grid");
            grid.Place(UiAnchor.Center, new Vector2(0f, -60f), new Vector2(columns * 170f, 4 * 170f));
            for (int n = 1; n <= count; n++)
            {
                int col = (n - 1) % columns, row = (n - 1) / columns;
                int level = n;
                var b = UiStyle.Button(grid.SceneObject, "Level" + n.ToString(CultureInfo.InvariantCulture), n.ToString(CultureInfo.InvariantCulture), () => ps.SetLevelValue(level),
                    UiAnchor.TopLeft, new Vector2(85f + col * 170f, -75f - row * 170f), new Vector2(150f, 150f), UiStyle.Primary, fontSize: 56f);
                b.GetRect().Pivot = new Vector2(0.5f, 0.5f);
                // Child 1: the lock icon, shown until the set's counter reaches the level.
                var lockIcon = UiStyle.LockIcon(b.SceneObject, "Lock", UiAnchor.BottomRight, new Vector2(-8f, 8f), 54f);
                lockIcon.Node.SetSiblingIndex(1);
                b.Interactable = false;
                b.SceneObject.AddComponent<LevelLock>().ID = n;
                content.Add(b.SceneObject);
            }
            list.SetActive(false);
            lists[set] = list;
        }
        levels.Levels = lists;
        levels.LevelContent = content.ToArray();
        levels.alertobject = UiStyle.Label(root, "Alert", "", UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(1200f, 50f), 30f, UiStyle.Accent);
        return (root, levels);
    }

    // ---- daily rewards

    static (DailyRewards, TimedRewards) BuildDailyRewards(SceneObject ui, DailyRewardScreen screen, Game.Progress.IapPanel iap, SceneObject menuCanvas)
    {
        var panel = UiBuild.Rect(ui, "DailyRewards").SceneObject;
        UiStyle.Dim(panel);
        var box = UiStyle.Box(panel, "Box", new Vector2(1700f, 760f), "DAILY REWARDS");
        var calendar = panel.AddComponent<DailyRewards>();
        calendar.Panel = panel;
        var tiles = new SceneObject[DailyRewardCalendar.Days];
        for (int d = 1; d <= tiles.Length; d++)
        {
            var tile = UiStyle.Tile(box, "Day" + d.ToString(CultureInfo.InvariantCulture), d == 7 ? new Color(0.3f, 0.18f, 0.42f) : new Color(0.16f, 0.2f, 0.3f),
                UiAnchor.Center, new Vector2(-690f + (d - 1) * 230f, 40f), new Vector2(210f, 300f), 20f);
            var t = tile.SceneObject;
            UiStyle.Label(t, "DayName", "DAY " + d.ToString(CultureInfo.InvariantCulture), UiAnchor.Top, new Vector2(0f, -40f), new Vector2(200f, 50f), 36f, UiStyle.Accent).Bold = true;
            if (d < 7)
            {
                var coin = UiBuild.Image(t, "Coin", UiStyle.Accent);
                coin.Shape = ImageShape.Ellipse;
                coin.Place(UiAnchor.Center, new Vector2(0f, 10f), new Vector2(80f, 80f));
                UiStyle.Label(t, "Amount", MainMenu.CoinsForDay(d).ToString("N0", CultureInfo.InvariantCulture), UiAnchor.Bottom, new Vector2(0f, 45f), new Vector2(200f, 50f), 34f);
            }
            else
            {
                UiStyle.Label(t, "Prize", "NEW RIDE", UiAnchor.Center, new Vector2(0f, 10f), new Vector2(200f, 60f), 36f, UiStyle.Accent).Bold = true;
                UiStyle.Label(t, "Amount", ShowroomModels.Names[MainMenu.DaySevenVehicle], UiAnchor.Bottom, new Vector2(0f, 45f), new Vector2(200f, 50f), 28f);
            }
            var today = UiBuild.Image(t, "Today", Color.Clear, 20f);
            today.RectNode!.Stretch(-6f, -6f, -6f, -6f);
            today.OutlineWidth = 6f;
            today.OutlineColor = UiStyle.Accent;
            today.RaycastTarget = false;
            var claimed = UiBuild.Image(t, "Claimed", new Color(0f, 0f, 0f, 0.6f), 20f);
            claimed.RectNode!.Stretch();
            claimed.RaycastTarget = false;
            UiStyle.Label(claimed.SceneObject, "Tick", "✓", 110f, UiStyle.Go).RectNode!.Stretch();
            tiles[d - 1] = t;
        }
        calendar.DayTiles = tiles;
        calendar.StatusText = UiStyle.Label(box, "Status", "", UiAnchor.Bottom, new Vector2(0f, 190f), new Vector2(1200f, 50f), 34f, UiStyle.SoftText);
        screen.RewardText = UiStyle.Label(box, "Reward", "", UiAnchor.Bottom, new Vector2(0f, 240f), new Vector2(1200f, 50f), 36f, UiStyle.Accent);
        calendar.ClaimButton = UiStyle.Button(box, "Claim", "CLAIM", null, UiAnchor.Bottom, new Vector2(-220f, 80f), new Vector2(360f, 100f), UiStyle.Go, Key.Enter, 44f);
        var dbl = UiStyle.Button(box, "Double", "2X ▶ AD", screen.WatchForDouble, UiAnchor.Bottom, new Vector2(200f, 80f), new Vector2(300f, 100f), UiStyle.Primary);
        screen.DoubleButton = dbl.SceneObject;
        UiStyle.Button(box, "Close", "CLOSE", screen.Close, UiAnchor.BottomRight, new Vector2(-60f, 80f), new Vector2(260f, 100f), UiStyle.Muted, Key.Escape)
            .GetRect().Pivot = new Vector2(1f, 0.5f);
        panel.SetActive(false);

        // The timed gift lives on the main menu.
        var giftButton = UiStyle.Button(menuCanvas, "GiftButton", "FREE GIFT", null, UiAnchor.TopRight, new Vector2(-730f, -50f), new Vector2(300f, 76f), UiStyle.Primary, fontSize: 32f);
        giftButton.GetRect().Pivot = new Vector2(1f, 1f);
        var gift = giftButton.SceneObject.AddComponent<TimedRewards>();
        gift.ClaimButton = giftButton;
        gift.CountdownText = UiStyle.Label(menuCanvas, "GiftCountdown", "", UiAnchor.TopRight, new Vector2(-730f, -130f), new Vector2(300f, 40f), 28f, UiStyle.SoftText);
        gift.CountdownText.RectNode!.Pivot = new Vector2(1f, 1f);
        gift.PrizeCount = DailyRewardScreen.GiftCoins.Length;
        gift.Prizes = Array.ConvertAll(DailyRewardScreen.GiftCoins, c => new TimedPrize("coins", c));
        giftButton.SceneObject.AddComponent<Game.Progress.TimedGiftLog>();
        return (calendar, gift);
    }

    // ---- dialogs

    static SceneObject BuildExitDialog(SceneObject ui, MainMenu menu)
    {
        var panel = UiBuild.Rect(ui, "ExitDialog").SceneObject;
        UiStyle.Dim(panel);
        var box = UiStyle.Box(panel, "Box", new Vector2(860f, 420f), "LEAVE THE CITY?");
        UiStyle.Label(box, "Message", "Your progress is saved.", UiAnchor.Center, new Vector2(0f, 20f), new Vector2(760f, 80f), 36f);
        UiStyle.Button(box, "Yes", "QUIT", menu.Yes, UiAnchor.Bottom, new Vector2(-180f, 70f), new Vector2(300f, 96f), UiStyle.Danger, Key.Enter);
        UiStyle.Button(box, "No", "STAY", menu.No, UiAnchor.Bottom, new Vector2(180f, 70f), new Vector2(300f, 96f), UiStyle.Go, Key.Escape);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A full-screen loading panel (inactive) whose child "Loader" carries the scene loader and its bar.</summary>
    public static SceneObject BuildLoading(SceneObject ui, string name, string caption)
    {
        var panel = UiBuild.Rect(ui, name).SceneObject;
        UiStyle.Dim(panel, "Backdrop", new Color(0.03f, 0.04f, 0.08f, 1f));
        SplashSceneBuilder.Glow(panel, new Vector2(0f, -560f));
        var title = UiStyle.Label(panel, "Caption", caption, UiAnchor.Center, new Vector2(0f, 60f), new Vector2(1400f, 110f), 72f, UiStyle.Accent);
        title.Bold = true;
        UiStyle.Label(panel, "Tip", "Tip: press Esc any time to pause.", UiAnchor.Center, new Vector2(0f, -40f), new Vector2(1400f, 60f), 34f, UiStyle.SoftText);
        var loaderObj = UiBuild.Rect(panel, "Loader").SceneObject;
        var loader = loaderObj.AddComponent<SceneLoader>();
        loader.LoadingScreen = panel;
        loader.MinimumSeconds = 1.2f;
        SplashSceneBuilder.BuildBar(loaderObj, loader, new Vector2(0f, 140f), 1000f);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The short cover shown before an interstitial.</summary>
    public static SceneObject BuildAdBreak(SceneObject ui)
    {
        var cover = UiBuild.Rect(ui, "AdBreak").SceneObject;
        UiStyle.Dim(cover, "Backdrop", new Color(0f, 0f, 0f, 0.85f));
        UiStyle.Label(cover, "Text", "Ad break…", UiAnchor.Center, Vector2.Zero, new Vector2(800f, 100f), 64f, UiStyle.TextColor).Bold = true;
        cover.SetActive(false);
        return cover;
    }
}

/// <summary>
/// The showroom camera: beside the main menu it frames the stage to the right of the menu's
/// buttons; everywhere else it frames the vehicle in the middle. It glides between the two. Both
/// framings are in its parent's frame, the turntable rig's pivot, so the camera circles the stage
/// while keeping them; the rig is told whether the main menu covers the showroom (no dragging there).
/// </summary>
public sealed class StageCamera : Behaviour
{
    public static readonly Vector3 MenuPosition = new(-1.9f, 1.9f, -6.2f), MenuTarget = new(-1.05f, 0.8f, 0f);
    public static readonly Vector3 CentrePosition = new(0.4f, 1.7f, -5.6f), CentreTarget = new(0f, 0.25f, 0f);
    /// <summary>The stage's automatic turn, degrees per second.</summary>
    public const float TurnSpeed = 15f;

    public SceneObject? MenuCanvas;
    public CameraRotation? Turntable;
    public float Speed = 3f;
    float _blend;

    protected override void LateUpdate()
    {
        bool inMenu = MenuCanvas is { ActiveSelf: true };
        if (Turntable != null && Turntable.isMainMenu != inMenu) Turntable.ExitMainMenu(inMenu);
        float want = inMenu ? 0f : 1f;
        _blend = MathX.MoveTowards(_blend, want, Engine.Time.GameTime.UnscaledDeltaTime * Speed);
        float k = _blend * _blend * (3f - 2f * _blend);
        Node.LocalPosition = Vector3.Lerp(MenuPosition, CentrePosition, k);
        var target = Vector3.Lerp(MenuTarget, CentreTarget, k);
        Node.LookAt(Node.Parent?.TransformPoint(target) ?? target);
    }
}
