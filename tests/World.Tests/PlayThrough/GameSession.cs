using System.Numerics;
using Engine.App;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Input;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scene;
using Engine.Storage;
using Engine.Ui;
using Game.Progress;
using World.Scenes;
using Game.Services;

namespace World.Tests.PlayThrough;

/// <summary>
/// The whole game as the executable runs it, without a window: the real build order, a real
/// SQLite save in a folder of its own (committed at the end of each frame, as the game does),
/// the services writing their records there, and every error line the log receives. Input goes
/// in as a player's would: keys, and pointer clicks at the centre of a named control.
/// </summary>
public sealed class GameSession : IDisposable
{
    readonly IDisposable _storeScope;
    public const int Width = 1280, Height = 720;

    readonly int _w = Application.ScreenWidth, _h = Application.ScreenHeight;
    readonly bool _logEnabled = Log.Enabled;
    readonly LogLevel _logLevel = Log.MinimumLevel;
    readonly List<string> _errors = new();

    /// <param name="adsOn">Advertisements as a new player meets them (otherwise bought away).</param>
    /// <param name="settings">The deployment's service settings (none: the machine's own).</param>
    /// <param name="prepareDataDir">Puts files in the data folder before the game opens it (a damaged save).</param>
    public GameSession(bool devShortcuts = false, bool adsOn = false, ServiceSettings? settings = null, Action<string>? prepareDataDir = null)
    {
        DataDir = Directory.CreateTempSubdirectory("cityrider-play-").FullName;
        prepareDataDir?.Invoke(DataDir);
        Application.ScreenWidth = Width;
        Application.ScreenHeight = Height;
        Log.Enabled = true;
        Log.MinimumLevel = LogLevel.Warning;
        Log.UseInThisFlow((level, message) => { if (level == LogLevel.Error) lock (_errors) _errors.Add(message); });

        Store = PersistentStore.Open(DataDir);
        _storeScope = PersistentStore.UseInThisFlow(Store);
        // No advertisements over the screens unless asked: the player bought them away. He answered the consent question.
        if (!adsOn) Store.SetInt(AdsRemoval.RemoveAds, 1);
        Store.Commit();
        InputBindings.Current = InputBindings.CreateStandard(Store);
        NavMesh.Clear();

        Host = new HeadlessHost([.. GameScenes.BuildOrder]);
        // Errors must reach the sink: the splash would switch the log off for the run.
        Host.Scenes.PersistentScene.AddService(new RunOptions { DevelopmentLogging = true, DevShortcuts = devShortcuts });
        if (settings != null) Host.Scenes.PersistentScene.AddService(settings);
        Ads = new Kits.Ads.AdMediationSdk(null, DataDir);
        Ads.SetUserConsent(true);
        Host.Scenes.PersistentScene.AddService(Ads);
        Host.Scenes.PersistentScene.AddService(new Kits.Analytics.AnalyticsSdk(DataDir));
        Host.Loop.AddEndOfFrame(Store.Commit);
    }

    public HeadlessHost Host { get; }
    public Kits.Ads.AdMediationSdk Ads { get; }
    public PersistentStore Store { get; }
    public string DataDir { get; }
    public Engine.Scene.Scene Scene => Host.Scene;

    /// <summary>The "GamePlay" world on screen, or null.</summary>
    public GamePlayWorld? World => Host.Scene.Service<GamePlayWorld>();

    /// <summary>Error lines the log received so far.</summary>
    public IReadOnlyList<string> Errors { get { lock (_errors) return _errors.ToArray(); } }

