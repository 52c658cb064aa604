using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Game.Cameras;
using Game.Progress;
using Game.Ui;
using Kits.Rewards;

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
/// rewards, the exit dialog and the loading screen (each panel's builder is under Interface/).
/// </summary>
public static partial class MenuSceneBuilder
{
    public const string Name = "MenuScene";

    /// <summary>Level buttons per level set (set 0 needs more than 20 for the snow set's badge).</summary>
    public static int[] LevelCounts => LevelSets.Counts;
    public static readonly string[] SetNames = ["CITY", "SNOW", "DESERT"];

    public static SceneDefinition Definition => new(Name, scene => Build(scene));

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

        var main = MainMenuPage.Build(ui, menu, rewardsScreen);
        var menuCanvas = main.Root;
        selection.CoinsText = main.Coins;
        MenuCrossPromotion.Build(menuCanvas);
        var showroom = ShowroomPanel.Build(ui, selection, iap, stage);
        ShowroomCharacterPanel.Build(showroom, stage);
        var (levelCanvas, levels) = LevelSelectionPanel.Build(ui, selection);
        var (calendar, gift) = DailyRewardsPanel.Build(ui, rewardsScreen, menuCanvas);
        rewardsScreen.Calendar = calendar;
        rewardsScreen.Gift = gift;
        var settings = SettingsPanelBuilder.Build(ui, menu);
        SceneFittings.BuildIdUnder(settings.SceneObject);
        StorePanelBuilder.Build(ui, menuCanvas);
        menu.settingPanel = settings.SceneObject;
        menu.ExitDialog = ExitDialog.Build(ui, menu);
        var loading = LoadingPanels.Loading(ui, "Loading", "Loading the city…");
        selection.LOADING = loading;
        levels.loading = loading;
        var adBreak = LoadingPanels.AdBreak(ui);
        levels.AdBrakepanel = adBreak;
        StartLoadingPanel.Build(ui, adBreak).SceneObject.Node.SetSiblingIndex(adBreak.Node.GetSiblingIndex()); // under the ad-break cover
        SaveNoticePanel.Build(ui); // last, so it is drawn over the menu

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
        scene.AddService(parts); // what tests and tools read of the built menu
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
        stageCamera.Models = models;
        return models;
    }

    /// <summary>
    /// The garage round the stage, so the circling camera sees a room from every side: a tiled
    /// floor, eight wall bays between pilasters with a light strip each, and in the bays roller
    /// doors, tyre racks and poster boards in turn. Vertex-coloured: two meshes (the room, the strips).
    /// </summary>
    static void BuildRoom(Engine.Scene.Scene scene)
    {
        const float apothem = 11f, height = 9f, thickness = 0.5f;
        float width = 2f * apothem * MathF.Tan(MathF.PI / 8f);
        var room = new World.Templates.ModelBuilder();
        var strips = new World.Templates.ModelBuilder();
        var wall = World.Templates.ModelBuilder.Rgb(0.2f, 0.22f, 0.27f);
        var skirting = World.Templates.ModelBuilder.Rgb(0.12f, 0.13f, 0.16f);
        var pillar = World.Templates.ModelBuilder.Rgb(0.3f, 0.32f, 0.37f);
        var door = World.Templates.ModelBuilder.Rgb(0.42f, 0.44f, 0.47f);
        var slat = World.Templates.ModelBuilder.Rgb(0.34f, 0.36f, 0.39f);
        var rack = World.Templates.ModelBuilder.Rgb(0.55f, 0.2f, 0.12f);
        var tyre = World.Templates.ModelBuilder.Rgb(0.06f, 0.06f, 0.07f);
        Color32[] posters = [World.Templates.ModelBuilder.Rgb(0.95f, 0.62f, 0.1f), World.Templates.ModelBuilder.Rgb(0.15f, 0.45f, 0.85f), World.Templates.ModelBuilder.Rgb(0.85f, 0.15f, 0.12f)];

        // Floor tiles of 2 m in two greys, within the walls.
        for (int x = -6; x < 6; x++)
            for (int z = -6; z < 6; z++)
            {
                var tile = ((x + z) & 1) == 0 ? World.Templates.ModelBuilder.Rgb(0.17f, 0.18f, 0.21f) : World.Templates.ModelBuilder.Rgb(0.21f, 0.22f, 0.25f);
                room.Box(new Vector3(x * 2f + 1f, -0.01f, z * 2f + 1f), new Vector3(1.96f, 0.02f, 1.96f), tile);
            }
        for (int k = 0; k < 8; k++)
        {
            var turn = MathX.Euler(0f, k * 45f, 0f);
            var inward = Vector3.Transform(Vector3.UnitZ, turn);
            room.At(inward * (apothem + thickness * 0.5f), turn);
            room.Box(new Vector3(0f, height * 0.5f, 0f), new Vector3(width + 0.4f, height, thickness), wall);
            room.Box(new Vector3(0f, 0.3f, -thickness * 0.5f - 0.04f), new Vector3(width, 0.6f, 0.08f), skirting);
            room.Box(new Vector3(width * 0.5f, height * 0.5f, -thickness * 0.5f - 0.2f), new Vector3(0.6f, height, 0.4f), pillar);
            switch (k % 3)
            {
                case 0: // a roller door with its slats
                    room.Box(new Vector3(0f, 2.2f, -thickness * 0.5f - 0.05f), new Vector3(width * 0.6f, 4.4f, 0.1f), door);
                    for (int s = 0; s < 11; s++)
                        room.Box(new Vector3(0f, 0.25f + s * 0.4f, -thickness * 0.5f - 0.11f), new Vector3(width * 0.6f, 0.05f, 0.04f), slat);
                    break;
                case 1: // a rack of tyres
                    for (int shelf = 0; shelf < 3; shelf++)
                    {
                        float y = 0.4f + shelf * 1.1f;
                        room.Box(new Vector3(0f, y, -thickness * 0.5f - 0.45f), new Vector3(width * 0.7f, 0.06f, 0.8f), rack);
                        for (int t = 0; t < 5; t++)
                            room.Cylinder(new Vector3((t - 2) * width * 0.13f, y + 0.38f, -thickness * 0.5f - 0.45f), 0.34f, 0.26f, 12, tyre);
                    }
                    break;
                default: // poster boards
                    for (int b = 0; b < 3; b++)
                        room.Box(new Vector3((b - 1) * width * 0.28f, 2.6f + (b == 1 ? 0.4f : 0f), -thickness * 0.5f - 0.04f), new Vector3(width * 0.22f, 1.6f, 0.06f), posters[(b + k) % posters.Length]);
                    break;
            }
            strips.At(inward * (apothem - 0.05f), turn).Box(new Vector3(0f, 5.6f, 0f), new Vector3(width * 0.7f, 0.14f, 0.1f), Color32.White);
        }
        var walls = scene.CreateObject("Walls");
        var wr = walls.AddComponent<MeshRenderer>();
        wr.Mesh = room.ToMesh("Showroom Room");
        wr.SharedMaterial = Material.Opaque(Color.White, "Showroom Room");
        var strip = scene.CreateObject("LightStrips");
        var sr = strip.AddComponent<MeshRenderer>();
        sr.Mesh = strips.ToMesh("Showroom Light Strips");
        sr.SharedMaterial = new Material("Strip") { Color = new Color(0.7f, 0.75f, 0.9f), Emission = true, EmissionColor = new Color(0.3f, 0.34f, 0.45f) };
        sr.ShadowCastingMode = ShadowCastingMode.Off;
    }
}

