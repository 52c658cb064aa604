using Engine.Input;
using Engine.Storage;
using Engine.Time;

namespace Game.Ui;

/// <summary>
/// The window choices the settings panel offers. The window backend provides them (it saves
/// them in the store itself); headless runs get <see cref="HeadlessDisplay"/>, which only
/// remembers them for the run.
/// </summary>
public interface IDisplayOptions
{
    int Width { get; }
    int Height { get; }
    bool Fullscreen { get; }
    bool VSync { get; }

    /// <summary>Window sizes to offer, smallest first.</summary>
    IReadOnlyList<(int Width, int Height)> Resolutions { get; }

    void SetResolution(int width, int height);
    void SetFullscreen(bool on);
    void SetVSync(bool on);
}

/// <summary>The display the settings panel talks to.</summary>
public static class DisplayOptions
{
    /// <summary>The display of the run <paramref name="scene"/> belongs to: the one the window backend
    /// registered in the persistent scene when the window opened, else a headless one made on first use.</summary>
    public static IDisplayOptions For(Engine.Scene.Scene scene) =>
        scene.Manager.PersistentScene.GetService<IDisplayOptions>(static _ => new HeadlessDisplay());

    public static readonly (int Width, int Height)[] CommonResolutions =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];
}

/// <summary>A display with no window: the choices are kept for the run and change nothing.</summary>
public sealed class HeadlessDisplay : IDisplayOptions
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Fullscreen { get; private set; }
    public bool VSync { get; private set; } = true;
    public IReadOnlyList<(int Width, int Height)> Resolutions => DisplayOptions.CommonResolutions;
    public void SetResolution(int width, int height) { Width = width; Height = height; }
    public void SetFullscreen(bool on) => Fullscreen = on;
    public void SetVSync(bool on) => VSync = on;
}

/// <summary>
/// The gamepad on/off setting (stored under "GamepadEnabled", on by default). While off, the
/// frame loop's input source is wrapped so the pad reads as released and disconnected.
/// </summary>
public static class GamepadSetting
{
    public const string Key = "GamepadEnabled";

    public static bool Enabled
    {
        get => PersistentStore.Current.GetInt(Key, 1) != 0;
        set
        {
            PersistentStore.Current.SetInt(Key, value ? 1 : 0);
            Install(FrameLoop.Current);
        }
    }

    /// <summary>Puts the gate in front of the loop's devices (once); it reads the setting each frame.</summary>
    public static void Install(FrameLoop? loop)
    {
        if (loop == null || loop.InputSource is GamepadGate) return;
        loop.InputSource = new GamepadGate(loop.InputSource);
    }

    sealed class GamepadGate(IInputSource? inner) : IInputSource
    {
        public void Poll(InputState state)
        {
            inner?.Poll(state);
            if (Enabled) return;
            for (var b = (GamepadButton)0; b < GamepadButton.Count; b++) state.SetGamepadButton(b, false);
            for (var a = (GamepadAxis)0; a < GamepadAxis.Count; a++) state.SetGamepadAxis(a, 0f);
            state.GamepadConnected = false;
        }
    }
}
