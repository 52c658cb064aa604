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

    public static StoreOffers Build(SceneObject ui, SceneObject menuCanvas)
    {
        var panel = UiBuild.Rect(ui, "Store").SceneObject;
        UiStyle.Dim(panel);
        var box = UiStyle.Box(panel, "Box", new Vector2(1300f, 860f), "STORE");
        var store = panel.AddComponent<StoreOffers>();
        store.numberOfvideo = (int[])Videos.Clone();
        store.reward = (int[])Rewards.Clone();

        // Placed widgets hang from the side they are anchored to (a left anchor places the left edge).
        var purse = UiBuild.Image(box, "CoinIcon", UiStyle.Accent);
        purse.Shape = ImageShape.Ellipse;
        purse.Place(UiAnchor.Top, new Vector2(-40f, -143f), new Vector2(44f, 44f));
        var coins = UiStyle.Label(box, "Coins", "0", UiAnchor.Top, new Vector2(95f, -140f), new Vector2(200f, 50f), 38f, UiStyle.Accent, TextAlign.MiddleLeft);
        coins.Bold = true;
        coins.SceneObject.AddComponent<CoinsLabel>();

        var counts = new Text?[Videos.Length];
        var rewards = new Text?[Videos.Length];
        for (int i = 0; i < Videos.Length; i++)
        {
            int row = i;
            string n = i.ToString(CultureInfo.InvariantCulture);
            var tile = UiStyle.Tile(box, "Offer" + n, new Color(0.16f, 0.2f, 0.3f), UiAnchor.Top, new Vector2(0f, -215f - i * 150f), new Vector2(1180f, 130f), 18f);
            var t = tile.SceneObject;
            UiStyle.Label(t, "Title", "WATCH " + Videos[i].ToString(CultureInfo.InvariantCulture) + " VIDEOS", UiAnchor.Left, new Vector2(40f, 0f), new Vector2(380f, 60f), 36f,
                align: TextAlign.MiddleLeft).Bold = true;
            counts[i] = UiStyle.Label(t, "Count", "", UiAnchor.Center, new Vector2(-80f, 0f), new Vector2(160f, 60f), 36f, UiStyle.SoftText);
            var coin = UiBuild.Image(t, "CoinIcon", UiStyle.Accent);
            coin.Shape = ImageShape.Ellipse;
            coin.Place(UiAnchor.Center, new Vector2(50f, 0f), new Vector2(44f, 44f));
            rewards[i] = UiStyle.Label(t, "Reward", "", UiAnchor.Center, new Vector2(165f, 0f), new Vector2(160f, 60f), 38f, UiStyle.Accent, TextAlign.MiddleLeft);
            rewards[i]!.Bold = true;
            UiStyle.Button(t, "Watch", "WATCH ▶ AD", () => store.ShowRewardedAd(row), UiAnchor.Right, new Vector2(-40f, 0f), new Vector2(300f, 96f), UiStyle.Primary, fontSize: 32f);
        }
        store.watchvideoCount = counts;
        store.rewardText = rewards;

        UiStyle.Button(box, "Close", "CLOSE", () => { store.Service<SoundManager>()?.Click(); panel.SetActive(false); }, UiAnchor.Bottom, new Vector2(0f, 70f),
            new Vector2(300f, 96f), UiStyle.Muted, Key.Escape);
        panel.SetActive(false);

        var open = UiStyle.Button(menuCanvas, "StoreButton", "STORE", () => { store.Service<SoundManager>()?.Click(); panel.SetActive(true); },
            UiAnchor.BottomRight, new Vector2(-60f, 90f), new Vector2(300f, 96f), UiStyle.Go, fontSize: 38f);
        open.GetRect().Pivot = new Vector2(1f, 0f);
        return store;
    }
}
