/*
 * Checks what the purchase grants in Data write to the store and which events they raise. AdWorld
 * supplies the Data object and a store backed by a folder, so the first test can read the values
 * back through Prefs and again from disk. The second subscribes to the events and compares their
 * exact order.
 */
using Engine.Storage;
using Game.Progress;
using Game.Tests.Ads;

namespace Game.Tests.Economy;

public class GrantTests
{
    static void AssertRemoveAds(PersistentStore store)
    {
        // The flag is kept under two keys that differ in case, and a grant has to set both.
        Assert.Equal(1, store.GetInt("removeads"));
        Assert.Equal(1, store.GetInt("RemoveAds"));
    }

    [Fact]
    public void The_economy_package_with_no_listener_stores_every_grant_and_writes_remove_ads_to_disk_at_once()
    {
        using var world = new AdWorld();
        world.Data.RewardEconomyPackage();

        var s = world.Store;
        AssertRemoveAds(s);
        // False means that ads are off.
        Assert.False(AdsRemoval.GetAdsStatus());
        Assert.Equal(20, Prefs.GetLevelLocking());
        Assert.Equal([1, 1, 1, 1], Enumerable.Range(1, 4).Select(Prefs.GetPlayerState));
        Assert.Equal(0, Prefs.GetPlayerState(5));
        Assert.Equal(4, Prefs.GetLastJeepUnlock());
        // The fallback of -1 keeps a missing key from passing as a stored value.
        Assert.Equal([1f, 1f, 1f], new[] { "UnlockAllLevels", "UnlockAllVehicles", "unlockEconomyPackage" }.Select(k => s.GetFloat(k, -1f)));
        Assert.Equal(StoredKind.Float, s.KindOf("UnlockAllLevels"));

        // The grant is on disk without waiting for the end of a frame.
        using var reread = PersistentStore.Open(world.Folder);
        AssertRemoveAds(reread);
    }

    [Fact]
    public void Grants_raise_their_events_for_listeners()
    {
        using var world = new AdWorld();
        var raised = new List<string>();
        Data.RemoveAds onRemove = () => raised.Add("remove ads");
        Data.UnlockAllMission onMission = () => raised.Add("all missions");
        Data.UnlockAllPlayers onPlayers = () => raised.Add("all players");
        Data.UnlockPlayers onCheck = () => raised.Add("players check");
        world.Data.OnRemoveAds += onRemove;
        world.Data.OnUnlockAllMission += onMission;
        world.Data.OnUnlockAllPlayers += onPlayers;
        world.Data.OnUnlockPlayersCheck += onCheck;
        try
        {
            world.Data.RewardEconomyPackage();
            // One economy package raises the players check twice, while UnlockAllPurchased raises
            // the ad removal alone.
            Assert.Equal(["remove ads", "all missions", "all players", "players check", "players check"], raised);
            raised.Clear();
            world.Data.UnlockAllPurchased();
            Assert.Equal(["remove ads"], raised);
        }
        finally
        {
            // The delegates are held in locals so the same ones come off here, even when an
            // assertion has failed.
            world.Data.OnRemoveAds -= onRemove;
            world.Data.OnUnlockAllMission -= onMission;
            world.Data.OnUnlockAllPlayers -= onPlayers;
            world.Data.OnUnlockPlayersCheck -= onCheck;
        }
    }
}
