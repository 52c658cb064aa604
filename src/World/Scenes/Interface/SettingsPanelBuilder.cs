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
        InputActions.Jump, InputActions.Sprint, InputActions.Phone,
        InputActions.Throttle, InputActions.Brake, InputActions.SteerLeft, InputActions.SteerRight,
        InputActions.HandBrake, InputActions.Nitro, InputActions.Wheelie, InputActions.ResetCar,
        InputActions.Enter, InputActions.ChangeCamera, InputActions.Pause,
    ];

    /// <summary>Raised off the window's foot: the menu's banner stands under its lower edge.</summary>
    static readonly Vector2 BoxSize = new(1720f, 970f), BoxAt = new(0f, 30f);
    /// <summary>Each column: half the box, inset; the left one nudged right, the right one left.</summary>
    static readonly Vector2 ColumnInset = new(-60f, -150f), LeftShift = new(10f, -45f), RightShift = new(-10f, -45f);
    /// <summary>Top right, beside the title: the key list fills the right column to its foot.</summary>
    static readonly ButtonLook Back = new("Back", "Back", Spot.TopRight(-40f, -24f, 260f, 76f).Hang(1f, 1f), UiStyle.Primary, Key.Escape);
    static readonly ButtonLook Mute = new("Mute", "Mute sound", Spot.TopLeft(SettingsRows.ValueX, 0f, 260f, 62f), UiStyle.Muted, Font: 30f);
    static readonly ButtonLook Unmute = Mute with { Name = "Unmute", Label = "Sound on", Color = UiStyle.Go };
    const float MuteRow = 84f;
    static readonly string[] QualityChips = ["H", "M", "L"];
    const float ChipStep = 120f, ChipX = 90f, MarksRow = 52f;
    static readonly Vector2 ChipSize = new(110f, 40f);
    /// <summary>Where the fullscreen, vsync and gamepad toggles sit along their row.</summary>
    const float VSyncX = 280f, GamepadX = 520f;

    // The key bindings: a row per action.
    const float BindRow = 39f, BindHeight = 36f, ResetGap = 12f;
    static readonly LabelLook BindAction = new("Action", "", Spot.Left(0f, 0f, 280f, BindHeight), 28f, UiStyle.SoftText, TextAlign.MiddleLeft);
    static readonly LabelLook BindControls = new("Controls", "", Spot.Left(290f, 0f, 330f, BindHeight), 28f, UiStyle.TextColor, TextAlign.MiddleLeft);
    static readonly ButtonLook BindChange = new("Change", "Change", Spot.Right(-80f, 0f, 160f, 36f), UiStyle.Muted, Font: 26f);
    static readonly ButtonLook ResetKeys = new("ResetKeys", "Reset keys", Spot.TopLeft(0f, 0f, 260f, 56f), UiStyle.Muted, Font: 30f);

    /// <summary>
    /// Builds the panel (inactive) under <paramref name="parent"/>. With <paramref name="menu"/>
    /// the volume slider, the mute buttons and the quality marks are the main menu's.
    /// </summary>
    public static SettingsPanel Build(SceneObject parent, MainMenu? menu)
    {
        var panelRoot = UiKit.Panel(parent, "SettingsPanel");
        UiStyle.Dim(panelRoot);
        var box = UiStyle.Box(panelRoot, "Box", BoxSize, "SETTINGS", BoxAt);
        var settings = panelRoot.AddComponent<SettingsPanel>();
        settings.Panel = panelRoot;
        settings.Menu = menu;

        var l = Column(box, "Left", 0f, LeftShift);
        var r = Column(box, "Right", 0.5f, RightShift);
        SoundAndDisplay(new SettingsRows(l), settings, menu);
        settings.Bindings = Bindings(new SettingsRows(r), settings);

        box.Add(Back, menu != null ? menu.BackFromSettingPanel : settings.Close);

        // The "press a key" prompt covers the whole panel while it waits.
        var prompt = UiKit.Panel(panelRoot, "RebindPrompt");
        UiStyle.Dim(prompt, "Cover", new Color(0f, 0f, 0f, 0.6f));
        var pbox = UiStyle.Box(prompt, "PromptBox", new Vector2(900f, 300f));
        settings.RebindPromptText = UiStyle.Label(pbox, "Text", "Press a key", 40f);
        settings.RebindPromptText.RectNode!.Stretch(30f, 30f, 30f, 30f);
        settings.RebindPrompt = prompt;
        prompt.SetActive(false);

        panelRoot.SetActive(false);
        return settings;
    }

    static SceneObject Column(SceneObject box, string name, float from, Vector2 shift)
    {
        var c = UiBuild.Rect(box, name);
        c.AnchorMin = new Vector2(from, 0f);
        c.AnchorMax = new Vector2(from + 0.5f, 1f);
        c.SizeDelta = ColumnInset;
        c.AnchoredPosition = shift;
        return c.SceneObject;
    }

    static void SoundAndDisplay(SettingsRows rows, SettingsPanel settings, MainMenu? menu)
    {
        rows.Section("SoundHeader", "Sound");
        settings.MasterSlider = rows.Slider("Master", "Master volume", out settings.MasterValue);
        settings.MusicSlider = rows.Slider("Music", "Music", out settings.MusicValue);
        settings.EffectsSlider = rows.Slider("Effects", "Effects", out settings.EffectsValue);
        var muteAt = rows.Here(-4f);
        settings.MuteButton = rows.Parent.Add(Mute with { Spot = Mute.Spot with { Y = muteAt } }, settings.Mute).SceneObject;
        settings.UnmuteButton = rows.Parent.Add(Unmute with { Spot = Unmute.Spot with { Y = muteAt } }, settings.Unmute).SceneObject;
        rows.Skip(MuteRow);

        rows.Section("GraphicsHeader", "Graphics");
        settings.QualityText = rows.Stepper("Quality", "Quality", () => settings.QualityStep(-1), () => settings.QualityStep(1));
        settings.QualityMarks = QualityMarks(rows, settings);
        if (menu != null)
        {
            menu.HMark = settings.QualityMarks[0];
            menu.MMark = settings.QualityMarks[1];
            menu.lMark = settings.QualityMarks[2];
        }
        rows.Skip(MarksRow);

        if (menu != null)
        {
            var scheme = rows.Stepper("ControlScheme", "Car controls", () => { menu.ControlClick(-1); }, () => { menu.ControlClick(1); });
            scheme.SceneObject.AddComponent<ControlSchemeLabel>().Menu = menu;
        }

        rows.Section("DisplayHeader", "Display");
        settings.ResolutionText = rows.Stepper("Resolution", "Window size", () => settings.ResolutionStep(-1), () => settings.ResolutionStep(1));
        settings.FullscreenToggle = rows.Toggle("Fullscreen", "Fullscreen", 0f);
        settings.VSyncToggle = rows.Toggle("VSync", "Vsync", VSyncX, sameRow: true);
        settings.GamepadToggle = rows.Toggle("Gamepad", "Gamepad", GamepadX, sameRow: true);
        settings.TouchPadsToggle = rows.Toggle("TouchPads", "Always show touch pads", 0f, width: 520f);
    }

    /// <summary>The quality chips under the quality stepper, each with its highlight mark; a click picks that level.</summary>
    static SceneObject[] QualityMarks(SettingsRows rows, SettingsPanel settings)
    {
        var marks = UiBuild.Rect(rows.Parent, "QualityMarks");
        marks.Place(UiAnchor.TopLeft, new Vector2(SettingsRows.ValueX, rows.Here(8f)), new Vector2(520f, 40f));
        var markObjs = new SceneObject[QualityChips.Length];
        for (int i = 0; i < markObjs.Length; i++)
        {
            var chip = marks.SceneObject.Tile("Chip" + QualityChips[i], new Color(1f, 1f, 1f, 0.14f), Spot.Left(i * ChipStep + ChipX, 0f, ChipSize.X, ChipSize.Y), 8f);
            int level = i;
            var pick = chip.SceneObject.AddComponent<Button>();
            pick.Colors = UiBuild.ButtonColors;
            pick.OnClick.AddListener(() => settings.SelectQuality(level));
            UiStyle.Label(chip.SceneObject, "Name", GraphicsQuality.Names[i], 26f, UiStyle.TextColor).RectNode!.Stretch();
            var mark = chip.SceneObject.Tile("Mark", UiStyle.Accent.WithAlpha(0.35f), Spot.Center(0f, 0f, ChipSize.X, ChipSize.Y), 8f);
            mark.RaycastTarget = false;
            markObjs[i] = mark.SceneObject;
        }
        return markObjs;
    }

    static BindingRow[] Bindings(SettingsRows rows, SettingsPanel settings)
    {
        rows.Section("BindingsHeader", "Keys");
        var bindings = new BindingRow[ListedActions.Length];
        for (int i = 0; i < ListedActions.Length; i++)
        {
            string action = ListedActions[i];
            var row = UiBuild.Rect(rows.Parent, "Bind_" + action);
            row.Place(UiAnchor.TopLeft, new Vector2(0f, rows.Here()), new Vector2(800f, BindHeight));
            var o = row.SceneObject;
            o.Add(BindAction with { Text = SettingsPanel.Spaced(action) });
            var controls = o.Add(BindControls);
            var change = o.Add(BindChange);
            bindings[i] = new BindingRow { Action = action, Controls = controls, Change = change };
            rows.Skip(BindRow);
        }
        rows.Parent.Add(ResetKeys with { Spot = ResetKeys.Spot with { Y = rows.Here(-ResetGap) } }, settings.ResetBindings);
        return bindings;
    }
}

