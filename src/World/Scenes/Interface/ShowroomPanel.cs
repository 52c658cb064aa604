/*
 * Builds the showroom's widgets once, under a single root, and hands the ones that change later to
 * PlayerSelection. The static look records hold the layout; Build passes them to the UiKit
 * helpers, which create the widgets. Presses then go to PlayerSelection's handlers, or to IapPanel
 * for rewarded videos. PlayerSelection and the stage models must exist before Build runs.
 */
using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;
using Game.Progress;
using Game.Ui;

namespace World.Scenes;

/// <summary>
/// The showroom over the turntable: a top bar (back, title, coins), the previous and next arrows,
/// the info card with name, price, lock and the play, buy and test-drive buttons, the
/// not-enough-coins dialog and the purchase banner. It fills in the <see cref="PlayerSelection"/>.
/// </summary>
public static class ShowroomPanel
{
    static readonly ButtonLook Back = new("Back", "◀ MENU", Spot.TopLeft(40f, -30f, 260f, 84f).Hang(0f, 1f), UiStyle.Muted, Key.Escape);
    static readonly LabelLook Title = new("Title", "GARAGE", Spot.Top(0f, -70f, 600f, 90f), 64f, UiStyle.Accent, Bold: true);
    /// <summary>
    /// Stays above Prev and Next: static fields initialise in textual order, so below them it would
    /// still be a default Color when they read it.
    /// </summary>
    static readonly Color Arrow = UiStyle.Primary.WithAlpha(0.9f);
    static readonly ButtonLook Prev = new("BackBtn", "◀", Spot.Left(90f, 60f, 130f, 130f), Arrow, Key.Left, 64f);
    static readonly ButtonLook Next = new("NextBtn", "▶", Spot.Right(-90f, 60f, 130f, 130f), Arrow, Key.Right, 64f);

    /// <summary>Above the bottom banner's place.</summary>
    static readonly Spot Card = Spot.Bottom(0f, 110f, 1100f, 250f).Hang(0.5f, 0f);
    static readonly LabelLook Name = new("VehicleName", "", Spot.Top(0f, -50f, 900f, 80f), 56f, UiStyle.TextColor, Bold: true);
    /// <summary>
    /// Spans x -410 to -90 on a card reaching from -550 to 550, which leaves 140 units at the left
    /// for the lock.
    /// </summary>
    static readonly Spot PriceTag = Spot.Center(-250f, -45f, 320f, 84f);
    static readonly Spot PriceCoin = Spot.Left(44f, 0f, 48f, 48f);
    static readonly LabelLook Price = new("Price", "0", Spot.Right(-30f, 0f, 200f, 70f).Hang(1f, 0.5f), 44f, UiStyle.Accent, TextAlign.MiddleRight);
    static readonly Vector2 LockAt = new(40f, -45f);
    const float LockSize = 80f;
    /// <summary>
    /// Covers x 50 to 470 on the card while Buy covers 20 to 260, so shown together they would
    /// overlap, and both bind Enter.
    /// </summary>
    static readonly ButtonLook Play = new("PlayButton", "PLAY ▶", Spot.Center(260f, -45f, 420f, 100f), UiStyle.Go, Key.Enter, 48f);
    static readonly ButtonLook Buy = new("BuyButton", "BUY", Spot.Center(140f, -45f, 240f, 100f), UiStyle.Go, Key.Enter, 44f);
    static readonly ButtonLook TestDrive = new("TestDriveButton", "TEST DRIVE ▶ AD", Spot.Center(400f, -45f, 260f, 100f), UiStyle.Primary, Font: 30f);

