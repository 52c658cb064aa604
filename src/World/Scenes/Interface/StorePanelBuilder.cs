using System.Globalization;
using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;
using Game.Progress;
using Game.Ui;

namespace World.Scenes;

/// <summary>
/// The menu's store: a "STORE" button in the menu's lower right corner opens a panel of offers
/// that pay coins once a number of rewarded videos was watched. Each row shows its progress, its
/// coins and a watch button.
/// </summary>
public static class StorePanelBuilder
{
    /// <summary>Videos each offer needs and the coins it pays, row by row.</summary>
    public static readonly int[] Videos = [2, 4, 8], Rewards = [1000, 2500, 6000];

    // Placed widgets hang from the side they are anchored to (a left anchor places the left edge).
    static readonly Spot Purse = Spot.Top(-40f, -143f, 44f, 44f);
    static readonly LabelLook Coins = new("Coins", "0", Spot.Top(95f, -140f, 200f, 50f), 38f, UiStyle.Accent, TextAlign.MiddleLeft, Bold: true);

    /// <summary>An offer row: the first row's place, then one step down per row.</summary>
    static readonly Spot FirstOffer = Spot.Top(0f, -215f, 1180f, 130f);
    const float OfferStep = 150f;
    static readonly LabelLook OfferTitle = new("Title", "", Spot.Left(40f, 0f, 380f, 60f), 36f, Align: TextAlign.MiddleLeft, Bold: true);
    static readonly LabelLook Count = new("Count", "", Spot.Center(-80f, 0f, 160f, 60f), 36f, UiStyle.SoftText);
    static readonly Spot OfferCoin = Spot.Center(50f, 0f, 44f, 44f);
    static readonly LabelLook Reward = new("Reward", "", Spot.Center(165f, 0f, 160f, 60f), 38f, UiStyle.Accent, TextAlign.MiddleLeft, Bold: true);
    static readonly ButtonLook Watch = new("Watch", "WATCH ▶ AD", Spot.Right(-40f, 0f, 300f, 96f), UiStyle.Primary, Font: 32f);

    static readonly ButtonLook Close = new("Close", "CLOSE", Spot.Bottom(0f, 70f, 300f, 96f), UiStyle.Muted, Key.Escape);
    static readonly ButtonLook Open = new("StoreButton", "STORE", Spot.BottomRight(-60f, 90f, 300f, 96f).Hang(1f, 0f), UiStyle.Go);

    public static StoreOffers Build(SceneObject ui, SceneObject menuCanvas)
    {
        var panel = UiKit.Panel(ui, "Store");
        UiStyle.Dim(panel);
        var box = UiStyle.Box(panel, "Box", new Vector2(1300f, 860f), "STORE");
        var store = panel.AddComponent<StoreOffers>();
        store.numberOfvideo = (int[])Videos.Clone();
        store.reward = (int[])Rewards.Clone();

        box.Coin("CoinIcon", Purse);
        box.Add(Coins).SceneObject.AddComponent<CoinsLabel>();

        var counts = new Text?[Videos.Length];
        var rewards = new Text?[Videos.Length];
        for (int i = 0; i < Videos.Length; i++)
        {
            int row = i;
            var t = box.Tile("Offer" + i.ToString(CultureInfo.InvariantCulture), new Color(0.16f, 0.2f, 0.3f), FirstOffer.Moved(0f, -i * OfferStep), 18f).SceneObject;
            t.Add(OfferTitle with { Text = "WATCH " + Videos[i].ToString(CultureInfo.InvariantCulture) + " VIDEOS" });
            counts[i] = t.Add(Count);
            t.Coin("CoinIcon", OfferCoin);
            rewards[i] = t.Add(Reward);
            Game.Services.RewardButtonState.Attach(t.Add(Watch, () => store.ShowRewardedAd(row)));
        }
        store.watchvideoCount = counts;
        store.rewardText = rewards;

        box.Add(Close, () => { store.Service<SoundManager>()?.Click(); panel.SetActive(false); });
        panel.SetActive(false);
        menuCanvas.Add(Open, () => { store.Service<SoundManager>()?.Click(); panel.SetActive(true); });
        return store;
    }
}
