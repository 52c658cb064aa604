using System.Globalization;
using Engine.Scene;
using Engine.Ui;
using Game.Progress;
using Game.Services;
using Kits.Rewards;

namespace Game.Ui;

/// <summary>
/// The rewards kit's calendar and gift, adapted to the game. Coming straight from the splash
/// ("ComeSplash" = 1) opens the calendar once, when a reward can be claimed, and stores 0. The main menu pays the day's claim;
/// this screen pays the timed gift and, after a rewarded video, today's reward a second time.
/// </summary>
public class DailyRewardScreen : Behaviour, IDailyRewardDoubler
{
    /// <summary>Coins of each timed-gift prize, by prize index.</summary>
    public static readonly int[] GiftCoins = [100, 200, 300, 500, 750, 1000];

    public DailyRewards? Calendar;
    public TimedRewards? Gift;

    /// <summary>The "2X" button: shown after a claim, until it is used or the panel closes.</summary>
    public SceneObject? DoubleButton;

    /// <summary>Shows what the last claim or gift paid.</summary>
    public Text? RewardText;

    /// <summary>The day claimed from this screen in this visit (0 when none).</summary>
    public int ClaimedDay { get; private set; }
    bool _doubled;

    protected override void OnEnable()
    {
        if (RewardClaims.Of(this) is not { } claims) return;
        claims.DayClaimed -= OnDayClaimed;
        claims.DayClaimed += OnDayClaimed;
        claims.GiftClaimed -= OnGift;
        claims.GiftClaimed += OnGift;
    }

    protected override void OnDisable()
    {
        if (RewardClaims.Of(this) is not { } claims) return;
        claims.DayClaimed -= OnDayClaimed;
        claims.GiftClaimed -= OnGift;
    }

    protected override void Start()
    {
        DoubleButton?.SetActive(false);
        if (Prefs.GetComeFromSplash() == 1)
        {
            Prefs.SetComeFromSplash(0);
            // Only a reward waiting to be claimed is worth a panel the player did not ask for, and in
            // its turn: the consent question, an update or a notice may be up first.
            if (Calendar is { Calendar.CanClaim: true } calendar)
            {
                if (DialogQueue.Of(this) is { } queue) queue.Request(DialogKind.DailyReward, calendar.Panel ?? calendar.SceneObject, calendar.Open);
                else calendar.Open();
            }
        }
    }

    public void Open()
    {
        Service<SoundManager>()?.Click();
        DoubleButton?.SetActive(false);
        Calendar?.Open();
    }

    public void Close()
    {
        Service<SoundManager>()?.Click();
        DoubleButton?.SetActive(false);
        Calendar?.Close();
    }

    void OnDayClaimed(int day)
    {
        ClaimedDay = day;
        _doubled = false;
        DoubleButton?.SetActive(MainMenu.CoinsForDay(day) > 0);
        if (RewardText != null) RewardText.Value = Describe(day);
    }

    public static string Describe(int day)
    {
        int coins = MainMenu.CoinsForDay(day);
        return coins > 0 ? "+" + Numbers.Format(coins) + " coins" : day == 7 ? "A new ride unlocked!" : "";
    }

    void OnGift(int prize)
    {
        int coins = (uint)prize < (uint)GiftCoins.Length ? GiftCoins[prize] : 0;
        if (coins > 0) Data.AddCoins(coins);
        if (RewardText != null) RewardText.Value = "Gift: +" + Numbers.Format(coins) + " coins";
    }

    /// <summary>The "2X" button: a rewarded video that pays today's reward again.</summary>
    public void WatchForDouble()
    {
        Service<SoundManager>()?.Click();
        if (Service<Data>() is not { } data) return;
        data.AdType = 14;
        Service<Game.Services.AdsHandler>()?.ShowRewardedAd(data.RewardedAdWatched);
    }

    /// <summary>Pays today's coins a second time (once per claim) and closes the calendar.</summary>
    public void DoubleTodaysReward()
    {
        if (ClaimedDay > 0 && !_doubled)
        {
            _doubled = true;
            int coins = MainMenu.CoinsForDay(ClaimedDay);
            if (coins > 0) Data.AddCoins(coins);
        }
        DoubleButton?.SetActive(false);
        Calendar?.Close();
    }
}
