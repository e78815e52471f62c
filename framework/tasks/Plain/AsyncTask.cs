using System.Runtime.ExceptionServices;

namespace VelmoLibrary;

/// <summary>
/// A platform task behind the promise interface, polled and finalised by <see cref="AsyncTaskManager"/>;
/// its callbacks run on the main thread. Unlike a priority task, each flag is set before its callbacks.
/// </summary>
public sealed class AsyncTask : IFeaturePromise<AsyncTask, bool>, IAsyncTask
{
    internal System.Threading.Tasks.Task? m_Task;
    internal float m_Timeout;
    internal float m_PassedTime;
    internal CancellationTokenSource? m_CancellationToken;
    internal Action<bool>? OnCompleted;
    internal Action<Exception>? OnFailed;
    internal Action? OnFinished;
    internal readonly List<IInvoker<bool>> OnCompleted2 = new();
    internal readonly List<IInvoker<Exception>> OnFailed2 = new();
    internal readonly List<IInvoker> OnFinished2 = new();

    public bool IsDone { get; private set; }

    public bool IsSucess { get; private set; }

    public bool IsFailed { get; private set; }

    public float Progress => 0f;

    public static AsyncTask CreateAndRun(System.Threading.Tasks.Task task) => CreateAndRun(task, null);

    public static AsyncTask CreateAndRun(System.Threading.Tasks.Task task, CancellationTokenSource? cancelToken)
    {
        ArgumentNullException.ThrowIfNull(task);
        // Checked before anything starts, so a missing pump does not leave work running unobserved.
        var manager = AsyncTaskManager.GetLiveInstance();
        var asyncTask = new AsyncTask { m_Task = task, m_CancellationToken = cancelToken };
        if (task.Status == TaskStatus.Created) task.Start(TaskScheduler.Default);
        manager.AddTask(asyncTask);
        return asyncTask;
    }

    public void SetTimeout(int sec) => m_Timeout = sec;

    public AsyncTask then(Action<bool> func)
    {
        OnCompleted += func;
        return this;
    }

    public AsyncTask then<U>(Action<bool, U> func, U arg)
    {
        ArgumentNullException.ThrowIfNull(func);
        OnCompleted2.Add(ActionWithArgument.Create(func, arg));
        return this;
    }

    public AsyncTask failed(Action<Exception> func)
    {
        OnFailed += func;
        return this;
    }

    public AsyncTask failed<U>(Action<Exception, U> func, U arg)
    {
        ArgumentNullException.ThrowIfNull(func);
        OnFailed2.Add(ActionWithArgument.Create(func, arg));
        return this;
    }

    public AsyncTask finished(Action func)
    {
        OnFinished += func;
        return this;
    }

    public AsyncTask finished<U>(Action<U> func, U arg)
    {
        ArgumentNullException.ThrowIfNull(func);
        OnFinished2.Add(ActionWithArgument.Create(func, arg));
        return this;
    }

    // ---- polled by the manager (main thread) ----------------------------------------------------

    internal bool IsPlatformTaskCompleted => m_Task is null || m_Task.IsCompleted;

    /// <summary>Counts time while the platform task runs and cancels its token once the time-out is passed.</summary>
    internal void CountTime(float deltaTime)
    {
        if (m_Timeout <= 0f) return;
        m_PassedTime += deltaTime;
        if (m_PassedTime > m_Timeout) m_CancellationToken?.Cancel();
    }

    /// <summary>
    /// Ends the task once: success (or failure, when the platform task failed or a success callback threw),
    /// then completion. Every callback of an event runs once even when an earlier one throws; an error from
    /// a failure or finished callback is rethrown afterwards for the manager to log.
    /// </summary>
    internal void FinalizeTask()
    {
        Exception? failure = null;
        try
        {
            m_Task?.Wait();
        }
        catch (Exception e)
        {
            failure = e;
        }
        if (failure is null)
        {
            IsSucess = true;
            bool canceled = m_Task?.IsCanceled ?? false;
            GuardedInvoke.Call(OnCompleted, canceled, ref failure);
            GuardedInvoke.Call(OnCompleted2, canceled, ref failure);
            // A success callback that threw leaves the token source and the platform task undisposed.
            if (failure is null) failure = DisposeResources();
        }

        Exception? callbackError = null;
        if (failure is not null)
        {
            IsFailed = true;
            GuardedInvoke.Call(OnFailed, failure, ref callbackError);
            GuardedInvoke.Call(OnFailed2, failure, ref callbackError);
        }
        IsDone = true;
        GuardedInvoke.Call(OnFinished, ref callbackError);
        GuardedInvoke.Call(OnFinished2, ref callbackError);
        if (callbackError is not null) ExceptionDispatchInfo.Throw(callbackError);
    }

    private Exception? DisposeResources()
    {
        try
        {
            m_CancellationToken?.Dispose();
            m_Task?.Dispose();
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }
}