    static readonly DialogLook NoCash = new("NotCash", "NOT ENOUGH COINS", 900f, 460f);
    static readonly LabelLook NoCashMessage = new("Message", "Earn coins by riding, claiming daily rewards or watching a video.", Spot.Center(0f, 30f, 800f, 120f), 34f);
    static readonly ButtonLook NoCashVideo = new("Video", "+500 COINS ▶ AD", Spot.Bottom(-190f, 70f, 340f, 96f), UiStyle.Primary, Font: 32f);
    static readonly ButtonLook NoCashOk = new("Ok", "OK", Spot.Bottom(190f, 70f, 300f, 96f), UiStyle.Muted, Key.Escape);

    /// <summary>
    /// Hangs 190 below the top edge, 50 clear of the 140-high top bar.
    /// </summary>
    static readonly Spot Success = Spot.Top(0f, -190f, 700f, 110f);

    /// <summary>
    /// The returned root is still active; MenuSceneBuilder hides it once the whole menu is built.
    /// </summary>
    public static SceneObject Build(SceneObject ui, PlayerSelection ps, IapPanel iap, SceneObject[] models)
    {
        var root = UiKit.Panel(ui, "ShowroomCanvas");
        // The anchors span the parent's full top edge, so width 0 means no extra width, and the
        // top pivot makes the 140 height hang downwards.
        root.Bar("TopBar", new Color(0.03f, 0.04f, 0.08f, 0.8f), new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, 140f));
        root.Add(Back, ps.BackToMainCanvas);
        root.Add(Title);
        CoinChip.Build(root, UiAnchor.TopRight, -40f, -32f).SceneObject.AddComponent<CoinsLabel>();

        // Both arrows share this parent, so switching MainNextBack hides or shows them together.
        var nav = UiKit.Panel(root, "MainNextBack");
        ps.backBtn = nav.Add(Prev, ps.OnBackPressed).SceneObject;
        ps.nextBtn = nav.Add(Next, ps.OnNextPressed).SceneObject;
        ps.MainNextBack = nav;

        var c = root.Tile("InfoCard", new Color(0.05f, 0.06f, 0.1f, 0.88f), Card, 24f).SceneObject;
        ps.NameText = c.Add(Name);
        var priceTag = c.Tile("PriceTag", new Color(1f, 1f, 1f, 0.08f), PriceTag, 40f).SceneObject;
        priceTag.Coin("CoinIcon", PriceCoin);
        ps.PriceText = priceTag.Add(Price);
        ps.lockSprite = UiStyle.LockIcon(c, "Lock", UiAnchor.Left, LockAt, LockSize);
        ps.Play = c.Add(Play, ps.PlayEvent).SceneObject;
        ps.unlockPlayerButton = c.Add(Buy, ps.UnlockSelectedDog).SceneObject;
        ps.TestDriveButton = Game.Services.RewardButtonState.Attach(c.Add(TestDrive, () => iap.ShowRewardedAd(5))).SceneObject;

        // Not enough coins, and the purchase banner.
        var noCash = UiKit.Dialog(root, NoCash);
        noCash.Box.Add(NoCashMessage);
        Game.Services.RewardButtonState.Attach(noCash.Box.Add(NoCashVideo, () => iap.ShowRewardedAd(16)));
        noCash.Box.Add(NoCashOk, ps.OffNoCash);
        ps.notCash = noCash.Root;

        var success = root.Tile("SuccessPanel", UiStyle.Go.WithAlpha(0.95f), Success, 24f);
        // Lets presses through to the widgets the banner covers.
        success.RaycastTarget = false;
        success.SceneObject.Fill("Text", "Purchased! It's yours.", 44f);
        success.SceneObject.SetActive(false);
        ps.successPanel = success.SceneObject;

        // The same array instance as StageCamera.Models, so a replaced element changes what the
        // camera frames too. Index i matches entry i of Prices and Names.
        ps.selectedDogArray = models;
        // Cloned so that writes through PlayerSelection leave the static table, which outlives the
        // scene, unchanged.
        ps.Prices = (int[])ShowroomModels.Prices.Clone();
        ps.Names = (string[])ShowroomModels.Names.Clone();
        return root;
    }
}
