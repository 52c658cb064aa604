using Engine.Diagnostics;
using Engine.Scene;
using Engine.Storage;
using Kits.Ads;
using Kits.Analytics;

namespace Game.Progress;

/// <summary>
/// The reward dispatcher and the purchase grants. A reward button sets <see cref="AdType"/>,
/// then asks for a rewarded video whose callback ends here; <see cref="RewardedAdWatched"/>
/// grants the goods of that kind once per call. One per run, registered in the persistent scene
/// (the first one made); reach it with <c>Service&lt;Data&gt;()</c>.
/// </summary>
public class Data : Behaviour
{
    public delegate void RemoveAds();
    public delegate void UnlockAllPlayers();
    public delegate void UnlockPlayers();
    public delegate void UnlockAllMission();

    /// <summary>The grant keys (kinds as stored: int for "removeads", floats for the markers).</summary>
    public const string RemoveAdsGrantKey = "removeads";
    public const string UnlockAllLevelsKey = "UnlockAllLevels";
    public const string UnlockAllVehiclesKey = "UnlockAllVehicles";
    public const string EconomyPackageKey = "unlockEconomyPackage";

    /// <summary>Vehicles in the game, for the unlock-all grant (vehicles 1 to 4 get unlocked).</summary>
    public const int VehicleCount = 5;

    public event RemoveAds? OnRemoveAds;
    public event UnlockAllPlayers? OnUnlockAllPlayers;
    public event UnlockPlayers? OnUnlockPlayersCheck;
    public event UnlockAllMission? OnUnlockAllMission;

    /// <summary>The reward the next completed rewarded video pays (see <see cref="RewardedAdWatched"/>).</summary>
    public int AdType;

    protected override void Awake() => Game.Services.RunServices.RegisterFirst(this);

    protected override void Start()
    {
        if (SceneObject.Scene != null) SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() => Game.Services.RunServices.Unregister(this);

    /// <summary>
    /// Grants the reward selected by <see cref="AdType"/> and reports it to analytics. A reward
    /// whose target is not in the loaded scenes grants nothing and reports nothing.
    /// </summary>
    public void RewardedAdWatched()
    {
        switch (AdType)
        {
            case 0:
                AddCoins(500);
                Report("Get_500_Coins");
                break;
            case 2:
                AddCoins(1000);
                break;
            case 3:
                if (Grant<IDoubleRewardCounter>(3, t => t.DoubleReward())) Report("Get_2X_Coins");
                break;
            case 4:
                if (Grant<IFullTankWithVideo>(4, t => t.FullTankWithVideo())) Report("Get_FullTank");
                break;
            case 5:
                if (Grant<ITestDriveOffer>(5, t => t.TestDrive())) Report("Get_TestDrive");
                break;
            case 6:
                if (Grant<StoreOffers>(6, t => t.WatchStatus())) Report("Get_Watch Status");
                break;
            case 7:
                Report("Get_TestChracter");
                break;
            case 9:
                Report("Get_Character");
                break;
            case 10:
                Prefs.SetNosCounter(2);
                if (Grant<INitroDisplayRefill>(10, t => t.RefillNitroDisplay())) Report("Fill_Nos_With_Video");
                break;
            case 14:
                if (Grant<IDailyRewardDoubler>(14, t => t.DoubleTodaysReward())) Report("Get_Close 2X");
                break;
            case 15:
                if (Grant<IVideoCarOffer>(15, t => t.GetInVehicle())) Report("Get_Vedio_Car");
                break;
            case 16:
                Report("Get_500_Coins");
                AddCoins(500);
                Grant<INoCashNotice>(16, t => t.OffNoCash());
                break;
            default:
                break; // 1, 8, 11, 12, 13, 17 and above grant nothing
        }
    }

    /// <summary>Adds coins to the balance, saturating instead of wrapping round.</summary>
    public static void AddCoins(int coins)
    {
        long sum = (long)Prefs.GetCoinsValue() + coins;
        Prefs.SetCoinsValue((int)Math.Clamp(sum, int.MinValue, int.MaxValue));
    }

    void Report(string placement) =>
        Service<AnalyticsSdk>()?.NewAdEvent(AdAction.RewardReceived, AnalyticsAdType.RewardedVideo,
            (Service<MonetizationSettings>() ?? new MonetizationSettings()).RewardNetworkLabel, placement);

    static bool Grant<T>(int adType, Action<T> grant) where T : class
    {
        var target = FindActive<T>();
        if (target == null)
        {
            Log.Warning($"Reward {adType} not granted: nothing in the loaded scenes takes it.");
            return false;
        }
        grant(target);
        return true;
    }

    /// <summary>The first enabled component of kind <typeparamref name="T"/> on an active object of the loaded scenes.</summary>
    public static T? FindActive<T>() where T : class
    {
        foreach (var t in SceneObject.FindObjectsOfType<T>())
            if (t is Component { IsActiveAndEnabled: true }) return t;
        return null;
    }

    // ---- purchase grants (entry points for a store integration; nothing in the game calls them)

    /// <summary>
    /// Stores the remove-ads grant: "removeads" (hides cross-promotion) and "RemoveAds" (switches
    /// advertising off), then writes the store to disk at once.
    /// </summary>
    public void RemoveAdsPurchased()
    {
        PersistentStore.Current.SetInt(RemoveAdsGrantKey, 1);
        AdsRemoval.SetAdsStatus(1);
        PersistentStore.Current.Save();
        OnRemoveAds?.Invoke();
    }

    public void UnlockAllMissionsPurchased()
    {
        Prefs.SetLevelLocking(20);
        PersistentStore.Current.SetFloat(UnlockAllLevelsKey, 1f);
        OnUnlockAllMission?.Invoke();
    }

    public void UnlockAllVehiclesPurchased()
    {
        Log.Info("Data:unlock vehicle");
        Prefs.UnLockAllVehicle(VehicleCount);
        PersistentStore.Current.SetFloat(UnlockAllVehiclesKey, 1f);
        OnUnlockAllPlayers?.Invoke();
        OnUnlockPlayersCheck?.Invoke();
    }

    public void RewardEconomyPackage()
    {
        RemoveAdsPurchased();
        UnlockAllMissionsPurchased();
        UnlockAllVehiclesPurchased();
        PersistentStore.Current.SetFloat(EconomyPackageKey, 1f);
        OnUnlockPlayersCheck?.Invoke();
    }

    public void UnlockAllPurchased() => RemoveAdsPurchased();

    public static void CoinsAddition(int coins) { }
    public static void GoldAddition(int coins) { }
}
