/*
 * Covers the daily reward calendar, the timed gift and the daily rewards screen, with time driven
 * by a settable clock instead of the system's. The calendar and the gift keep their state in a
 * store, so tests build second instances over the same store to show that nothing depends on the
 * object's own memory. The screen tests build a small menu on a headless host and follow one claim
 * from the button through the scene-wide event to the tiles. Several cases turn the clock back,
 * where the rule is that a wait never exceeds one day or one interval.
 */
using Engine.Hosting;
using Engine.Scene;
using Engine.Storage;
using Engine.Ui;
using Kits.Rewards;

namespace Kits.Tests.Rewards;

/// <summary>A clock the test sets; local time is UTC + <see cref="Offset"/>.</summary>
public sealed class TestClock(DateTimeOffset utc) : TimeProvider
{
    public DateTimeOffset Utc { get; set; } = utc;
    public TimeSpan Offset { get; set; }

    public override DateTimeOffset GetUtcNow() => Utc;
    /// <summary>
    /// The zone is rebuilt on each read, so a change of Offset takes effect at once. The platform
    /// accepts only whole minutes within 14 hours of UTC.
    /// </summary>
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.CreateCustomTimeZone("Test", Offset, "Test", "Test");

    /// <summary>
    /// Takes local time and stores UTC: with an Offset of two hours, setting 9:00 gives 07:00 UTC.
    /// Offset must therefore be set first.
    /// </summary>
    public void Set(int year, int month, int day, int hour, int minute = 0) => Utc = new DateTimeOffset(year, month, day, hour, minute, 0, TimeSpan.Zero) - Offset;
    public void Advance(TimeSpan t) => Utc += t;
}

public class DailyRewardCalendarTests
{
    readonly PersistentStore _store = PersistentStore.CreateInMemory();
    readonly TestClock _clock = new(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Each call makes a new calendar over the same store and clock, so only stored state carries
    /// over.
    /// </summary>
    DailyRewardCalendar Calendar() => new(_store, _clock);

    [Fact]
    public void A_week_of_dates_pays_days_one_to_seven_then_starts_again()
    {
        var cal = Calendar();
        var claimed = new List<int>();
        cal.Claimed += claimed.Add;
        for (int d = 0; d < 9; d++)
        {
            Assert.True(cal.CanClaim);
            cal.Claim();
            Assert.False(cal.CanClaim);
            Assert.Equal(0, cal.Claim()); // once per date, however long the game runs
            // Nine claims on nine successive dates run past the seventh day, so the last two show
            // the wrap back to days 1 and 2.
            _clock.Advance(TimeSpan.FromDays(1));
        }
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 1, 2], claimed);
    }

    [Fact]
    public void Due_by_the_date_not_by_hours_played()
    {
        var cal = Calendar();
        _clock.Set(2026, 3, 10, 23, 50);
        Assert.Equal(1, cal.Claim());
        // The wait runs to local midnight, ten minutes after 23:50, and not for 24 hours from the
        // claim.
        Assert.Equal(TimeSpan.FromMinutes(10), cal.TimeUntilNextClaim);
        _clock.Set(2026, 3, 11, 0, 5); // fifteen minutes later, a new date
        Assert.True(cal.CanClaim);
        Assert.Equal(2, cal.Claim());
    }

    [Fact]
    public void A_missed_date_starts_the_week_again_and_a_clock_turned_back_offers_nothing()
    {
        var cal = Calendar();
        cal.Claim();
        _clock.Advance(TimeSpan.FromDays(1));
        cal.Claim();
        // Claims fell on 10 and 11 March and the clock now reads 13 March. The 12th was skipped,
        // so the streak falls back to day 1.
        _clock.Advance(TimeSpan.FromDays(2)); // a day missed
        Assert.Equal(1, cal.DayToClaim);
        Assert.Equal(1, cal.Claim());

        // The clock goes from 13 March to 8 March. The claim on the 9th pays day 2, so the wait is
        // counted from the turned-back date and not from the 13th.
        _clock.Advance(TimeSpan.FromDays(-5)); // the device clock set back
        Assert.False(cal.CanClaim);
        Assert.Equal(0, cal.Claim());
        _clock.Advance(TimeSpan.FromDays(1)); // the day after, on the turned-back clock: the week goes on
        Assert.Equal(2, cal.Claim());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(366)]
    public void A_clock_turned_back_never_shows_a_wait_longer_than_one_day(int daysBack)
    {
        var cal = Calendar();
        _clock.Set(2026, 3, 10, 0, 30);
        cal.Claim();
        _clock.Advance(TimeSpan.FromDays(-daysBack));
        Assert.False(cal.CanClaim);
        // From 00:30 to the next midnight is 23.5 hours, whether the clock went back one day or
        // 366.
        Assert.Equal(TimeSpan.FromHours(23.5), cal.TimeUntilNextClaim);
        Assert.Equal("23:30:00", DailyRewards.Countdown(Calendar().TimeUntilNextClaim)); // a new calendar over the same store agrees
        _clock.Advance(TimeSpan.FromHours(23.5));
        Assert.True(cal.CanClaim);
        Assert.Equal(2, cal.DayToClaim);
    }

    [Fact]
    public void The_state_lives_in_the_store_and_a_damaged_date_reads_as_never_claimed()
    {
        Calendar().Claim();
        Assert.False(Calendar().CanClaim); // a new calendar over the same store
        // Overwrites only the date entry. An unreadable date must not throw or block the player,
        // and the streak starts again at day 1.
        _store.SetString(DailyRewardCalendar.DefaultKeyPrefix + "Date", "not a date");
        Assert.True(Calendar().CanClaim);
        Assert.Equal(1, Calendar().DayToClaim);
    }
}

