using Engine.Scene;

namespace Game.Services;

/// <summary>
/// When the rating prompt comes up: the player is back in the main menu after a ride, a moment
/// after the menu is on screen, once per run (a player who said "Not now" is asked again in a
/// later run, not after every ride). The first menu of a run (straight from the splash) never asks.
/// Sits beside the <see cref="RatingPrompt"/> and lives as long as it does.
/// </summary>
public class RateUsWhenHome : Behaviour
{
    /// <summary>Game-time seconds between the menu coming up and the prompt.</summary>
    public float Delay = 1f;

    public string HomeScene = "MenuScene";
    public string PlayScene = "GamePlay";

    SceneManager? _manager;
    string? _previous;
    bool _asked;

    protected override void OnEnable()
    {
        _previous ??= SceneObject.Scene?.Name;
        _manager = SceneObject.Scene?.Manager;
        if (_manager != null) _manager.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        if (_manager != null) _manager.SceneLoaded -= OnSceneLoaded;
        _manager = null;
    }

    void OnSceneLoaded(Engine.Scene.Scene scene)
    {
        bool fromPlay = _previous == PlayScene;
        _previous = scene.Name;
        if (!fromPlay || scene.Name != HomeScene || _asked || !RatingLinks.MayPrompt() || IsDestroyed) return;
        _asked = true;
        Invoke(nameof(Ask), Delay);
    }

    public void Ask()
    {
        // The player may have left the menu again within the delay: never prompt over a ride.
        if (SceneObject.Scene?.Manager is { } scenes && scenes.ActiveScene.Name != HomeScene) return;
        if (RunServices.Live<RatingPrompt>(SceneObject.Scene) is { } manager) manager.ActiveRateUs();
    }
}
