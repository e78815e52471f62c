using System.Collections;
using Engine;

namespace VelmoLibrary;

/// <summary>
/// What groups and chains know of a priority task whatever its result type: its chain, its flags, the
/// continuations queued on it, and how failure and completion travel down the chain.
/// </summary>
public abstract class PriorityTaskBase : IAsyncTask
{
    internal const string FINISHED_TASK_WARNING = "finished task cant not add next.";
    internal const string RUNNING_TASK_WARNING = "running task cant not add next.";

    protected PriorityTaskBase()
    {
        Root = this;
    }

    /// <summary>First task of the chain; the task itself when it was made without a parent.</summary>
    public PriorityTaskBase Root { get; internal set; }

    internal bool IsTaskStarted { get; private set; }

    public bool IsDone { get; private set; }

    public bool IsSucess { get; private set; }

    public bool IsFailed { get; private set; }

    public virtual float Progress { get; protected internal set; }

    // Continuations in order of attachment. Walked by index, so one appended during a walk runs in that walk.
    internal readonly List<PriorityTaskBase> m_ChainedTasks = new();

    internal Action<Exception>? OnFailed;
    internal Action? OnFinished;
    internal readonly List<IInvoker<Exception>> OnFailed2 = new();
    internal readonly List<IInvoker> OnFinished2 = new();

    // The run routine of a started root; none before it starts.
    internal IEnumerator? m_RuningEntity;

    /// <summary>Starts a root: marks it and its chain started; false when it has no source to run.</summary>
    internal bool RunInitial()
    {
        MarkedAsStarted();
        if (!HasSource) return false;
        m_RuningEntity = Run(InitialArgument);
        return true;
    }

    internal bool RunNext() => m_RuningEntity!.MoveNext();

    private protected abstract bool HasSource { get; }

    /// <summary>What a root is run with: nothing for a one-type task, its argument for a continuation.</summary>
    private protected virtual object? InitialArgument => null;

    /// <summary>The task's run routine, stepped with a stack that does not grow with the chain below it.</summary>
    internal IEnumerator Run(object? u) => new FlatRoutine(Steps(u));

    /// <summary>The steps of one run; a step that yields an enumerator runs that routine nested in it.</summary>
    private protected abstract IEnumerator Steps(object? u);

    // Chains can be longer than any thread's stack, so every walk along them below keeps its path on the heap
    // and visits the tasks in the order a depth-first recursion would.

