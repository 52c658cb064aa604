using System.Collections;
using Engine.Scene;
using Kits.Review;

namespace Game.Services;

/// <summary>
/// Requests the in-app review once, when its object is first activated. The service decides
/// whether a dialog shows; the game learns nothing about the outcome.
/// </summary>
public class ReviewManager : Behaviour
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
