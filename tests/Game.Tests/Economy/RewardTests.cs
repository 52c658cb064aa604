/*
 * Follows rewarded videos from the panel that shows them to the goods they grant. The kind of
 * reward is a number kept in Data.AdType: IapPanel sets it when a video is shown, and
 * RewardedAdWatched uses it to pick the grant once the video has been watched. RewardTargets
 * implements the interfaces through which rewards reach the rest of the game and records the
 * calls. Some tests play a video through AdWorld, others set AdType and call RewardedAdWatched
 * directly to leave the video out.
 */
using Engine.Scene;
using Game.Progress;
using Game.Services;
using Game.Tests.Ads;

namespace Game.Tests.Economy;

/// <summary>Stands in for every part of the game a reward reaches, and counts what it was asked.</summary>
public sealed class RewardTargets : Behaviour, IDoubleRewardCounter, IFullTankWithVideo, ITestDriveOffer, INoCashNotice,
    IVideoCarOffer, INitroDisplayRefill, IDailyRewardDoubler
{
    /// <summary>
    /// Keeps order and repeats, so comparing it with a one-entry list also rules out a second call.
    /// </summary>
    public readonly List<string> Calls = new();
    public void DoubleReward() => Calls.Add("double");
    public void FullTankWithVideo() => Calls.Add("tank");
    public void TestDrive() => Calls.Add("test drive");
    public void OffNoCash() => Calls.Add("no cash off");
    public void GetInVehicle() => Calls.Add("car");
    public void RefillNitroDisplay() => Calls.Add("nitro");
    public void DoubleTodaysReward() => Calls.Add("daily");
}

public class RewardTests
{
    /// <summary>
    /// Columns: reward kind, coins added, placement reported and call recorded, with null for none.
    /// Kind 2 pays without reporting, and the last seven rows must do nothing at all.
    /// </summary>
    public static TheoryData<int, int, string?, string?> Kinds => new()
    {
        { 0, 500, "Get_500_Coins", null },
        { 2, 1000, null, null },
        { 3, 0, "Get_2X_Coins", "double" },
        { 4, 0, "Get_FullTank", "tank" },
        { 5, 0, "Get_TestDrive", "test drive" },
        { 6, 70, "Get_Watch Status", null },
        { 7, 0, "Get_TestChracter", null },
        { 9, 0, "Get_Character", null },
        { 10, 0, "Fill_Nos_With_Video", "nitro" },
        { 14, 0, "Get_Close 2X", "daily" },
        { 15, 0, "Get_Vedio_Car", "car" },
        { 16, 500, "Get_500_Coins", "no cash off" },
        { 1, 0, null, null }, { 8, 0, null, null }, { 11, 0, null, null }, { 12, 0, null, null },
        { 13, 0, null, null }, { 17, 0, null, null }, { 19, 0, null, null },
    };

