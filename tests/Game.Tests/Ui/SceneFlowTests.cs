using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Progress;
using Game.Ui;
using Kits.SceneLoading;

namespace Game.Tests.Ui;

/// <summary>Splash, then "MenuScene" through the loader, then "GamePlay" through the loader, with the vehicle the showroom left.</summary>
public class SceneFlowTests : IDisposable
{
    readonly UiWorld _w;
    SceneLoader _splashLoader = null!;
    PlayerSelection _showroom = null!;
    SceneObject _menuLoading = null!;
    /// <summary>
    /// Stays -1 until GamePlay is first built; each later load overwrites it, which lets a restart
    /// be checked.
    /// </summary>
    int _gamePlayVehicle = -1;

    public SceneFlowTests()
    {
        _w = new UiWorld(
            new SceneDefinition("Splash", BuildSplash),
            new SceneDefinition("MenuScene", BuildMenu),
            new SceneDefinition("GamePlay", BuildGamePlay));
    }

    public void Dispose() => _w.Dispose();

    void BuildSplash(Engine.Scene.Scene scene)
    {
        SoundManager.Ensure(scene);
        var canvas = UiBuild.Canvas(scene, "Canvas").SceneObject;
        _splashLoader = UiBuild.Rect(canvas, "Loader").SceneObject.AddComponent<SceneLoader>();
        // The minimum time keeps Splash current for a while after loading starts, so the test can
        // catch the loader at work before the scene changes.
        _splashLoader.MinimumSeconds = 0.6f;
        scene.CreateObject("Splash").AddComponent<Splash>().loader = _splashLoader;
    }

    void BuildMenu(Engine.Scene.Scene scene)
    {
        var canvas = UiBuild.Canvas(scene, "Canvas").SceneObject;
        _menuLoading = UiBuild.Rect(canvas, "Loading").SceneObject;
        var loader = UiBuild.Rect(_menuLoading, "Loader").SceneObject.AddComponent<SceneLoader>();
        loader.LoadingScreen = _menuLoading;
        // Hidden at the start, so finding it active after LoadGamePlay shows that the loader's
        // start brought it up.
        _menuLoading.SetActive(false);
        _showroom = scene.CreateObject("Showroom").AddComponent<PlayerSelection>();
        _showroom.selectedDogArray = [scene.CreateObject("V0"), scene.CreateObject("V1"), scene.CreateObject("V2")];
        // Prices run parallel to selectedDogArray: vehicle 0 costs nothing, vehicle 2 costs 900.
        _showroom.Prices = [0, 500, 900];
        _showroom.LOADING = _menuLoading;
    }

    // The level set-up asks the selection rule which vehicle to give the player.
    void BuildGamePlay(Engine.Scene.Scene scene) => _gamePlayVehicle = SelectedVehicle.For(scene).ForGamePlay(3);

    [Fact]
    public void Splash_hands_over_to_the_menu_after_0_4_s_and_the_menu_to_the_game_through_the_loader()
    {
        _w.Host.LoadScene("Splash");
        Assert.NotNull(_w.Host.Scenes.PersistentScene.Service<SoundManager>());
        // 0.38 s stops just short of the 0.4 s delay and the next 0.06 s reaches 0.44 s, so the
        // two checks bracket it.
        _w.Host.StepSeconds(0.38f, 0.02f);
        Assert.False(_splashLoader.IsLoading);
        _w.Host.StepSeconds(0.06f, 0.02f);
        Assert.True(_splashLoader.IsLoading);
        Assert.Equal("MenuScene", _splashLoader.SceneName);
        Assert.Equal(1, Prefs.GetComeFromSplash());
        Assert.Equal("Splash", _w.Host.Scene.Name); // the bar fills first
        Assert.True(_w.Host.StepUntil(() => _w.Host.Scene.Name == "MenuScene", 200));
        Assert.Equal(-1, Engine.App.Application.SleepTimeout);
        var survivor = _w.Host.Scenes.PersistentScene.Service<SoundManager>();
        Assert.NotNull(survivor);

        // The showroom: a bought vehicle becomes the selection that the game gives the player.
        _w.Host.Step();
        Prefs.SetCoinsValue(1000);
        _showroom.RedirectToDogSelection();
        _showroom.OnNextPressed();
        _showroom.OnNextPressed();
        Assert.Equal(0, Prefs.GetSelectedPlayerValue()); // vehicle 2 is only looked at while locked
        // Buying takes 900 of the 1000 coins, which leaves 100, and only now is vehicle 2 stored
        // as the selection.
        _showroom.UnlockSelectedDog();
        Assert.Equal(100, Prefs.GetCoinsValue());
        Assert.Equal(2, Prefs.GetSelectedPlayerValue());

        _showroom.LoadGamePlay();
        Assert.True(_menuLoading.ActiveSelf);
        Assert.Equal("MenuScene", _w.Host.Scene.Name);
        Assert.True(_w.Host.StepUntil(() => _w.Host.Scene.Name == "GamePlay", 200));
        Assert.Equal(2, _gamePlayVehicle);
        Assert.Same(survivor, _w.Host.Scenes.PersistentScene.Service<SoundManager>()); // the sound manager lives on
    }

    [Fact]
    public void A_test_drive_starts_the_locked_vehicle_once_and_the_next_start_falls_back()
    {
        _w.Host.LoadScene("MenuScene");
        _w.Host.Step();
        Prefs.SetPlayerState(1, 1); // vehicle 1 owned; "UnlockLastjeep" is 1
        _showroom.RedirectToDogSelection();
        _showroom.ShowPlayerNow(2);
        _showroom.TestDrive();
        // A test drive does not buy: the vehicle's state remains 0.
        Assert.Equal(0, Prefs.GetPlayerState(2));
        _showroom.LoadGamePlay();
        Assert.True(_w.Host.StepUntil(() => _w.Host.Scene.Name == "GamePlay", 200));
        Assert.Equal(2, _gamePlayVehicle);

        // Loading again runs BuildGamePlay a second time. The test drive was used up by the first
        // start, so the rule falls back to vehicle 1, the owned one.
        _w.Host.LoadScene("GamePlay"); // a restart
        Assert.Equal(1, _gamePlayVehicle);
        Assert.Equal(1, Prefs.GetSelectedPlayerValue());
    }

    [Fact]
    public void A_locked_selection_left_in_the_store_is_never_started()
    {
        Prefs.SetSelectedPlayerValue(2); // e.g. an old build stored a locked vehicle
        _w.Host.LoadScene("MenuScene");
        _w.Host.Step();
        _showroom.LoadGamePlay();
        Assert.True(_w.Host.StepUntil(() => _w.Host.Scene.Name == "GamePlay", 200));
        // Vehicle 2 was never bought in this store, so the rule gives vehicle 0 instead.
        Assert.Equal(0, _gamePlayVehicle);
    }
}
