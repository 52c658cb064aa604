using Game.Services;

namespace Game.Progress;

/// <summary>Button holder on menu and gameplay panels that starts rewarded videos.</summary>
public class IapPanel : Engine.Scene.Behaviour
{
    /// <summary>AdType of the "watch to continue" video: it grants nothing.</summary>
    public const int WatchOnlyAdType = 19;

    public void ShowRewardedAd(int AdType)
    {
        Service<Data>()?.AdType = AdType;
        Service<AdsHandler>()?.ShowRewardedAd(GiveRewardNow);
    }

    public void ShowRewardedAdNew(int no) => ShowRewardedAd(no);

    public void ShowInterToSit() => ShowRewardedAd(WatchOnlyAdType);

    public void GiveRewardNow() => Service<Data>()?.RewardedAdWatched();

    public void ShowInter() => Service<AdsHandler>()?.ShowInterstitial();

    public void HideMedBanner() => Service<AdsHandler>()?.HideMRecBanner();

    public void LoadInter() { }
    public void SendButtonNameEvent(string Buttonname) { }
    public void UnlockEverything() { }
    public void UnlockAllLevels() { }
    public void UnlockAllVehicles() { }
}
