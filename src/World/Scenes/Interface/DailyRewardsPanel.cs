/*
 * Builds two separate pieces of interface from the static looks and spots below: the daily rewards
 * panel and the timed gift on the main menu. Build lays out the panel under ui, hands the tiles,
 * status line and claim button to a DailyRewards component, and gives the reward line and double
 * button to the DailyRewardScreen. BuildGift then does the same for a TimedRewards component under
 * menuCanvas, so hiding the panel leaves the gift alone. Nothing here decides what is claimable;
 * the components do that through the references set here.
 */
using System.Globalization;
using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;
using Game.Progress;
using Game.Ui;
using Kits.Rewards;

namespace World.Scenes;

/// <summary>The daily rewards' parts: the calendar and the main page's timed gift.</summary>
public sealed record DailyRewardsParts(DailyRewards Calendar, TimedRewards Gift);

/// <summary>
/// The daily rewards: a row of day tiles (coins, and a new ride on day 7) with today's frame and
/// the claimed tick, the status and reward lines, claim, double and close; and the timed gift on
/// the main page.
/// </summary>
public static class DailyRewardsPanel
{
    /// <summary>
    /// With a step of 230 the 210-wide tiles stand 20 apart. Day 7 lands at -690 + 6 * 230 = 690,
    /// so the row is centred, and its outer edge at 795 stays inside the 1700-wide box (850 to a
    /// side).
    /// </summary>
    static readonly Spot FirstDay = Spot.Center(-690f, 65f, 210f, 300f); // clear of the reward line under the row
    const float DayStep = 230f;
    static readonly Color DayColor = new(0.16f, 0.2f, 0.3f), PrizeDayColor = new(0.3f, 0.18f, 0.42f);
    static readonly LabelLook DayName = new("DayName", "", Spot.Top(0f, -40f, 200f, 50f), 36f, UiStyle.Accent, Bold: true);
    static readonly Spot DayCoin = Spot.Center(0f, 10f, 80f, 80f);
    static readonly LabelLook CoinAmount = new("Amount", "", Spot.Bottom(0f, 45f, 200f, 50f), 34f);
    static readonly LabelLook Prize = new("Prize", "NEW RIDE", Spot.Center(0f, 10f, 200f, 60f), 36f, UiStyle.Accent, Bold: true);
    /// <summary>
    /// Shares the object name "Amount" with CoinAmount; a tile gets one or the other, never both.
    /// </summary>
    static readonly LabelLook PrizeName = new("Amount", "", Spot.Bottom(0f, 45f, 200f, 50f), 28f);

    /// <summary>
    /// Sits 50 below Reward and is 50 high, so the two lines stack without overlapping; raise one
    /// and the other must follow.
    /// </summary>
    static readonly LabelLook Status = new("Status", "", Spot.Bottom(0f, 190f, 1200f, 50f), 34f, UiStyle.SoftText);
    static readonly LabelLook Reward = new("Reward", "", Spot.Bottom(0f, 240f, 1200f, 50f), 36f, UiStyle.Accent);
    static readonly ButtonLook Claim = new("Claim", "CLAIM", Spot.Bottom(-220f, 80f, 360f, 100f), UiStyle.Go, Key.Enter, 44f);
    static readonly ButtonLook Double = new("Double", "2X ▶ AD", Spot.Bottom(200f, 80f, 300f, 100f), UiStyle.Primary);
    static readonly ButtonLook Close = new("Close", "CLOSE", Spot.BottomRight(-60f, 80f, 260f, 100f).Hang(1f, 0f), UiStyle.Muted, Key.Escape);

    /// <summary>
    /// The countdown chip belongs right under this button: the button ends at -50 - 76 = -126 and
    /// the chip starts at -132. Both are centred on -880 (-730 - 150 and -760 - 120), so move them
    /// together.
    /// </summary>
    static readonly ButtonLook Gift = new("GiftButton", "FREE GIFT", Spot.TopRight(-730f, -50f, 300f, 76f).Hang(1f, 1f), UiStyle.Primary, Font: 32f);
    /// <summary>On a dark chip of its own: the showroom behind it can be bright.</summary>
    static readonly Spot GiftCountdownChip = Spot.TopRight(-760f, -132f, 240f, 40f).Hang(1f, 1f);
    static readonly LabelLook GiftCountdown = new("GiftCountdown", "", Spot.Center(0f, 0f, 240f, 40f), 28f, UiStyle.TextColor);

