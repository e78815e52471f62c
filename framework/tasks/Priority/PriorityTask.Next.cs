/*
 * Builds the chain of continuations below a task. Each overload takes a task or wraps a source in
 * one, gives it this task's Root, and passes it to Chain, which appends it to m_ChainedTasks. The
 * continuation is returned rather than this task, so a.next(b).next(c) hangs c below b, while two
 * calls on a make siblings that run in order of attachment. The misuse checks only log; the
 * continuation is queued either way.
 */
namespace VelmoLibrary;

// Attaching continuations to a one-type task.
public partial class PriorityTask<T>
{
    public PriorityTask<U> next<U>(PriorityTask<U> addTask)
    {
        ArgumentNullException.ThrowIfNull(addTask);
        WarnIf(IsDone || addTask.IsDone, FINISHED_TASK_WARNING);
        // Only addTask's own Root is rewritten; tasks already queued below it keep the Root they
        // had.
        addTask.Root = Root;
        return Chain(addTask);
    }

    public PriorityTask<U> next<U>(IEnumerator<U> itr)
    {
        WarnIf(IsDone, FINISHED_TASK_WARNING);
        return Chain(new PriorityTask<U>(itr, Root));
    }

    public PriorityTask<U> next<U>(Func<PriorityTask<U>> func)
    {
        WarnIf(IsDone, FINISHED_TASK_WARNING);
        return Chain(new PriorityTask<U>(func, Root));
    }

    public PriorityTask<U> next<U>(Func<IEnumerator<U>> func)
    {
        // ChooseSource calls func when the continuation's turn comes, so the iterator is made
        // after the work before it has ended.
        WarnIf(IsDone, FINISHED_TASK_WARNING);
        return Chain(new PriorityTask<U>(func, Root));
    }

    public PriorityTask<U> next<U>(Func<U> func)
    {
        WarnIf(IsDone, FINISHED_TASK_WARNING);
        return Chain(new PriorityTask<U>(func, Root));
    }

    public PriorityTask<T, U> next<U>(PriorityTask<T, U> addTask)
    {
        ArgumentNullException.ThrowIfNull(addTask);
        WarnIf(IsDone || addTask.IsDone, FINISHED_TASK_WARNING);
        addTask.Root = Root;
        return Chain(addTask);
    }

    public PriorityTask<T, U> next<U>(Func<T, PriorityTask<U>> func)
    {
        WarnIf(IsDone, FINISHED_TASK_WARNING);
        return Chain(new PriorityTask<T, U>(func, Root));
    }

    public PriorityTask<T, U> next<U>(Func<T, IEnumerator<U>> func)
    {
        // MarkedAsStarted sets this flag on the tasks queued below a root as soon as the root
        // starts, so the warning can appear while this task still waits for its turn.
        WarnIf(IsTaskStarted, RUNNING_TASK_WARNING);
        return Chain(new PriorityTask<T, U>(func, Root));
    }

    public PriorityTask<T, U> next<U>(Func<T, U> func)
    {
        WarnIf(IsTaskStarted, RUNNING_TASK_WARNING);
        return Chain(new PriorityTask<T, U>(func, Root));
    }

    public PriorityTask<T, U, W> next<U, W>(Func<T, W, PriorityTask<U>> func, W arg)
    {
        WarnIf(IsDone, FINISHED_TASK_WARNING);
        return Chain(new PriorityTask<T, U, W>(func, Root, arg));
    }

    public PriorityTask<T, U, W> next<U, W>(Func<T, W, IEnumerator<U>> func, W arg)
    {
        WarnIf(IsTaskStarted, RUNNING_TASK_WARNING);
        return Chain(new PriorityTask<T, U, W>(func, Root, arg));
    }

    public PriorityTask<T, U, W> next<U, W>(Func<T, W, U> func, W arg)
    {
        WarnIf(IsTaskStarted, RUNNING_TASK_WARNING);
        return Chain(new PriorityTask<T, U, W>(func, Root, arg));
    }
}
