using System.Globalization;
using Engine.Storage;

namespace Kits.Rewards;

/// <summary>
/// A seven-day claim calendar kept in the store. One claim per calendar date (the player's local
/// date): the claim after a claim made yesterday is the next day of the week (after day 7 the
/// week starts again); a missed date starts the week again at day 1. Whether a claim is due
/// depends only on the date, never on how long the game has run. A clock turned back before the
/// last claim's date offers nothing that date, and the claim counts as made on it: the next is due
/// the date after, so the wait shown is never longer than the calendar's one day.
/// </summary>
public sealed class DailyRewardCalendar
{
    public const int Days = 7;
    public const string DefaultKeyPrefix = "DailyReward.";

    readonly PersistentStore _store;
    readonly TimeProvider _clock;
    readonly string _dayKey, _dateKey;

    public DailyRewardCalendar(PersistentStore store, TimeProvider? clock = null, string keyPrefix = DefaultKeyPrefix)
    {
        _store = store;
        _clock = clock ?? TimeProvider.System;
        _dayKey = keyPrefix + "Day";
        _dateKey = keyPrefix + "Date";
    }

    /// <summary>Raised after a claim with the day claimed (1..7).</summary>
    public event Action<int>? Claimed;

    public DateOnly Today => DateOnly.FromDateTime(_clock.GetLocalNow().DateTime);

    /// <summary>The day last claimed, 0 before the first claim.</summary>
    public int LastClaimedDay => Math.Clamp(_store.GetInt(_dayKey, 0), 0, Days);

    /// <summary>The date of the last claim, or null before the first (or when the stored date is unreadable).</summary>
    public DateOnly? LastClaimDate =>
        DateOnly.TryParseExact(_store.GetString(_dateKey, ""), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    /// <summary>A claim is due today.</summary>
    public bool CanClaim => Last() is not { } last || Today > last;

    /// <summary>The last claim's date, moved back to today when the clock has been turned back before it.</summary>
    DateOnly? Last()
    {
        if (LastClaimDate is not { } last) return null;
        var today = Today;
        if (last <= today) return last;
        _store.SetString(_dateKey, today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        return today;
    }

    /// <summary>The day a claim made today pays (1..7); when nothing is due, the day the next claim will pay.</summary>
    public int DayToClaim
    {
        get
        {
            if (Last() is not { } last) return 1;
            int gap = Today.DayNumber - last.DayNumber;
            if (gap > 1) return 1; // a date was missed: the week starts again
            return LastClaimedDay >= Days ? 1 : LastClaimedDay + 1;
        }
    }

    /// <summary>How long until the next claim is due (zero when one is due now).</summary>
    public TimeSpan TimeUntilNextClaim
    {
        get
        {
            if (CanClaim) return TimeSpan.Zero;
            var now = _clock.GetLocalNow();
            var due = Last()!.Value.AddDays(1).ToDateTime(TimeOnly.MinValue);
            var left = due - now.DateTime;
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    /// <summary>Claims today's day and stores it; the day claimed, or 0 when nothing is due.</summary>
    public int Claim()
    {
        if (!CanClaim) return 0;
        int day = DayToClaim;
        _store.SetInt(_dayKey, day);
        _store.SetString(_dateKey, Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        Claimed?.Invoke(day);
        return day;
    }

    /// <summary>Forgets every claim (development tools).</summary>
    public void Reset()
    {
        _store.DeleteKey(_dayKey);
        _store.DeleteKey(_dateKey);
    }
}

/// <summary>
/// A gift that comes back a fixed interval of wall-clock time after each claim, with a prize
/// index drawn from <see cref="PrizeCount"/> prizes. The next gift's moment is stored in UTC,
/// so time zone changes do not move it; a clock turned back never makes the wait longer than
/// one interval.
/// </summary>
public sealed class TimedGift
{
    public const string DefaultKey = "TimedGift.NextUtc";

    readonly PersistentStore _store;
    readonly TimeProvider _clock;
    readonly Random _random;
    readonly string _key;

    public TimedGift(PersistentStore store, TimeSpan interval, int prizeCount, TimeProvider? clock = null, Random? random = null, string key = DefaultKey)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(interval, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThan(prizeCount, 1);
        _store = store;
        Interval = interval;
        PrizeCount = prizeCount;
        _clock = clock ?? TimeProvider.System;
        _random = random ?? Random.Shared;
        _key = key;
    }

    public TimeSpan Interval { get; }
    public int PrizeCount { get; }

    /// <summary>Raised after a claim with the prize index (0..PrizeCount-1).</summary>
    public event Action<int>? Claimed;

    /// <summary>When the next gift is ready; the first gift is ready at once.</summary>
    public DateTimeOffset NextGiftAt => NextAt(_clock.GetUtcNow());

    // One reading of the clock per question, so "ready" and "time left" always agree.
    DateTimeOffset NextAt(DateTimeOffset now)
    {
        string text = _store.GetString(_key, "");
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)
            || ticks < DateTimeOffset.MinValue.UtcTicks || ticks > DateTimeOffset.MaxValue.UtcTicks)
            return now;
        var at = new DateTimeOffset(ticks, TimeSpan.Zero);
        return at - now > Interval ? now + Interval : at;
    }

    public bool IsReady
    {
        get
        {
            var now = _clock.GetUtcNow();
            return now >= NextAt(now);
        }
    }

    public TimeSpan Remaining
    {
        get
        {
            var now = _clock.GetUtcNow();
            var left = NextAt(now) - now;
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    /// <summary>Claims the gift; the prize index, or -1 when the gift is not ready.</summary>
    public int Claim()
    {
        if (!IsReady) return -1;
        int prize = _random.Next(PrizeCount);
        var next = _clock.GetUtcNow() + Interval;
        _store.SetString(_key, next.UtcTicks.ToString(CultureInfo.InvariantCulture));
        Claimed?.Invoke(prize);
        return prize;
    }
}