    public void Dispose()
    {
        Host.Dispose();
        Log.UseInThisFlow(null);
        Log.Enabled = _logEnabled;
        Log.MinimumLevel = _logLevel;
        InputBindings.Current = null!;
        _storeScope.Dispose();
        Store.Dispose();
        Application.ScreenWidth = _w;
        Application.ScreenHeight = _h;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    // ---- time

    public void Step(int frames = 1) => Host.Step(frames);

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of game frames.</summary>
    public bool Until(Func<bool> condition, float seconds) =>
        Host.StepUntil(condition, (int)MathF.Ceiling(seconds / Host.FrameTime));

    public void WaitFor(Func<bool> condition, float seconds, string what) =>
        Assert.True(Until(condition, seconds), $"{what} (in '{Scene.Name}' after {seconds} s){ErrorsText()}");

    public void WaitForScene(string name, float seconds = 20f) => WaitFor(() => Scene.Name == name, seconds, $"the scene did not become {name}");

    string ErrorsText()
    {
        var e = Errors;
        return e.Count == 0 ? "" : "\nlog errors:\n" + string.Join("\n", e);
    }

    // ---- input

    /// <summary>Holds a key for one frame, then lets go for one.</summary>
    public void Tap(Key key)
    {
        Host.Tap(key);
        Host.Step();
    }

    public void Hold(Key key, float seconds)
    {
        Host.Press(key);
        Host.StepSeconds(seconds);
        Host.Release(key);
    }

    /// <summary>The live interface object at a path such as "GamePlayUI/Pause/Box/Home" (root name first).</summary>
    public SceneObject? Find(string path)
    {
        // The scene's own interface first, then what survives loads (the start-up's prompts).
        int slash = path.IndexOf('/');
        foreach (var scene in new[] { Scene, Host.Loop.Scenes.PersistentScene })
            foreach (var root in scene.Roots)
                if (root.Name == (slash < 0 ? path : path[..slash])) return slash < 0 ? root : root.FindChild(path[(slash + 1)..]);
        return null;
    }

    public bool Shown(string path) => Find(path) is { ActiveInHierarchy: true };

    /// <summary>Where a control is on the screen (its centre, in window pixels).</summary>
    public Vector2 Centre(string path)
    {
        var obj = Find(path) ?? throw new InvalidOperationException($"No interface object at '{path}' in '{Scene.Name}'.");
        return RectNode.ScreenRectOf(obj).Center;
    }

    /// <summary>
    /// Clicks the control at <paramref name="path"/> with the pointer, as a player would: it must
    /// be shown, and on top where it is once a short cover (an ad break) has gone.
    /// </summary>
    public void Click(string path)
    {
        var obj = Find(path);
        Assert.True(obj is { ActiveInHierarchy: true }, $"'{path}' is not shown in '{Scene.Name}'");
        var at = Centre(path);
        SceneObject? hit = null;
        bool onTop = Until(() => (hit = UiEventSystem.For(Host.Scenes).Raycast(at)) == null || IsSelfOrChild(hit, obj!), 3f);
        Assert.True(onTop, $"'{path}' is covered at {at} by '{(hit == null ? "" : PathOf(hit))}'");
        Host.Click(at);
    }

    static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    static bool IsSelfOrChild(SceneObject hit, SceneObject target)
    {
        for (var o = hit; o != null; o = o.Parent)
            if (o == target) return true;
        return false;
    }

    /// <summary>Clicks the control once it shows (panels come up after their routines).</summary>
    public void ClickWhenShown(string path, float seconds = 10f)
    {
        WaitFor(() => Shown(path), seconds, $"'{path}' never showed");
        Step();
        Click(path);
    }

    /// <summary>From the splash through the menu, the garage and the mode cards into free ride, past the start cover.</summary>
    public GamePlayWorld IntoFreeRide()
    {
        SplashToShowroom();
        return IntoFreeRideFromTheGarage();
    }

    /// <summary>From the garage through the mode cards into free ride, past the start cover.</summary>
    public GamePlayWorld IntoFreeRideFromTheGarage()
    {
        ClickWhenShown("MenuUI/ShowroomCanvas/InfoCard/PlayButton", 5f);
        ClickWhenShown("MenuUI/LevelSelectionCanvas/Modes/ModeFREERIDE", 5f);
        WaitForScene(GamePlayScene.Name, 30f);
        WaitFor(() => World != null && !Shown("GamePlayUI/BlankImage"), 10f, "no GamePlay world, or the start cover stayed");
        return World!;
    }

    // ---- the way in

    public const string MenuCanvas = "MenuUI/MenuCanvas", ShowroomCanvas = "MenuUI/ShowroomCanvas", LevelCanvas = "MenuUI/LevelSelectionCanvas";

    /// <summary>From the splash to the main menu, once the start's loading bar over it has filled.</summary>
    public void SplashToMenu()
    {
        Host.LoadScene(SplashSceneBuilder.Name);
        WaitForScene(MenuSceneBuilder.Name, 10f);
        Step(5);
        WaitFor(() => !Shown("MenuUI/StartLoading"), 10f, "the start's loading bar stayed");
    }

    /// <summary>From the splash through the main menu (its calendar closed) into the showroom.</summary>
    public void SplashToShowroom()
    {
        SplashToMenu();
        MenuToShowroom();
    }

    /// <summary>From the main menu into the showroom, with Enter as a keyboard player would.</summary>
    public void MenuToShowroom()
    {
        WaitFor(() => !Shown("MenuUI/StartLoading"), 10f, "the start's loading bar stayed");
        if (Shown("MenuUI/DailyRewards")) Click("MenuUI/DailyRewards/Box/Close");
        WaitFor(() => Shown(MenuCanvas + "/PlayButton"), 5f, "no main menu");
        Tap(Key.Enter);
        WaitFor(() => Shown(ShowroomCanvas + "/InfoCard/PlayButton"), 5f, "no showroom");
    }

    /// <summary>From the showroom into free roaming.</summary>
    public void ShowroomToFreeRide()
    {
        Click(ShowroomCanvas + "/InfoCard/PlayButton");
        WaitFor(() => Shown(LevelCanvas + "/Modes"), 5f, "no mode choice");
        Click(LevelCanvas + "/Modes/ModeFREERIDE");
        WaitForScene(GamePlayScene.Name, 30f);
    }

    // ---- the game's own objects

    /// <summary>Puts a body (the on-foot player, a vehicle) at <paramref name="at"/>, at rest.</summary>
    public static void Teleport(SceneObject obj, Vector3 at, Quaternion? rotation = null) => DevShortcuts.PutAt(obj, at, rotation);
}