    public static DailyRewardsParts Build(SceneObject ui, DailyRewardScreen screen, SceneObject menuCanvas)
    {
        var panel = UiKit.Panel(ui, "DailyRewards");
        UiStyle.Dim(panel);
        var box = UiStyle.Box(panel, "Box", new Vector2(1700f, 760f), "DAILY REWARDS");
        var calendar = panel.AddComponent<DailyRewards>();
        calendar.Panel = panel;
        // Days count from 1 and the array from 0, so day 1 is tiles[0].
        var tiles = new SceneObject[DailyRewardCalendar.Days];
        for (int d = 1; d <= tiles.Length; d++) tiles[d - 1] = DayTile(box, d);
        calendar.DayTiles = tiles;
        calendar.StatusText = box.Add(Status);
        screen.RewardText = box.Add(Reward);
        // Added without a click action, unlike Double and Close: the calendar receives the button
        // itself.
        calendar.ClaimButton = box.Add(Claim);
        screen.DoubleButton = Game.Services.RewardButtonState.Attach(box.Add(Double, screen.WatchForDouble)).SceneObject;
        box.Add(Close, screen.Close);
        // Hidden once the whole panel is wired, so it starts closed.
        panel.SetActive(false);
        return new DailyRewardsParts(calendar, BuildGift(menuCanvas));
    }

    /// <summary>
    /// Only the tile is returned, so the "Today" and "Claimed" overlays are reached as its
    /// children. Both are left active here, whatever the day's state.
    /// </summary>
    static SceneObject DayTile(SceneObject box, int d)
    {
        string day = d.ToString(CultureInfo.InvariantCulture);
        bool prize = d == DailyRewardCalendar.Days;
        // Day 3, for example, moves 2 * 230 from the first tile, to x = -230.
        var t = box.Tile("Day" + day, prize ? PrizeDayColor : DayColor, FirstDay.Moved((d - 1) * DayStep, 0f), 20f).SceneObject;
        t.Add(DayName with { Text = "DAY " + day });
        if (!prize)
        {
            t.Coin("Coin", DayCoin);
            t.Add(CoinAmount with { Text = Numbers.Format(MainMenu.CoinsForDay(d)) });
        }
        else
        {
            t.Add(Prize);
            t.Add(PrizeName with { Text = ShowroomModels.Names[MainMenu.DaySevenVehicle] });
        }
        var today = UiBuild.Image(t, "Today", Color.Clear, 20f);
        // The -6 margins match the outline width of 6, and the clear fill leaves just the frame
        // visible.
        today.RectNode!.Stretch(-6f, -6f, -6f, -6f);
        today.OutlineWidth = 6f;
        today.OutlineColor = UiStyle.Accent;
        today.RaycastTarget = false;
        // Comes after the tile's contents and the frame, since its 60% black is meant to dim what
        // lies beneath the tick.
        var claimed = UiBuild.Image(t, "Claimed", new Color(0f, 0f, 0f, 0.6f), 20f);
        claimed.RectNode!.Stretch();
        claimed.RaycastTarget = false;
        claimed.SceneObject.Fill("Tick", "✓", 110f, UiStyle.Go);
        return t;
    }

    /// <summary>The timed gift lives on the main menu.</summary>
    static TimedRewards BuildGift(SceneObject menuCanvas)
    {
        var button = menuCanvas.Add(Gift);
        var gift = button.SceneObject.AddComponent<TimedRewards>();
        gift.ClaimButton = button;
        gift.CountdownText = menuCanvas.Tile("GiftCountdownChip", new Color(0f, 0f, 0f, 0.7f), GiftCountdownChip, 12f).SceneObject.Add(GiftCountdown);
        // The count and the prizes below come from the same GiftCoins array, so they cannot
        // disagree.
        gift.PrizeCount = DailyRewardScreen.GiftCoins.Length;
        gift.Prizes = Array.ConvertAll(DailyRewardScreen.GiftCoins, c => new TimedPrize("coins", c));
        button.SceneObject.AddComponent<TimedGiftLog>();
        return gift;
    }
}
