using System.Globalization;
using Engine.Scene;
using Engine.Storage;
using Engine.Time;
using Engine.Ui;

namespace Kits.Rewards;

/// <summary>
/// The seven-day calendar screen: a tile per day (child "Claimed" marks a day taken, child
/// "Today" the day on offer), a claim button and a status line that counts down to the next
/// claim. A claim raises <see cref="RewardClaims.DayClaimed"/> with the day; the game pays for it.
/// </summary>
public sealed class DailyRewards : Behaviour
{
    /// <summary>The calendar window; the component's own object when empty.</summary>
    public SceneObject? Panel;

    /// <summary>Seven tiles, day 1 first.</summary>
    public SceneObject[] DayTiles = [];

    public Button? ClaimButton;
    public Text? StatusText;

    /// <summary>Where the clock comes from; the system clock unless a test sets one.</summary>
    public TimeProvider Clock { get => _clock; set { _clock = value ?? TimeProvider.System; _calendar = null; } }
    TimeProvider _clock = TimeProvider.System;

    /// <summary>The store's key prefix for this calendar.</summary>
    public string KeyPrefix = DailyRewardCalendar.DefaultKeyPrefix;

    DailyRewardCalendar? _calendar;
    PersistentStore? _calendarStore;
    float _refreshIn;

    public DailyRewardCalendar Calendar
    {
        get
        {
            var store = PersistentStore.Current;
            if (_calendar == null || _calendarStore != store)
            {
                _calendar = new DailyRewardCalendar(store, Clock, KeyPrefix);
                _calendarStore = store;
            }
            return _calendar;
        }
    }

    /// <summary>The day last claimed from this screen (0 before any).</summary>
    public int LastClaimed { get; private set; }

    public bool IsOpen => (Panel ?? SceneObject).ActiveInHierarchy;

    protected override void Start() => ClaimButton?.OnClick.AddListener(() => ClaimToday());

    protected override void OnEnable() => Refresh();

    public void Open()
    {
        (Panel ?? SceneObject).SetActive(true);
        Refresh();
    }

    public void Close() => (Panel ?? SceneObject).SetActive(false);

    /// <summary>Claims today's day if one is due; the day claimed, or 0.</summary>
    public int ClaimToday()
    {
        int day = Calendar.Claim();
        if (day > 0)
        {
            LastClaimed = day;
            RewardClaims.Of(this)?.RaiseDayClaimed(day);
        }
        Refresh();
        return day;
    }

    protected override void Update()
    {
        // The countdown moves once a second; nothing else changes on its own.
        _refreshIn -= GameTime.UnscaledDeltaTime;
        if (_refreshIn > 0f) return;
        Refresh();
    }

    public void Refresh()
    {
        _refreshIn = 1f;
        var cal = Calendar;
        bool due = cal.CanClaim;
        int offer = cal.DayToClaim;
        int last = cal.LastClaimedDay;
        // Taken days: those before the one on offer in this week (all of a finished week while waiting).
        int taken = due ? offer - 1 : (offer == 1 && last == DailyRewardCalendar.Days ? DailyRewardCalendar.Days : offer - 1);
        for (int i = 0; i < DayTiles.Length; i++)
        {
            var tile = DayTiles[i];
            if (tile == null) continue;
            int day = i + 1;
            tile.FindChild("Claimed")?.SetActive(day <= taken);
            tile.FindChild("Today")?.SetActive(due && day == offer);
        }
        if (ClaimButton != null) ClaimButton.Interactable = due;
        if (StatusText != null)
            StatusText.Value = due ? "Day " + offer.ToString(CultureInfo.InvariantCulture) + " reward is ready!" : "Next reward in " + Countdown(cal.TimeUntilNextClaim);
    }

    public static string Countdown(TimeSpan t)
    {
        if (t < TimeSpan.Zero) t = TimeSpan.Zero;
        int hours = (int)t.TotalHours;
        return hours.ToString("00", CultureInfo.InvariantCulture) + ":" + t.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + t.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}

/// <summary>One prize of the timed gift: what it is ("coins") and how much.</summary>
public readonly record struct TimedPrize(string Unit, int Amount);

/// <summary>
/// The timed gift button: ready every <see cref="IntervalMinutes"/> of wall-clock time. A claim
/// raises <see cref="RewardClaims.GiftClaimed"/> with the prize index; the game pays for it.
/// </summary>
public sealed class TimedRewards : Behaviour
{
    /// <summary>What each prize index is, for listeners that describe a claim; may be shorter than <see cref="PrizeCount"/>.</summary>
    public TimedPrize[] Prizes = [];

