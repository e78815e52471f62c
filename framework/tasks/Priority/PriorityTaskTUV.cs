/*
 * Runs a continuation whose function takes both the previous result and an argument stored at
 * attachment. RunBehaviour calls the one source function set by the constructor and puts the
 * iterator or pool task it gets into the inherited m_Behaviour, where the base class's stepping
 * and result reading look for it. OnComplete then hands the result to the base callbacks and to
 * those that also want the bound argument.
 */
namespace VelmoLibrary;

/// <summary>
/// A continuation whose source also receives an argument bound when it was attached; made only by next.
/// </summary>
public sealed class PriorityTask<T, U, V> : PriorityTask<T, U>, IFeaturePromise<PriorityTask<T, U, V>, U, V>
{
    /// <summary>The source functions of a three-type step; it steps and polls through the inherited holder.</summary>
    internal sealed class PriorityTaskImplInherit
    {
        internal Func<T, V, IEnumerator<U>>? m_NextCoRoutineFunc;
        internal Func<T, V, U>? m_NextSubThreadFunc;
        internal Func<T, V, PriorityTask<U>>? m_NextSubTaskFunc;
    }

    internal readonly PriorityTaskImplInherit m_BehaviourInherit = new();
    internal readonly V m_InheritArgument;
    /// <summary>
    /// Hides the base field without replacing it: callbacks taking only the result still go to the
    /// base one, so both sets exist side by side and OnComplete must serve both.
    /// </summary>
    internal new Action<U, V>? OnCompleted;
    internal new readonly List<IInvoker<U, V>> OnCompleted2 = new();

    internal PriorityTask(Func<T, V, IEnumerator<U>> func, PriorityTaskBase parent, V arg)
    {
        m_BehaviourInherit.m_NextCoRoutineFunc = func;
        m_InheritArgument = arg;
        Root = parent;
    }

    internal PriorityTask(Func<T, V, U> elem, PriorityTaskBase parent, V arg)
    {
        m_BehaviourInherit.m_NextSubThreadFunc = elem;
        m_InheritArgument = arg;
        Root = parent;
    }

    internal PriorityTask(Func<T, V, PriorityTask<U>> elem, PriorityTaskBase parent, V arg)
    {
        m_BehaviourInherit.m_NextSubTaskFunc = elem;
        m_InheritArgument = arg;
        Root = parent;
    }

    public PriorityTask<T, U, V> then(Action<U, V> func)
    {
        OnCompleted += func;
        return this;
    }

    public PriorityTask<T, U, V> then<W>(Action<U, V, W> func, W arg)
    {
        // Checked here so that a null callback fails at registration, not at delivery.
        ArgumentNullException.ThrowIfNull(func);
        OnCompleted2.Add(new ActionWithArgument<W, U, V>(func, arg));
        return this;
    }

    protected override void RunBehaviour(object? arg)
    {
        var input = ToInput<T>(arg);
        var b = m_BehaviourInherit;
        // A sub-task leaves both running fields unset, since its work is queued as a chained task
        // instead.
        if (b.m_NextSubTaskFunc is not null) QueueSubTask(b.m_NextSubTaskFunc(input, m_InheritArgument));
        else if (b.m_NextCoRoutineFunc is not null)
            m_Behaviour.m_RunningEnumerator = b.m_NextCoRoutineFunc(input, m_InheritArgument);
        else if (b.m_NextSubThreadFunc is not null)
            m_Behaviour.m_RunningTask = new Task<U>(static state =>
            {
                // The delegate is static and captures nothing, so the holder, the input and the
                // bound argument travel in the state tuple; its types and order must match the
                // tuple passed below.
                var (holder, value, bound) = ((PriorityTaskImplInherit, T, V))state!;
                return RunOnPool(() => holder.m_NextSubThreadFunc!(value, bound));
            }, (b, input, m_InheritArgument));
    }

    protected override void OnComplete(U result)
    {
        // One-argument callbacks run before those that also get the bound argument.
        base.OnComplete(result);
        Deliver(OnCompleted, result, m_InheritArgument);
        Deliver(OnCompleted2, result, m_InheritArgument);
    }
}
