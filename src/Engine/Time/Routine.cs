using System.Collections;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Time;

/// <summary>Waits seconds of game time inside a routine; stands still while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits inside a routine until the predicate holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>Waits inside a routine while the predicate holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>
/// A routine on game time: an iterator that yields null (one frame), a <see cref="WaitForSeconds"/>,
/// a <see cref="WaitUntil"/>/<see cref="WaitWhile"/>, another routine, or a nested iterator.
/// It resumes after the frame hooks, never in the frame it yielded in, and ends when its object
/// is deactivated or destroyed. An exception ends the routine and goes to the log.
/// </summary>
public sealed class Routine
{
    enum WaitKind { Frame, Seconds, Routine, Until, While }

    readonly Stack<IEnumerator> _stack = new();
    WaitKind _kind;
    float _resumeAt;
    object? _waitOn;
    int _yieldFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    internal bool Ready(Clock clock)
    {
        if (clock.FrameCount <= _yieldFrame) return false;
        return _kind switch
        {
            WaitKind.Frame => true,
            WaitKind.Seconds => clock.Time >= _resumeAt,
            WaitKind.Routine => ((Routine)_waitOn!).IsDone,
            WaitKind.Until => ((WaitUntil)_waitOn!).Predicate(),
            WaitKind.While => !((WaitWhile)_waitOn!).Predicate(),
            _ => true,
        };
    }

    internal void Advance(Clock clock)
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {Owner}");
                IsDone = true;
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsDone = true; return; }
                continue; // the parent resumes at once, as if the nested call returned
            }
            _yieldFrame = clock.FrameCount;
            _waitOn = null;
            switch (top.Current)
            {
                case null:
                    _kind = WaitKind.Frame; return;
                case WaitForSeconds w:
                    _kind = WaitKind.Seconds; _resumeAt = clock.Time + w.Seconds; return;
                case Routine r:
                    _kind = WaitKind.Routine; _waitOn = r; return;
                case WaitUntil u:
                    _kind = WaitKind.Until; _waitOn = u; return;
                case WaitWhile w:
                    _kind = WaitKind.While; _waitOn = w; return;
                case IEnumerator nested:
                    _stack.Push(nested); continue;
                default:
                    _kind = WaitKind.Frame; return;
            }
        }
    }
}
