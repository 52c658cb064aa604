using Game.Services;

namespace Game.Progress;

/// <summary>Button holder on menu and gameplay panels that starts rewarded videos.</summary>
public class IapPanel : Engine.Scene.Behaviour
{
    /// <summary>AdType of the "watch to continue" video: it grants nothing.</summary>
    public const int WatchOnlyAdType = 19;

    public void ShowRewardedAd(int AdType)
    {
        Data.AdType = AdType;
        AdsHandler.Instance?.ShowRewardedAd(GiveRewardNow);
    }

    public void ShowRewardedAdNew(int no) => ShowRewardedAd(no);

    public void ShowInterToSit() => ShowRewardedAd(WatchOnlyAdType);

    public void GiveRewardNow() => Data.RewardedAdWatched();

    public void ShowInter() => AdsHandler.Instance?.ShowInterstitial();

    public void HideMedBanner() => AdsHandler.Instance?.hidingMRECBanner();

    public void LoadInter() { }
    public void SendButtonNameEvent(string Buttonname) { }
    public void UnlockEverything() { }
    public void UnlockAllLevels() { }
    public void UnlockAllVehicles() { }
}
