using Engine.Scene;

namespace Game.Services;

/// <summary>Button holder for banner, medium-rectangle, interstitial and rewarded requests.</summary>
public class AdButtons : Behaviour
{
    /// <summary>Shown when a rewarded video pays out.</summary>
    public SceneObject? reward;

    public void ShowBanner() => Service<AdsHandler>()?.ShowingBanner();
    public void BigBanner() => Service<AdsHandler>()?.ShowingMRecBanner();
    public void ShowInt() => Service<AdsHandler>()?.ShowInterstitial();
    public void ShowReward() => Service<AdsHandler>()?.ShowRewardedAd(RewardDone);
    public void RewardDone() => reward?.SetActive(true);
    public void LoadInter() { }
}
