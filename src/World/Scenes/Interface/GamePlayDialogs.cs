/*
 * Builds the dialogs, banners and black cover of a run from static looks. Each builder creates its
 * objects under the given parent, wires the buttons to the UiManagerObject (or, for the ad offer,
 * the IapPanel) and returns the roots and texts that its caller needs later. No reference is kept
 * here, so those return values are the handles for showing a dialog or changing its text. Enter
 * and Escape are reused from one dialog to the next.
 */
using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;
using Game.Progress;
using Game.Ui;

namespace World.Scenes;

/// <summary>A completion or failure panel: its root, the button row (the completion components may add to it) and the coins text.</summary>
public sealed record ResultParts(SceneObject Root, SceneObject Buttons, Text Coins);

/// <summary>The incoming call: its root and the caller line.</summary>
public sealed record CallParts(SceneObject Root, Text Caller);

/// <summary>The objective dialog: its root and its statement.</summary>
public sealed record ObjectiveParts(SceneObject Root, Text Statement);

/// <summary>Buttons of the usual size along a dialog's bottom edge, 70 units up.</summary>
static class DialogRow
{
    /// <summary>
    /// A button's x is its centre, measured from the middle of the edge, so half its width goes to
    /// each side. ACCEPT at -190 and REJECT at 190, both 320 wide, end at -30 and 30 and leave 60
    /// between them.
    /// </summary>
    public const float Y = 70f, H = 100f;
    public static Spot At(float x, float w) => Spot.Bottom(x, Y, w, H);
}

/// <summary>The mission's dialogs: the objective, the incoming call, and the completion and failure panels.</summary>
public static class MissionDialogs
{
    static readonly DialogLook Objective = new("ObjectivePannel", "YOUR OBJECTIVE", 1100f, 520f);
    /// <summary>
    /// Empty until the mission's text is written through ObjectiveParts.Statement.
    /// </summary>
    static readonly LabelLook Statement = new("Statement", "", Spot.Center(0f, 30f, 980f, 220f), 38f);
    static readonly ButtonLook Go = new("Ok", "LET'S GO", DialogRow.At(0f, 360f), UiStyle.Go, Key.Enter);

    /// <summary>
    /// Dim is false for this dialog alone, so the game behind a call is not darkened.
    /// </summary>
    static readonly DialogLook Call = new("CallManager", "INCOMING CALL", 900f, 560f, Dim: false);
    static readonly Spot Ring = Spot.Center(0f, 60f, 170f, 170f);
    static readonly LabelLook Caller = new("Caller", "Boss is calling: a job is waiting.", Spot.Center(0f, -70f, 820f, 80f), 36f);
    static readonly ButtonLook Accept = new("Accept", "ACCEPT", DialogRow.At(-190f, 320f), UiStyle.Go, Key.Enter);
    /// <summary>
    /// Takes Backspace where the other dialogs' way out takes Escape, which leaves Escape to the
    /// manager's pause key during a call.
    /// </summary>
    static readonly ButtonLook Reject = new("Reject", "REJECT", DialogRow.At(190f, 320f), UiStyle.Danger, Key.Backspace);

    /// <summary>
    /// Complete and Fail keep the same size because Result places the same caption and coin line in
    /// both.
    /// </summary>
    static readonly DialogLook Complete = new("Complete", "LEVEL COMPLETE", 1100f, 600f);
    static readonly DialogLook Fail = new("Fail", "LEVEL FAILED", 1100f, 600f);
    static readonly LabelLook CoinsCaption = new("CoinsCaption", "COINS EARNED", Spot.Center(0f, 140f, 700f, 44f), 30f, UiStyle.SoftText);
    static readonly LabelLook Coins = new("Coins", "0", Spot.Center(0f, 60f, 700f, 110f), 80f, UiStyle.Accent);
    /// <summary>
    /// The row runs from -430 to 450 inside the 1100-wide box: MENU ends at -170, REPLAY covers
    /// -130 to 130 and NEXT starts at 150. A wider label has just 20 to 40 units to grow into.
    /// </summary>
    static readonly ButtonLook Next = new("Next", "NEXT ▶", DialogRow.At(300f, 300f), UiStyle.Go, Key.Enter);
    static readonly ButtonLook Replay = new("Restart", "REPLAY", DialogRow.At(0f, 260f), UiStyle.Primary);
    static readonly ButtonLook CompleteHome = new("Home", "MENU", DialogRow.At(-300f, 260f), UiStyle.Muted, Key.Escape);
    static readonly ButtonLook TryAgain = new("Restart", "TRY AGAIN", DialogRow.At(200f, 360f), UiStyle.Go, Key.Enter);
    static readonly ButtonLook FailHome = new("Home", "MENU", DialogRow.At(-200f, 360f), UiStyle.Muted, Key.Escape);

