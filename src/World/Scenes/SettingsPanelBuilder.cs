/*
 * Builds the settings screen entirely in code and hands its widgets to a SettingsPanel component,
 * whose methods serve as most of the button handlers. Build is the entry point: it makes the
 * dimmed root and box, fills a left and a right column from top to bottom, adds the Back button
 * and the key prompt, then returns the component with its root hidden. The private row helpers
 * share a running y passed by ref; each places its widgets there and lowers y for the next row, so
 * the order of calls is the order on screen. A null menu leaves out the car controls row and makes
 * Back close the panel itself.
 */
using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Ui;
using Game.Ui;

namespace World.Scenes;

/// <summary>
/// The settings panel, the same in the menu and in the pause: sound on the left (volumes and
/// mute), then graphics, controls and the window; the key bindings on the right.
/// </summary>
public static class SettingsPanelBuilder
{
    /// <summary>The bindings offered for change, in the order listed.</summary>
    public static readonly string[] ListedActions =
    [
        InputActions.MoveForward, InputActions.MoveBack, InputActions.MoveLeft, InputActions.MoveRight,
        InputActions.Jump, InputActions.Sprint,
        InputActions.Throttle, InputActions.Brake, InputActions.SteerLeft, InputActions.SteerRight,
        InputActions.HandBrake, InputActions.Nitro, InputActions.Wheelie,
        InputActions.Enter, InputActions.ChangeCamera, InputActions.Pause,
    ];

