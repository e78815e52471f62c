using System.Diagnostics;

namespace VelmoLibrary;

/// <summary>Blocks the main thread until a task is done, doing the main thread's dispatch and pumping itself.</summary>
public static class AsyncTaskWaitUtil
{
    /// <summary>Waits until <paramref name="task"/> is done.</summary>
    public static void Wait(IAsyncTask task) => WaitCore(task, null);

    /// <summary>Waits at most <paramref name="timeLimit"/>; false when the task was still not done.</summary>
    public static bool Wait(IAsyncTask task, TimeSpan timeLimit) => WaitCore(task, timeLimit);

    private static bool WaitCore(IAsyncTask task, TimeSpan? timeLimit)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsDone) return true;
        var manager = AsyncTaskManager.GetLiveInstance();
        // The pump's state belongs to the main thread, and its steps cannot be nested.
        if (Environment.CurrentManagedThreadId != manager.MainThreadId)
            throw new InvalidOperationException("AsyncTaskWaitUtil.Wait must be called on the main thread.");
        if (manager.IsStepping)
            throw new InvalidOperationException("AsyncTaskWaitUtil.Wait cannot be called from inside the task pump.");
        if (MainthreadCaller.IsDraining)
            throw new InvalidOperationException(
                "AsyncTaskWaitUtil.Wait cannot be called from work posted to the main thread: it would re-enter the drain.");

        var total = Stopwatch.StartNew();
        var turn = Stopwatch.StartNew();
        while (!task.IsDone)
        {
            if (timeLimit is { } limit && total.Elapsed >= limit) return false;
            MainthreadCaller.Drain();
            // No frame passes while waiting, so time-outs count real time rather than a frozen frame delta.
            float elapsed = (float)turn.Elapsed.TotalSeconds;
            turn.Restart();
            manager.Step(elapsed);
            Thread.Sleep(1);
        }
        return true;
    }
}
