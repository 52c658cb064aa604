/*
 * Builds the interface scenes without a window and checks them in two ways: by measuring the
 * panels, and by driving the menus through to the game scene. Each test gets a host from NewHost,
 * which answers the consent question so that no dialog takes the input. The screen size, the
 * current store and the input bindings are shared static state: the constructor and field
 * initialisers set or remember them, and Dispose puts them back or clears them. The store must be
 * in place before the bindings are created from it.
 */
using Engine.App;
using Engine.Hosting;
using Engine.Input;
using Engine.Scene;
using Engine.Storage;
using Engine.Ui;
using Game.Progress;
using Game.Ui;
using World.Scenes;

namespace App.Tests;

/// <summary>
/// The interface's panels as the scenes build them, headless: everything fits the window and
/// reads at 1280×720, and the menus work from the keyboard alone.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class InterfaceLayoutTests : IDisposable
{
    /// <summary>
    /// Remembered before a test changes the static screen size, so that Dispose can restore it.
    /// </summary>
    readonly int _w = Application.ScreenWidth, _h = Application.ScreenHeight;
    /// <summary>
    /// An in-memory store keeps coins, bindings and choices made by one test away from the disk and
    /// from the next test.
    /// </summary>
    readonly IDisposable _store = PersistentStore.UseInThisFlow(PersistentStore.CreateInMemory());

    public InterfaceLayoutTests()
    {
        PersistentStore.Current.SetInt(AdsRemoval.RemoveAds, 1);
        InputBindings.Current = InputBindings.CreateStandard(PersistentStore.Current);
    }

    // The kits keep their records nowhere, and the consent question is answered: no dialog over the menus.
    static HeadlessHost NewHost(params SceneDefinition[] buildOrder)
    {
        // The host is returned undisposed; the calling test owns it and disposes it with a using
        // declaration.
        var host = new HeadlessHost(buildOrder);
        var ads = new Kits.Ads.AdMediationSdk(null, null);
        ads.SetUserConsent(true);
        host.Scenes.PersistentScene.AddService(ads);
        Kits.KitServices.RegisterMissing(host.Scenes.PersistentScene, null);
        return host;
    }

    public void Dispose()
    {
        Application.ScreenWidth = _w;
        Application.ScreenHeight = _h;
        InputBindings.Current = null!;
        // Comes last, so the in-memory store stays current until the other shared state has been
        // reset.
        _store.Dispose();
    }

    public static TheoryData<string, int, int> Screens => new()
    {
        { "Splash", 1280, 720 }, { "MenuScene", 1280, 720 }, { "GamePlay", 1280, 720 },
        { "MenuScene", 1920, 1080 }, { "GamePlay", 1920, 1080 },
    };

    /// <summary>
    /// Unlisted names fall through to the game interface, so a misspelt row would measure that one
    /// without an error.
    /// </summary>
    static void Build(string which, Engine.Scene.Scene scene)
    {
        switch (which)
        {
            case "Splash": SplashSceneBuilder.Build(scene); break;
            case "MenuScene": MenuSceneBuilder.Build(scene); break;
            default: GamePlayUiBuilder.Build(scene); break;
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_panel_fits_the_window_and_its_text_is_readable(string which, int width, int height)
    {
        // The size is set before the scene is built, so that the layout is measured for this
        // window.
        Application.ScreenWidth = width;
        Application.ScreenHeight = height;
        using var host = NewHost();
        host.Load(which, s => Build(which, s));
        // The limit grows with the window height: 16 px at 720 and 24 px at 1080.
        float minText = 16f * height / 720f; // 24 canvas units: key caps; body text is 28 and up
        // Problems are collected and reported together, so one run lists every panel that needs
        // attention.
        var problems = new List<string>();
        int texts = 0, buttons = 0;
        // Inactive objects are included because most dialogs and panels start hidden, and they
        // have to fit as well.
        foreach (var obj in host.Scene.Walk(includeInactive: true))
        {
            if (BelongsToServices(obj)) continue;
            var rect = RectNode.ScreenRectOf(obj);
            if (obj.GetComponent<Text>() is { } text && text.Value.Length > 0)
            {
                texts++;
                var canvas = Canvas.RootOf(obj);
                if (canvas == null) continue;
                // A font size is in canvas units, so it is multiplied by the canvas scale to get
                // pixels. The small tolerance in the next check absorbs rounding when the text is
                // exactly at the limit.
                float px = text.FontSize * canvas.ScaleFactor;
                if (px + 0.01f < minText) problems.Add($"{Path(obj)}: text {px:0.#} px high");
            }
            if (obj.GetComponent<Selectable>() is { } control && obj.Name != "Ground")
            {
                buttons++;
                // Half a pixel of overhang is allowed on each side for rounding.
                if (rect.X < -0.5f || rect.Y < -0.5f || rect.XMax > width + 0.5f || rect.YMax > height + 0.5f)
                    problems.Add($"{Path(obj)}: control outside the window at {rect}");
                // The least height also follows the window: 23 px at 720 and 34.5 px at 1080.
                if (rect.Height < 23f * height / 720f) problems.Add($"{Path(obj)}: control only {rect.Height:0} px high");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Guards against passing on an empty scene, where there would be nothing to find fault
        // with. The splash only needs its texts; the others must also have more than ten controls.
        Assert.True(texts >= 3 && (which == "Splash" || buttons > 10), $"{texts} texts, {buttons} controls");
    }

    /// <summary>
    /// Looks at the object and each of its ancestors, so a child of a service's panel is left out
    /// even if it has no service component itself.
    /// </summary>
    static bool BelongsToServices(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c.GetType().Namespace == "Game.Services" || c.GetType().Namespace?.StartsWith("Kits.Ads", StringComparison.Ordinal) == true) return true;
        return false;
    }

    /// <summary>
    /// Gives the names from the root down, such as Canvas/Box/Next, to locate an object in a
    /// problem report.
    /// </summary>
    static string Path(SceneObject obj) => obj.Parent == null ? obj.Name : Path(obj.Parent) + "/" + obj.Name;

    [Fact]
    public void The_menus_work_from_the_keyboard_alone()
    {
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
        int gamePlayLoads = 0;
        // The game scene is replaced by one that only counts its loads, so the test can see that
        // the menus asked for it without building the city.
        using var host = NewHost(MenuSceneBuilder.Definition, new SceneDefinition("GamePlay", _ => gamePlayLoads++));
        host.LoadScene(MenuSceneBuilder.Name);
        host.Step(2);
        var m = host.Scene.Service<MenuSceneParts>()!;
        // The tap is followed by a step, so the menus have handled one key before the next
        // arrives.
        void Press(Key k)
        {
            host.Tap(k);
            host.Step();
        }

        Press(Key.Escape); // the exit dialog
        Assert.True(m.Menu.ExitDialog!.ActiveSelf);
        Press(Key.Escape); // "stay"
        Assert.False(m.Menu.ExitDialog.ActiveSelf);

        Press(Key.Enter); // play: the showroom
        Assert.True(m.ShowroomCanvas.ActiveSelf);
        Assert.False(m.MenuCanvas.ActiveSelf);
        Press(Key.Right);
        Assert.Equal(1, m.Showroom.ShownVehicle);
        Press(Key.Left);
        Assert.Equal(0, m.Showroom.ShownVehicle);
        Press(Key.Escape); // back to the menu
        Assert.True(m.MenuCanvas.ActiveSelf);

        Press(Key.Enter);
        Press(Key.Enter); // the showroom's play: the mode choice
        Assert.True(m.LevelCanvas.ActiveSelf);
        Press(Key.Alpha2); // the city levels
        Assert.True(m.Levels.Levels[0].ActiveSelf);
        Press(Key.Escape); // back to the modes
        Assert.True(m.Levels.Modes!.ActiveSelf);
        // Going back must hide the level list as well as show the modes.
        Assert.Equal(0, m.Levels.Levels.Count(l => l.ActiveSelf));
        Press(Key.Alpha1); // free ride
        Assert.Equal("free", Prefs.GetGameMode());
        // The scene change takes some frames, so the host is stepped until the load is counted,
        // 300 steps at most.
        Assert.True(host.StepUntil(() => gamePlayLoads == 1, 300));
    }

    [Fact]
    public void The_vehicle_bought_in_the_showroom_is_the_one_the_real_game_gives_the_player()
    {
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
        // The real scenes are used here, because the purchase has to carry over from the menu into
        // the world that the game builds.
        using var host = NewHost([.. GameScenes.BuildOrder]);
        host.LoadScene(MenuSceneBuilder.Name);
        host.Step(2);
        var m = host.Scene.Service<MenuSceneParts>()!;
        // The player gets exactly the price of vehicle 3, so a balance of 0 afterwards shows that
        // the full price was taken once.
        Prefs.SetCoinsValue(ShowroomModels.Prices[3]);
        m.Menu.FreeMode(0);
        m.Showroom.ShowPlayerNow(3);
        m.Showroom.UnlockSelectedDog();
        Assert.Equal(0, Prefs.GetCoinsValue());
        m.Showroom.PlayEvent();
        m.Levels.FreeMode();
        Assert.True(host.StepUntil(() => host.Scene.Name == GamePlayScene.Name, 600));
        var world = host.Scene.Service<GamePlayWorld>()!;
        Assert.True(world.Selectable[3].ActiveSelf);
        // Together with the check above, this proves that vehicle 3 is active and no other
        // selectable vehicle is.
        Assert.Equal(1, world.Selectable.Count(v => v.ActiveSelf));
        // A few frames run first, so that the interface and the minimap have updated before they
        // are checked.
        host.Step(5);
        Assert.NotNull(host.Scenes.Service<UiManagerObject>());
        Assert.True(world.Ui.Minimap.View!.RoadsDrawn > 0);
    }
}