    /// <summary>
    /// Builds the panel (inactive) under <paramref name="parent"/>. With <paramref name="menu"/>
    /// the volume slider, the mute buttons and the quality marks are the main menu's.
    /// </summary>
    public static SettingsPanel Build(SceneObject parent, MainMenu? menu)
    {
        var panelRoot = UiBuild.Rect(parent, "SettingsPanel").SceneObject;
        UiStyle.Dim(panelRoot);
        var box = UiStyle.Box(panelRoot, "Box", new Vector2(1720f, 980f), "SETTINGS");
        // Added before any row is built, because handlers such as settings.Mute and
        // settings.ResetBindings bind to this instance as their buttons are made.
        var settings = panelRoot.AddComponent<SettingsPanel>();
        settings.Panel = panelRoot;
        settings.Menu = menu;

        // The anchors span half the box each way, and the negative SizeDelta is taken off that
        // span: 1720 / 2 - 60 leaves a column 800 wide, and 980 - 150 leaves it 830 tall. The row
        // widths and offsets below are chosen to fit within 800.
        var left = UiBuild.Rect(box, "Left");
        left.AnchorMin = new Vector2(0f, 0f);
        left.AnchorMax = new Vector2(0.5f, 1f);
        left.SizeDelta = new Vector2(-60f, -150f);
        left.AnchoredPosition = new Vector2(10f, -45f);
        var right = UiBuild.Rect(box, "Right");
        right.AnchorMin = new Vector2(0.5f, 0f);
        right.AnchorMax = new Vector2(1f, 1f);
        right.SizeDelta = new Vector2(-60f, -150f);
        right.AnchoredPosition = new Vector2(-10f, -45f);
        var l = left.SceneObject;
        var r = right.SceneObject;

        // Running top of the next row, measured down from the column's top edge, so it only gets
        // more negative as rows are added.
        float y = -10f;
        Section(l, "SoundHeader", "Sound", ref y);
        settings.MasterSlider = SliderRow(l, "Master", "Master volume", ref y, out settings.MasterValue);
        settings.MusicSlider = SliderRow(l, "Music", "Music", ref y, out settings.MusicValue);
        settings.EffectsSlider = SliderRow(l, "Effects", "Effects", ref y, out settings.EffectsValue);
        // Mute and Unmute occupy the same rectangle, so only one should be visible at a time;
        // SettingsPanel receives both objects below. That is also why y drops once for the pair.
        var mute = UiStyle.Button(l, "Mute", "Mute sound", settings.Mute, UiAnchor.TopLeft, new Vector2(250f, y - 4f), new Vector2(260f, 62f), UiStyle.Muted, fontSize: 30f);
        var unmute = UiStyle.Button(l, "Unmute", "Sound on", settings.Unmute, UiAnchor.TopLeft, new Vector2(250f, y - 4f), new Vector2(260f, 62f), UiStyle.Go, fontSize: 30f);
        settings.MuteButton = mute.SceneObject;
        settings.UnmuteButton = unmute.SceneObject;
        y -= 84f;

        Section(l, "GraphicsHeader", "Graphics", ref y);
        settings.QualityText = Stepper(l, "Quality", "Quality", ref y, () => settings.QualityStep(-1), () => settings.QualityStep(1));
        var marks = UiBuild.Rect(l, "QualityMarks");
        marks.Place(UiAnchor.TopLeft, new Vector2(250f, y + 8f), new Vector2(520f, 40f));
        // The index order is high, medium, low, and three places rely on it: the chip names,
        // GraphicsQuality.Names and the marks given to the menu. Reordering one means reordering
        // them all.
        var markObjs = new SceneObject[3];
        string[] names = ["H", "M", "L"];
        for (int i = 0; i < 3; i++)
        {
            // Chips are 110 wide and set 120 apart, at x = 90, 210 and 330, which leaves a gap of
            // 10.
            var chip = UiStyle.Tile(marks.SceneObject, "Chip" + names[i], new Color(1f, 1f, 1f, 0.08f), UiAnchor.Left, new Vector2(i * 120f + 90f, 0f), new Vector2(110f, 40f), 8f);
            UiStyle.Label(chip.SceneObject, "Name", GraphicsQuality.Names[i], 26f, UiStyle.SoftText).RectNode!.Stretch();
            var mark = UiStyle.Tile(chip.SceneObject, "Mark", UiStyle.Accent.WithAlpha(0.35f), UiAnchor.Center, Vector2.Zero, new Vector2(110f, 40f), 8f);
            // The mark lies over the whole chip, so it is kept from catching the pointer itself.
            mark.RaycastTarget = false;
            markObjs[i] = mark.SceneObject;
        }
        settings.QualityMarks = markObjs;
        if (menu != null)
        {
            menu.HMark = markObjs[0];
            menu.MMark = markObjs[1];
            menu.lMark = markObjs[2];
        }
        y -= 52f;

        // Without a menu there is no scheme to step through; y stays where it is, so the Display
        // section moves up by the 66 units of the missing row.
        if (menu != null)
        {
            var scheme = Stepper(l, "ControlScheme", "Car controls", ref y, () => { menu.ControlClick(-1); }, () => { menu.ControlClick(1); });
            scheme.SceneObject.AddComponent<ControlSchemeLabel>().Menu = menu;
        }

        Section(l, "DisplayHeader", "Display", ref y);
        settings.ResolutionText = Stepper(l, "Resolution", "Window size", ref y, () => settings.ResolutionStep(-1), () => settings.ResolutionStep(1));
        settings.FullscreenToggle = ToggleRow(l, "Fullscreen", "Fullscreen", ref y, 0f);
        // The three toggles share one row at x = 0, 280 and 520; each is 240 wide, so the last
        // ends at 760, inside the column.
        settings.VSyncToggle = ToggleRow(l, "VSync", "Vsync", ref y, 280f, sameRow: true);
        settings.GamepadToggle = ToggleRow(l, "Gamepad", "Gamepad", ref y, 520f, sameRow: true);

        // Key bindings.
        float ry = -10f;
        Section(r, "BindingsHeader", "Keys", ref ry);
        var rows = new BindingRow[ListedActions.Length];
        // With the sixteen listed actions, rows run from ry = -64 to -679 in steps of 41, ry ends
        // at -720 and the reset button goes to -734. The column is 830 tall, so there is little
        // room for more actions without tightening the step.
        for (int i = 0; i < ListedActions.Length; i++)
        {
            string action = ListedActions[i];
            var row = UiBuild.Rect(r, "Bind_" + action);
            row.Place(UiAnchor.TopLeft, new Vector2(0f, ry), new Vector2(800f, 38f));
            var name = UiStyle.Label(row.SceneObject, "Action", SettingsPanel.Spaced(action), UiAnchor.Left, new Vector2(0f, 0f), new Vector2(280f, 38f), 28f, UiStyle.SoftText, TextAlign.MiddleLeft);
            var controls = UiStyle.Label(row.SceneObject, "Controls", "", UiAnchor.Left, new Vector2(290f, 0f), new Vector2(330f, 38f), 28f, UiStyle.TextColor, TextAlign.MiddleLeft);
            // No handler is passed here; the button reaches SettingsPanel through the BindingRow,
            // together with its action and the label for the current keys, which starts empty.
            var change = UiStyle.Button(row.SceneObject, "Change", "Change", null, UiAnchor.Right, new Vector2(-80f, 0f), new Vector2(160f, 36f), UiStyle.Muted, fontSize: 26f);
            rows[i] = new BindingRow { Action = action, Controls = controls, Change = change };
            ry -= 41f;
        }
        settings.Bindings = rows;
        UiStyle.Button(r, "ResetKeys", "Reset keys", settings.ResetBindings, UiAnchor.TopLeft, new Vector2(0f, ry - 14f), new Vector2(260f, 56f), UiStyle.Muted, fontSize: 30f);

        // Escape is given as the button's key, so the keyboard leaves by the same route as a
        // click: back through the menu, or closing the panel.
        UiStyle.Button(box, "Back", "Back", menu != null ? menu.BackFromSettingPanel : settings.Close, UiAnchor.BottomLeft, new Vector2(60f, 50f),
            new Vector2(300f, 84f), UiStyle.Primary, Key.Escape);

        // The "press a key" prompt covers the whole panel while it waits.
        var prompt = UiBuild.Rect(panelRoot, "RebindPrompt").SceneObject;
        UiStyle.Dim(prompt, "Cover", new Color(0f, 0f, 0f, 0.6f));
        var pbox = UiStyle.Box(prompt, "PromptBox", new Vector2(900f, 300f));
        settings.RebindPromptText = UiStyle.Label(pbox, "Text", "Press a key", 40f);
        settings.RebindPromptText.RectNode!.Stretch(30f, 30f, 30f, 30f);
        settings.RebindPrompt = prompt;
        prompt.SetActive(false);

        panelRoot.SetActive(false);
        return settings;
    }

