/*
 * Checks that TimedGiftLog writes the name and amount of a claimed prize to the log while it is
 * enabled, and that claiming adds no coins. The log is redirected into a list for this flow, and a
 * hand-moved clock makes the second claim due without waiting.
 */
using Engine.Diagnostics;
using Game.Progress;
using Game.Tests.Ads;
using Kits.Rewards;

namespace Game.Tests.Economy;

public class TimedGiftListenerTests
{
    sealed class MovableClock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 3, 10, 9, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void The_listener_logs_each_claimed_prize_while_enabled_and_pays_nothing()
    {
        using var world = new AdWorld();
        var lines = new List<string>();
        // The lock guards the list in case messages arrive from more than one thread; the finally
        // block ends the redirection.
        Log.UseInThisFlow((_, message) => { lock (lines) lines.Add(message); });
        try
        {
            var clock = new MovableClock();
            var obj = world.Host.Scene.CreateObject("Gift");
            var gift = obj.AddComponent<TimedRewards>();
            gift.Clock = clock;
            gift.PrizeCount = 1; // the draw always lands on prize 0
            gift.Prizes = [new TimedPrize("coins", 250)];
            var listener = obj.AddComponent<TimedGiftLog>();
            world.Host.Step();

            Assert.Equal(0, gift.Claim());
            Assert.Contains("coins", lines);
            Assert.Contains("250", lines);
            Assert.Equal(0, Prefs.GetCoinsValue());

            lines.Clear();
            listener.Enabled = false;
            // Moves a day on so that the gift can be claimed again; the claim must succeed while
            // the disabled listener stays silent.
            clock.Now += TimeSpan.FromDays(1);
            Assert.Equal(0, gift.Claim());
            Assert.DoesNotContain("250", lines);
            Assert.Equal(new TimedPrize("", 0), gift.GetReward(5)); // no such prize: an empty one
        }
        finally { Log.UseInThisFlow(null); }
    }
}
