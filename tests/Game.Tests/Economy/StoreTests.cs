/*
 * Tests the store's "watch n videos" offers, where each row counts videos in the saved game and
 * pays its coins when the target is reached. StorePanel builds a panel with one count label and
 * one reward label per row, and Watch plays a whole video for a row. The second test skips the
 * videos by setting CurrentVideoNo and calling WatchStatus, which is where a watched video is
 * counted.
 */
using Engine.Storage;
using Engine.Ui;
using Game.Progress;
using Game.Tests.Ads;

namespace Game.Tests.Economy;

public class StoreTests
{
    sealed class StorePanel
    {
        public StoreOffers Store = null!;
        public Text[] Counts = null!, Rewards = null!;

        public static StorePanel Open(AdWorld world, int[] videos, int[] rewards)
        {
            var panel = new StorePanel();
            var obj = world.Host.Scene.CreateObject("StorePanel");
            obj.SetActive(false); // filled in like a scene set-up, then opened
            var store = obj.AddComponent<StoreOffers>();
            Text Label(string name) => obj.Scene!.CreateObject(name, obj.Node).AddComponent<Text>();
            panel.Counts = videos.Select((_, i) => Label("count" + i)).ToArray();
            panel.Rewards = rewards.Select((_, i) => Label("reward" + i)).ToArray();
            store.numberOfvideo = videos;
            store.reward = rewards;
            store.watchvideoCount = panel.Counts;
            store.rewardText = panel.Rewards;
            panel.Store = store;
            // Activation fills the labels from the arrays, so those have to be assigned first.
            obj.SetActive(true);
            return panel;
        }

        public void Watch(AdWorld world, int row)
        {
            Store.ShowRewardedAd(row);
            world.Host.Step();
            world.FinishAndClose();
            // Waits for the next video to load, so calls can follow one another directly.
            world.WaitForAds();
        }

        public void Reopen()
        {
            Store.SceneObject.SetActive(false);
            Store.SceneObject.SetActive(true);
        }
    }

    [Fact]
    public void Watch_n_videos_offers_count_pay_start_again_and_show_their_progress_when_reopened()
    {
        using var world = new AdWorld();
        world.WaitForAds();
        var panel = StorePanel.Open(world, [3, 5], [100, 400]);
        Assert.Same(panel.Store, panel.Store.Service<StoreOffers>());
        Assert.Equal(["0 / 3", "0 / 5"], panel.Counts.Select(t => t.Value));
        Assert.Equal(["100", "400"], panel.Rewards.Select(t => t.Value));

        panel.Watch(world, 0);
        panel.Watch(world, 0);
        Assert.Equal("2 / 3", panel.Counts[0].Value);
        Assert.Equal(0, Prefs.GetCoinsValue());
        panel.Watch(world, 0);
        // The third video reaches the target, pays once and sets the row back to 0 in the same go.
        Assert.Equal(100, Prefs.GetCoinsValue());
        Assert.Equal("0 / 3", panel.Counts[0].Value);
        panel.Watch(world, 0);
        Assert.Equal("1 / 3", panel.Counts[0].Value);

        panel.Watch(world, 1);
        panel.Watch(world, 1);
        // Spoils the label, so the correct text below can only come from the reopening.
        panel.Counts[1].Value = "stale";
        panel.Reopen();
        Assert.Equal(["1 / 3", "2 / 5"], panel.Counts.Select(t => t.Value));
        Assert.Equal(100, Prefs.GetCoinsValue());
        // Four videos for row 0 and two for row 1: every one is reported, not just the one that
        // pays.
        Assert.Equal(6, world.RewardPlacements.Count(p => p == "Get_Watch Status"));

        world.Store.Commit();
        using var reread = PersistentStore.Open(world.Folder);
        // Each row has its own key. Row 0 had four videos against a target of 3, which leaves 1.
        Assert.Equal((1, 2), (reread.GetInt("GetWatchVideo0"), reread.GetInt("GetWatchVideo1")));
    }

    [Fact]
    public void A_row_past_its_target_pays_on_the_next_video_a_row_needing_none_never_pays_and_a_missing_row_counts_nothing()
    {
        using var world = new AdWorld();
        var panel = StorePanel.Open(world, [3, 0], [100, 400]);
        // The count becomes 8 against a target of 3. The row must pay once and restart at 0,
        // carrying nothing over.
        world.Store.SetInt("GetWatchVideo0", 7); // the target was lowered by an update

        panel.Store.CurrentVideoNo = 0;
        panel.Store.WatchStatus();
        Assert.Equal(100, Prefs.GetCoinsValue());
        Assert.Equal("0 / 3", panel.Counts[0].Value);

        panel.Store.CurrentVideoNo = 1;
        // With a target of 0 the count simply grows, to "3 / 0", and the 400 coins are never paid.
        for (int i = 0; i < 3; i++) panel.Store.WatchStatus();
        Assert.Equal(100, Prefs.GetCoinsValue());
        Assert.Equal("3 / 0", panel.Counts[1].Value);

        // The panel has rows 0 and 1, so 2 and -1 lie just outside on either side; neither may
        // throw or leave a key behind.
        panel.Store.CurrentVideoNo = 2;
        panel.Store.WatchStatus();
        panel.Store.CurrentVideoNo = -1;
        panel.Store.WatchStatus();
        Assert.False(world.Store.HasKey("GetWatchVideo2"));
        Assert.False(world.Store.HasKey("GetWatchVideo-1"));
    }
}