    /// <summary>
    /// The button closes the dialog through the manager instead of switching the root off itself,
    /// so whatever the manager does on closing still happens.
    /// </summary>
    public static ObjectiveParts BuildObjective(SceneObject ui, UiManagerObject manager)
    {
        var d = UiKit.Dialog(ui, Objective);
        var statement = d.Box.Add(Statement);
        d.Box.Add(Go, manager.HideObjectivePanel);
        return new ObjectiveParts(d.Root, statement);
    }

    public static CallParts BuildCall(SceneObject ui, UiManagerObject manager)
    {
        var d = UiKit.Dialog(ui, Call);
        var ring = UiBuild.Image(d.Box, "Ring", UiStyle.Go.WithAlpha(0.35f));
        ring.Shape = ImageShape.Ellipse;
        // The ellipse takes the shape of its rectangle, so the spot must stay square (170 by 170)
        // for a round ring.
        Ring.Apply(ring.RectNode!);
        ring.SceneObject.Fill("Icon", "☎", 90f);
        var caller = d.Box.Add(Caller);
        d.Box.Add(Accept, manager.AcceptCall);
        d.Box.Add(Reject, manager.RejectCall);
        return new CallParts(d.Root, caller);
    }

    /// <summary>
    /// The buttons go into their own panel, not straight into the box, and that panel is returned
    /// so that more can be added beside them.
    /// </summary>
    public static ResultParts BuildComplete(SceneObject ui, UiManagerObject manager)
    {
        var (root, buttons, coins) = Result(ui, Complete, bold: true);
        buttons.Add(Next, manager.Next);
        buttons.Add(Replay, manager.Restart);
        buttons.Add(CompleteHome, manager.Home);
        return new ResultParts(root, buttons, coins);
    }

    /// <summary>
    /// Offers no way on to the next level: the choices are the manager's Restart and Home.
    /// </summary>
    public static ResultParts BuildFail(SceneObject ui, UiManagerObject manager)
    {
        var (root, buttons, coins) = Result(ui, Fail, bold: false);
        buttons.Add(TryAgain, manager.Restart);
        buttons.Add(FailHome, manager.Home);
        return new ResultParts(root, buttons, coins);
    }

    /// <summary>
    /// Shared by both outcomes. The callers place their buttons with DialogRow, which measures from
    /// the parent's bottom edge, so the "Buttons" panel has to cover the box for the row to line up
    /// with those of the other dialogs.
    /// </summary>
    static (SceneObject, SceneObject, Text) Result(SceneObject ui, DialogLook look, bool bold)
    {
        var d = UiKit.Dialog(ui, look);
        d.Box.Add(CoinsCaption);
        // The with expression makes a copy, so the shared Coins look keeps its own weight for the
        // next caller.
        var coins = d.Box.Add(Coins with { Bold = bold });
        return (d.Root, UiKit.Panel(d.Box, "Buttons"), coins);
    }
}

/// <summary>The banners across the middle of the screen (countdown, passed, failed, wasted) and the black cover before a start.</summary>
public static class Banners
{
    public sealed record Look(string Name, string Text, Color Color, float Font, float Height);

