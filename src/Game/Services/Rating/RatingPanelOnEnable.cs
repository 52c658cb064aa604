using Engine.Scene;

namespace Game.Services;

/// <summary>Opens a rating panel whenever its object is enabled, while the player has not answered.</summary>
public class RatingPanelOnEnable : Behaviour
{
    public SceneObject? ReviewPanel;

    /// <summary>This component may open <see cref="ReviewPanel"/>.</summary>
    public bool isReview;

    protected override void OnEnable()
    {
        if (!isReview || !RatingLinks.MayPrompt() || ReviewPanel == null || ReviewPanel.IsDestroyed) return;
        ReviewPanel.SetActive(true);
        Engine.Time.GameTime.TimeScale = RatingPrompt.PromptTimeScale;
    }
}
