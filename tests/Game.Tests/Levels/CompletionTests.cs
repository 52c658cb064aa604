/*
 * Exercises the completion and failure panels: the animated coin count, the reward credited to the
 * stored balance, and the next, replay and home buttons. Opening a panel is what starts its count,
 * so tests activate the Complete or Fail object and step time. InLevel stores a challenge level
 * and 1,000 coins before the scene loads, and expected balances are worked out from that start.
 * Button events take effect on a following step, which is when the new scene is checked.
 */
using Engine.Time;
using Game.Levels;
using Game.Progress;

namespace Game.Tests.Levels;

public class CompletionTests
{
    /// <summary>
    /// Passing null takes the rig's three default missions. The 1,000 coins matter twice: they give
    /// totals a thousands separator and make a count that starts from zero visible.
    /// </summary>
    static LevelRig InLevel(int set, int level) => LevelRig.Create(null, _ =>
    {
        Prefs.SetGameMode("challange");
        Prefs.SetLevelMode(set);
        Prefs.SetCurrentLevel(level);
        Prefs.SetCoinsValue(1000);
    });

    [Fact]
    public void The_completion_count_shows_the_reward_in_three_steps_then_the_new_total_and_credits_it_once_double_once_more()
    {
        using var rig = InLevel(0, 2);
        rig.Step(2);
        var seen = new List<string>();
        var totals = new List<int>();
        rig.Complete.SetActive(true);
        // 150 frames of 0.02 s are 3 s, enough for the whole count and its final total.
        for (int i = 0; i < 150; i++)
        {
            rig.Step();
            // Stores a text when it differs from the last one, so 150 samples shrink to the
            // sequence the player sees.
            if (seen.Count == 0 || seen[^1] != rig.CompleteCoins.Value) seen.Add(rig.CompleteCoins.Value);
            // Totals from 1,000 up are shown with a comma, which a plain int.Parse would reject.
            totals.Add(int.Parse(rig.CompleteTotal.Value, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture));
        }
        // A third of 100 in whole numbers is 33, so the steps reach 99 and a last one sets the
        // exact 100.
        Assert.Equal(["0", "33", "66", "99", "100"], seen);
        // The total counts up from the 1,000 the player had, never down first.
        Assert.Equal(1000, totals[0]);
        // Zip pairs each total with its successor, so one drop anywhere fails; the message lists
        // the distinct values seen.
        Assert.True(totals.Zip(totals.Skip(1)).All(p => p.Second >= p.First), string.Join(",", totals.Distinct()));
        Assert.Equal("1,100", rig.CompleteTotal.Value);
        Assert.Equal(1100, Prefs.GetCoinsValue());
        Assert.True(rig.CompleteCounter.AllButton!.ActiveSelf);
        Assert.Equal(0f, GameTime.TimeScale);

        rig.CompleteCounter.DoubleReward();
        // The second press must pay nothing: 1100 + 100 = 1200, not 1300.
        rig.CompleteCounter.DoubleReward();
        Assert.Equal(1200, Prefs.GetCoinsValue());
        Assert.Equal("200", rig.CompleteCoins.Value);
        Assert.Equal("1,200", rig.CompleteTotal.Value);
        Assert.False(rig.CompleteCounter.DoubleRewardBtn!.ActiveSelf);
    }

    [Theory]
    [InlineData(1000, 200)]
    [InlineData(500, 0)]
    public void The_failure_reward_is_800_less_on_every_opening_and_never_negative(int sceneReward, int paid)
    {
        using var rig = InLevel(0, 2);
        rig.FailCounter.reward = sceneReward;
        for (int opening = 0; opening < 2; opening++)
        {
            // Time is set running before each opening, since a finished count can leave the scale
            // at 0, as the completion test shows.
            GameTime.TimeScale = 1f;
            rig.Fail.SetActive(true);
            rig.Seconds(3f);
            Assert.Equal(paid, rig.FailCounter.Paid);
            Assert.Equal(paid.ToString(), rig.FailCoins.Value);
            rig.Fail.SetActive(false);
        }
        // With 200 paid twice the balance ends at 1400; with 0 paid it stays at the starting 1000.
        Assert.Equal(1000 + 2 * paid, Prefs.GetCoinsValue());
    }

    [Fact]
    public void Next_plays_the_following_level_of_the_set_and_after_its_last_level_returns_to_the_menu()
    {
        using (var rig = InLevel(0, 5))
        {
            var before = rig.Level;
            rig.Complete.SetActive(true);
            rig.CompleteScript.NextButtonEvent();
            rig.Step();
            Assert.Equal(6, Prefs.GetCurrentLevel());
            Assert.Equal("GamePlay", rig.Scene.Name);
            Assert.NotSame(before, rig.Scene.Service<LevelManager>()); // a fresh scene
            Assert.Equal(0, rig.MenuLoads);
        }
        // Taken from LevelProgress, so the test still hits the end of the set when levels are
        // added.
        int last = LevelProgress.LevelCount(1);
        using (var rig = InLevel(1, last))
        {
            rig.Complete.SetActive(true);
            // ActiveSelf reads the button's own flag, so this holds although its parent group is
            // still inactive before the count has finished.
            Assert.True(rig.NextButton.ActiveSelf);
            rig.CompleteScript.NextButtonEvent();
            rig.Step();
            Assert.Equal("MenuScene", rig.Scene.Name);
            // The stored level moves past the end of the set even though the menu is loaded
            // instead of a level.
            Assert.Equal(last + 1, Prefs.GetCurrentLevel());
            Assert.Equal(1, Prefs.GetComeForModeSelection());
            Assert.Equal(1f, GameTime.TimeScale);
        }
    }

    [Fact]
    public void Replay_reloads_the_level_and_home_goes_to_the_menu()
    {
        using var rig = InLevel(2, 4);
        rig.Complete.SetActive(true);
        rig.CompleteScript.ReplayButtonEvent();
        rig.Step();
        Assert.Equal("GamePlay", rig.Scene.Name);
        Assert.Equal(4, Prefs.GetCurrentLevel());
        // The reload built a new panel that is still inactive, so the lookup has to include
        // inactive objects.
        var script = SceneObjectFinder.First<LevelCompletePanel>();
        script.RedirectHome();
        rig.Step();
        Assert.Equal("MenuScene", rig.Scene.Name);
    }
}

internal static class SceneObjectFinder
{
    /// <summary>
    /// Throws with the type's name when nothing is found, so a failed lookup is clearer than a null
    /// reference in the caller.
    /// </summary>
    public static T First<T>() where T : class =>
        Engine.Scene.SceneObject.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"No {typeof(T).Name}.");
}
