using System.Globalization;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Storage;
using Engine.Ui;
using Game.Services;

namespace Game.Progress;

/// <summary>
/// The store panel: offers that pay coins once a number of rewarded videos were watched. Row n
/// needs <see cref="numberOfvideo"/>[n] videos and pays <see cref="reward"/>[n]; its progress
/// is kept under "GetWatchVideo" + n and starts again after each payout. The purchase buttons
/// do nothing: there is no purchase flow.
/// </summary>
public class StoreOffers : Behaviour
{
    public const string WatchVideoKeyPrefix = "GetWatchVideo";

    public int[] numberOfvideo = [];
    public int[] reward = [];
    public int[] InAppReward = [];
    public Text?[] watchvideoCount = [];
    public Text?[] rewardText = [];
    public SceneObject? errorPanel;

    /// <summary>Offer row of the video being watched.</summary>
    public int CurrentVideoNo;

    public static string WatchVideoKey(int row) => WatchVideoKeyPrefix + row.ToString(CultureInfo.InvariantCulture);

    // Each opening shows the stored progress, so a reopened panel is never stale; the last panel
    // that opened is the scene's store.
    protected override void OnEnable()
    {
        SceneObject.Scene?.AddService(this);
        numberOfvideo ??= [];
        reward ??= [];
        for (int i = 0; i < numberOfvideo.Length; i++) ShowProgress(i, PersistentStore.Current.GetInt(WatchVideoKey(i), 0));
        for (int i = 0; i < reward.Length; i++)
            Game.Ui.Numbers.Show(LabelAt(rewardText, i), reward[i]);
    }

    protected override void OnDestroy() => SceneObject.Scene?.RemoveService(this);

    public void ShowRewardedAd(int no)
    {
        CurrentVideoNo = no;
        Service<Data>()?.AdType = 6;
        Service<AdsHandler>()?.ShowRewardedAd(GiveRewardNow);
    }

    public void GiveRewardNow()
    {
        Service<Data>()?.RewardedAdWatched();
        Log.Info("RewardGiven");
    }

    /// <summary>One more video watched for row <see cref="CurrentVideoNo"/>; pays when the row is complete.</summary>
    public void WatchStatus()
    {
        int n = CurrentVideoNo;
        if ((uint)n >= (uint)(numberOfvideo?.Length ?? 0) || (uint)n >= (uint)(reward?.Length ?? 0))
        {
            Log.Warning($"Store offer {n.ToString(CultureInfo.InvariantCulture)} does not exist; the video counts for nothing.");
            return;
        }
        string key = WatchVideoKey(n);
        int count = PersistentStore.Current.GetInt(key, 0) + 1;
        PersistentStore.Current.SetInt(key, count);
        Log.Info("Watch Status Called");
        int needed = numberOfvideo![n];
        // At or past the target pays, so a target lowered in an update cannot strand a row.
        if (needed > 0 && count >= needed)
        {
            UpdateCashText(reward![n]);
            PersistentStore.Current.SetInt(key, 0);
        }
        ShowProgress(n, PersistentStore.Current.GetInt(key, 0));
    }

    public void UpdateCashText(int newCoins) => Data.AddCoins(newCoins);

    public void InAppButtonClick(int id) { }
    public void InApp(int id, int coins) { }
    public void RemoveAds() { }
    public void UnlockAllVehicles() { }
    public void UnlockAllVehiclesAndLevels() { }

    void ShowProgress(int row, int count)
    {
        if (LabelAt(watchvideoCount, row) is { } label)
            label.Value = count.ToString(CultureInfo.InvariantCulture) + " / " + numberOfvideo[row].ToString(CultureInfo.InvariantCulture);
    }

    static Text? LabelAt(Text?[]? labels, int i) => labels != null && (uint)i < (uint)labels.Length ? labels[i] : null;
}
