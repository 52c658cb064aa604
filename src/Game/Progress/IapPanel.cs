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
        MaxSDK_Handler.Instance?.ShowRewardedAd(GiverewaredNow);
    }

    public void ShowRewardedAdnew(int no) => ShowRewardedAd(no);

    public void ShowInterToSit() => ShowRewardedAd(WatchOnlyAdType);

    public void GiverewaredNow() => Data.RewardedAdWatched();

    public void ShowInter() => MaxSDK_Handler.Instance?.ShowInterstitial();

    public void HideMedBanner() => MaxSDK_Handler.Instance?.hidingMRECBanner();

    public void LoadInter() { }
    public void SendButtonNameEvent(string Buttonname) { }
    public void UnlockEveryThing() { }
    public void UnlockAllLevels() { }
    public void UnlockAllVehicles() { }
}
