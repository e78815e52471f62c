/*
 * Runs one source of work and hands its result to the success callbacks. A constructor only stores
 * the source; nothing runs until Steps starts RunRoutine, which asks ChooseSource for an iterator
 * to step or a platform task to poll, then passes the result to Complete. The base class goes on
 * from there with failure, the walk over m_ChainedTasks and the finished callbacks. The methods
 * that attach callbacks return this task, so they can be strung together before it runs.
 */
using System.Collections;

namespace VelmoLibrary;

/// <summary>
/// The framework's promise of a T: one source of work, stepped once per frame on the main thread (or run on
/// the thread pool), and a queue of continuations run after it succeeds.
/// </summary>
public partial class PriorityTask<T> : PriorityTaskBase, IFeaturePromise<PriorityTask<T>, T>
{
    /// <summary>The source of a one-type task; at most one is set by the constructors.</summary>
    internal sealed class PriorityTaskImpl
    {
        internal IEnumerator<T>? m_CoRoutine;
        internal Func<IEnumerator<T>>? m_CoRoutineFunc;
        internal Task<T>? m_Task;
        internal Func<T>? m_SubThreadFunc;
        internal Func<PriorityTask<T>>? m_NextSubTaskFunc;
        internal IEnumerator<T>? m_RunningEnumerator;
        internal Task<T>? m_RunningTask;

        /// <summary>
        /// RunInitial reads this through HasSource and does not start a root for which it is false.
        /// </summary>
        internal bool IsEnable() =>
            m_CoRoutine is not null || m_CoRoutineFunc is not null || m_Task is not null
            || m_SubThreadFunc is not null || m_NextSubTaskFunc is not null;
    }

    internal readonly PriorityTaskImpl m_Behaviour = new();
    internal Action<T>? OnCompleted;
    internal readonly List<IInvoker<T>> OnCompleted2 = new();

    protected PriorityTask()
    {
    }

    /// <summary>
    /// The iterator is stepped once per pump step, and its Current after MoveNext has returned
    /// false becomes the result.
    /// </summary>
    public PriorityTask(IEnumerator<T> elem) => m_Behaviour.m_CoRoutine = elem;

    /// <summary>
    /// The base constructor has already made the task its own Root, so this assignment must come
    /// after it. It does not queue the task; Chain does that.
    /// </summary>
    internal PriorityTask(IEnumerator<T> elem, PriorityTaskBase parent) : this(elem) => Root = parent;

    public PriorityTask(Func<IEnumerator<T>> func) => m_Behaviour.m_CoRoutineFunc = func;

    internal PriorityTask(Func<IEnumerator<T>> func, PriorityTaskBase parent) : this(func) => Root = parent;

    /// <summary>
    /// The task must not have been started yet: StartPlatformTask starts it, and any status other
    /// than Created, such as that of a task from Task.Run, fails this one.
    /// </summary>
    public PriorityTask(Task<T> elem) => m_Behaviour.m_Task = elem;

    internal PriorityTask(Task<T> elem, PriorityTaskBase parent) : this(elem) => Root = parent;

    public PriorityTask(Func<T> func) => m_Behaviour.m_SubThreadFunc = func;

    internal PriorityTask(Func<T> func, PriorityTaskBase parent) : this(func) => Root = parent;

    public PriorityTask(Func<PriorityTask<T>> func) => m_Behaviour.m_NextSubTaskFunc = func;

    internal PriorityTask(Func<PriorityTask<T>> func, PriorityTaskBase parent) : this(func) => Root = parent;

    /// <summary>
    /// For subclasses that use the parameterless constructor and supply the source afterwards; it
    /// must be set before the run reaches ChooseSource.
    /// </summary>
    protected void InitPriorityTask(Func<PriorityTask<T>> func)
    {
        m_Behaviour.m_NextSubTaskFunc = func;
        Root = this;
    }

    protected void InitPriorityTask(Task<T> task)
    {
        m_Behaviour.m_Task = task;
        Root = this;
    }

