using System.Diagnostics;
using Engine.Scene;
using Engine.Time;

namespace App;

/// <summary>
/// With --frames, prints when each scene was first on screen, counted from the start of the
/// process: the start-up and loading figures the budgets are measured against.
/// </summary>
public sealed class SceneTimes
{
    public const string LinePrefix = "scene on screen: ";

    readonly FrameLoop _loop;
    readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    Scene? _seen, _pending;

    SceneTimes(FrameLoop loop) => _loop = loop;

    public static void Attach(FrameLoop loop)
    {
        var t = new SceneTimes(loop);
        loop.AddEndOfFrame(t.EndOfFrame);
    }

    // The scene switch happens at the end of a frame; the frame after it is the first that draws it.
    void EndOfFrame()
    {
        var active = _loop.Scenes.ActiveScene;
        if (_pending != null && _pending == active)
        {
            double ms = (TimeProvider.System.GetUtcNow().UtcDateTime - _processStart).TotalMilliseconds;
            Console.Out.WriteLine(FormattableString.Invariant($"{LinePrefix}{active.Name} {ms:F0} ms after start (frame {_loop.Clock.FrameCount})"));
            _pending = null;
        }
        if (active != _seen)
        {
            _seen = active;
            _pending = active;
        }
    }
}
