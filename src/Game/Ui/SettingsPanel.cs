using System.Globalization;
using Engine.Input;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Progress;

namespace Game.Ui;

/// <summary>One line of the key-binding list: the action, its controls and the button that rebinds it.</summary>
public sealed class BindingRow
{
    public string Action = "";
    public Text? Controls;
    public Button? Change;
}

/// <summary>
/// The desktop settings: master, music and effects volumes; graphics quality; window size,
/// fullscreen and vsync; gamepad on or off; touch pads always shown or not; and the key bindings, rebound by pressing the new
/// key (Escape cancels). Everything is stored as it changes. In the menu the volume, mute and
/// quality controls go through <see cref="MainMenu"/>, elsewhere the panel handles them itself.
/// </summary>
public class SettingsPanel : Behaviour
{
    public MainMenu? Menu;

    public Slider? MasterSlider, MusicSlider, EffectsSlider;

    /// <summary>The mute button (shown while the sound is on) and the unmute button (shown while muted).</summary>
    public SceneObject? MuteButton, UnmuteButton;
    public Text? MasterValue, MusicValue, EffectsValue;

    /// <summary>Check marks of the quality levels, by stored index (0 high, 1 medium, 2 low).</summary>
    public SceneObject?[] QualityMarks = [];
    public Text? QualityText;

    public Text? ResolutionText;
    public Toggle? FullscreenToggle, VSyncToggle, GamepadToggle;
    /// <summary>Keeps the on-screen pads shown while the keyboard or a gamepad is used.</summary>
    public Toggle? TouchPadsToggle;

    public BindingRow[] Bindings = [];

    /// <summary>Covers the panel while it waits for a key.</summary>
    public SceneObject? RebindPrompt;
    public Text? RebindPromptText;

    /// <summary>The panel object closed by <see cref="Close"/> (this object when empty).</summary>
    public SceneObject? Panel;

    string? _rebinding;
    int _promptFrame = -1;

    public string? Rebinding => _rebinding;

    bool _wired;

    // Wired before the first frame rather than when created, so set-up code can fill the fields first.
    protected override void Start()
    {
        if (_wired) return;
        _wired = true;
        MasterSlider?.OnValueChanged.AddListener(SetMaster);
        MusicSlider?.OnValueChanged.AddListener(v => { GameVolume.Music = v; Service<SoundManager>()?.ApplyChannelVolumes(); ShowPercent(MusicValue, v); });
        EffectsSlider?.OnValueChanged.AddListener(v => { GameVolume.Effects = v; Service<SoundManager>()?.ApplyChannelVolumes(); ShowPercent(EffectsValue, v); });
        FullscreenToggle?.OnValueChanged.AddListener(on => { Display.SetFullscreen(on); Refresh(); });
        VSyncToggle?.OnValueChanged.AddListener(on => { Display.SetVSync(on); Refresh(); });
        GamepadToggle?.OnValueChanged.AddListener(on => GamepadSetting.Enabled = on);
        TouchPadsToggle?.OnValueChanged.AddListener(on => TouchPadsMode.Ensure(SceneObject.Scene!).SetAlwaysShown(on));
        foreach (var row in Bindings)
        {
            var action = row.Action;
            row.Change?.OnClick.AddListener(() => BeginRebind(action));
        }
    }

    protected override void OnEnable()
    {
        CancelRebind();
        Refresh();
    }


    protected override void OnDisable()
    {
        CancelRebind();
        ClosedFrame = GameTime.FrameCount;
    }

    /// <summary>The frame the panel last closed in (so a key that closed it does nothing else).</summary>
    public int ClosedFrame { get; private set; } = -1;

    /// <summary>Shows the stored values on every control.</summary>
    public void Refresh()
    {
        float master = Prefs.GetSound();
        MasterSlider?.SetValueWithoutNotify(Menu?.volume_value?.Value ?? master);
        ShowPercent(MasterValue, MasterSlider?.Value ?? master);
        MuteButton?.SetActive(master > 0f);
        UnmuteButton?.SetActive(master <= 0f);
        MusicSlider?.SetValueWithoutNotify(GameVolume.Music);
        ShowPercent(MusicValue, GameVolume.Music);
        EffectsSlider?.SetValueWithoutNotify(GameVolume.Effects);
        ShowPercent(EffectsValue, GameVolume.Effects);
        ShowQuality(Menu?.CurrentQuality ?? GraphicsQuality.Stored);
        var display = Display;
        if (ResolutionText != null)
            ResolutionText.Value = display.Width.ToString(CultureInfo.InvariantCulture) + " × " + display.Height.ToString(CultureInfo.InvariantCulture);
        FullscreenToggle?.SetIsOnWithoutNotify(display.Fullscreen);
        VSyncToggle?.SetIsOnWithoutNotify(display.VSync);
        GamepadToggle?.SetIsOnWithoutNotify(GamepadSetting.Enabled);
        TouchPadsToggle?.SetIsOnWithoutNotify(TouchPadsMode.AlwaysShown);
        RefreshBindings();
    }

    void RefreshBindings()
    {
        var table = InputBindings.Current;
        foreach (var row in Bindings)
            if (row.Controls != null) row.Controls.Value = table.Find(row.Action) is { } a ? KeysOf(a) : "—";
    }

