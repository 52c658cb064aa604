using Engine.Diagnostics;
using Engine.Time;

namespace Kits.RemoteConfig;

/// <summary>
/// Continuations that run on the main loop whatever thread finishes the task: the service's
/// tasks complete on worker threads, and the game may only touch scene objects, the clock and
/// the store from the main loop.
/// </summary>
public static class MainLoopTasks
{
    /// <summary>
    /// Runs <paramref name="continuation"/> on the main loop (in the real-time step of a frame)
    /// once <paramref name="task"/> has finished, however it finished. The returned task ends
    /// when the continuation has run. Callable from any thread.
    /// </summary>
    public static Task ContinueOnMainLoop(this Task task, Action<Task> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        var target = MainLoopContext();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        task.ContinueWith(t =>
        {
            if (target == null)
            {
                Log.Error("No main loop to continue on; the continuation is dropped.");
                done.SetCanceled();
                return;
            }
            target.Post(_ =>
            {
                try
                {
                    continuation(t);
                    done.SetResult();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "main-loop continuation");
                    done.SetException(e);
                }
            }, null);
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return done.Task;
    }

    public static Task ContinueOnMainLoop<T>(this Task<T> task, Action<Task<T>> continuation) =>
        ((Task)task).ContinueOnMainLoop(t => continuation((Task<T>)t));

    // On the main thread the loop's context is current; on a worker thread it is reached
    // through the running loop.
    static SynchronizationContext? MainLoopContext() =>
        SynchronizationContext.Current as MainLoopSynchronizationContext ?? FrameLoop.Current?.SynchronizationContext;
}
