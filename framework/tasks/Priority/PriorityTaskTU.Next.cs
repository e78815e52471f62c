/*
 * Attaches a follow-up step to this continuation step and returns the follow-up, so calls can be
 * strung together. A source that ignores this step's result becomes a one-type task; a function of
 * the result U becomes a task whose input type is U. Each overload gives the new task this step's
 * Root before passing it to Chain.
 */
namespace VelmoLibrary;

// Attaching continuations to a continuation task.
public partial class PriorityTask<T, U>
{
    public PriorityTask<V> next<V>(PriorityTask<V> addTask)
    {
        ArgumentNullException.ThrowIfNull(addTask);
        WarnIf(IsDone || addTask.IsDone, FINISHED_TASK_WARNING);
        // The passed task was made elsewhere, so it must take over this chain's root before it is
        // chained; the other overloads set the root in the constructor.
        addTask.Root = Root;
        return Chain(addTask);
    }

    public PriorityTask<V> next<V>(IEnumerator<V> itr)
    {
        WarnIf(IsDone, FINISHED_TASK_WARNING);
        return Chain(new PriorityTask<V>(itr, Root));
    }

    public PriorityTask<V> next<V>(Func<PriorityTask<V>> func)
    {
        WarnIf(IsDone, FINISHED_TASK_WARNING);
        return Chain(new PriorityTask<V>(func, Root));
    }

    public PriorityTask<V> next<V>(Func<IEnumerator<V>> func)
    {
        WarnIf(IsDone, FINISHED_TASK_WARNING);
        return Chain(new PriorityTask<V>(func, Root));
    }

    public PriorityTask<V> next<V>(Func<V> func)
    {
        WarnIf(IsDone, FINISHED_TASK_WARNING);
        return Chain(new PriorityTask<V>(func, Root));
    }

    /// <summary>
    /// On a PriorityTask&lt;int, string&gt;, a function from string to PriorityTask&lt;bool&gt;
    /// yields a PriorityTask&lt;string, bool&gt;. The function runs only when that step runs, and
    /// the task it returns is queued under the step.
    /// </summary>
    public PriorityTask<U, V> next<V>(Func<U, PriorityTask<V>> func)
    {
        WarnIf(IsDone, FINISHED_TASK_WARNING);
        return Chain(new PriorityTask<U, V>(func, Root));
    }

    public PriorityTask<U, V> next<V>(Func<U, IEnumerator<V>> func)
    {
        WarnIf(IsTaskStarted, RUNNING_TASK_WARNING);
        return Chain(new PriorityTask<U, V>(func, Root));
    }

    public PriorityTask<U, V> next<V>(Func<U, V> func)
    {
        WarnIf(IsTaskStarted, RUNNING_TASK_WARNING);
        return Chain(new PriorityTask<U, V>(func, Root));
    }

    /// <summary>
    /// The argument is stored now, while the U input arrives only when the step runs.
    /// </summary>
    public PriorityTask<U, V, W> next<V, W>(Func<U, W, PriorityTask<V>> func, W arg)
    {
        WarnIf(IsDone, FINISHED_TASK_WARNING);
        return Chain(new PriorityTask<U, V, W>(func, Root, arg));
    }

    public PriorityTask<U, V, W> next<V, W>(Func<U, W, IEnumerator<V>> func, W arg)
    {
        WarnIf(IsTaskStarted, RUNNING_TASK_WARNING);
        return Chain(new PriorityTask<U, V, W>(func, Root, arg));
    }

    public PriorityTask<U, V, W> next<V, W>(Func<U, W, V> func, W arg)
    {
        WarnIf(IsTaskStarted, RUNNING_TASK_WARNING);
        return Chain(new PriorityTask<U, V, W>(func, Root, arg));
    }
}
