using Engine.App;
using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using World.Scenes;

namespace World.Tests.PlayThrough;

/// <summary>
/// No two visible controls overlap, and no key cap covers its button's text, on the real menu
/// screens and the "GamePlay" interface, at 1280×720 and at 1920×1080. What counts as visible is
/// what is drawn above the topmost full-window backdrop, so a dialog is checked on its own and
/// whatever a later panel adds is checked with it.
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
        var car = world.Parked["Parked_Car0"];
        GameSession.Teleport(world.Player, car.GetComponent<Game.Gameplay.VehicleProperties>()!.TpsPosition!.Position);
        _s.WaitFor(() => world.Controls.getInVehicle!.ActiveSelf, 2f, "no entry button at the car");
        Check("beside a car");
        _s.Tap(Key.E);
        _s.WaitFor(() => world.Hub.TpsStatus == Game.Gameplay.PlayerStatus.CarDriving, 5f, "E did not put the player in the car");
        Check("driving");
        _s.Tap(Key.M);
        Check("full map");
        _s.Tap(Key.M);
        _s.Tap(Key.Escape);
        Check("pause");
        _s.Click("GamePlayUI/Pause/Box/Settings");
        Check("settings in the pause");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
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
        for (int i = from; i < items.Length; i++)
        {
            var it = items[i];
            if (!Visible(it)) continue;
            if (it.Selectable != null) controls.Add(it);
            else if (it.Object.Name == "KeyHint") caps.Add(it);
        }

        var found = new List<string>();
        for (int a = 0; a < controls.Count; a++)
            for (int b = a + 1; b < controls.Count; b++)
            {
                var (p, q) = (controls[a], controls[b]);
                if (IsAncestor(p.Object, q.Object) || IsAncestor(q.Object, p.Object)) continue;
                if (Intersect(p.Rect, q.Rect)) found.Add($"{PathOf(p.Object)} {p.Rect} overlaps {PathOf(q.Object)} {q.Rect}");
            }
        foreach (var cap in caps)
        {
            if (cap.Object.Parent?.FindChild("Label") is not { } label || label.GetComponent<Text>() is not { } text) continue;
            var textRect = TextExtent(text, RectNode.ScreenRectOf(label), cap.PixelScale.X);
            if (Intersect(cap.Rect, textRect)) found.Add($"the key cap of {PathOf(cap.Object.Parent!)} covers its text \"{text.Value}\"");
        }
        return (found, controls.Count);
    }

    // A dimmed layer (or any opaque picture) over the whole window hides everything drawn before it.
    static bool IsBackdrop(in UiItem it, int width, int height) =>
        it.Graphic is Image { RaycastTarget: true } img && it.Alpha * img.Color.A > 0.5f &&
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
        // Text wider than its rectangle spills out of it, centred.
        if (text.PreferredWidth * scale > rect.Width) { w = text.PreferredWidth * scale; x = rect.Center.X - w * 0.5f; }
        return new UiRect(x, rect.Y, w, rect.Height);
    }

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
