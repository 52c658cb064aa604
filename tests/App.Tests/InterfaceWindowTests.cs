using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.App;
using Engine.Hosting;
using Engine.Scene;
using Engine.Storage;
using Engine.Ui;
using World.Scenes;

namespace App.Tests;

/// <summary>
/// Where the interface's controls land in a 1280×720 window, read from the very panels the
/// scenes build (built headless here), so the clicks below follow the layout.
/// </summary>
static class Layout
{
    public static Dictionary<string, Vector2> Centres(Action<Engine.Scene.Scene> build, params string[] paths)
    {
        int w = Application.ScreenWidth, h = Application.ScreenHeight;
        Application.ScreenWidth = DisplayFixture.Width;
        Application.ScreenHeight = DisplayFixture.Height;
        var result = new Dictionary<string, Vector2>();
        // The services the scenes start keep their records nowhere.
        using (PersistentStore.UseInThisFlow(PersistentStore.CreateInMemory()))
        using (var host = new HeadlessHost())
        {
            Kits.KitServices.RegisterMissing(host.Scenes.PersistentScene, null);
            host.Load("Layout", build);
            foreach (var path in paths)
            {
                var obj = Find(host.Scene, path) ?? throw new InvalidOperationException($"No interface object at '{path}'.");
                result[path] = RectNode.ScreenRectOf(obj).Center;
            }
        }
        Application.ScreenWidth = w;
        Application.ScreenHeight = h;
        return result;
    }

    static SceneObject? Find(Engine.Scene.Scene scene, string path)
    {
        int slash = path.IndexOf('/');
        foreach (var root in scene.Roots)
            if (root.Name == path[..slash]) return root.FindChild(path[(slash + 1)..]);
        return null;
    }
}

