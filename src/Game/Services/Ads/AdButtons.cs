using Engine.Scene;

namespace Game.Services;

/// <summary>Button holder for banner, medium-rectangle, interstitial and rewarded requests.</summary>
public class AdButtons : Behaviour
{
    /// <summary>Shown when a rewarded video pays out.</summary>
    public SceneObject? reward;

    public void showBanner() => Service<AdsHandler>()?.showingBanner();
    public void bigBanner() => Service<AdsHandler>()?.showingMRECBanner();
    public void showInt() => Service<AdsHandler>()?.ShowInterstitial();
    public void showReward() => Service<AdsHandler>()?.ShowRewardedAd(rewardDone);
    public void rewardDone() => reward?.SetActive(true);
    public void loadInter() { }
}