/// <summary>
/// A settings column filled top down: each row is placed at the cursor and moves it down by its
/// height. Labels sit at the left edge, controls from <see cref="ValueX"/>.
/// </summary>
sealed class SettingsRows(SceneObject parent)
{
    public const float ValueX = 250f;
    const float SectionHeight = 54f, SliderHeight = 58f, StepperHeight = 66f, ToggleHeight = 64f;
    const float LabelWidth = 240f, LabelFont = 30f;

    public SceneObject Parent { get; } = parent;
    float _y = -10f;

    /// <summary>The cursor, moved by <paramref name="offset"/>.</summary>
    public float Here(float offset = 0f) => _y + offset;

    public void Skip(float height) => _y -= height;

    Text Label(string name, string text, float height) =>
        Parent.Add(new LabelLook(name, text, Spot.TopLeft(0f, _y, LabelWidth, height).Hang(0f, 1f), LabelFont, UiStyle.SoftText, TextAlign.MiddleLeft));

    public void Section(string name, string title)
    {
        Parent.Add(new LabelLook(name, title.ToUpperInvariant(), Spot.TopLeft(0f, _y, 500f, 48f).Hang(0f, 1f), 34f, UiStyle.Accent, TextAlign.MiddleLeft, Bold: true));
        Skip(SectionHeight);
    }