    public float IntervalMinutes = 240f;
    public int PrizeCount = 6;

    public Button? ClaimButton;
    public Text? CountdownText;

    /// <summary>Shown while the gift is ready.</summary>
    public SceneObject? ReadyMark;

    public TimeProvider Clock { get => _clock; set { _clock = value ?? TimeProvider.System; _gift = null; } }
    TimeProvider _clock = TimeProvider.System;

    public Random? Random { get => _random; set { _random = value; _gift = null; } }
    Random? _random;

    public string Key = TimedGift.DefaultKey;

    TimedGift? _gift;
    PersistentStore? _giftStore;
    float _refreshIn;

    public TimedGift Gift
    {
        get
        {
            var store = PersistentStore.Current;
            if (_gift == null || _giftStore != store)
            {
                _gift = new TimedGift(store, TimeSpan.FromMinutes(Math.Max(1f / 60f, IntervalMinutes)), Math.Max(1, PrizeCount), Clock, Random, Key);
                _giftStore = store;
            }
            return _gift;
        }
    }

    protected override void Start() => ClaimButton?.OnClick.AddListener(() => Claim());

    protected override void OnEnable()
    {
        RewardClaims.Of(this)?.LastGift = this;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (RewardClaims.Of(this) is { } claims && claims.LastGift == this) claims.LastGift = null;
    }

    /// <summary>Prize <paramref name="index"/>; an empty prize (no unit, 0) when there is no such entry.</summary>
    public TimedPrize GetReward(int index) =>
        Prizes != null && (uint)index < (uint)Prizes.Length ? Prizes[index] : new TimedPrize("", 0);

    /// <summary>Claims the gift if it is ready; the prize index, or -1.</summary>
    public int Claim()
    {
        int prize = Gift.Claim();
        if (prize >= 0) RewardClaims.Of(this)?.RaiseGiftClaimed(prize);
        Refresh();
        return prize;
    }

    protected override void Update()
    {
        _refreshIn -= GameTime.UnscaledDeltaTime;
        if (_refreshIn > 0f) return;
        Refresh();
    }

    public void Refresh()
    {
        _refreshIn = 1f;
        bool ready = Gift.IsReady;
        if (ClaimButton != null) ClaimButton.Interactable = ready;
        ReadyMark?.SetActive(ready);
        if (CountdownText != null) CountdownText.Value = ready ? "Gift ready!" : DailyRewards.Countdown(Gift.Remaining);
    }
}

/// <summary>
/// Where the run's reward screens report claims: every calendar and gift button of the run
/// raises here, and the game's listeners pay. Held by the persistent scene, made on first use.
/// </summary>
public sealed class RewardClaims
{
    /// <summary>The claims of the run that owns <paramref name="scene"/>.</summary>
    public static RewardClaims For(Scene scene) => scene.Manager.PersistentScene.GetService(static _ => new RewardClaims());

    /// <summary>The claims of the run <paramref name="component"/> belongs to; null outside every scene.</summary>
    public static RewardClaims? Of(Component component) => component.SceneObject.Scene is { } scene ? For(scene) : null;

    /// <summary>Every claim from any calendar screen, with the day claimed (1..7).</summary>
    public event Action<int>? DayClaimed;

    /// <summary>Every gift claimed, with its prize index (0..PrizeCount-1).</summary>
    public event Action<int>? GiftClaimed;

    /// <summary>The gift button last shown, whose <see cref="TimedRewards.Prizes"/> a claim refers to.</summary>
    public TimedRewards? LastGift { get; set; }

    /// <summary>Raises the claim of a day (again, for a doubled reward: the calendar does not move).</summary>
    public void RaiseDayClaimed(int day) => DayClaimed?.Invoke(day);

    public void RaiseGiftClaimed(int prize) => GiftClaimed?.Invoke(prize);
}