/// <summary>
/// The interface in the real window, driven by the mouse and the keyboard through xdotool: the
/// splash, the main menu with its daily rewards, the showroom, the mode and level selection, the
/// loading bar, the game with its minimap, the pause and the settings. Each screen is captured
/// from the virtual display and checked for what must be on it. Set CITYRIDER_SHOTS to a folder
/// to keep the pictures.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class InterfaceWindowTests(DisplayFixture display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("cityrider-ui-").FullName;
    string? _window;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static bool IsAccent((byte R, byte G, byte B) p) => p.R > 200 && p.G > 130 && p.G < 215 && p.B < 90;
    static bool IsGo((byte R, byte G, byte B) p) => p.G > 110 && p.G > p.R + 50 && p.G > p.B + 30;
    static bool IsPrimary((byte R, byte G, byte B) p) => p.B > 140 && p.B > p.R + 70 && p.G > 70;
    static bool IsMapRoad((byte R, byte G, byte B) p) => p.R > 190 && Math.Abs(p.R - p.B) < 20 && Math.Abs(p.R - p.G) < 20;
    static bool IsMapGround((byte R, byte G, byte B) p) => p.G > p.R && p.G > p.B && p.G < 110 && p.R < 80;

    [Fact]
    public void Splash_menu_showroom_levels_loading_game_pause_and_settings_work_with_mouse_and_keys()
    {
        var xdotool = DisplayFixture.FindTool("xdotool") ?? throw new InvalidOperationException("This test needs xdotool (apt-get install -y xdotool).");
        var import = DisplayFixture.FindTool("import") ?? throw new InvalidOperationException("This test needs ImageMagick's import (apt-get install -y imagemagick).");

        var menu = Layout.Centres(s => MenuSceneBuilder.Build(s),
            "MenuUI/DailyRewards/Box/Close", "MenuUI/DailyRewards/Box/Claim", "MenuUI/MenuCanvas/PlayButton", "MenuUI/ShowroomCanvas/InfoCard/PlayButton",
            "MenuUI/LevelSelectionCanvas/Modes/ModeCITY", "MenuUI/LevelSelectionCanvas/Levels0/Grid/Level1", "MenuUI/LevelSelectionCanvas/Levels0/Grid/Level2",
            "MenuUI/ShowroomCanvas/Coins");
        var game = Layout.Centres(s => GamePlayUiBuilder.Build(s),
            "GamePlayUI/Map/View", "GamePlayUI/Pause/Box/Settings", "GamePlayUI/Pause/Box/Resume", "GamePlayUI/Pause/Box/TitleBar", "GamePlayUI/ObjectivePannel/Box/Ok");

        // No ads in the way of the pictures: the player removed them and answered the consent question.
        using (var store = PersistentStore.Open(_dir))
        {
            store.SetInt(Game.Progress.AdsRemoval.RemoveAds, 1);
            store.Commit();
        }
        File.WriteAllText(Path.Combine(_dir, Kits.Ads.AdMediationSdk.ConsentFileName), "{\"consent\":true}");

        using var gameProcess = GameProcess.Start(["--frames", "100000", "--data-dir", _dir, "--width", "1280", "--height", "720"], display.ProcessEnvironment);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (_window == null && DateTime.UtcNow < until && !gameProcess.HasExited)
        {
            var found = Tool(xdotool, "search", "--name", "^CityRider$").Trim();
            if (found.Length > 0) _window = found.Split('\n')[0];
            else Thread.Sleep(100);
        }
        Assert.True(_window != null, "the window did not appear\n" + gameProcess.Describe());

        // The splash: its title in the accent colour across the upper middle.
        var splash = WaitFor(import, "01-splash", p => Count(p, 340, 180, 940, 300, IsAccent) > 2000, 20);
        Assert.True(splash != null, "the splash title never showed\n" + gameProcess.Describe());

        // The menu opens with the daily calendar (straight from the splash); close it with the mouse.
        var claim = menu["MenuUI/DailyRewards/Box/Claim"];
        Assert.True(WaitFor(import, "02-daily", p => Count(p, (int)claim.X - 100, (int)claim.Y - 20, (int)claim.X + 100, (int)claim.Y + 20, IsGo) > 2500
                                               && Count(p, 100, 220, 1180, 440, IsAccent) > 3000, 30) != null, "no daily rewards\n" + gameProcess.Describe());
        Click(xdotool, menu["MenuUI/DailyRewards/Box/Close"]);
        var play = menu["MenuUI/MenuCanvas/PlayButton"];
        Assert.True(WaitFor(import, "03-menu", p => Count(p, (int)play.X - 150, (int)play.Y - 25, (int)play.X + 150, (int)play.Y + 25, IsGo) > 3000, 15) != null, "no main menu\n" + gameProcess.Describe());

        // Enter is the menu's play button: into the showroom.
        Key(xdotool, "Return");
        var showPlay = menu["MenuUI/ShowroomCanvas/InfoCard/PlayButton"];
        Assert.True(WaitFor(import, "04-showroom", p => Count(p, (int)showPlay.X - 120, (int)showPlay.Y - 25, (int)showPlay.X + 120, (int)showPlay.Y + 25, IsGo) > 2500
                                                  && Count(p, 500, 20, 780, 90, IsAccent) > 800, 15) != null, "no showroom\n" + gameProcess.Describe());
        Click(xdotool, showPlay);
        var city = menu["MenuUI/LevelSelectionCanvas/Modes/ModeCITY"];
        Assert.True(WaitFor(import, "05-modes", p => Count(p, (int)city.X - 100, (int)city.Y - 60, (int)city.X + 100, (int)city.Y + 60, IsPrimary) > 5000, 15) != null, "no mode choice\n" + gameProcess.Describe());
        Click(xdotool, city);
        var level1 = menu["MenuUI/LevelSelectionCanvas/Levels0/Grid/Level1"];
        var level2 = menu["MenuUI/LevelSelectionCanvas/Levels0/Grid/Level2"];
        // Level 1 is open (bright), level 2 carries its lock.
        Assert.True(WaitFor(import, "06-levels", p => Count(p, (int)level1.X - 30, (int)level1.Y - 30, (int)level1.X + 30, (int)level1.Y + 30, IsPrimary) > 1500
                                                && Count(p, (int)level2.X, (int)level2.Y, (int)level2.X + 50, (int)level2.Y + 50, IsAccent) > 100, 15) != null, "no level list\n" + gameProcess.Describe());

        // A locked level does nothing; the open one loads the game behind a real progress bar.
        Click(xdotool, level2);
        Thread.Sleep(800);
        Assert.Null(WaitFor(import, "skip", p => Count(p, 320, 590, 960, 640, IsAccent) > 1500, 1));
        Click(xdotool, level1);
        Assert.True(WaitFor(import, "07-loading", p => Count(p, 320, 560, 960, 640, IsAccent) > 300 && Count(p, 430, 300, 850, 345, IsAccent) > 1500, 20) != null, "no loading bar\n" + gameProcess.Describe());

        // A level starts with its objective (Enter takes it), then the game shows with the minimap
        // in its corner drawing roads and ground round the player.
        var ok = game["GamePlayUI/ObjectivePannel/Box/Ok"];
        bool ObjectiveShown(Png p) => Count(p, (int)ok.X - 100, (int)ok.Y - 20, (int)ok.X + 100, (int)ok.Y + 20, IsGo) > 2500;
        var mapAt = game["GamePlayUI/Map/View"];
        bool GameShown(Png p) => Count(p, (int)mapAt.X - 110, (int)mapAt.Y - 110, (int)mapAt.X + 110, (int)mapAt.Y + 110, IsMapRoad) > 800
                                 && Count(p, (int)mapAt.X - 110, (int)mapAt.Y - 110, (int)mapAt.X + 110, (int)mapAt.Y + 110, IsMapGround) > 3000;
        var first = WaitFor(import, "08-objective", p => ObjectiveShown(p) || GameShown(p), 60);
        Assert.True(first != null, "neither the objective nor the game showed\n" + gameProcess.Describe());
        if (ObjectiveShown(first!)) Key(xdotool, "Return");
        var gamePicture = WaitFor(import, "08-game", p => Count(p, (int)mapAt.X - 110, (int)mapAt.Y - 110, (int)mapAt.X + 110, (int)mapAt.Y + 110, IsMapRoad) > 800
                                                       && Count(p, (int)mapAt.X - 110, (int)mapAt.Y - 110, (int)mapAt.X + 110, (int)mapAt.Y + 110, IsMapGround) > 3000
                                                       && Count(p, 0, 0, 1280, 720, q => q.R + q.G + q.B < 30) < 300_000, 60);
        Assert.True(gamePicture != null, "no game with its minimap\n" + gameProcess.Describe());

        // Escape pauses; the pause's settings open with the mouse; Escape closes them, and again resumes.
        Key(xdotool, "Escape");
        var resume = game["GamePlayUI/Pause/Box/Resume"];
        var pausedTitle = game["GamePlayUI/Pause/Box/TitleBar"];
        bool PauseShown(Png p) => Count(p, (int)pausedTitle.X - 90, (int)pausedTitle.Y - 20, (int)pausedTitle.X + 90, (int)pausedTitle.Y + 20, IsAccent) > 300;
        Assert.True(WaitFor(import, "09-pause", p => PauseShown(p) && Count(p, (int)resume.X - 150, (int)resume.Y - 25, (int)resume.X + 150, (int)resume.Y + 25, IsGo) > 3000, 15) != null, "no pause panel\n" + gameProcess.Describe());
        Click(xdotool, game["GamePlayUI/Pause/Box/Settings"]);
        Assert.True(WaitFor(import, "10-settings", p => Count(p, 480, 40, 800, 110, IsAccent) > 500, 15) != null, "no settings panel\n" + gameProcess.Describe());
        Key(xdotool, "Escape");
        Assert.True(WaitFor(import, "11-pause-again", p => PauseShown(p) && Count(p, 480, 40, 800, 110, IsAccent) < 100, 15) != null, "Escape in the settings did not go back to the pause\n" + gameProcess.Describe());
        Key(xdotool, "Escape");
        Assert.True(WaitFor(import, "12-resumed", p => !PauseShown(p) && Count(p, (int)mapAt.X - 110, (int)mapAt.Y - 110, (int)mapAt.X + 110, (int)mapAt.Y + 110, IsMapRoad) > 800, 15) != null, "Escape did not resume\n" + gameProcess.Describe());

        gameProcess.Terminate();
        Assert.True(gameProcess.WaitForExit(30), "did not quit on SIGTERM\n" + gameProcess.Describe());
        using var saved = PersistentStore.Open(_dir);
        Assert.Equal("challange", saved.GetString(Game.Progress.Prefs.GameMode, ""));
        Assert.Equal(1, saved.GetInt(Game.Progress.Prefs.CurrentLevel, 0));
    }

    /// <summary>Captures the display until <paramref name="test"/> holds; the picture, or null after the timeout.</summary>
    Png? WaitFor(string import, string name, Func<Png, bool> test, int seconds)
    {
        var path = Path.Combine(_dir, name + ".png");
        var png = XTools.CaptureUntil(display.Display, import, path, test, seconds);
        if (File.Exists(path)) Keep(path); // what the screen showed, also when it was not what was wanted
        return png;
    }

    static void Keep(string path)
    {
        var keep = Environment.GetEnvironmentVariable("CITYRIDER_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
    }

    void Click(string xdotool, Vector2 at) => XTools.Click(display.Display, xdotool, _window!, at);
    void Key(string xdotool, string key) => XTools.Key(display.Display, xdotool, _window!, key);
    string Tool(string exe, params string[] args) => XTools.Run(display.Display, exe, args);
    static int Count(Png png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test) => XTools.Count(png, x0, y0, x1, y1, test);
}