    static (RewardTargets targets, IapPanel panel) Scene(AdWorld world)
    {
        var obj = world.Host.Scene.CreateObject("Panels");
        var targets = obj.AddComponent<RewardTargets>();
        var store = obj.AddComponent<StoreOffers>();
        // A single offer that needs one video, so one showing of kind 6 completes it and pays its
        // 70 coins.
        store.numberOfvideo = [1];
        store.reward = [70];
        return (targets, obj.AddComponent<IapPanel>());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_reward_kind_grants_exactly_its_goods_once_per_video_watched_to_the_end(int adType, int coins, string? placement, string? call)
    {
        using var world = new AdWorld();
        world.WaitForAds();
        var (targets, panel) = Scene(world);
        // Starts above zero to tell adding from overwriting: kind 0 must end on 540, not 500.
        Prefs.SetCoinsValue(40);
        Prefs.SetNosCounter(0);

        panel.ShowRewardedAd(adType);
        Assert.Equal(adType, world.Data.AdType);
        world.Host.Step();
        world.FinishAndClose();
        // Leaves time for a late or repeated grant to show before the totals are compared.
        world.Host.StepSeconds(1f);

        Assert.Equal(40 + coins, Prefs.GetCoinsValue());
        Assert.Equal(placement == null ? [] : [placement], world.RewardPlacements);
        Assert.Equal(call == null ? [] : [call], targets.Calls);
        // Only kind 10 touches the nitro counter, raising it from 0 to 2.
        Assert.Equal(adType == 10 ? 2 : 0, Prefs.GetNosCounter());
    }

    [Fact]
    public void A_video_closed_early_grants_and_reports_nothing_and_the_next_one_pays_once()
    {
        using var world = new AdWorld();
        world.WaitForAds();
        var (_, panel) = Scene(world);

        panel.ShowRewardedAd(0);
        world.Host.Step();
        world.CloseEarly();
        // The next video has to be loaded before it can be shown.
        world.WaitForAds();
        Assert.Equal(0, Prefs.GetCoinsValue());
        Assert.Empty(world.RewardPlacements);
        Assert.Equal(0, world.Data.AdType); // abandoned: the kind stays set

        panel.ShowRewardedAd(0);
        world.Host.Step();
        world.FinishAndClose();
        world.Host.StepSeconds(1f);
        // 500, not 1000: the abandoned video must not be paid along with this one.
        Assert.Equal(500, Prefs.GetCoinsValue());
        Assert.Single(world.RewardPlacements);
    }

    [Fact]
    public void Watching_to_sit_changes_no_stored_value()
    {
        using var world = new AdWorld();
        world.WaitForAds();
        var (targets, panel) = Scene(world);
        // Taken before the video, so any key added by it would raise the count.
        int keys = world.Store.Count;

        panel.ShowInterToSit();
        world.Host.Step();
        world.FinishAndClose();

        Assert.Equal(19, world.Data.AdType);
        Assert.Equal(keys, world.Store.Count);
        Assert.Equal(0, Prefs.GetCoinsValue());
        Assert.Empty(world.RewardPlacements);
        Assert.Empty(targets.Calls);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(14)]
    [InlineData(15)]
    public void A_reward_whose_target_is_absent_or_disabled_grants_and_reports_nothing(int adType)
    {
        using var world = new AdWorld();
        var obj = world.Host.Scene.CreateObject("Panels");
        // The component exists but is disabled, and must be treated as if it were absent. The
        // store gets a payable offer and is disabled too, so kind 6 has 70 coins it could wrongly
        // pay.
        obj.AddComponent<RewardTargets>().Enabled = false;
        var store = obj.AddComponent<StoreOffers>();
        store.numberOfvideo = [1];
        store.reward = [70];
        store.Enabled = false;

        world.Data.AdType = adType;
        world.Data.RewardedAdWatched();

        Assert.Equal(0, Prefs.GetCoinsValue());
        Assert.Empty(world.RewardPlacements);
        Assert.Empty(obj.GetComponent<RewardTargets>()!.Calls);
    }

    [Fact]
    public void The_not_enough_coins_reward_pays_and_reports_without_its_notice()
    {
        using var world = new AdWorld();
        world.Data.AdType = 16;
        // No notice exists in this scene. Unlike the kinds above, 16 does not depend on its
        // target: the coins and the report go through without it.
        world.Data.RewardedAdWatched();
        Assert.Equal(500, Prefs.GetCoinsValue());
        Assert.Equal(["Get_500_Coins"], world.RewardPlacements);
    }

    [Fact]
    public void Coins_saturate_instead_of_wrapping()
    {
        using var world = new AdWorld();
        // The 1000 coins of kind 2 would pass the limit by 900 and wrap to a negative balance; the
        // sum has to stop at int.MaxValue.
        Prefs.SetCoinsValue(int.MaxValue - 100);
        world.Data.AdType = 2;
        world.Data.RewardedAdWatched();
        Assert.Equal(int.MaxValue, Prefs.GetCoinsValue());
    }
}
