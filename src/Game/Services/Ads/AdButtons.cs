using Engine.Scene;

namespace Game.Services;

/// <summary>Button holder for banner, medium-rectangle, interstitial and rewarded requests.</summary>
public class AdButtons : Behaviour
{
    /// <summary>Shown when a rewarded video pays out.</summary>
    public SceneObject? reward;

    public void showBanner() => AdsHandler.Instance?.showingBanner();
    public void bigBanner() => AdsHandler.Instance?.showingMRECBanner();
    public void showInt() => AdsHandler.Instance?.ShowInterstitial();
    public void showReward() => AdsHandler.Instance?.ShowRewardedAd(rewardDone);
    public void rewardDone() => reward?.SetActive(true);
    public void loadInter() { }
}