    protected void InitPriorityTask(Func<T> func)
    {
        m_Behaviour.m_SubThreadFunc = func;
        Root = this;
    }

    protected void InitPriorityTask(Func<IEnumerator<T>> func)
    {
        m_Behaviour.m_CoRoutineFunc = func;
        Root = this;
    }

    /// <summary>A result that ends the chain of the task producing it.</summary>
    public static TaskReturnValue<T> TaskToEnd(T val) => new(val, true);

    /// <summary>An iterator that ends at its first step; a task over it succeeds at once with default(T).</summary>
    public static IEnumerator<T> EmptyCoroutine => new EmptyEnumerator<T>();

    // ---- callbacks ------------------------------------------------------------------------------

    public PriorityTask<T> then(Action<T> func)
    {
        // Success is delivered once, so a callback added after that is not called.
        OnCompleted += func;
        return this;
    }

    public PriorityTask<T> then<U>(Action<T, U> func, U arg)
    {
        ArgumentNullException.ThrowIfNull(func);
        OnCompleted2.Add(new ActionWithArgument<U, T>(func, arg));
        return this;
    }

    public PriorityTask<T> failed(Action<Exception> func)
    {
        OnFailed += func;
        return this;
    }

    public PriorityTask<T> failed<U>(Action<Exception, U> func, U arg)
    {
        ArgumentNullException.ThrowIfNull(func);
        OnFailed2.Add(new ActionWithArgument<U, Exception>(func, arg));
        return this;
    }

    public PriorityTask<T> finished(Action func)
    {
        OnFinished += func;
        return this;
    }

    public PriorityTask<T> finished<U>(Action<U> func, U arg)
    {
        ArgumentNullException.ThrowIfNull(func);
        OnFinished2.Add(new ActionWithArgument<U>(func, arg));
        return this;
    }

    // ---- running --------------------------------------------------------------------------------

    private protected override bool HasSource => m_Behaviour.IsEnable();

    // A one-type task ignores the argument it is run with.
    private protected override IEnumerator Steps(object? u) => RunRoutine<T>(ChooseSource, Complete, setProgress: true);

    /// <summary>
    /// Picks the source in a fixed order: sub-task function, platform task, iterator, iterator
    /// function, pool function. An exception from a function called here is not caught by
    /// RunRoutine and leaves through the routine that steps the chain.
    /// </summary>
    private (IEnumerator<T>?, Task<T>?) ChooseSource()
    {
        var b = m_Behaviour;
        if (b.m_NextSubTaskFunc is not null)
        {
            var task = b.m_NextSubTaskFunc();
            task.Root = Root;
            // The sub-task becomes the last continuation: with A and B already attached, the order
            // is A, B, sub-task. It runs in the walk that follows this task's own success.
            m_ChainedTasks.Add(task);
        }
        else if (b.m_Task is not null) b.m_RunningTask = b.m_Task;
        else if (b.m_CoRoutine is not null) b.m_RunningEnumerator = b.m_CoRoutine;
        else if (b.m_CoRoutineFunc is not null) b.m_RunningEnumerator = b.m_CoRoutineFunc();
        else if (b.m_SubThreadFunc is not null)
            b.m_RunningTask = new Task<T>(static state => RunOnPool(((PriorityTaskImpl)state!).m_SubThreadFunc!), b);
        // Both are null for a sub-task function, so RunRoutine succeeds at once and the callbacks
        // get default(T), for example 0 for an int, before the sub-task has run.
        return (b.m_RunningEnumerator, b.m_RunningTask);
    }

    /// <summary>
    /// Plain callbacks run before those with an argument, whatever the order of attachment: after
    /// then(f, 1).then(g), g runs first. IsSucess is still false here, because an error from a
    /// callback turns the success into a failure.
    /// </summary>
    private void Complete(T result)
    {
        Deliver(OnCompleted, result);
        Deliver(OnCompleted2, result);
    }
}
