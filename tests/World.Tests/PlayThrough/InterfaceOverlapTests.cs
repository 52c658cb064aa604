using System.Numerics;
using Engine.App;
using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using World.Scenes;

namespace World.Tests.PlayThrough;

/// <summary>
/// No two visible controls overlap, no key cap covers its button's text, and every visible text
/// reads against what is drawn under it, on the real menu screens and the "GamePlay" interface,
/// at 1280×720 and at 1920×1080. What counts as visible is what is drawn above the topmost
/// full-window backdrop, so a dialog is checked on its own and whatever a later panel adds is
/// checked with it.
/// </summary>
public sealed class InterfaceOverlapTests : IDisposable
{
    readonly GameSession _s = new();

    public void Dispose() => _s.Dispose();

    const string Menu = "MenuUI/MenuCanvas", Showroom = "MenuUI/ShowroomCanvas", Levels = "MenuUI/LevelSelectionCanvas";

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void No_visible_controls_overlap_on_the_menu_screens_and_in_GamePlay(int width, int height)
    {
        Application.ScreenWidth = width;
        Application.ScreenHeight = height;
        var problems = new List<string>();
        void Check(string screen)
        {
            // Covers that come and go by themselves (a fade, an ad break) are waited out.
            _s.WaitFor(() => !_s.Shown("GamePlayUI/BlankImage") && !_s.Shown("GamePlayUI/AdBreak"), 10f, $"a cover stayed over {screen}");
            _s.Step(3);
            var (found, controls) = Overlaps(_s.Host.Scenes, width, height);
            problems.AddRange(found.Select(p => $"{screen}: {p}"));
            if (controls < 1) problems.Add($"{screen}: only {controls} visible controls");
        }

        _s.SplashToMenu();
        if (_s.Shown("MenuUI/DailyRewards")) _s.Click("MenuUI/DailyRewards/Box/Close");
        Check("main menu");
        _s.Click(Menu + "/DailyButton");
        Check("daily rewards");
        _s.Click("MenuUI/DailyRewards/Box/Close");
        _s.Click(Menu + "/SettingsButton");
        Check("settings");
        _s.Tap(Key.Escape);
        _s.Click(Menu + "/StoreButton");
        Check("store");
        _s.Tap(Key.Escape);
        _s.Tap(Key.Escape);
        Check("exit dialog");
        _s.Tap(Key.Escape);
        _s.Click(Menu + "/PlayButton");
        _s.WaitFor(() => _s.Shown(Showroom + "/InfoCard/PlayButton"), 5f, "no garage");
        Check("garage");
        _s.Click(Showroom + "/InfoCard/PlayButton");
        _s.WaitFor(() => _s.Shown(Levels + "/Modes"), 5f, "no mode choice");
        Check("modes");
        _s.Click(Levels + "/Modes/ModeCITY");
        _s.WaitFor(() => _s.Shown(Levels + "/Levels0/Grid/Level1"), 5f, "no city level list");
        Check("city levels");
        _s.Tap(Key.Escape);
        _s.Click(Levels + "/Modes/ModeFREERIDE");

        _s.WaitForScene(GamePlayScene.Name, 30f);
        _s.WaitFor(() => _s.World != null, 10f, "no GamePlay world");
        var world = _s.World!;
        Check("on foot");
        const string PhoneScreen = "GamePlayUI/Mobile/Phone/Screen";
        _s.Tap(Key.Tab);
        Check("phone");
        foreach (var (entry, page) in new[] { ("Cars", "CarBar"), ("Weather", "WeatherBar"), ("Teleport", "TravelBar") })
        {
            _s.Click($"{PhoneScreen}/MainBar/{entry}");
            Check($"phone, {page}");
            _s.Click($"{PhoneScreen}/{page}/Back");
        }
        _s.Tap(Key.Tab);
        var car = world.Parked["Parked_Car0"];
        GameSession.Teleport(world.Player, car.GetComponent<Game.Gameplay.VehicleProperties>()!.TpsPosition!.Position);
        _s.WaitFor(() => world.Controls.getInVehicle!.ActiveSelf, 2f, "no entry button at the car");
        Check("beside a car");
        _s.Tap(Key.E);
        _s.WaitFor(() => world.Hub.TpsStatus == Game.Gameplay.PlayerStatus.CarDriving, 5f, "E did not put the player in the car");
        Check("driving");
        var readouts = ShowMissionReadouts();
        Check("drifting in a mission");
        foreach (var o in readouts) o.SetActive(false);
        _s.Tap(Key.M);
        Check("full map");
        _s.Tap(Key.M);
        _s.Tap(Key.Escape);
        Check("pause");
        _s.Click("GamePlayUI/Pause/Box/Settings");
        Check("settings in the pause");
        _s.Tap(Key.Escape);
        _s.Tap(Key.Escape);

        // The dialogs a run brings up (a call, the mission's end, the fuel running out…), each on its own.
        foreach (var panel in _s.Scene.Service<Game.Ui.UiManagerObject>()!.ModalPanels)
        {
            if (panel == null || panel.Name is "Loading" or "FakeLoading") continue;
            panel.SetActive(true);
            _s.Step(2);
            var (found, _) = Overlaps(_s.Host.Scenes, width, height);
            problems.AddRange(found.Select(p => $"{panel.Name}: {p}"));
            panel.SetActive(false);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// What a mission adds round the car's HUD, all at once as a drift in a mission shows them:
    /// the clock, the route guide under it, the drift's multiplier and points, the last drift's
    /// result. Returns what to hide again.
    /// </summary>
    SceneObject[] ShowMissionReadouts()
    {
        var manager = _s.Scene.Service<Game.Ui.UiManagerObject>()!;
        var guide = _s.Scene.FindObjectOfType<Game.Levels.RouteGuide>(includeInactive: true)!;
        guide.Enabled = false; // it shows its line only while a mission clock runs
        guide.label!.Value = "GOAL 1,680 m  ·  RIGHT IN 190 m";
        var drift = _s.Scene.FindObjectOfType<Game.Drift.DriftCanvasManager>()!;
        drift.UpdateFactor(1, 3);
        drift.UpdatePoint(1482f);
        drift.UpdatePointEnd(true);
        SceneObject[] shown = [manager.TimeBar!, guide.label.SceneObject, drift.canvasWheelAll!];
        foreach (var o in shown) o.SetActive(true);
        return [.. shown, drift.textPointEnd!.SceneObject];
    }

    /// <summary>The overlaps among what is visible now: control with control, and key cap with its button's text.</summary>
    static (List<string> Found, int Controls) Overlaps(SceneManager scenes, int width, int height)
    {
        var items = UiEventSystem.For(scenes).BuildDrawList();
        int from = 0;
        for (int i = items.Length - 1; i >= 0 && from == 0; i--)
            if (IsBackdrop(items[i], width, height)) from = i + 1;

        var controls = new List<UiItem>();
        var caps = new List<UiItem>();
        var labels = new List<(UiItem Item, UiRect Ink, int Order)>();
        var shapes = new List<(UiItem Item, int Order)>();
        var found = new List<string>();
        for (int i = from; i < items.Length; i++)
        {
            var it = items[i];
            if (!Visible(it)) continue;
            if (it.Selectable != null) controls.Add(it);
            else if (it.Object.Name == "KeyHint") caps.Add(it);
            else if (it.Graphic is Text label && !InControl(it.Object) && InkOf(label, it) is { } ink) labels.Add((it, ink, i));
            else if (it.Graphic is Image && !InControl(it.Object)) shapes.Add((it, i));
            if (it.Graphic is Text text && Illegible(items, i, text) is { } ratio)
                found.Add($"\"{text.Value}\" ({PathOf(it.Object)}) has a contrast of only {ratio:0.0}:1 with what is under it");
        }

        for (int a = 0; a < controls.Count; a++)
            for (int b = a + 1; b < controls.Count; b++)
            {
                var (p, q) = (controls[a], controls[b]);
                if (IsAncestor(p.Object, q.Object) || IsAncestor(q.Object, p.Object)) continue;
                if (Intersect(p.Rect, q.Rect)) found.Add($"{PathOf(p.Object)} {p.Rect} overlaps {PathOf(q.Object)} {q.Rect}");
                // Buttons of one box side by side stand on one line.
                else if (p.Object.Parent == q.Object.Parent && SideBySide(p.Rect, q.Rect) && MathF.Abs(p.Rect.Center.Y - q.Rect.Center.Y) > 2f)
                    found.Add($"{PathOf(p.Object)} {p.Rect} and {PathOf(q.Object)} {q.Rect} stand side by side off one line");
            }
        // Labels (readouts, titles, notices) are not controls, but their text must not run into
        // another label's or a control.
        for (int a = 0; a < labels.Count; a++)
        {
            var (p, ink, _) = labels[a];
            for (int b = a + 1; b < labels.Count; b++)
                if (Intersect(ink, labels[b].Ink))
                    found.Add($"the text \"{Value(p)}\" ({PathOf(p.Object)}) runs into \"{Value(labels[b].Item)}\" ({PathOf(labels[b].Item.Object)})");
            foreach (var c in controls)
                if (!IsAncestor(c.Object, p.Object) && Intersect(ink, c.Rect))
                    found.Add($"the text \"{Value(p)}\" ({PathOf(p.Object)}) runs under {PathOf(c.Object)} {c.Rect}");
            // A gauge or badge of another panel showing at the same time, drawn under the text
            // (a dialog drawn over the HUD covers it on purpose).
            foreach (var g in shapes)
                if (g.Order < labels[a].Order && PanelOf(g.Item.Object) != PanelOf(p.Object) && Intersect(ink, g.Item.Rect))
                    found.Add($"the text \"{Value(p)}\" ({PathOf(p.Object)}) is drawn over {PathOf(g.Item.Object)} {g.Item.Rect}");
        }
        foreach (var cap in caps)
        {
            if (cap.Object.Parent?.FindChild("Label") is not { } label || label.GetComponent<Text>() is not { } text) continue;
            var labelRect = RectNode.ScreenRectOf(label);
            var textRect = TextExtent(text, labelRect, cap.PixelScale.X);
            if (Intersect(cap.Rect, textRect)) found.Add($"the key cap of {PathOf(cap.Object.Parent!)} covers its text \"{text.Value}\"");
            // A best-fit text shrinks as far as its smallest size to stay on the line (a wrapping one may take a second line instead).
            else if (text.PreferredWidth * (text.BestFit ? MathF.Min(1f, text.MinSize / text.FontSize) : 1f) * cap.PixelScale.X > labelRect.Width + 1f
                || text.Value.Length > 0 && text.GetLayout().LineCount > 1)
                found.Add($"\"{text.Value}\" does not fit on one line beside the key cap of {PathOf(cap.Object.Parent!)}");
        }
        return (found, controls.Count);
    }

    /// <summary>
    /// Large text needs 3:1 against its background. The background is what is drawn under the
    /// text's centre, blended in order over the 3D view, which may be anything from black to
    /// white: the worse of the two counts. Outlined or shadowed text, and the labels of controls
    /// switched off, are left out. Null when the text reads.
    /// </summary>
    static float? Illegible(ReadOnlySpan<UiItem> items, int index, Text text)
    {
        if (text.Value.Trim().Length == 0 || text.Outline || text.Shadow || text.RichText && text.Value.Contains('<')) return null;
        for (var o = text.SceneObject; o != null; o = o.Parent)
            if (o.GetComponent<Selectable>() is { } s && !s.IsInteractable()) return null;
        var centre = items[index].Rect.Center;
        Vector3 overBlack = Vector3.Zero, overWhite = Vector3.One;
        for (int i = 0; i < index; i++)
        {
            if (items[i].Graphic is not { } g || g is Text || !items[i].Rect.Contains(centre)) continue;
            var c = g.EffectiveColor(items[i].Alpha);
            var rgb = new Vector3(c.R, c.G, c.B);
            overBlack = Vector3.Lerp(overBlack, rgb, c.A);
            overWhite = Vector3.Lerp(overWhite, rgb, c.A);
        }
        var tc = text.EffectiveColor(items[index].Alpha);
        var ink = new Vector3(tc.R, tc.G, tc.B);
        float ratio = MathF.Min(Contrast(ink, overBlack), Contrast(ink, overWhite));
        return ratio < 3f ? ratio : null;
    }

    static float Contrast(Vector3 a, Vector3 b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    static float Luminance(Vector3 c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.X) + 0.7152f * Linear(c.Y) + 0.0722f * Linear(c.Z);
    }

    // A dimmed layer over the whole window takes every press: what is drawn before it is out of play.
    static bool IsBackdrop(in UiItem it, int width, int height) =>
        it.Graphic is Image { RaycastTarget: true } img && it.Alpha * img.Color.A >= 0.3f &&
        it.Rect.X <= 1f && it.Rect.Y <= 1f && it.Rect.XMax >= width - 1f && it.Rect.YMax >= height - 1f;

    // A clear hit area counts when something is drawn inside it (a toggle's box, a slider's track).
    static bool Visible(in UiItem it) =>
        it.Alpha > 0.02f && it.Rect.Width > 0f && it.Rect.Height > 0f &&
        (it.Graphic == null || it.Graphic.Color.A > 0.02f || it.Object.Node.Children.Any(c => c.Owner.ActiveSelf && c.Owner.GetComponent<Graphic>() != null));

    /// <summary>Where the text's single line is drawn inside its rectangle, in window pixels.</summary>
    static UiRect TextExtent(Text text, UiRect rect, float scale)
    {
        float w = MathF.Min(rect.Width, text.PreferredWidth * scale);
        float x = text.Alignment switch
        {
            TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => rect.X,
            TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => rect.XMax - w,
            _ => rect.Center.X - w * 0.5f,
        };
        // Text wider than its rectangle spills out of it, centred (unless it shrinks to fit).
        if (!text.BestFit && text.PreferredWidth * scale > rect.Width) { w = text.PreferredWidth * scale; x = rect.Center.X - w * 0.5f; }
        return new UiRect(x, rect.Y, w, rect.Height);
    }

    static string Value(in UiItem it) => ((Text)it.Graphic!).Value;

    /// <summary>The panel an element belongs to: its ancestor just under the canvas.</summary>
    static SceneObject PanelOf(SceneObject o)
    {
        while (o.Parent?.Parent != null) o = o.Parent;
        return o;
    }

    static bool InControl(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Selectable>() != null) return true;
        return false;
    }

    /// <summary>Where a text's glyphs are drawn, in window pixels; null when nothing is.</summary>
    static UiRect? InkOf(Text text, in UiItem it)
    {
        var layout = text.GetLayout(it.LocalSize.X, it.LocalSize.Y);
        float left = float.MaxValue, top = float.MaxValue, bottom = float.MinValue;
        int shown = text.MaxVisibleCharacters < 0 ? layout.Count : Math.Min(layout.Count, text.MaxVisibleCharacters);
        for (int i = 0; i < shown; i++)
        {
            if (char.IsWhiteSpace((char)layout.Codepoints[i])) continue;
            left = MathF.Min(left, layout.X[i]);
            top = MathF.Min(top, layout.Baseline[i] - 0.75f * layout.Size[i]);
            bottom = MathF.Max(bottom, layout.Baseline[i] + 0.2f * layout.Size[i]);
        }
        if (left == float.MaxValue) return null;
        var k = it.PixelScale;
        return new UiRect(it.Rect.X + left * k.X, it.Rect.Y + top * k.Y, layout.Width * k.X, (bottom - top) * k.Y);
    }

    static bool SideBySide(UiRect a, UiRect b) => MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 1f;

    static bool Intersect(UiRect a, UiRect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 1f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 1f;

    static bool IsAncestor(SceneObject maybe, SceneObject of)
    {
        for (var o = of.Parent; o != null; o = o.Parent)
            if (o == maybe) return true;
        return false;
    }

    static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;
}
