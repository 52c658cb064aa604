using Engine.Scene;

namespace Game.Services;

/// <summary>
/// A short "loading" cover: each time it is shown it asks for an interstitial after 0.2 s and
/// hides itself 0.1 s later (0.2 s later unless <see cref="IsTimeScaled"/>). The delays are game
/// time, so the cover stays up while the time scale is 0.
/// </summary>
public class AdLoadingCover : Behaviour
{
    public bool IsTimeScaled;

    protected override void OnEnable()
    {
        CancelInvoke(); // a new showing restarts the sequence
        Invoke(nameof(ShowInt), 0.2f);
    }

    public void ShowInt()
    {
        Service<AdsHandler>()?.ShowInterstitial();
        Invoke(nameof(ShowNextScreen), 0.1f);
    }

    public void ShowNextScreen()
    {
        if (IsTimeScaled) DisableLoading();
        else Invoke(nameof(DisableLoading), 0.1f);
    }

    public void DisableLoading() => SceneObject.SetActive(false);
}
