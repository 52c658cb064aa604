using Engine.Input;

namespace App;

/// <summary>
/// Reads the real devices, then, on the frames a --click names, holds the left button down at
/// the given position for a few frames and releases it: a click that does not depend on how
/// fast a tool can move a real mouse.
/// </summary>
public sealed class ScriptedPointer(IInputSource? inner, IReadOnlyList<ScriptedClick> clicks) : IInputSource
{
    public const int HoldFrames = 3;

    int _frame;

    public void Poll(InputState state)
    {
        inner?.Poll(state);
        _frame++;
        foreach (var c in clicks)
        {
            // Hover a frame before, hold, then release in place.
            int k = _frame - c.Frame;
            if (k < -1 || k > HoldFrames) continue;
            state.SetPointer(c.Position);
            state.SetPointerButton(PointerButton.Left, k >= 0 && k < HoldFrames);
        }
    }
}