    /// <summary>
    /// The "3" is just the text it starts with; a running countdown has to replace it.
    /// </summary>
    public static readonly Look CountDown = new("CounDown", "3", UiStyle.Accent, 200f, 300f);
    public static readonly Look Passed = new("MissionPassed", "MISSION PASSED", UiStyle.Go, 90f, 220f);
    public static readonly Look Failed = new("MissionWastedPanel", "MISSION FAILED", UiStyle.Danger, 90f, 220f);
    public static readonly Look Wasted = new("Wasted", "WASTED", UiStyle.Danger, 130f, 260f);
    /// <summary>
    /// Common to the banners: the band is far wider than the dialogs, so that it reaches both sides
    /// of the screen, and sits 120 above the centre.
    /// </summary>
    const float Width = 4000f, Y = 120f;

    /// <summary>An inactive banner: a dark band with outlined text.</summary>
    public static SceneObject Build(SceneObject ui, Look look)
    {
        // The root is what gets switched on and off. The text is not returned, so code that
        // changes it must find it under the band.
        var root = UiKit.Panel(ui, look.Name);
        var band = UiBuild.Image(root, "Band", new Color(0f, 0f, 0f, 0.6f));
        // Lets the pointer through to whatever lies under the band.
        band.RaycastTarget = false;
        band.Place(UiAnchor.Center, new Vector2(0f, Y), new Vector2(Width, look.Height));
        var t = band.SceneObject.Fill("Text", look.Text, look.Font, look.Color);
        t.Bold = true;
        t.Outline = true;
        t.OutlineWidth = 4f;
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Unlike a banner, the cover is returned active and fills its whole parent; the CoverFade on
    /// it handles the fading.
    /// </summary>
    public static SceneObject BlankCover(SceneObject ui)
    {
        // A fade from black over the cut, then the world stays on screen while the cover waits.
        var cover = UiBuild.Image(ui, "BlankImage", Color.Black);
        cover.RectNode!.Stretch();
        cover.SceneObject.AddComponent<Game.Ui.CoverFade>();
        return cover.SceneObject;
    }
}

/// <summary>The service dialogs of a run: death, out of fuel (with its notice), the free-coins offer and the pause.</summary>
public static class RunDialogs
{
    static readonly DialogLook Dead = new("DeadPanel", "YOU DIED", 900f, 420f);
    static readonly ButtonLook DeadRestart = new("Restart", "RESTART", DialogRow.At(-180f, 320f), UiStyle.Go, Key.Enter);
    static readonly ButtonLook DeadHome = new("Home", "MENU", DialogRow.At(180f, 320f), UiStyle.Muted, Key.Escape);

    static readonly DialogLook OutOfFuel = new("OutOfFuel", "OUT OF FUEL", 1100f, 480f);
    /// <summary>
    /// The price is plain text here and again on the Pay button, so a change to what FillFuelTank
    /// charges must reach both.
    /// </summary>
    static readonly LabelLook FuelMessage = new("Message", "Fill the tank for 1,000 coins, or watch a video for a free refill.", Spot.Center(0f, 40f, 900f, 120f), 34f);
    /// <summary>
    /// The row of three fills -520 to 440 of a box that reaches 550 to each side, with gaps of 20
    /// and 40.
    /// </summary>
    static readonly ButtonLook Pay = new("Pay", "FILL (1,000)", DialogRow.At(-330f, 380f), UiStyle.Go, Key.Enter, 34f);
    static readonly ButtonLook FuelVideo = new("Video", "FREE ▶ AD", DialogRow.At(20f, 280f), UiStyle.Primary, Font: 34f);
    static readonly ButtonLook Later = new("Close", "LATER", DialogRow.At(320f, 240f), UiStyle.Muted, Key.Escape, 34f);
    /// <summary>
    /// Measured from the top of the whole interface, because the notice is not a child of the
    /// dialog's box.
    /// </summary>
    static readonly Spot Error = Spot.Top(0f, -200f, 800f, 100f);

