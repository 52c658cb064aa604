using System.Text.Json;
using Engine.App;
using Engine.Audio;
using Engine.Hosting;
using Engine.Input;
using Engine.Scene;
using Engine.Storage;
using Engine.Ui;
using Game.Gameplay;
using Game.Ui;
using Kits.Analytics;

namespace Game.Tests.Ui;

/// <summary>
/// A headless run for the interface: an in-memory store, analytics written to a temp folder,
/// the listener and the selection rule's statics reset on both ends, and a host over the
/// scenes the test gives.
/// </summary>
public sealed class UiWorld : IDisposable
{
    readonly IDisposable _store;
    /// <summary>
    /// The random name gives each world its own folder, so event files from different tests cannot
    /// mix.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "game-ui-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the screen size from
    /// before it is set to 1920 by 1080.
    /// </summary>
    readonly int _width = Application.ScreenWidth, _height = Application.ScreenHeight;

    public UiWorld(params SceneDefinition[] buildOrder)
    {
        Directory.CreateDirectory(_folder);
        Store = PersistentStore.CreateInMemory();
        // The store is put in use before the bindings and the host are made, so that what they
        // load or build already works on the in-memory store. The returned handle ends this use
        // when disposed.
        _store = PersistentStore.UseInThisFlow(Store);
        InputBindings.Current = InputBindings.CreateStandard(Store);
        AudioListener.Reset();
        Application.ScreenWidth = 1920;
        Application.ScreenHeight = 1080;
        Host = new HeadlessHost(buildOrder);
        // Placed in the persistent scene so that the service outlives scene changes and one file
        // collects the events of the whole run.
        Host.Scenes.PersistentScene.AddService(new AnalyticsSdk(_folder));
    }

    public HeadlessHost Host { get; }
    public PersistentStore Store { get; }

    public void Dispose()
    {
        // The host goes first, while the bindings and the store it ran on are still in place; the
        // folder goes last.
        Host.Dispose();
        AudioListener.Reset();
        InputBindings.Current = null!;
        Application.ScreenWidth = _width;
        Application.ScreenHeight = _height;
        _store.Dispose();
        // A folder that cannot be removed because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>The progression events written so far, as (status, progression01).</summary>
    public List<(string Status, string Level)> Progressions()
    {
        var list = new List<(string, string)>();
        var path = Path.Combine(_folder, AnalyticsSdk.FileName);
        // No file means no event has been written yet, which gives an empty list.
        if (!File.Exists(path)) return list;
        // Sharing for read and write lets the file be opened while the analytics service still
        // holds it for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // Each line is a JSON object of its own. Other events are skipped; a progression event
            // must carry both properties, since GetProperty throws when one is missing, while a
            // JSON null becomes an empty text.
            if (root.TryGetProperty("event", out var e) && e.GetString() == "progression")
                list.Add((root.GetProperty("status").GetString() ?? "", root.GetProperty("progression01").GetString() ?? ""));
        }
        return list;
    }

    /// <summary>Presses a control's bound key for one frame, then lets it go.</summary>
    public void Tap(Key key) => Host.Tap(key);
}

/// <summary>The level manager, its mission manager and the mission clock, as the interface sees them.</summary>
public sealed class LevelStandIn : Behaviour, ILevelManagerUi, IMissionManagerUi, ITimeControllerUi
{
    public SceneObject? Hud;
    public int Missions = 3;
    public SceneObject? MissionObject;
    public int Accepted, Stopped, PlayerPlaced;

    public SceneObject? CanvasHud => Hud;
    public bool IsPanelOn { get; set; }
    public float Timer { get; set; } = 60f;
    /// <summary>
    /// One component plays both roles, so a test sets up and reads the level and its mission in one
    /// place.
    /// </summary>
    public IMissionManagerUi? CurrentMissionManager => this;

    protected override void Awake()
    {
        // Only the level and clock roles are registered; the mission role is reached through
        // CurrentMissionManager.
        SceneObject.Scene?.AddService<ILevelManagerUi>(this);
        SceneObject.Scene?.AddService<ITimeControllerUi>(this);
    }