public class TimedGiftTests
{
    readonly PersistentStore _store = PersistentStore.CreateInMemory();
    readonly TestClock _clock = new(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// A four-hour interval and six prizes, so a prize index runs from 0 to 5. The fixed seed makes
    /// the draws repeatable.
    /// </summary>
    TimedGift Gift() => new(_store, TimeSpan.FromHours(4), 6, _clock, new Random(3));

    [Fact]
    public void The_gift_comes_back_one_interval_of_wall_clock_time_after_each_claim()
    {
        var gift = Gift();
        var prizes = new List<int>();
        gift.Claimed += prizes.Add;
        Assert.True(gift.IsReady);
        int prize = gift.Claim();
        Assert.InRange(prize, 0, 5);
        Assert.Equal([prize], prizes);
        // Index 0 is a real prize, so a claim that is not yet due answers -1 instead.
        Assert.Equal(-1, gift.Claim());
        Assert.Equal(TimeSpan.FromHours(4), gift.Remaining);
        _clock.Advance(TimeSpan.FromHours(3.9));
        // New gifts over the same store read the time left: 3.9 hours is still too early, and the
        // further 0.1 makes exactly four, which counts as ready.
        Assert.False(Gift().IsReady);
        _clock.Advance(TimeSpan.FromHours(0.1));
        Assert.True(Gift().IsReady);
    }

    /// <summary>A real clock moves between two readings.</summary>
    sealed class TickingClock : TimeProvider
    {
        DateTimeOffset _now = new(2026, 3, 10, 9, 0, 0, TimeSpan.Zero);
        /// <summary>
        /// Each read moves the clock on by 10 ticks, one microsecond, so two reads within one call
        /// never agree. Code that compares them as if equal would find a first gift not quite
        /// ready.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => _now = _now.AddTicks(10);
    }

    [Fact]
    public void The_first_gift_is_ready_on_a_clock_that_moves_while_it_is_read()
    {
        var gift = new TimedGift(_store, TimeSpan.FromHours(4), 6, new TickingClock());
        Assert.True(gift.IsReady);
        Assert.Equal(TimeSpan.Zero, gift.Remaining);
        Assert.True(gift.Claim() >= 0);
    }

    [Fact]
    public void A_clock_turned_back_never_makes_the_wait_longer_than_one_interval()
    {
        var gift = Gift();
        gift.Claim();
        _clock.Advance(TimeSpan.FromDays(-30));
        // Measured against the old claim time, the wait would be thirty days and four hours; it is
        // held to one interval.
        Assert.Equal(TimeSpan.FromHours(4), gift.Remaining);
        _store.SetString(TimedGift.DefaultKey, "garbage");
        Assert.True(gift.IsReady);
    }
}

public class DailyRewardsScreenTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the store is in force before the next line creates the
    /// host.
    /// </summary>
    readonly IDisposable _store = PersistentStore.UseInThisFlow(PersistentStore.CreateInMemory());
    readonly HeadlessHost _host = new();
    readonly TestClock _clock = new(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));
    readonly List<int> _claims = new();
    DailyRewards _screen = null!;
    Button _claim = null!;
    SceneObject[] _tiles = null!;

    public DailyRewardsScreenTests()
    {
        // Subscribes on the persistent scene, so claims are recorded from the moment the menu
        // loads.
        RewardClaims.For(_host.Scenes.PersistentScene).DayClaimed += _claims.Add;
        _host.Load("Menu", scene =>
        {
            var canvas = UiBuild.Canvas(scene, "Canvas");
            var panel = UiBuild.Rect(canvas.SceneObject, "Daily").SceneObject;
            _tiles = new SceneObject[7];
            for (int i = 0; i < 7; i++)
            {
                _tiles[i] = UiBuild.Rect(panel, "Day" + (i + 1)).SceneObject;
                // The two markers are looked up by these names in Claimed and Today below, so the
                // names must match.
                UiBuild.Rect(_tiles[i], "Claimed");
                UiBuild.Rect(_tiles[i], "Today");
            }
            _claim = UiBuild.Button(panel, "Claim", "Claim");
            _screen = panel.AddComponent<DailyRewards>();
            _screen.Clock = _clock;
            _screen.DayTiles = _tiles;
            _screen.ClaimButton = _claim;
            _screen.StatusText = UiBuild.Text(panel, "Status", "");
        });
        // One frame lets the screen set up its tiles and button before a test reads them.
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        _store.Dispose();
    }

    bool Claimed(int day) => _tiles[day - 1].FindChild("Claimed")!.ActiveSelf;
    bool Today(int day) => _tiles[day - 1].FindChild("Today")!.ActiveSelf;

    [Fact]
    public void The_claim_button_raises_the_claim_event_with_the_day_and_the_tiles_follow()
    {
        Assert.True(Today(1));
        Assert.False(Claimed(1));
        Assert.True(_claim.SimulateClick());
        Assert.Equal([1], _claims);
        Assert.True(Claimed(1));
        // Claiming day 1 does not mark day 2 as today; that waits for the next date.
        Assert.False(Today(2));
        Assert.False(_claim.SimulateClick()); // not due: the button is off
        Assert.StartsWith("Next reward in ", _screen.StatusText!.Value);

        _clock.Advance(TimeSpan.FromDays(1));
        // Stepping 1.1 seconds goes just past the one-second check, so the new date is sure to be
        // noticed.
        _host.StepSeconds(1.1f); // the screen looks at the clock once a second
        Assert.True(Today(2));
        _claim.SimulateClick();
        Assert.Equal([1, 2], _claims);
    }
}
