using Engine.Scene;
using Engine.Storage;

namespace Game.Services;

/// <summary>
/// The rating prompts' keys and their reach into the rest of the game: the in-game interface
/// (to show the gameplay controls again) and the ad handler (so that coming back from the review
/// dialog does not count as a return to the game that earns an app-open ad).
/// </summary>
public static class RatingLinks
{
    /// <summary>5 once the player answered a rating prompt; any non-zero value silences every prompt.</summary>
    public const string RateUsStatus = "RateUsStatus";

    /// <summary>Stored under <see cref="RateUsStatus"/> when the player answers.</summary>
    public const int Answered = 5;

    /// <summary>True while the player has not answered a rating prompt yet.</summary>
    public static bool MayPrompt() => PersistentStore.Current.GetInt(RateUsStatus, 0) == 0;

    public static void StoreAnswered() => PersistentStore.Current.SetInt(RateUsStatus, Answered);

    /// <summary>
    /// Shows the gameplay controls of the interface manager of the scene being played, if there is
    /// one: a panel that survives loads asks the active scene, not its own.
    /// </summary>
    public static void ShowGamePlay(Component panel) =>
        panel.SceneObject.Scene?.Manager.Service<Game.Ui.UiManagerObject>()?.ShowGamePlay();

    /// <summary>Tells the ad handler the review dialog is going up, so that coming back from it
    /// shows no app-open ad; without a handler there is nothing to tell.</summary>
    public static void MarkAdShowing(Engine.Scene.Component from)
    {
        if (from.Service<AdsHandler>() is { } ads) ads.AdShowing = true;
    }
}
