using System.Runtime.CompilerServices;

namespace Engine.Time;

/// <summary>
/// An awaitable wait of real time. The continuation runs on the main loop in the first frame
/// after the wait is over, whatever the time scale, and is dropped if its scene unloads first.
/// </summary>
public readonly struct RealtimeDelay(int milliseconds, Scene.Scene? scene)
{
    public int Milliseconds { get; } = milliseconds;
    public Scene.Scene? Scene { get; } = scene;

    public Awaiter GetAwaiter() => new(this);

    public readonly struct Awaiter(RealtimeDelay delay) : ICriticalNotifyCompletion
    {
        public bool IsCompleted => false;
        public void GetResult() { }
        public void OnCompleted(Action continuation) => Schedule(continuation);
        public void UnsafeOnCompleted(Action continuation) => Schedule(continuation);

        void Schedule(Action continuation)
        {
            var loop = FrameLoop.Current ?? throw new InvalidOperationException("Real-time waits need a running frame loop.");
            loop.ScheduleRealtime(delay.Milliseconds, continuation, delay.Scene ?? loop.Scenes.ActiveScene);
        }
    }
}

/// <summary>Real-time waits that are not tied to a component (tied to the active scene instead).</summary>
public static class Realtime
{
    public static RealtimeDelay Delay(int milliseconds) => new(milliseconds, null);
}