    /// <summary>
    /// Places a heading and moves y down 54: 48 for the text and 6 of gap. The top-left pivot makes
    /// y the label's upper edge, which the later subtraction depends on.
    /// </summary>
    static void Section(SceneObject parent, string name, string title, ref float y)
    {
        var t = UiStyle.Label(parent, name, title.ToUpperInvariant(), UiAnchor.TopLeft, new Vector2(0f, y), new Vector2(500f, 48f), 34f, UiStyle.Accent, TextAlign.MiddleLeft);
        t.RectNode!.Pivot = new Vector2(0f, 1f);
        t.Bold = true;
        y -= 54f;
    }

    static Slider SliderRow(SceneObject parent, string name, string label, ref float y, out Text value)
    {
        var t = UiStyle.Label(parent, name + "Label", label, UiAnchor.TopLeft, new Vector2(0f, y), new Vector2(240f, 48f), 30f, UiStyle.SoftText, TextAlign.MiddleLeft);
        t.RectNode!.Pivot = new Vector2(0f, 1f);
        // The range is 0 to 1 and starts full, matching the "100%" the value label shows until it
        // is updated.
        var s = UiBuild.Slider(parent, name + "Slider", 0f, 1f, 1f);
        s.GetRect().Place(UiAnchor.TopLeft, new Vector2(250f, y - 4f), new Vector2(420f, 40f));
        s.GetRect().Pivot = new Vector2(0f, 1f);
        value = UiStyle.Label(parent, name + "Value", "100%", UiAnchor.TopLeft, new Vector2(690f, y), new Vector2(110f, 48f), 30f, UiStyle.TextColor, TextAlign.MiddleLeft);
        value.RectNode!.Pivot = new Vector2(0f, 1f);
        y -= 58f;
        return s;
    }

    /// <summary>
    /// Lays out label, down button, value and up button across x = 0 to 690. The returned value
    /// text starts empty, so the caller must see that something fills it.
    /// </summary>
    static Text Stepper(SceneObject parent, string name, string label, ref float y, Action down, Action up)
    {
        var t = UiStyle.Label(parent, name + "Label", label, UiAnchor.TopLeft, new Vector2(0f, y), new Vector2(240f, 56f), 30f, UiStyle.SoftText, TextAlign.MiddleLeft);
        t.RectNode!.Pivot = new Vector2(0f, 1f);
        var less = UiStyle.Button(parent, name + "Down", "◀", down, UiAnchor.TopLeft, new Vector2(250f, y), new Vector2(70f, 56f), UiStyle.Muted, fontSize: 30f);
        less.GetRect().Pivot = new Vector2(0f, 1f);
        var value = UiStyle.Label(parent, name + "Value", "", UiAnchor.TopLeft, new Vector2(330f, y), new Vector2(280f, 56f), 32f, UiStyle.TextColor);
        value.RectNode!.Pivot = new Vector2(0f, 1f);
        var more = UiStyle.Button(parent, name + "Up", "▶", up, UiAnchor.TopLeft, new Vector2(620f, y), new Vector2(70f, 56f), UiStyle.Muted, fontSize: 30f);
        more.GetRect().Pivot = new Vector2(0f, 1f);
        y -= 66f;
        return value;
    }

    static Toggle ToggleRow(SceneObject parent, string name, string label, ref float y, float x, bool sameRow = false)
    {
        // Undoes the 64 that the previous toggle took off, putting this one level with it; the
        // subtraction below then leaves y just under the shared row. Use sameRow only straight
        // after another toggle.
        if (sameRow) y += 64f;
        var t = UiBuild.Toggle(parent, name, label, false, 30f);
        t.GetRect().Place(UiAnchor.TopLeft, new Vector2(x, y), new Vector2(240f, 56f));
        t.GetRect().Pivot = new Vector2(0f, 1f);
        // The caption is found by its child name; if there is none, the toggle simply keeps its
        // default colour.
        if (t.SceneObject.FindChild("Label")?.GetComponent<Text>() is { } text) text.Color = UiStyle.TextColor;
        y -= 64f;
        return t;
    }
}
