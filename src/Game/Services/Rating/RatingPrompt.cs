using Engine.Scene;

namespace Game.Services;

/// <summary>
/// Opens a rating prompt from a scene event (slow motion and muted behind it) as long as the
/// player has not answered one. One instance survives scene changes; once answered it does nothing.
/// </summary>
public class RatingPrompt : Behaviour
{
    public const float PromptTimeScale = 0.3f;

    /// <summary>The rating prompt (a child of this object, so it survives loads with it).</summary>
    public SceneObject? rateUsObject;

    protected override void Start()
    {
        if (!RatingLinks.MayPrompt()) return;
        if (!RunServices.RegisterFirst(this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        var root = SceneObject.Node.Root.Owner;
        if (root.Scene != null && root.Scene != root.Scene.Manager.PersistentScene) SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() => RunServices.Unregister(this);

    /// <summary>Asks for the prompt's turn among the dialogs; it opens once nothing else is up.</summary>
    public void ActiveRateUs()
    {
        if (!RatingLinks.MayPrompt() || rateUsObject is not { IsDestroyed: false } prompt) return;
        DialogQueue.Of(this)?.Request(DialogKind.Rating, prompt, () =>
        {
            if (!RatingLinks.MayPrompt() || prompt.IsDestroyed) return;
            prompt.SetActive(true);
            Engine.Time.GameTime.TimeScale = PromptTimeScale;
            Game.Ui.GameVolume.Silence();
        });
    }
}