    public Slider Slider(string name, string label, out Text value)
    {
        Label(name + "Label", label, 48f);
        var s = UiBuild.Slider(Parent, name + "Slider", 0f, 1f, 1f);
        Spot.TopLeft(ValueX, _y - 4f, 420f, 40f).Hang(0f, 1f).Apply(s.GetRect());
        value = Parent.Add(new LabelLook(name + "Value", "100%", Spot.TopLeft(690f, _y, 110f, 48f).Hang(0f, 1f), LabelFont, UiStyle.TextColor, TextAlign.MiddleLeft));
        Skip(SliderHeight);
        return s;
    }

    /// <summary>A value between a less and a more arrow; returns the value's text.</summary>
    public Text Stepper(string name, string label, Action down, Action up)
    {
        Label(name + "Label", label, 56f);
        Parent.Add(new ButtonLook(name + "Down", "◀", Spot.TopLeft(ValueX, _y, 70f, 56f).Hang(0f, 1f), UiStyle.Muted, Font: 30f), down);
        var value = Parent.Add(new LabelLook(name + "Value", "", Spot.TopLeft(330f, _y, 280f, 56f).Hang(0f, 1f), 32f, UiStyle.TextColor));
        Parent.Add(new ButtonLook(name + "Up", "▶", Spot.TopLeft(620f, _y, 70f, 56f).Hang(0f, 1f), UiStyle.Muted, Font: 30f), up);
        Skip(StepperHeight);
        return value;
    }

    /// <summary>A toggle at <paramref name="x"/>; <paramref name="sameRow"/> puts it beside the one before.</summary>
    public Toggle Toggle(string name, string label, float x, bool sameRow = false, float width = 240f)
    {
        if (sameRow) _y += ToggleHeight;
        var t = UiBuild.Toggle(Parent, name, label, false, 30f);
        Spot.TopLeft(x, _y, width, 56f).Hang(0f, 1f).Apply(t.GetRect());
        if (t.SceneObject.FindChild("Label")?.GetComponent<Text>() is { } text) text.Color = UiStyle.TextColor;
        Skip(ToggleHeight);
        return t;
    }
}