    static readonly DialogLook Ad = new("AdPanel90Sec", "FREE COINS", 900f, 440f);
    /// <summary>
    /// The 500 is wording only; the payout happens behind ShowRewardedAd and must be kept in step
    /// with it.
    /// </summary>
    static readonly LabelLook AdMessage = new("Message", "Watch a short video and get 500 coins.", Spot.Center(0f, 40f, 800f, 100f), 36f);
    static readonly ButtonLook Watch = new("Watch", "WATCH ▶", DialogRow.At(-180f, 320f), UiStyle.Go, Key.Enter);
    static readonly ButtonLook NoThanks = new("NoThanks", "NO THANKS", DialogRow.At(180f, 320f), UiStyle.Muted, Key.Escape);

    static readonly DialogLook Pause = new("Pause", "PAUSED", 760f, 720f);
    /// <summary>The pause's column; Esc resumes (the manager's pause key handles it, the cap only shows it).</summary>
    static readonly ButtonLook[] PauseColumn =
    [
        new("Resume", "RESUME", Spot.Center(0f, 150f, 480f, 100f), UiStyle.Go, Font: 44f, Hint: Key.Escape),
        new("Settings", "SETTINGS", Spot.Center(0f, 30f, 480f, 100f), UiStyle.Primary),
        new("Restart", "RESTART", Spot.Center(0f, -90f, 480f, 100f), UiStyle.Primary),
        new("Home", "MAIN MENU", Spot.Center(0f, -210f, 480f, 100f), UiStyle.Danger),
    ];

    /// <summary>
    /// Neither button hides the dialog itself; both hand over to the manager.
    /// </summary>
    public static SceneObject BuildDead(SceneObject ui, UiManagerObject manager)
    {
        var d = UiKit.Dialog(ui, Dead);
        d.Box.Add(DeadRestart, manager.Restart);
        d.Box.Add(DeadHome, manager.Home);
        return d.Root;
    }

    /// <summary>The out-of-fuel dialog and, beside it, the "not enough coins" notice: closing the dialog must not take the notice with it.</summary>
    public static (SceneObject Dialog, SceneObject Error) BuildOutOfFuel(SceneObject ui, UiManagerObject manager)
    {
        var d = UiKit.Dialog(ui, OutOfFuel);
        d.Box.Add(FuelMessage);
        d.Box.Add(Pay, manager.FillFuelTank);
        // Attach takes the finished button, so the click is wired first; the ad offer's Watch
        // button is treated the same way.
        Game.Services.RewardButtonState.Attach(d.Box.Add(FuelVideo, manager.WatchFuelVideo));
        // Closes the dialog without calling the manager, so no coins are spent and no fuel is
        // added.
        d.Box.Add(Later, () => d.Root.SetActive(false));
        var error = ui.Tile("Error", UiStyle.Danger.WithAlpha(0.95f), Error, 20f);
        error.RaycastTarget = false;
        error.SceneObject.Fill("Text", "Not enough coins for fuel.", 38f);
        // Starts hidden; the caller gets it as the second item of the result and shows it when
        // needed.
        error.SceneObject.SetActive(false);
        return (d.Root, error.SceneObject);
    }

    public static SceneObject BuildAdOffer(SceneObject ui, IapPanel iap)
    {
        var d = UiKit.Dialog(ui, Ad);
        d.Box.Add(AdMessage);
        // The offer is hidden before the ad is requested, so it is already gone if the ad call
        // reports back at once.
        Game.Services.RewardButtonState.Attach(d.Box.Add(Watch, () => { d.Root.SetActive(false); iap.ShowRewardedAd(0); }));
        d.Box.Add(NoThanks, () => d.Root.SetActive(false));
        return d.Root;
    }

    public static SceneObject BuildPause(SceneObject ui, UiManagerObject manager)
    {
        var d = UiKit.Dialog(ui, Pause);
        // Matched to PauseColumn by position: index 0 is Resume, 3 is Home. Reorder both together.
        // A column entry without a click would throw in the loop below, while a spare click would
        // go unnoticed.
        Action[] clicks = [manager.Resume, manager.ShowSettings, manager.Restart, manager.Home];
        for (int i = 0; i < PauseColumn.Length; i++) d.Box.Add(PauseColumn[i], clicks[i]);
        return d.Root;
    }
}