    protected void MarkedAsStarted()
    {
        IsTaskStarted = true;
        if (m_ChainedTasks.Count == 0) return;
        var pending = new Stack<PriorityTaskBase>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var chained = pending.Pop().m_ChainedTasks;
            for (int i = chained.Count - 1; i >= 0; i--)
            {
                chained[i].IsTaskStarted = true;
                pending.Push(chained[i]);
            }
        }
    }

    /// <summary>Fails this task, then every task below it, each before the tasks below it.</summary>
    internal void RunException(Exception exception)
    {
        FailOne(exception);
        VisitBelow(task =>
        {
            task.FailOne(exception);
            return true;
        });
    }

    /// <summary>
    /// Visits the tasks below this one depth first, each before the tasks below it, going below a task only when
    /// the visit says so. A task's count is read when the walk comes back to it, so a task queued meanwhile is
    /// visited too.
    /// </summary>
    private void VisitBelow(Func<PriorityTaskBase, bool> visit)
    {
        if (m_ChainedTasks.Count == 0) return;
        var pending = new Stack<(PriorityTaskBase Task, int Next)>();
        pending.Push((this, 0));
        while (pending.TryPop(out var frame))
        {
            if (frame.Next >= frame.Task.m_ChainedTasks.Count) continue;
            var task = frame.Task.m_ChainedTasks[frame.Next];
            pending.Push((frame.Task, frame.Next + 1));
            if (visit(task)) pending.Push((task, 0));
        }
    }

    private void FailOne(Exception exception)
    {
        if (Begin(Delivered.Failure))
        {
            GuardedInvoke.Call(OnFailed, exception, ref m_CallbackError);
            GuardedInvoke.Call(OnFailed2, exception, ref m_CallbackError);
            LogCallbackError("A failure callback of a priority task failed");
        }
        IsFailed = true;
    }

    /// <summary>Finishes this task, then takes each task below it off its queue and finishes it, depth first.</summary>
    internal void RunFinished()
    {
        FinishOne();
        if (m_ChainedTasks.Count == 0) return;
        var pending = new Stack<PriorityTaskBase>();
        pending.Push(this);
        while (pending.TryPeek(out var top))
        {
            if (top.m_ChainedTasks.Count == 0)
            {
                pending.Pop();
                continue;
            }
            var task = top.m_ChainedTasks[0];
            top.m_ChainedTasks.RemoveAt(0);
            task.FinishOne();
            pending.Push(task);
        }
    }

    private void FinishOne()
    {
        if (Begin(Delivered.Finish))
        {
            GuardedInvoke.Call(OnFinished, ref m_CallbackError);
            GuardedInvoke.Call(OnFinished2, ref m_CallbackError);
            LogCallbackError("A finished callback of a priority task failed");
        }
        IsDone = true;
    }

    /// <summary>
    /// Ends a chain whose step threw outside its callbacks: every task that has delivered neither success
    /// nor failure fails with the error, together with what hangs below it, then the chain is finished.
    /// Events already delivered are not delivered again.
    /// </summary>
    internal void Retire(Exception exception)
    {
        FailUndelivered(exception);
        RunFinished();
    }

    private void FailUndelivered(Exception exception)
    {
        if (FailsOrOpens(exception)) VisitBelow(task => task.FailsOrOpens(exception));
    }

    /// <summary>
    /// Fails a task that has delivered nothing yet (with all below it); true when it had succeeded and was
    /// walking its continuations, so that only those still open below it are to fail.
    /// </summary>
    private bool FailsOrOpens(Exception exception)
    {
        if ((m_Delivered & (Delivered.Failure | Delivered.Finish)) != 0) return false;
        if ((m_Delivered & Delivered.Success) != 0) return true;
        RunException(exception);
        return false;
    }

    /// <summary>Fails and finishes a task that can never run, so that nobody waits on it forever.</summary>
    internal void FailUnrunnable(string message)
    {
        if (IsDone) return;
        RunException(new InvalidOperationException(message));
        RunFinished();
    }

    // ---- delivering events ----------------------------------------------------------------------

    /// <summary>The events of a task whose delivery has begun; each is delivered at most once.</summary>
    [Flags]
    private enum Delivered : byte
    {
        None = 0,
        Success = 1,
        Failure = 2,
        Finish = 4,
    }

    // One state of what was delivered serves the run and the retirement of a chain alike.
    private Delivered m_Delivered;

    // The first error raised by a callback of the event being delivered.
    private Exception? m_CallbackError;

    private bool Begin(Delivered delivered)
    {
        if ((m_Delivered & delivered) != 0) return false;
        m_Delivered |= delivered;
        return true;
    }

    /// <summary>Calls every part of a success callback once, whatever an earlier one throws.</summary>
    private protected void Deliver<TArg>(Action<TArg>? callbacks, TArg arg)
        => GuardedInvoke.Call(callbacks, arg, ref m_CallbackError);

    private protected void Deliver<TArg>(List<IInvoker<TArg>> invokers, TArg arg)
        => GuardedInvoke.Call(invokers, arg, ref m_CallbackError);

    private protected void Deliver<T1, T2>(Action<T1, T2>? callbacks, T1 arg1, T2 arg2)
        => GuardedInvoke.Call(callbacks, arg1, arg2, ref m_CallbackError);

    private protected void Deliver<T1, T2>(List<IInvoker<T1, T2>> invokers, T1 arg1, T2 arg2)
        => GuardedInvoke.Call(invokers, arg1, arg2, ref m_CallbackError);

    private Exception? DeliverSuccess<R>(Action<R> complete, R result)
    {
        m_Delivered |= Delivered.Success;
        try
        {
            complete(result);
        }
        catch (Exception e)
        {
            // An override of the success delivery that throws by itself.
            m_CallbackError ??= e;
        }
        return TakeCallbackError();
    }

    private Exception? TakeCallbackError()
    {
        var error = m_CallbackError;
        m_CallbackError = null;
        return error;
    }

    private void LogCallbackError(string context)
    {
        var error = TakeCallbackError();
        if (error is not null) Log.Exception(error, context);
    }

    // ---- the run routine and the walk, shared by every task class -------------------------------

    /// <summary>
    /// The stepped routine of one run: <paramref name="choose"/> picks the source and returns what is to be
    /// stepped or polled, <paramref name="complete"/> hands the result to the success callbacks.
    /// </summary>
    private protected IEnumerator RunRoutine<R>(Func<(IEnumerator<R>? Enumerator, Task<R>? Task)> choose,
        Action<R> complete, bool setProgress)
    {
        var (enumerator, task) = choose();
        R result = default!;
        Exception? exception = null;
        if (task is not null)
        {
            exception = StartPlatformTask(task);
            if (exception is null)
            {
                while (!task.IsCompleted) yield return null;
                (result, exception) = Collect(task);
            }
        }
        else if (enumerator is not null)
        {
            while (true)
            {
                var (moved, error) = Advance(enumerator);
                if (error is not null)
                {
                    exception = error;
                    break;
                }
                if (!moved)
                {
                    result = enumerator.Current;
                    break;
                }
                yield return null;
            }
        }

        if (exception is not null)
        {
            RunException(exception);
            RunFinished();
            yield break;
        }

        var callbackError = DeliverSuccess(complete, result);
        if (callbackError is not null)
        {
            // The rest of the success callbacks have run; the task fails with the error, so does everything
            // below it, and its part of the chain ends.
            Log.Exception(callbackError, "A success callback of a priority task failed");
            RunException(callbackError);
            RunFinished();
            yield break;
        }
        IsSucess = true;
        if (result is ITaskReturnValue { ToEnd: true })
        {
            RunFinished();
            yield break;
        }
        yield return RunChainedTask(result, setProgress);
        RunFinished();
    }

    private IEnumerator RunChainedTask<R>(R result, bool setProgress)
    {
        int count = 0;
        if (setProgress) Progress = m_ChainedTasks.Count == 0 ? 1f : 0f;
        for (int i = 0; i < m_ChainedTasks.Count; i++)
        {
            var task = m_ChainedTasks[i];
            count++;
            // A continuation that has already ended (attached twice, or done when attached) is not run again.
            if (task.IsDone) continue;
            // Stepped nested in this walk, by the flat routine that steps the chain.
            yield return task.Steps(result);
            if (setProgress) Progress = (float)count / m_ChainedTasks.Count;
        }
    }

    private static Exception? StartPlatformTask(System.Threading.Tasks.Task task)
    {
        // A task started elsewhere cannot be started again; that misuse fails this task instead of
        // escaping the pump.
        if (task.Status != TaskStatus.Created)
            return new InvalidOperationException("The platform task given as a source was already started.");
        task.Start(TaskScheduler.Default);
        return null;
    }

    private static (R Result, Exception? Error) Collect<R>(Task<R> task)
    {
        try
        {
            task.Wait();
            return (task.Result, null);
        }
        catch (Exception e)
        {
            return (default!, e);
        }
    }

    private static (bool Moved, Exception? Error) Advance<R>(IEnumerator<R> enumerator)
    {
        try
        {
            return (enumerator.MoveNext(), null);
        }
        catch (Exception e)
        {
            return (false, e);
        }
    }

    /// <summary>Body of a pool task: the function runs at below-normal priority, restored even when it throws.</summary>
    internal static R RunOnPool<R>(Func<R> func)
    {
        SetPriority(ThreadPriority.BelowNormal);
        try
        {
            return func();
        }
        finally
        {
            SetPriority(ThreadPriority.Normal);
        }
    }

    private static void SetPriority(ThreadPriority priority)
    {
        try
        {
            Thread.CurrentThread.Priority = priority;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or ThreadStateException)
        {
            // Some platforms do not let a process change thread priorities; the work runs all the same.
        }
    }

    /// <summary>Logs the misuse warning of attaching a continuation; the continuation is queued all the same.</summary>
    private protected static void WarnIf(bool condition, string text)
    {
        if (condition) Log.Warning(text);
    }

    /// <summary>
    /// Queues a continuation. One attached to a task that is already done could never run or report, so it
    /// fails and finishes at the next drain of the main-thread queue: the callbacks its caller attaches
    /// right after next still hear of it.
    /// </summary>
    private protected T Chain<T>(T continuation) where T : PriorityTaskBase
    {
        m_ChainedTasks.Add(continuation);
        if (IsDone)
            MainthreadCaller.PostToMainthread(static task => task.FailUnrunnable(FINISHED_TASK_WARNING),
                (PriorityTaskBase)continuation);
        return continuation;
    }
}