    public void SetPlayerPosition() => PlayerPlaced++;

    public bool IsMissionTime { get; set; }
    public SceneObject? CurrentPropertyObject => MissionObject;
    public int AllMissionsCount => Missions;
    public void AcceptMission() { Accepted++; IsMissionTime = true; }

    /// <summary>
    /// Only counts the call: Timer and IsMissionTime keep their values, so a test must change those
    /// itself.
    /// </summary>
    public void StopTimer() => Stopped++;
}

/// <summary>A gameplay scene with the hub, the interface manager and its panels as plain objects.</summary>
public sealed class GamePlayRig
{
    public GameManager Hub = null!;
    public UiManagerObject Ui = null!;
    public LevelStandIn Level = null!;
    public SceneObject Tps = null!, Car = null!, Bike = null!, Boat = null!, Map = null!, Hud = null!;
    public SceneObject Pause = null!, Objective = null!, Call = null!, Wasted = null!, Passed = null!, FullMap = null!, Loading = null!, Settings = null!;
    public Kits.SceneLoading.SceneLoader Loader = null!;

    /// <summary>
    /// The callback runs on each load of the scene, so after a reload the rig's fields point to the
    /// new objects, and references a test took earlier are stale.
    /// </summary>
    public static SceneDefinition Definition(GamePlayRig rig, string name = "GamePlay") => new(name, scene => rig.Build(scene));

    public void Build(Engine.Scene.Scene scene)
    {
        Hub = scene.CreateObject("GameManager").AddComponent<GameManager>();
        var canvas = UiBuild.Canvas(scene, "Canvas").SceneObject;
        // Panels start hidden unless asked otherwise. Only the on-foot controls, the map and the
        // HUD begin shown, so Controls() reads "Tps" straight after the build.
        SceneObject Panel(string n, bool active = false)
        {
            var o = UiBuild.Rect(canvas, n).SceneObject;
            o.SetActive(active);
            return o;
        }
        Tps = Panel("TpsControle", true);
        Car = Panel("CarControle");
        Car.AddComponent<CanvasGroup>().Alpha = 0.2f;
        Bike = Panel("BikeControles");
        Boat = Panel("BoatControles");
        Map = Panel("Map", true);
        Hud = Panel("HUD", true);
        Pause = Panel("Pause");
        Objective = Panel("Objective");
        Call = Panel("Call");
        Wasted = Panel("Wasted");
        Passed = Panel("Passed");
        FullMap = Panel("FullMap");
        Settings = Panel("Settings");
        Loading = Panel("Loading");
        // The loader sits under the Loading panel, which is also its loading screen, so both are
        // inactive until a load shows the panel.
        Loader = UiBuild.Rect(Loading, "Loader").SceneObject.AddComponent<Kits.SceneLoading.SceneLoader>();
        Loader.MinimumSeconds = 0.2f;
        Loader.LoadingScreen = Loading;

        Level = scene.CreateObject("Level").AddComponent<LevelStandIn>();
        Level.Hud = Hud;
        Level.MissionObject = scene.CreateObject("Mission1");

        Ui = scene.CreateObject("UiManagerObject").AddComponent<UiManagerObject>();
        Ui.panels.OnFootControlsPanel = Tps;
        Ui.panels.CarControlsPanel = Car;
        Ui.panels.BikeControlsPanel = Bike;
        Ui.panels.BoatControlsPanel = Boat;
        Ui.Map = Map;
        Ui.Pause = Pause;
        Ui.ObjectivePanel = Objective;
        Ui.CallManager = Call;
        Ui.MissionWastedPanel = Wasted;
        Ui.MissionPassed = Passed;
        Ui.FullMapPanel = FullMap;
        Ui.SettingsPanel = Settings;
        Ui.Loading = Loading;
        Ui.TotalLevels = 5;
    }

    /// <summary>Which of the four control panels are shown.</summary>
    public string Controls() => string.Join(",", new[] { ("Tps", Tps), ("Car", Car), ("Bike", Bike), ("Boat", Boat) }.Where(p => p.Item2.ActiveSelf).Select(p => p.Item1));
}
