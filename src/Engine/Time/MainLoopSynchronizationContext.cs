using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace Engine.Time;

/// <summary>
/// Posts continuations to the main loop: an awaited task, or work a worker thread hands back,
/// resumes there in the real-time step of the next frame.
/// </summary>
public sealed class MainLoopSynchronizationContext(int mainThreadId) : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> _queue = new();

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == mainThreadId) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Post(s => { try { d(s); } finally { done.Set(); } }, state);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits a frame.</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var item))
        {
            try { item.callback(item.state); }
            catch (Exception e) { Log.Exception(e, "main-loop continuation"); }
        }
    }
}