    /// <summary>The keyboard and mouse controls of an action ("W / Up"); the pad's are not rebound here.</summary>
    public static string KeysOf(InputAction action)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var b in action.Bindings)
        {
            if (!b.IsKeyboardOrMouse) continue;
            if (sb.Length > 0) sb.Append(" / ");
            sb.Append(b.ToString());
        }
        return sb.Length == 0 ? "—" : sb.ToString();
    }

    static void ShowPercent(Text? label, float v)
    {
        if (label != null) label.Value = ((int)MathF.Round(Math.Clamp(v, 0f, 1f) * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    // ---- sound

    void SetMaster(float v)
    {
        if (Menu != null && Menu.volume_value != null)
        {
            Menu.volume_value.SetValueWithoutNotify(v);
            Menu.SettingVolume();
        }
        else GameVolume.SetMaster(v);
        ShowPercent(MasterValue, v);
    }

    public void Mute()
    {
        if (Menu != null) Menu.MuteEvent();
        else MainMenu.SetMuted(true);
        Refresh();
    }

    public void Unmute()
    {
        if (Menu != null) Menu.UnMuteEvent();
        else
        {
            MainMenu.SetMuted(false);
            Service<SoundManager>()?.Click();
        }
        Refresh();
    }

    // ---- quality

    /// <summary>The quality arrows: −1 steps up towards high, +1 down towards low, wrapping.</summary>
    public void QualityStep(int step)
    {
        if (Menu != null)
        {
            Menu.QualityClick(step);
            ShowQuality(Menu.CurrentQuality);
            return;
        }
        int n = GraphicsQuality.Stored + step;
        if (n < 0) n = 2;
        else if (n >= 3) n = 0;
        Prefs.SetGameQuality(n);
        GraphicsQuality.Apply(n);
        Service<SoundManager>()?.Click();
        ShowQuality(n);
    }

    /// <summary>A quality chip: picks level <paramref name="index"/> (0 high, 1 medium, 2 low) as the arrows would.</summary>
    public void SelectQuality(int index)
    {
        if ((uint)index >= (uint)GraphicsQuality.Names.Length) return;
        int current = Menu?.CurrentQuality ?? GraphicsQuality.Stored;
        if (index != current) QualityStep(index - current);
    }

    void ShowQuality(int index)
    {
        for (int i = 0; i < QualityMarks.Length; i++) QualityMarks[i]?.SetActive(i == index);
        if (QualityText != null) QualityText.Value = (uint)index < (uint)GraphicsQuality.Names.Length ? GraphicsQuality.Names[index] : "—";
    }

    // ---- window

    /// <summary>Steps through the offered window sizes (from the current one).</summary>
    IDisplayOptions Display => SceneObject.Scene is { } scene ? DisplayOptions.For(scene) : _detached ??= new HeadlessDisplay();
    IDisplayOptions? _detached;

    public void ResolutionStep(int step)
    {
        var display = Display;
        var list = display.Resolutions;
        if (list.Count == 0) return;
        int at = -1;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Width == display.Width && list[i].Height == display.Height) { at = i; break; }
        if (at < 0)
        {
            // Not one of the offered sizes: step to the nearest one in that direction.
            at = step > 0 ? -1 : list.Count;
            for (int i = 0; i < list.Count; i++)
                if (list[i].Width * list[i].Height < display.Width * display.Height) at = step > 0 ? i : i + 1;
        }
        int next = Math.Clamp(at + step, 0, list.Count - 1);
        Service<SoundManager>()?.Click();
        display.SetResolution(list[next].Width, list[next].Height);
        Refresh();
    }

    // ---- key bindings

    public void BeginRebind(string action)
    {
        if (InputBindings.Current.Find(action) == null) return;
        _rebinding = action;
        _promptFrame = GameTime.FrameCount;
        RebindPrompt?.SetActive(true);
        if (RebindPromptText != null) RebindPromptText.Value = "Press a key for " + Spaced(action) + "\n(Esc cancels)";
    }

    public void CancelRebind()
    {
        _rebinding = null;
        if (RebindPrompt is { IsDestroyed: false } p) p.SetActive(false);
    }

    public void ResetBindings()
    {
        Service<SoundManager>()?.Click();
        InputBindings.Current.ResetAllToDefaults();
        RefreshBindings();
    }

    // After the interface has routed this frame's keys, so the key that closes the prompt
    // never also presses a button under it.
    protected override void LateUpdate()
    {
        if (_rebinding == null || GameTime.FrameCount == _promptFrame) return;
        var input = Engine.Input.Input.Current;
        if (input.GetKeyDown(Key.Escape))
        {
            CancelRebind();
            return;
        }
        if (!InputBindings.TryCaptureKey(input, out var key)) return;
        InputBindings.Current.Rebind(_rebinding, key);
        Service<SoundManager>()?.Click();
        CancelRebind();
        RefreshBindings();
    }

    public void Close()
    {
        Service<SoundManager>()?.Click();
        (Panel ?? SceneObject).SetActive(false);
    }

    /// <summary>"SteerLeft" → "Steer Left".</summary>
    public static string Spaced(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }
}
