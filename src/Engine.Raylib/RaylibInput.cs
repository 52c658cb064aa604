/*
 * Copies raylib's device state into an InputState once per Poll: held keys first, then short taps,
 * pointer, wheel and gamepad. Two static tables translate between the engine's Key values and
 * raylib's key codes, both derived from ToRaylib, so a new key is added there. The constructor
 * hands gamepad mappings to raylib before the first Poll. Between polls the object itself
 * remembers only whether the pad was connected, which limits the connection log lines to changes.
 */
using Engine.Diagnostics;
using Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;
using GamepadAxis = Engine.Input.GamepadAxis;
using GamepadButton = Engine.Input.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Engine.Raylib;

/// <summary>
/// Reads the keyboard, mouse and one gamepad from the window into the frame's input. Create it
/// after the window is open: it loads the shipped gamepad mapping table then.
/// <para>
/// It drains raylib's key-pressed queue every frame (presses shorter than a frame become taps),
/// so other code reads keys through <see cref="InputState"/>, not GetKeyPressed. The character
/// queue (GetCharPressed) is left alone for text entry.
/// </para>
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Indexed by the Key value. Static initialisers run in textual order and BuildReverse reads
    /// this table, so it must stay declared above ReverseKeyMap.
    /// </summary>
    static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    static readonly Dictionary<int, Key> ReverseKeyMap = BuildReverse();

    /// <summary>
    /// Used both to read a connected pad and to release its buttons after a disconnect, so a button
    /// added here is covered in both cases.
    /// </summary>
    static readonly (GamepadButton Ours, RlButton Theirs)[] PadButtons =
    [
        (GamepadButton.South, RlButton.RightFaceDown),
        (GamepadButton.East, RlButton.RightFaceRight),
        (GamepadButton.West, RlButton.RightFaceLeft),
        (GamepadButton.North, RlButton.RightFaceUp),
        (GamepadButton.LeftBumper, RlButton.LeftTrigger1),
        (GamepadButton.RightBumper, RlButton.RightTrigger1),
        (GamepadButton.Back, RlButton.MiddleLeft),
        (GamepadButton.Start, RlButton.MiddleRight),
        (GamepadButton.Guide, RlButton.Middle),
        (GamepadButton.LeftStick, RlButton.LeftThumb),
        (GamepadButton.RightStick, RlButton.RightThumb),
        (GamepadButton.DpadUp, RlButton.LeftFaceUp),
        (GamepadButton.DpadDown, RlButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RlButton.LeftFaceLeft),
        (GamepadButton.DpadRight, RlButton.LeftFaceRight),
    ];

    /// <summary>
    /// The position in this array is cast to PointerButton in Poll, so the order must match that
    /// enum's numeric values.
    /// </summary>
    static readonly MouseButton[] MouseButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    bool _padWasConnected;

    /// <param name="mappingFile">A gamepad mapping table; null looks for the shipped one.</param>
    public RaylibInput(string? mappingFile = null)
    {
        LoadMappings(mappingFile ?? GamepadMappings.FindFile());
    }

    /// <summary>Which of raylib's gamepads is read (0 = the first connected).</summary>
    public int GamepadIndex { get; set; }

    /// <summary>Mappings handed to the device layer at start.</summary>
    public int MappingsLoaded { get; private set; }

    /// <summary>
    /// Call once per frame: it empties the key-pressed queue, so a second call in the same frame
    /// finds no short taps left.
    /// </summary>
    public void Poll(InputState state)
    {
        // Starts at 1 because slot 0 belongs to Key.None and holds no raylib key. Keys still down
        // are reported here, which is why the queue loop below taps only those already released;
        // codes missing from the reverse table are dropped.
        for (int k = 1; k < KeyMap.Length; k++) state.SetKey((Key)k, IsKeyDown(KeyMap[k]));
        // A key pressed and released between two frames is only in the queue.
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
            if (ReverseKeyMap.TryGetValue(code, out var key) && !IsKeyDown((KeyboardKey)code)) state.TapKey(key);

        state.SetPointer(GetMousePosition());
        // raylib keeps only the last state of a mouse button per poll, so a press and release
        // inside one frame never reaches it (IsMouseButtonPressed misses it too); clicks from
        // tools must hold the button for a frame.
        for (int i = 0; i < MouseButtons.Length; i++)
            state.SetPointerButton((PointerButton)i, IsMouseButtonDown(MouseButtons[i]));
        float wheel = GetMouseWheelMove();
        if (wheel != 0f) state.AddScroll(wheel);

        PollGamepad(state);
    }

    /// <summary>
    /// Reads the pad chosen by GamepadIndex, or writes a neutral state when it is absent.
    /// </summary>
    void PollGamepad(InputState state)
    {
        int pad = GamepadIndex;
        bool connected = IsGamepadAvailable(pad);
        state.GamepadConnected = connected;
        // The flag starts false, so a pad present at start-up is logged on the first poll, while a
        // missing one logs nothing.
        if (connected != _padWasConnected)
        {
            _padWasConnected = connected;
            if (connected) Log.Info($"Input: gamepad {pad} connected: {PadName(pad)}.");
            else Log.Info($"Input: gamepad {pad} disconnected.");
        }
        if (!connected)
        {
            // Without this reset, a button or stick held at the moment of unplugging would keep
            // its last value in the state.
            foreach (var (ours, _) in PadButtons) state.SetGamepadButton(ours, false);
            for (var a = GamepadAxis.LeftX; a < GamepadAxis.Count; a++) state.SetGamepadAxis(a, 0f);
            return;
        }
        foreach (var (ours, theirs) in PadButtons) state.SetGamepadButton(ours, IsGamepadButtonDown(pad, theirs));
        // raylib: y down positive, triggers -1 released .. 1 pressed. Ours: y up, triggers 0..1.
        state.SetGamepadAxis(GamepadAxis.LeftX, GetGamepadAxisMovement(pad, RlAxis.LeftX));
        // Negated to turn raylib's y around: a stick pushed fully up reads -1 and is stored as 1.
        state.SetGamepadAxis(GamepadAxis.LeftY, -GetGamepadAxisMovement(pad, RlAxis.LeftY));
        state.SetGamepadAxis(GamepadAxis.RightX, GetGamepadAxisMovement(pad, RlAxis.RightX));
        state.SetGamepadAxis(GamepadAxis.RightY, -GetGamepadAxisMovement(pad, RlAxis.RightY));
        state.SetGamepadAxis(GamepadAxis.LeftTrigger, Trigger(GetGamepadAxisMovement(pad, RlAxis.LeftTrigger)));
        state.SetGamepadAxis(GamepadAxis.RightTrigger, Trigger(GetGamepadAxisMovement(pad, RlAxis.RightTrigger)));
    }

    /// <summary>
    /// Maps -1..1 onto 0..1: -1 gives 0, 0 gives 0.5 and 1 gives 1. The clamp catches slight
    /// overshoot, such as 1.02, which would give 1.01.
    /// </summary>
    static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    /// <summary>
    /// The pattern rejects both a null and an empty name, so the log line still has something to
    /// show.
    /// </summary>
    static string PadName(int pad) => GetGamepadName_(pad) is { Length: > 0 } name ? name : "unnamed pad";

    /// <summary>
    /// A missing or unreadable table is not fatal: the method logs it and returns, leaving
    /// MappingsLoaded at 0 and raylib's own mappings in use.
    /// </summary>
    void LoadMappings(string? path)
    {
        if (path == null)
        {
            Log.Info($"Input: no gamepad mapping table found ({GamepadMappings.RelativePath}); using the built-in one.");
            return;
        }
        string table;
        // The size limit is passed to the reader. Only I/O and access errors are handled here;
        // another exception type would leave through the constructor.
        try { table = Engine.Storage.BoundedFile.ReadAllText(path, GamepadMappings.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Input: the gamepad mapping table {path} cannot be read: {e.Message}");
            return;
        }
        // Bad lines come back as problems and are logged one by one, while the usable mappings are
        // still loaded.
        var (text, count, problems) = GamepadMappings.ForPlatform(table, GamepadMappings.CurrentPlatform);
        foreach (var p in problems) Log.Warning($"Input: {path} {p}; line skipped.");
        // Skipped when no line suits this platform, so raylib is not handed an empty table.
        if (count > 0) SetGamepadMappings(text);
        MappingsLoaded = count;
        Log.Info($"Input: {count} gamepad mappings loaded from {path}.");
    }

    /// <summary>
    /// Fills the table by asking ToRaylib about each Key between None and Count. A Key added
    /// without a translation throws here, when the type is first used, instead of becoming a key
    /// that silently never responds.
    /// </summary>
    static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var rl = ToRaylib(k);
            if (rl == KeyboardKey.Null) throw new InvalidOperationException($"Key {k} has no raylib key.");
            map[(int)k] = rl;
        }
        return map;
    }

    /// <summary>
    /// Inverts KeyMap for codes taken from the queue. If two Key values shared one raylib code, the
    /// later one would win.
    /// </summary>
    static Dictionary<int, Key> BuildReverse()
    {
        var d = new Dictionary<int, Key>();
        for (int k = 1; k < KeyMap.Length; k++) d[(int)KeyMap[k]] = (Key)k;
        return d;
    }

    /// <summary>
    /// The range arms add an offset, so they need both enums to list those keys consecutively in
    /// the same order: Key.C is A + 2 and becomes KeyboardKey.A + 2, which is C. A key without an
    /// arm yields Null, which BuildKeyMap treats as an error.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Alpha0 and <= Key.Alpha9 => KeyboardKey.Zero + (key - Key.Alpha0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        >= Key.Keypad0 and <= Key.Keypad9 => KeyboardKey.Kp0 + (key - Key.Keypad0),
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Minus => KeyboardKey.Minus,
        Key.Equals => KeyboardKey.Equal,
        Key.Comma => KeyboardKey.Comma,
        Key.Period => KeyboardKey.Period,
        Key.Slash => KeyboardKey.Slash,
        Key.Semicolon => KeyboardKey.Semicolon,
        Key.Apostrophe => KeyboardKey.Apostrophe,
        Key.LeftBracket => KeyboardKey.LeftBracket,
        Key.RightBracket => KeyboardKey.RightBracket,
        Key.Backslash => KeyboardKey.Backslash,
        Key.Grave => KeyboardKey.Grave,
        Key.Insert => KeyboardKey.Insert,
        Key.Delete => KeyboardKey.Delete,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        Key.PageUp => KeyboardKey.PageUp,
        Key.PageDown => KeyboardKey.PageDown,
        Key.CapsLock => KeyboardKey.CapsLock,
        Key.KeypadDecimal => KeyboardKey.KpDecimal,
        Key.KeypadDivide => KeyboardKey.KpDivide,
        Key.KeypadMultiply => KeyboardKey.KpMultiply,
        Key.KeypadMinus => KeyboardKey.KpSubtract,
        Key.KeypadPlus => KeyboardKey.KpAdd,
        Key.KeypadEnter => KeyboardKey.KpEnter,
        _ => KeyboardKey.Null,
    };
}