/// <summary>
/// The showroom camera: beside the main menu it frames the stage to the right of the menu's
/// buttons; everywhere else it frames the vehicle in the middle, backing off for a large one so
/// it shows whole between the top bar and the info card. It glides between the two. Both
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
    /// <summary>The showroom's vehicles; the one shown is framed whole.</summary>
    public SceneObject[] Models = [];
    public float Speed = 3f;
    float _blend;

    /// <summary>
    /// The free band between the top bar and the info card, in the view's vertical units (+1 top,
    /// -1 bottom) at 16:9, with a small margin; the vehicle is framed inside it.
    /// </summary>
    const float BandTop = 0.68f, BandBottom = -0.27f, BandMid = (BandTop + BandBottom) * 0.5f, MaxAcross = 0.92f;
    /// <summary>Points round each shown vehicle's box, in the rig's frame, at every turn of the stage.</summary>
    Vector3[][] _outline = [];
    int _framed = -1;
    Vector3 _fitPosition = CentrePosition, _fitTarget = CentreTarget;

    protected override void LateUpdate()
    {
        bool inMenu = MenuCanvas is { ActiveSelf: true };
        if (Turntable != null && Turntable.isMainMenu != inMenu) Turntable.ExitMainMenu(inMenu);
        float want = inMenu ? 0f : 1f;
        _blend = MathX.MoveTowards(_blend, want, Engine.Time.GameTime.UnscaledDeltaTime * Speed);
        float k = _blend * _blend * (3f - 2f * _blend);
        FrameShownVehicle();
        Node.LocalPosition = Vector3.Lerp(MenuPosition, _fitPosition, k);
        var target = Vector3.Lerp(MenuTarget, _fitTarget, k);
        Node.LookAt(Node.Parent?.TransformPoint(target) ?? target);
    }

    /// <summary>
    /// The centre framing for the vehicle shown: never nearer than the standard one, and far enough
    /// that the vehicle, seen in perspective from every side the stage turns it to, stays whole in
    /// the free band, centred in it.
    /// </summary>
    void FrameShownVehicle()
    {
        int shown = -1;
        for (int i = 0; i < Models.Length; i++)
            if (Models[i] is { ActiveSelf: true }) { shown = i; break; }
        if (shown == _framed || shown < 0) return;
        _framed = shown;
        if (_outline.Length != Models.Length) _outline = new Vector3[Models.Length][];
        var outline = _outline[shown] ??= Outline(Models[shown]);
        if (outline.Length == 0) { (_fitPosition, _fitTarget) = (CentrePosition, CentreTarget); return; }
        var away = CentrePosition - CentreTarget;
        float standard = away.Length();
        away /= standard;
        float tanHalf = MathF.Tan(MathX.Deg2Rad * (GetComponent<Camera>()?.FieldOfView ?? 45f) * 0.5f);
        float aspect = GetComponent<Camera>() is { PixelHeight: > 0 } cam ? cam.Aspect : 16f / 9f;
        var target = CentreTarget;
        for (float d = standard; ; d += 0.1f)
        {
            float low = 0f, high = 0f, across = 0f;
            for (int pass = 0; pass < 4; pass++) // aim so the spread sits in the band's middle
            {
                (low, high, across, float depth) = Spread(outline, target + away * d, target, tanHalf, aspect);
                target.Y += ((low + high) * 0.5f - BandMid) * depth * tanHalf;
            }
            if ((high - low <= BandTop - BandBottom && across <= MaxAcross) || d > standard * 4f)
            {
                (_fitPosition, _fitTarget) = (target + away * d, target);
                return;
            }
        }
    }

    /// <summary>The lowest and highest view heights, the widest view sideways, and the mean depth of the points seen from <paramref name="eye"/>.</summary>
    static (float Low, float High, float Across, float Depth) Spread(Vector3[] points, Vector3 eye, Vector3 target, float tanHalf, float aspect)
    {
        var forward = Vector3.Normalize(target - eye);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        float low = float.MaxValue, high = float.MinValue, across = 0f, depth = 0f;
        foreach (var p in points)
        {
            var v = p - eye;
            float z = MathF.Max(0.1f, Vector3.Dot(v, forward));
            float y = Vector3.Dot(v, up) / (z * tanHalf);
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
            across = MathF.Max(across, MathF.Abs(Vector3.Dot(v, right)) / (z * tanHalf * aspect));
            depth += z;
        }
        return (low, high, across, depth / points.Length);
    }

    /// <summary>The corners of the model's box in the rig's frame, turned about the stage's axis in 15° steps.</summary>
    Vector3[] Outline(SceneObject model)
    {
        var renderers = model.GetComponentsInChildren<MeshRenderer>();
        if (renderers.Count == 0 || !Matrix4x4.Invert(model.Node.LocalToWorld, out var toModel)) return [];
        Bounds box = default;
        bool any = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].Mesh is not { } mesh) continue;
            var part = mesh.Bounds.Transform(renderers[i].Node.LocalToWorld * toModel);
            if (!any) box = part;
            else box.Encapsulate(part);
            any = true;
        }
        if (!any) return [];
        var toRig = Node.Parent != null && Matrix4x4.Invert(Node.Parent.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        var points = new List<Vector3>(8 * 24);
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? box.Min.X : box.Max.X, (k & 2) == 0 ? box.Min.Y : box.Max.Y, (k & 4) == 0 ? box.Min.Z : box.Max.Z);
            var inRig = Vector3.Transform(Vector3.Transform(corner, model.Node.LocalToWorld), toRig);
            for (int step = 0; step < 24; step++)
                points.Add(Vector3.Transform(inRig, Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * MathF.PI / 12f)));
        }
        return [.. points];
    }
}
