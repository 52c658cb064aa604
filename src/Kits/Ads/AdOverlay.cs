/*
 * Creates the persistent canvas on which the ad kit draws, and builds the widgets placed on it.
 * Create makes one root object with three child layers, and AdOverlay holds those layers and the
 * two dialogs, while the static AdViews does the building and keeps no state of its own. Each
 * frame the overlay passes unscaled time to the SDK object it was given. Button presses go the
 * other way, straight to the SDK or to the full-screen session whose handlers were attached at
 * build time. AdViews hands results back by writing to AdUnit.View, FullScreenSession.Screen and
 * the AdScreen fields, so those hold nothing until the matching build method has run.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;

namespace Kits.Ads;

/// <summary>
/// The kit's own interface, above everything the game draws: banner boxes, the full-screen test
/// screens, the consent dialog and the mediation debugger. It lives with the surviving objects,
/// and its frame hook drives the kit's clocks on real time, so ads count down while the game's
/// time scale is 0.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public const int SortOrder = 30000;
    /// <summary>
    /// The sizes and offsets passed to the build methods below are laid out against this 1280 x 720
    /// canvas, so changing it rescales or shifts the whole kit interface.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    AdMediationSdk? _sdk;
    /// <summary>
    /// Filled in by Create alone, right after the component is added. An overlay added to an object
    /// in any other way would have null layers.
    /// </summary>
    SceneObject _views = null!, _screens = null!, _dialogs = null!;
    /// <summary>
    /// Keeps pointing at the panel after it is closed, so readers must test IsDestroyed as well as
    /// null.
    /// </summary>
    SceneObject? _debugger;
    Text? _debuggerText;
    /// <summary>
    /// Real seconds gathered since the debugger text was last rebuilt.
    /// </summary>
    float _debuggerRefresh;

    internal static AdOverlay Create(SceneManager manager, AdMediationSdk sdk)
    {
        var root = manager.PersistentScene.CreateObject("AdMediationSdk");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.ReferenceResolution = ReferenceResolution;
        var overlay = root.AddComponent<AdOverlay>();
        overlay._sdk = sdk;
        // Later siblings draw on top: boxes, then full-screen ads, then dialogs.
        overlay._views = AdViews.Child(root, "Views");
        overlay._screens = AdViews.Child(root, "Screens");
        overlay._dialogs = AdViews.Child(root, "Dialogs");
        return overlay;
    }

    internal SceneObject Views => _views;
    internal SceneObject Screens => _screens;

    /// <summary>
    /// The null check covers the time between AddComponent and the assignment of _sdk in Create.
    /// </summary>
    protected override void Update() => _sdk?.Tick(GameTime.UnscaledDeltaTime);

    /// <summary>
    /// Does not check for a screen that is already up: each call adds another one to the Screens
    /// layer, so the caller must keep it to one at a time.
    /// </summary>
    internal AdScreen ShowFullScreen(FullScreenSession session) => AdViews.BuildScreen(_screens, session);

    SceneObject? _consent;

    /// <summary>
    /// The property pattern fails on null too, so this is false both before the first dialog and
    /// after an answer has destroyed it.
    /// </summary>
    internal bool IsConsentShowing => _consent is { IsDestroyed: false };

    /// <summary>
    /// While a child named "Consent" exists, a further call does nothing and the first dialog keeps
    /// its handlers. The dialog has no plain close button: it goes away through Accept or Decline,
    /// and each records an answer first.
    /// </summary>
    internal void ShowConsent(AdMediationSdk sdk)
    {
        if (_dialogs.FindChild("Consent") != null) return;
        var panel = AdViews.Dialog(_dialogs, "Consent", new Vector2(660f, 320f));
        _consent = panel;
        // Dialog always adds a child with this exact name, which is why the null-forgiving
        // operator holds. Renaming it there breaks this lookup, the one in ShowDebugger and the
        // one in BuildConfirm.
        var box = panel.FindChild("Box")!;
        AdViews.Label(box, "Title", "Ad personalisation", 34f, Color.White, TextAlign.UpperCenter, new Vector2(0f, -24f), new Vector2(600f, 50f), bold: true);
        AdViews.Label(box, "Body", "This build shows simulated test ads only. May the ad kit use your data to personalise them?",
            24f, new Color(0.85f, 0.87f, 0.9f), TextAlign.MiddleCenter, new Vector2(0f, -100f), new Vector2(600f, 110f));
        AdViews.MakeButton(box, "Accept", "Accept", UiAnchor.Bottom, new Vector2(-120f, 28f), new Vector2(200f, 56f), AdViews.Accent, () =>
        {
            sdk.SetUserConsent(true);
            SceneObject.Destroy(panel);
        });
        AdViews.MakeButton(box, "Decline", "Decline", UiAnchor.Bottom, new Vector2(120f, 28f), new Vector2(200f, 56f), AdViews.Neutral, () =>
        {
            sdk.SetUserConsent(false);
            SceneObject.Destroy(panel);
        });
    }

    internal void ShowDebugger(AdMediationSdk sdk)
    {
        if (_debugger is { IsDestroyed: false }) return;
        _debugger = AdViews.Dialog(_dialogs, "MediationDebugger", new Vector2(980f, 620f));
        var box = _debugger.FindChild("Box")!;
        AdViews.Label(box, "Title", "Mediation debugger - simulated network", 30f, Color.White, TextAlign.UpperCenter, new Vector2(0f, -18f), new Vector2(940f, 44f), bold: true);
        _debuggerText = AdViews.Label(box, "Units", "", 20f, new Color(0.85f, 0.9f, 0.95f), TextAlign.UpperLeft, new Vector2(0f, -74f), new Vector2(930f, 450f));
        _debuggerText.Wrap = false;
        // The Close handler captures this local and not the field, so it destroys the panel it
        // belongs to even if _debugger has since been pointed at another one.
        var panel = _debugger;
        AdViews.MakeButton(box, "Close", "Close", UiAnchor.Bottom, new Vector2(0f, 24f), new Vector2(200f, 52f), AdViews.Neutral, () => SceneObject.Destroy(panel));
        // Clearing the timer along with the immediate fill puts the next rebuild a full half
        // second away.
        _debuggerRefresh = 0f;
        RefreshDebugger();
    }

    /// <summary>
    /// Rebuilds the open debugger's text at most once per half second. The timer restarts at 0 and
    /// drops the excess: with frames of 0.2 s it reaches 0.2, 0.4, 0.6 and refreshes on the third,
    /// and a single 2 s frame gives one refresh, not four.
    /// </summary>
    internal void TickDialogs(float realDelta)
    {
        if (_debugger is not { IsDestroyed: false }) return;
        _debuggerRefresh += realDelta;
        if (_debuggerRefresh < 0.5f) return;
        _debuggerRefresh = 0f;
        RefreshDebugger();
    }

    /// <summary>
    /// Rewrites the whole text from the SDK's current state, so units added or changed since the
    /// last pass need no tracking. Numbers use the invariant culture, so a fill rate of 0.75 reads
    /// "0.75" on every device language.
    /// </summary>
    void RefreshDebugger()
    {
        if (_sdk == null || _debuggerText == null) return;
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        // ConsentAnswer has three states: true, false, and null for a player who has not answered
        // yet.
        sb.Append("SDK: ").Append(_sdk.IsInitialized ? "initialised" : "not initialised")
          .Append("    consent: ").Append(_sdk.ConsentAnswer switch { true => "given", false => "refused", _ => "not asked" })
          .Append("    network: ").Append(_sdk.Simulation.NetworkName).Append('\n');
        // This is the general fill rate. Rates set for single formats through SetFillRate override
        // it for loads but are not listed here.
        sb.Append("latency ").Append(_sdk.Simulation.LoadLatencyMs.ToString(inv)).Append(" ms    fill ")
          .Append(_sdk.Simulation.FillRate.ToString("0.##", inv)).Append("\n\n");
        foreach (var u in _sdk.Units)
        {
            // The widths leave a gap after the longest names: "Interstitial" has 12 letters in 13
            // places, "Loading" and "Showing" have 7 in 9. PadRight never cuts, so a longer value
            // pushes the rest of the line along.
            sb.Append(u.Format.ToString().PadRight(13)).Append(u.State.ToString().PadRight(9))
              .Append("impressions ").Append(u.Impressions.ToString(inv).PadRight(5))
              .Append("loads ").Append(u.LoadsRequested.ToString(inv).PadRight(5));
            // Visibility is printed only for views. Both words are padded to seven characters so
            // the error text after them starts at the same offset.
            if (u.IsView) sb.Append(u.Visible ? "shown  " : "hidden ");
            if (u.LastError != null) sb.Append("last error ").Append(u.LastError.Code.ToString(inv)).Append(' ').Append(u.LastError.Message);
            sb.Append('\n');
        }
        _debuggerText.Value = sb.ToString();
    }
}

/// <summary>Builds the kit's widgets.</summary>
internal static class AdViews
{
    public static readonly Color Backdrop = new(0.04f, 0.05f, 0.08f, 0.96f);
    public static readonly Color Accent = new(0.98f, 0.78f, 0.16f);
    public static readonly Color Neutral = new(0.32f, 0.35f, 0.42f);
    public static readonly Color BadgeText = new(0.08f, 0.08f, 0.08f);

    /// <summary>
    /// Creates the object in the parent's own scene, so the parent must already belong to one.
    /// Children made later draw over earlier ones, which makes the order of build calls part of the
    /// layout.
    /// </summary>
    public static SceneObject Child(SceneObject parent, string name) => parent.Scene!.CreateObject(name, parent.Node);

    /// <summary>
    /// Reuses a RectNode the object already has and adds one only when it is missing, so it can be
    /// called repeatedly on the same object.
    /// </summary>
    static RectNode Rect(SceneObject o) => o.GetComponent<RectNode>() ?? o.AddComponent<RectNode>();

    /// <summary>
    /// Offsets are measured from the anchor with y pointing up: widgets at the top use a negative y
    /// to move inwards, and those at the bottom a positive one.
    /// </summary>
    public static Image Box(SceneObject parent, string name, Color color, UiAnchor anchor, Vector2 position, Vector2 size)
    {
        var o = Child(parent, name);
        Rect(o).Place(anchor, position, size);
        var image = o.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Image Fill(SceneObject parent, string name, Color color)
    {
        var o = Child(parent, name);
        Rect(o).Stretch();
        var image = o.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A label whose top edge is pinned <paramref name="position"/> from its parent's top centre (y up).</summary>
    public static Text Label(SceneObject parent, string name, string value, float size, Color color, TextAlign align,
        Vector2 position, Vector2 box, bool bold = false)
    {
        var o = Child(parent, name);
        Rect(o).Place(UiAnchor.Top, position, box);
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = align;
        text.Bold = bold;
        return text;
    }

    /// <summary>
    /// Stretches over the whole parent, so the text follows the size of its button or box.
    /// Alignment is left at the Text component's default.
    /// </summary>
    static Text Caption(SceneObject parent, string value, float size, Color color, bool bold = true)
    {
        var o = Child(parent, "Label");
        Rect(o).Stretch();
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Bold = bold;
        return text;
    }

    /// <summary>
    /// The caption is half the button's height, capped at 28: a 52-high button gets 26, while a
    /// 62-high one would get 31 and is held to 28. Dark text is chosen only when the colour equals
    /// Accent; any other light background needs its caption recoloured by the caller.
    /// </summary>
    public static Button MakeButton(SceneObject parent, string name, string label, UiAnchor anchor, Vector2 position, Vector2 size, Color color, Action onClick)
    {
        var image = Box(parent, name, color, anchor, position, size);
        image.CornerRadius = 10f;
        var button = image.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        Caption(image.SceneObject, label, MathF.Min(28f, size.Y * 0.5f), color == Accent ? BadgeText : Color.White);
        return button;
    }

    static void Badge(SceneObject parent, string format)
    {
        var badge = Box(parent, "TestAdBadge", Accent, UiAnchor.TopLeft, new Vector2(24f, -24f), new Vector2(150f, 46f));
        badge.CornerRadius = 6f;
        Caption(badge.SceneObject, "TEST AD", 26f, BadgeText);
        var line = Child(parent, "Format");
        // 194 is the badge's 24 margin plus its 150 width plus a gap of 20; widen the badge and
        // this has to move too.
        Rect(line).Place(UiAnchor.TopLeft, new Vector2(194f, -24f), new Vector2(760f, 46f));
        var t = line.AddComponent<Text>();
        t.Value = format + " - simulated by the development ad network";
        t.FontSize = 22f;
        t.Alignment = TextAlign.MiddleLeft;
        t.Color = new Color(0.8f, 0.82f, 0.86f);
    }

    /// <summary>A dimmed full-window layer with a box in the middle; the box is the child "Box".</summary>
    public static SceneObject Dialog(SceneObject parent, string name, Vector2 size)
    {
        var root = Child(parent, name);
        Rect(root).Stretch();
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var box = Box(root, "Box", new Color(0.13f, 0.15f, 0.2f), UiAnchor.Center, Vector2.Zero, size);
        box.CornerRadius = 14f;
        box.OutlineWidth = 2f;
        box.OutlineColor = Accent;
        return root;
    }

    /// <summary>
    /// Builds the screen for the session's format, wires the buttons to the session's handlers,
    /// then attaches the screen to the session. Formats other than Rewarded and AppOpen are titled
    /// "Interstitial", while the button switch below treats anything but Interstitial and Rewarded
    /// as app-open, so a new format needs a case in each switch.
    /// </summary>
    public static AdScreen BuildScreen(SceneObject parent, FullScreenSession session)
    {
        var format = session.Unit.Format;
        string formatName = format switch
        {
            AdFormatKind.Rewarded => "Rewarded video",
            AdFormatKind.AppOpen => "App-open ad",
            _ => "Interstitial",
        };
        var root = Child(parent, "FullScreenAd");
        Rect(root).Stretch();
        root.AddComponent<Image>().Color = Backdrop; // catches every press meant for the game
        var screen = new AdScreen(format, root);

        Badge(root, formatName);

        var creativeColor = format switch
        {
            AdFormatKind.Rewarded => new Color(0.38f, 0.24f, 0.6f),
            AdFormatKind.AppOpen => new Color(0.18f, 0.33f, 0.62f),
            _ => new Color(0.1f, 0.42f, 0.5f),
        };
        var creative = Box(root, "Creative", creativeColor, UiAnchor.Center, new Vector2(0f, 10f), new Vector2(840f, 420f));
        creative.CornerRadius = 18f;
        var sheen = Box(creative.SceneObject, "Sheen", new Color(1f, 1f, 1f, 0.1f), UiAnchor.Top, Vector2.Zero, new Vector2(840f, 180f));
        // The sheen is decoration laid over the creative, so it is kept out of press detection. It
        // is created before the labels and the button, and therefore draws beneath them.
        sheen.RaycastTarget = false;
        sheen.CornerRadius = 18f;
        Label(creative.SceneObject, "Title", format == AdFormatKind.AppOpen ? "Welcome back" : "TEST ADVERTISEMENT",
            54f, Color.White, TextAlign.MiddleCenter, new Vector2(0f, -40f), new Vector2(800f, 80f), bold: true);
        Label(creative.SceneObject, "Body", "This is not a real advertisement. No ad network was contacted and nothing is tracked.",
            26f, new Color(0.92f, 0.93f, 0.96f), TextAlign.MiddleCenter, new Vector2(0f, -200f), new Vector2(760f, 100f));
        screen.LearnMoreButton = MakeButton(creative.SceneObject, "LearnMore", "Learn more", UiAnchor.Bottom, new Vector2(0f, 40f),
            new Vector2(260f, 60f), new Color(0.92f, 0.92f, 0.92f), session.OnLearnMorePressed);
        // MakeButton gave this caption white text because the near-white background is not Accent;
        // without this it would be hard to read. The lookup relies on the caption being the
        // button's only Text.
        screen.LearnMoreButton.GetComponentInChildren<Text>()!.Color = BadgeText;

        var status = Child(root, "Status");
        Rect(status).Place(UiAnchor.TopRight, new Vector2(-24f, -24f), new Vector2(300f, 50f));
        screen.Status = status.AddComponent<Text>();
        screen.Status.FontSize = 26f;
        screen.Status.Alignment = TextAlign.MiddleRight;
        screen.Status.Color = Color.White;

        switch (format)
        {
            case AdFormatKind.Interstitial:
                screen.CloseButton = MakeButton(root, "Close", "Close  X", UiAnchor.TopRight, new Vector2(-24f, -24f), new Vector2(170f, 52f), Neutral, session.OnClosePressed);
                // The button sits in the same top-right corner as the status text, so it starts
                // inactive to keep the two from overlapping.
                screen.CloseButton.SceneObject.SetActive(false);
                break;
            case AdFormatKind.Rewarded:
                // Placed lower than the interstitial's button: the status text starts 24 down and
                // is 50 high, ending at 74, so 84 leaves a gap of 10. This one stays active from
                // the start.
                screen.CloseButton = MakeButton(root, "Close", "Close  X", UiAnchor.TopRight, new Vector2(-24f, -84f), new Vector2(170f, 52f), Neutral, session.OnClosePressed);
                var track = Box(root, "ProgressTrack", new Color(1f, 1f, 1f, 0.15f), UiAnchor.Bottom, new Vector2(0f, 70f), new Vector2(840f, 18f));
                track.CornerRadius = 9f;
                var fill = Box(track.SceneObject, "ProgressFill", Accent, UiAnchor.Left, Vector2.Zero, new Vector2(840f, 18f));
                // The bar has the track's full 840 width from the start and is revealed by its
                // fill amount, beginning at 0. Progress should be changed through that amount, not
                // through the size.
                fill.Filled(FillMethod.Horizontal, FillOrigin.Left, 0f);
                screen.Progress = fill;
                // Built after the other rewarded widgets so that the confirmation panel draws over
                // them.
                BuildConfirm(root, screen, session);
                break;
            default:
                screen.CloseButton = MakeButton(root, "Continue", "Continue to app  >", UiAnchor.Bottom, new Vector2(0f, 60f), new Vector2(340f, 62f), Accent, session.OnClosePressed);
                screen.CloseButton.SceneObject.SetActive(false);
                break;
        }
        // The screen must be complete and attached before the tick, which writes to it. A delta of
        // 0 sets the text without using up any of the ad's time.
        session.Screen = screen;
        session.Tick(0f); // first countdown text
        return screen;
    }

    /// <summary>
    /// Adds the rewarded ad's "lose the reward" question, hidden until it is needed. Its buttons
    /// call OnResumePressed and OnConfirmClosePressed, separate from the OnClosePressed handler of
    /// the corner button.
    /// </summary>
    static void BuildConfirm(SceneObject root, AdScreen screen, FullScreenSession session)
    {
        var panel = Dialog(root, "ConfirmClose", new Vector2(600f, 280f));
        var box = panel.FindChild("Box")!;
        Label(box, "Title", "Close video?", 36f, Color.White, TextAlign.MiddleCenter, new Vector2(0f, -24f), new Vector2(560f, 56f), bold: true);
        Label(box, "Body", "You will lose the reward.", 26f, new Color(0.88f, 0.9f, 0.94f), TextAlign.MiddleCenter, new Vector2(0f, -92f), new Vector2(560f, 50f));
        screen.ResumeButton = MakeButton(box, "Resume", "Resume", UiAnchor.Bottom, new Vector2(-130f, 30f), new Vector2(220f, 58f), Accent, session.OnResumePressed);
        screen.ConfirmCloseButton = MakeButton(box, "CloseVideo", "Close video", UiAnchor.Bottom, new Vector2(130f, 30f), new Vector2(220f, 58f), Neutral, session.OnConfirmClosePressed);
        screen.ConfirmPanel = panel;
        panel.SetActive(false);
    }

    /// <summary>
    /// Creates the box of a banner or medium rectangle and leaves it inactive, so building a view
    /// does not show it. Any format but Banner gets the 300 x 250 size. There is no check for an
    /// existing view: a second call for the same unit would add another box and replace unit.View.
    /// </summary>
    public static void BuildView(AdOverlay overlay, AdUnit unit, AdMediationSdk sdk)
    {
        bool banner = unit.Format == AdFormatKind.Banner;
        var size = banner ? new Vector2(320f, 50f) : new Vector2(300f, 250f);
        var image = Box(overlay.Views, banner ? "Banner" : "MRec", new Color(0.12f, 0.14f, 0.2f, 0.97f), UiAnchor.Bottom, Vector2.Zero, size);
        image.OutlineWidth = 2f;
        image.OutlineColor = Accent;
        var button = image.SceneObject.AddComponent<Button>();
        // The button sits on the box itself, so the whole area is clickable and reports the unit
        // it was built for.
        button.OnClick.AddListener(() => sdk.OnViewClicked(unit));
        var label = Caption(image.SceneObject, banner ? "TEST AD - banner 320x50" : "TEST AD\nmedium rectangle\n300x250", banner ? 18f : 26f, Accent);
        label.Wrap = true;
        // Has to come before PlaceView, which finds the box through unit.View and returns without
        // doing anything when it is null.
        unit.View = image.SceneObject;
        PlaceView(unit);
        image.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Moves an existing view to the anchor for unit.Position and keeps its size. The position is a
    /// plain integer, and AdViewPosition lists the same names in the same order as BannerPosition,
    /// so one switch serves both: 2 is TopRight in either. BottomCenter, 7, has no case and lands
    /// on the default, as does any number out of range. Reordering one enum alone would misplace
    /// views.
    /// </summary>
    public static void PlaceView(AdUnit unit)
    {
        var rect = unit.View?.GetComponent<RectNode>();
        if (rect == null) return;
        var anchor = unit.Position switch
        {
            (int)BannerPosition.TopLeft => UiAnchor.TopLeft,
            (int)BannerPosition.TopCenter => UiAnchor.Top,
            (int)BannerPosition.TopRight => UiAnchor.TopRight,
            (int)BannerPosition.CenterLeft => UiAnchor.Left,
            (int)BannerPosition.Centered => UiAnchor.Center,
            (int)BannerPosition.CenterRight => UiAnchor.Right,
            (int)BannerPosition.BottomLeft => UiAnchor.BottomLeft,
            (int)BannerPosition.BottomRight => UiAnchor.BottomRight,
            _ => UiAnchor.Bottom,
        };
        rect.Place(anchor, Vector2.Zero, rect.SizeDelta);
    }
}
