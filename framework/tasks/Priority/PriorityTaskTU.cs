using System.Collections;

namespace VelmoLibrary;

/// <summary>
/// A step of a chain: takes the previous result T as input and produces U. A root made with a function and
/// an argument takes that argument as its input.
/// </summary>
public partial class PriorityTask<T, U> : PriorityTaskBase, IFeaturePromise<PriorityTask<T, U>, U>
{
    /// <summary>The source of a continuation: only functions of the input, which is known when it runs.</summary>
    internal sealed class PriorityTaskImpl
    {
        internal Func<T, IEnumerator<U>>? m_NextCoRoutineFunc;
        internal Func<T, U>? m_NextSubThreadFunc;
        internal Func<T, PriorityTask<U>>? m_NextSubTaskFunc;
        internal IEnumerator<U>? m_RunningEnumerator;
        internal Task<U>? m_RunningTask;

        internal bool IsEnable() =>
            m_NextCoRoutineFunc is not null || m_NextSubThreadFunc is not null || m_NextSubTaskFunc is not null;
    }

    internal readonly PriorityTaskImpl m_Behaviour = new();
    internal T m_InitializeArgument = default!;
    internal Action<U>? OnCompleted;
    internal readonly List<IInvoker<U>> OnCompleted2 = new();

    protected PriorityTask()
    {
    }

    public PriorityTask(Func<T, IEnumerator<U>> func, T arg)
    {
        m_Behaviour.m_NextCoRoutineFunc = func;
        m_InitializeArgument = arg;
    }

    public PriorityTask(Func<T, U> func, T arg)
    {
        m_Behaviour.m_NextSubThreadFunc = func;
        m_InitializeArgument = arg;
    }

    internal PriorityTask(Func<T, IEnumerator<U>> func, PriorityTaskBase parent)
    {
        m_Behaviour.m_NextCoRoutineFunc = func;
        Root = parent;
    }

    internal PriorityTask(Func<T, U> func, PriorityTaskBase parent)
    {
        m_Behaviour.m_NextSubThreadFunc = func;
        Root = parent;
    }

    internal PriorityTask(Func<T, PriorityTask<U>> func, PriorityTaskBase parent)
    {
        m_Behaviour.m_NextSubTaskFunc = func;
        Root = parent;
    }

    internal PriorityTask(PriorityTask<T, U> task, PriorityTaskBase parent)
    {
        m_ChainedTasks.Add(task);
        Root = parent;
    }

    protected void InitPriorityTask(Func<T, U> func, T arg)
    {
        m_Behaviour.m_NextSubThreadFunc = func;
        m_InitializeArgument = arg;
        Root = this;
    }

    protected void InitPriorityTask(Func<T, IEnumerator<U>> func, T arg)
    {
        m_Behaviour.m_NextCoRoutineFunc = func;
        m_InitializeArgument = arg;
        Root = this;
    }

    public static TaskReturnValue<U> TaskToEnd(U val) => new(val, true);

    /// <summary>An empty iterator over the input type.</summary>
    public static IEnumerator<T> EmptyCoroutine => new EmptyEnumerator<T>();

    /// <summary>
    /// The chain as a promise of this step's result: queues a one-type task that delivers it. Every
    /// conversion queues another task.
    /// </summary>
    public static implicit operator PriorityTask<U>(PriorityTask<T, U> d) => d.ConvertToLastResult();

    private PriorityTask<U> ConvertToLastResult()
    {
        // A step that is done can no longer deliver; the converted task then fails at the next drain (see Chain).
        WarnIf(IsDone, FINISHED_TASK_WARNING);
        var behaviour = m_Behaviour;
        var converted = new PriorityTask<U>(() => ReadLastResult(behaviour), Root);
        return Chain(converted);
    }

    // Runs on a pool thread after the step has succeeded, so its running fields are settled.
    private static U ReadLastResult(PriorityTaskImpl behaviour)
    {
        if (behaviour.m_RunningEnumerator is not null) return behaviour.m_RunningEnumerator.Current;
        if (behaviour.m_RunningTask is not null) return behaviour.m_RunningTask.Result;
        return default!;
    }

    // ---- callbacks ------------------------------------------------------------------------------

    public PriorityTask<T, U> then(Action<U> func)
    {
        OnCompleted += func;
        return this;
    }

    public PriorityTask<T, U> then<V>(Action<U, V> func, V arg)
    {
        ArgumentNullException.ThrowIfNull(func);
        OnCompleted2.Add(new ActionWithArgument<V, U>(func, arg));
        return this;
    }

    public PriorityTask<T, U> failed(Action<Exception> func)
    {
        OnFailed += func;
        return this;
    }

    public PriorityTask<T, U> failed<V>(Action<Exception, V> func, V arg)
    {
        ArgumentNullException.ThrowIfNull(func);
        OnFailed2.Add(new ActionWithArgument<V, Exception>(func, arg));
        return this;
    }

    public PriorityTask<T, U> finished(Action func)
    {
        OnFinished += func;
        return this;
    }

    public PriorityTask<T, U> finished<V>(Action<V> func, V arg)
    {
        ArgumentNullException.ThrowIfNull(func);
        OnFinished2.Add(new ActionWithArgument<V>(func, arg));
        return this;
    }

    // ---- running --------------------------------------------------------------------------------

    private protected override bool HasSource => m_Behaviour.IsEnable();

    private protected override object? InitialArgument => m_InitializeArgument;

    private protected override IEnumerator Steps(object? u) => RunRoutine<U>(() =>
    {
        RunBehaviour(u);
        return (m_Behaviour.m_RunningEnumerator, m_Behaviour.m_RunningTask);
    }, OnComplete, setProgress: false);

    /// <summary>Turns the input into running work: a sub-task, an iterator or a pool task.</summary>
    protected virtual void RunBehaviour(object? arg)
    {
        var input = ToInput<T>(arg);
        var b = m_Behaviour;
        if (b.m_NextSubTaskFunc is not null) QueueSubTask(b.m_NextSubTaskFunc(input));
        else if (b.m_NextCoRoutineFunc is not null) b.m_RunningEnumerator = b.m_NextCoRoutineFunc(input);
        else if (b.m_NextSubThreadFunc is not null)
            b.m_RunningTask = new Task<U>(static state =>
            {
                var (holder, value) = ((PriorityTaskImpl, T))state!;
                return RunOnPool(() => holder.m_NextSubThreadFunc!(value));
            }, (b, input));
    }

    /// <summary>Delivers a result to the success callbacks, plain ones first.</summary>
    protected virtual void OnComplete(U result)
    {
        Deliver(OnCompleted, result);
        Deliver(OnCompleted2, result);
    }

    /// <summary>The input as T: null for a value type is a null-reference error, another type a cast error.</summary>
    private protected static TInput ToInput<TInput>(object? arg)
    {
        if (arg is null && default(TInput) is not null) throw new NullReferenceException("A value-type input was null.");
        return (TInput)arg!;
    }

    private protected void QueueSubTask(PriorityTask<U> task)
    {
        task.Root = Root;
        m_ChainedTasks.Add(task);
    }
}
