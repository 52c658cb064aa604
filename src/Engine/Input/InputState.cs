using System.Numerics;

namespace Engine.Input;

/// <summary>Writes the device state into the frame's input; the window backend implements it.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>
/// One frame of input: what is held, what went down or up since the last frame, the pointer and
/// the gamepad. Devices (or tests) write the "device" side; the frame loop latches it once per
/// frame so every component sees the same picture.
/// </summary>
public sealed partial class InputState
{
    const int KeyCount = (int)Key.Count;
    const int ButtonCount = (int)PointerButton.Count;
    const int PadCount = (int)GamepadButton.Count;

    readonly bool[] _keyDevice = new bool[KeyCount], _keyNow = new bool[KeyCount], _keyPrev = new bool[KeyCount];
    readonly bool[] _keyTapped = new bool[KeyCount];
    readonly bool[] _ptrDevice = new bool[ButtonCount], _ptrNow = new bool[ButtonCount], _ptrPrev = new bool[ButtonCount];
    readonly bool[] _ptrTapped = new bool[ButtonCount];
    readonly bool[] _padDevice = new bool[PadCount], _padNow = new bool[PadCount], _padPrev = new bool[PadCount];
    readonly float[] _axisDevice = new float[(int)GamepadAxis.Count], _axisNow = new float[(int)GamepadAxis.Count];
    readonly float[] _axisPrev = new float[(int)GamepadAxis.Count];

    public Vector2 PointerPosition { get; private set; }
    Vector2 _pointerDevice;
    public float ScrollDelta { get; private set; }
    float _scrollDevice;
    public bool GamepadConnected { get; set; }

    // ---- device side (backend or tests)

    public void SetKey(Key key, bool down) => _keyDevice[(int)key] = down;

    /// <summary>A press and release that both happened since the last frame: seen as one press.</summary>
    public void TapKey(Key key) => _keyTapped[(int)key] = true;

    public void SetPointer(Vector2 position) => _pointerDevice = position;
    public void SetPointerButton(PointerButton button, bool down) => _ptrDevice[(int)button] = down;
    public void TapPointerButton(PointerButton button) => _ptrTapped[(int)button] = true;
    public void AddScroll(float delta) => _scrollDevice += delta;
    public void SetGamepadButton(GamepadButton button, bool down) => _padDevice[(int)button] = down;
    public void SetGamepadAxis(GamepadAxis axis, float value) => _axisDevice[(int)axis] = Math.Clamp(value, -1f, 1f);

    /// <summary>Releases everything (focus lost, scene switch in tests).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keyDevice); Array.Clear(_ptrDevice); Array.Clear(_padDevice); Array.Clear(_axisDevice);
    }

    /// <summary>Latches the device side into this frame's state.</summary>
    public void BeginFrame()
    {
        Latch(_keyDevice, _keyNow, _keyPrev, _keyTapped);
        Latch(_ptrDevice, _ptrNow, _ptrPrev, _ptrTapped);
        Array.Copy(_padNow, _padPrev, PadCount);
        Array.Copy(_padDevice, _padNow, PadCount);
        Array.Copy(_axisNow, _axisPrev, _axisNow.Length);
        Array.Copy(_axisDevice, _axisNow, _axisNow.Length);
        PointerPosition = _pointerDevice;
        ScrollDelta = _scrollDevice;
        _scrollDevice = 0;
    }

    static void Latch(bool[] device, bool[] now, bool[] prev, bool[] tapped)
    {
        Array.Copy(now, prev, now.Length);
        for (int i = 0; i < now.Length; i++)
        {
            // A tap shows as held for one frame even if it was released before the frame saw it.
            now[i] = device[i] || (tapped[i] && !prev[i]);
            tapped[i] = false;
        }
    }

    // ---- frame side (game)

    public bool GetKey(Key key) => _keyNow[(int)key];
    public bool GetKeyDown(Key key) => _keyNow[(int)key] && !_keyPrev[(int)key];
    public bool GetKeyUp(Key key) => !_keyNow[(int)key] && _keyPrev[(int)key];
    public bool GetPointerButton(PointerButton b) => _ptrNow[(int)b];
    public bool GetPointerButtonDown(PointerButton b) => _ptrNow[(int)b] && !_ptrPrev[(int)b];
    public bool GetPointerButtonUp(PointerButton b) => !_ptrNow[(int)b] && _ptrPrev[(int)b];
    public bool GetGamepadButton(GamepadButton b) => _padNow[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _padNow[(int)b] && !_padPrev[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => !_padNow[(int)b] && _padPrev[(int)b];
    public float GetGamepadAxis(GamepadAxis a) => _axisNow[(int)a];
    /// <summary>The axis as the previous frame saw it (an axis bound as a button needs its edge).</summary>
    public float GetGamepadAxisPrevious(GamepadAxis a) => _axisPrev[(int)a];

    /// <summary>A keyboard key is down this frame (the pointer's buttons do not count).</summary>
    public bool AnyKeyboardKey()
    {
        foreach (var k in _keyNow) if (k) return true;
        return false;
    }

    /// <summary>A gamepad button is down or a stick or trigger is pushed past <paramref name="deadZone"/>.</summary>
    public bool AnyGamepadInput(float deadZone = 0.5f)
    {
        foreach (var b in _padNow) if (b) return true;
        foreach (var a in _axisNow) if (MathF.Abs(a) > deadZone) return true;
        return false;
    }

    public bool AnyKey()
    {
        foreach (var k in _keyNow) if (k) return true;
        foreach (var b in _ptrNow) if (b) return true;
        return false;
    }
}

/// <summary>Static access to the running loop's input, the way components read it.</summary>
public static class Input
{
    // Per thread: each frame loop makes itself current on the thread that runs it, so loops on
    // other threads (tests in parallel) never see each other's state.
    [ThreadStatic] static InputState? t_current;
    static InputState _current => t_current ??= new InputState();
    public static InputState Current { get => _current; set => t_current = value ?? new InputState(); }

    public static bool GetKey(Key key) => _current.GetKey(key);
    public static bool GetKeyDown(Key key) => _current.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => _current.GetKeyUp(key);
    public static bool GetMouseButton(int button) => (uint)button < 3 && _current.GetPointerButton((PointerButton)button);
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && _current.GetPointerButtonDown((PointerButton)button);
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && _current.GetPointerButtonUp((PointerButton)button);
    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public static Vector2 MousePosition => _current.PointerPosition;
    public static bool AnyKey => _current.AnyKey();
}
