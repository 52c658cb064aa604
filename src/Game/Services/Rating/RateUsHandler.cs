using System.Collections;
using Engine.Scene;
using Engine.Time;
using Game.Progress;
using Kits.Analytics;

namespace Game.Services;

/// <summary>
/// The five-star rating panel of the gameplay scene. Three stars or more request the in-app
/// review; fewer count as feedback. Either answer is remembered and the game is not slowed,
/// muted or covered any more. Once the player has answered, the panel closes itself as soon as
/// it is opened.
/// </summary>
public class RateUsHandler : Behaviour
{
    /// <summary>Delay before the panel closes after an answer (game time).</summary>
    public const float CloseDelay = 0.5f;

    /// <summary>A pointing-hand hint.</summary>
    public SceneObject? Hand;

    /// <summary>The rating panel.</summary>
    public SceneObject? ReviewPanelObject;

    /// <summary>Carries a <see cref="ReviewManager"/>: activating it the first time starts the review.</summary>
    public SceneObject? ReviewObject;

    /// <summary>The five star images, left to right.</summary>
    public SceneObject[] AllStars = [];

    protected override void OnEnable()
    {
        if (RatingLinks.MayPrompt()) return;
        // Opened after the player already answered: undo what opening it did and go away.
        ClosePanel();
    }

    /// <summary>A star button: <paramref name="fillAmount"/> is the stars chosen divided by five.</summary>
    public void FillStars(float fillAmount)
    {
        GameTime.TimeScale = 1f;
        LightStars(AllStars, fillAmount);
        if (fillAmount >= 0.6f)
        {
            RatingLinks.MarkAdShowing(this);
            ReviewObject?.SetActive(true);
            RatingLinks.StoreAnswered();
        }
        else
        {
            LetterClick();
        }
        if (SceneObject.ActiveInHierarchy) StartCoroutine(CloseAfterDelay());
        else HidePanel();
        Prefs.SetRateUs(1);
        RatingLinks.ShowGamePlay(this);
        Hand?.SetActive(false);
        Game.Ui.GameVolume.Restore(); // the player's own volume, never louder
        GameTime.TimeScale = 1f;
        RatingLinks.ShowGamePlay(this);
    }

    /// <summary>The feedback button: the player answered.</summary>
    public void LetterClick() => RatingLinks.StoreAnswered();

    /// <summary>A star button's analytics event.</summary>
    public void StarClick(string name) => Service<AppAnalytics>()?.LogEvent(name);

    /// <summary>Closes the panel without an answer (its close button), restoring play.</summary>
    public void ClosePanel()
    {
        HidePanel();
        Hand?.SetActive(false);
        Game.Ui.GameVolume.Restore(); // the player's own volume, never louder
        GameTime.TimeScale = 1f;
        RatingLinks.ShowGamePlay(this);
    }

    IEnumerator CloseAfterDelay()
    {
        yield return new WaitForSeconds(CloseDelay);
        HidePanel();
        GameTime.TimeScale = 1f;
    }

    void HidePanel()
    {
        if (ReviewPanelObject != null && !ReviewPanelObject.IsDestroyed) ReviewPanelObject.SetActive(false);
    }

    /// <summary>Activates star i while i &lt; fillAmount × 5 in 32-bit floats (0.6 lights three), within the array.</summary>
    internal static void LightStars(SceneObject[] stars, float fillAmount)
    {
        float lit = fillAmount * 5f;
        for (int i = 0; i < stars.Length && i < lit; i++) stars[i]?.SetActive(true);
    }
}

/// <summary>
/// The menu's five-star rating panel: like <see cref="RateUsHandler"/>, and it stops the game
/// while it is shown.
/// </summary>
public class ReviewHandling : Behaviour
{
    public SceneObject? Hand;
    public SceneObject? ReviewPanelObject;
    public SceneObject? ReviewObject;
    public SceneObject[] AllStars = [];

    protected override void OnEnable()
    {
        if (!RatingLinks.MayPrompt())
        {
            ClosePanel();
            return;
        }
        GameTime.TimeScale = 0f;
    }

    public void FillStars(float fillAmount)
    {
        RateUsHandler.LightStars(AllStars, fillAmount);
        if (fillAmount >= 0.6f)
        {
            RatingLinks.MarkAdShowing(this);
            ReviewObject?.SetActive(true);
            RatingLinks.StoreAnswered();
            GameTime.TimeScale = 1f;
            RatingLinks.ShowGamePlay(this);
            Prefs.SetRateUs(1);
        }
        else
        {
            LetterClick();
        }
        if (SceneObject.ActiveInHierarchy) StartCoroutine(CloseAfterDelay());
        else HidePanel();
        Hand?.SetActive(false);
        RatingLinks.ShowGamePlay(this);
        Prefs.SetRateUs(1);
        Game.Ui.GameVolume.Restore(); // the player's own volume, never louder
        GameTime.TimeScale = 1f;
    }

    public void LetterClick() => RatingLinks.StoreAnswered();

    public void StarClick(string name) => Service<AppAnalytics>()?.LogEvent(name);

    /// <summary>Closes the panel without an answer (its close button), restoring play.</summary>
    public void ClosePanel()
    {
        HidePanel();
        Hand?.SetActive(false);
        Game.Ui.GameVolume.Restore(); // the player's own volume, never louder
        GameTime.TimeScale = 1f;
        RatingLinks.ShowGamePlay(this);
    }

    IEnumerator CloseAfterDelay()
    {
        yield return new WaitForSeconds(RateUsHandler.CloseDelay);
        HidePanel();
    }

    void HidePanel()
    {
        if (ReviewPanelObject != null && !ReviewPanelObject.IsDestroyed) ReviewPanelObject.SetActive(false);
    }
}
