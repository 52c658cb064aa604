using System.Collections;
using Engine.Scene;
using Kits.Review;

namespace Game.Services;

/// <summary>
/// Requests the in-app review once, when its object is first activated. The service decides
/// whether a dialog shows; the game learns nothing about the outcome.
/// </summary>
public class ReviewManger : Behaviour
{
    InAppReviewClient? _reviewManager;
    ReviewTicket? _playReviewInfo;

    /// <summary>True from the request until the review flow is over.</summary>
    public bool IsReviewing { get; private set; }

    protected override void Start() => StartCoroutine(RequestReview());

    IEnumerator RequestReview()
    {
        IsReviewing = true;
        _reviewManager = new InAppReviewClient();
        var request = _reviewManager.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError)
        {
            IsReviewing = false;
            yield break;
        }
        _playReviewInfo = request.GetResult();
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
        yield return launch;
        _playReviewInfo = null;
        IsReviewing = false;
    }
}

/// <summary>
/// Opens a rating prompt from a scene event (slow motion and muted behind it) as long as the
/// player has not answered one. One instance survives scene changes; once answered it does nothing.
/// </summary>
public class rateUsManager : Behaviour
{
    public const float PromptTimeScale = 0.3f;

    public static rateUsManager? instance;

    /// <summary>The rating prompt (a child of this object, so it survives loads with it).</summary>
    public SceneObject? rateUsObject;

    protected override void Start()
    {
        if (!RatingLinks.MayPrompt()) return;
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        var root = SceneObject.Node.Root.Owner;
        if (root.Scene != null && root.Scene != root.Scene.Manager.PersistentScene) SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void activeRateUs()
    {
        if (!RatingLinks.MayPrompt() || rateUsObject == null || rateUsObject.IsDestroyed) return;
        rateUsObject.SetActive(true);
        Engine.Time.GameTime.TimeScale = PromptTimeScale;
        Game.Ui.GameVolume.Silence();
    }
}

/// <summary>Opens a rating panel whenever its object is enabled, while the player has not answered.</summary>
public class PromoAdsRemove : Behaviour
{
    public SceneObject? ReviewPanel;

    /// <summary>This component may open <see cref="ReviewPanel"/>.</summary>
    public bool isReview;

    protected override void OnEnable()
    {
        if (!isReview || !RatingLinks.MayPrompt() || ReviewPanel == null || ReviewPanel.IsDestroyed) return;
        ReviewPanel.SetActive(true);
        Engine.Time.GameTime.TimeScale = rateUsManager.PromptTimeScale;
    }
}
