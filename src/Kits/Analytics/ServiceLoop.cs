using Engine.Diagnostics;
using Engine.Time;

namespace Kits;

/// <summary>
/// How the service kits hand work back to the game: always on the main loop, never inside the
/// call that caused it, and never dropped by a scene change (waits belong to the scene of
/// surviving objects).
/// </summary>
internal static class ServiceLoop
{
    static bool _warned;

    /// <summary>Runs <paramref name="action"/> on the main loop later in this frame or in the next.</summary>
    public static void Post(Action action)
    {
        var loop = FrameLoop.Current;
        if (loop == null) { WarnNoLoop(); return; }
        loop.SynchronizationContext.Post(static state => ((Action)state!)(), action);
    }

    /// <summary>Runs <paramref name="action"/> on the main loop once <paramref name="milliseconds"/> of real time passed.</summary>
    public static void After(int milliseconds, Action action)
    {
        var loop = FrameLoop.Current;
        if (loop == null) { WarnNoLoop(); return; }
        new RealtimeDelay(Math.Max(0, milliseconds), loop.Scenes.PersistentScene).GetAwaiter().OnCompleted(action);
    }

    static void WarnNoLoop()
    {
        if (_warned) return;
        _warned = true;
        Log.Warning("A service callback was dropped: no frame loop is running.");
    }
}
