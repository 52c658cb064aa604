using System.Collections;
using Engine.Scene;
using Game.Gameplay;
using Game.Ui;
using Game.Services;

namespace World.Scenes;

/// <summary>
/// A test ground for advertising in the real gameplay scene: the city of "GamePlay" with empty
/// streets and no mission calls, the player seated in a parked car with a "GET OUT" button (E).
/// Getting out asks for the exit's interstitial; two seconds of play later the level completes,
/// so the completion panel offers its double-coins video. Run it on a free-roaming save
/// ("GameMode" = "free"); a challenge save opens the level's objective first.
/// </summary>
public static class AdsTestScene
{
    public const string Name = "AdsTest";

    /// <summary>Game-time seconds between the car exit and the completion panel.</summary>
    public const float CompleteAfterExit = 2f;

    public static SceneDefinition Definition => new(Name, scene => Build(scene));

    public static AdsTestFlow Build(Engine.Scene.Scene scene)
    {
        var world = GamePlayScene.Build(scene, RunOptions.For(scene).CitySeed, streetLife: false);
        world.Level.isPanelOn = true; // no phone call in the middle of the test
        var car = world.Parked.GetValueOrDefault("Parked_Car0") ?? world.PhoneCars[0];

        var flow = scene.CreateObject("AdsTestFlow").AddComponent<AdsTestFlow>();
        flow.Hub = world.Hub;
        flow.Car = car;
        flow.Ui = world.Ui.Manager;
        return flow;
    }
}

/// <summary>Seats the player in <see cref="Car"/>, then completes the level a little after the first exit.</summary>
public sealed class AdsTestFlow : Behaviour
{
    public GameManager? Hub;
    public SceneObject? Car;
    public UiManagerObject? Ui;

    bool _drove, _exited;

    protected override void Start() => StartCoroutine(Seat());

    IEnumerator Seat()
    {
        // The hub and the interface set themselves up in their first frames.
        yield return null;
        yield return null;
        if (Hub == null || Car == null) yield break;
        Hub.CurrentCar = Car;
        Hub.GetInVehicle();
    }

    protected override void Update()
    {
        if (Hub == null || _exited) return;
        if (Hub.TpsStatus == PlayerStatus.CarDriving) _drove = true;
        else if (_drove && Hub.TpsStatus == PlayerStatus.ThirdPerson)
        {
            _exited = true;
            // Game time: it waits while the exit's interstitial holds the game.
            Invoke(nameof(CompleteLevel), AdsTestScene.CompleteAfterExit);
        }
    }

    public void CompleteLevel() => Ui?.ShowComplete();
}
