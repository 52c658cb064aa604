using Engine.Scene;

namespace Game.Services;

/// <summary>Button holder for banner, medium-rectangle, interstitial and rewarded requests.</summary>
public class showAD : Behaviour
{
    /// <summary>Shown when a rewarded video pays out.</summary>
    public SceneObject? reward;

    public void showBanner() => MaxSDK_Handler.Instance?.showingBanner();
    public void bigBanner() => MaxSDK_Handler.Instance?.showingMRECBanner();
    public void showInt() => MaxSDK_Handler.Instance?.ShowInterstitial();
    public void showReward() => MaxSDK_Handler.Instance?.ShowRewardedAd(rewardDone);
    public void rewardDone() => reward?.SetActive(true);
    public void loadInter() { }
}

/// <summary>Shows the medium rectangle while its panel is shown and hides it when the panel hides.</summary>
public class ShowBanner : Behaviour
{
    protected override void OnEnable() => MaxSDK_Handler.Instance?.showingMRECBanner();
    protected override void OnDisable() => MaxSDK_Handler.Instance?.hidingMRECBanner();
}

/// <summary>Same behaviour as <see cref="ShowBanner"/>: the medium rectangle follows its panel.</summary>
public class RectBannerHandler : Behaviour
{
    protected override void OnEnable() => MaxSDK_Handler.Instance?.showingMRECBanner();
    protected override void OnDisable() => MaxSDK_Handler.Instance?.hidingMRECBanner();
}

/// <summary>
/// A short "loading" cover: each time it is shown it asks for an interstitial after 0.2 s and
/// hides itself 0.1 s later (0.2 s later unless <see cref="IsTimeScaled"/>). The delays are game
/// time, so the cover stays up while the time scale is 0.
/// </summary>
public class LoadingAds : Behaviour
{
    public bool IsTimeScaled;

    protected override void OnEnable()
    {
        CancelInvoke(); // a new showing restarts the sequence
        Invoke(nameof(ShowInt), 0.2f);
    }

    public void ShowInt()
    {
        MaxSDK_Handler.Instance?.ShowInterstitial();
        Invoke(nameof(ShowNextScreen), 0.1f);
    }

    public void ShowNextScreen()
    {
        if (IsTimeScaled) DisableLoading();
        else Invoke(nameof(DisableLoading), 0.1f);
    }

    public void DisableLoading() => SceneObject.SetActive(false);
}
