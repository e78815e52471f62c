using Engine;

namespace VelmoLibrary;

/// <summary>
/// Filed chains by priority level (smaller first) with a limit on how many run at once. Pumped once per frame
/// by <see cref="AsyncTaskManager"/>, on the main thread.
/// </summary>
public sealed class PriorityTaskGroup
{
    internal const string ALREADY_STARTED_ERROR = "Registering Already Started Task";

    internal readonly SortedDictionary<int, List<PriorityTaskBase>> Tasks = new();
    internal readonly List<RuningPriorityTask> RunningTasks = new();

    public PriorityTaskGroup(int paraExecuteNum)
    {
        PararelExecuteNum = paraExecuteNum;
    }

    public int PararelExecuteNum { get; set; }

    public int RunningNum => RunningTasks.Count;

    /// <summary>Number of priority levels ever used.</summary>
    public int TotalNum => Tasks.Count;

    public void SetPararelExecuteNum(int paraExecuteNum) => PararelExecuteNum = paraExecuteNum;

    // ---- filing ---------------------------------------------------------------------------------

    public PriorityTask<U> AddTask<U>(PriorityTask<U> pt, int priority)
    {
        if (pt.IsTaskStarted)
        {
            Log.Error(ALREADY_STARTED_ERROR);
            return pt;
        }
        File(pt.Root, priority);
        return pt;
    }

    public PriorityTask<U> AddTask<U>(Func<PriorityTask<U>> func, int priority)
    {
        var task = func();
        File(task.Root, priority);
        return task;
    }

    public PriorityTask<U> AddTask<U>(IEnumerator<U> itr, int priority) => Filed(new PriorityTask<U>(itr), priority);

    public PriorityTask<U> AddTask<U>(Func<IEnumerator<U>> func, int priority) => Filed(new PriorityTask<U>(func), priority);

    public PriorityTask<U> AddTask<U>(Task<U> task, int priority) => Filed(new PriorityTask<U>(task), priority);

    public PriorityTask<U> AddTask<U>(Func<U> func, int priority) => Filed(new PriorityTask<U>(func), priority);

    public PriorityTask<T, U> AddTask<T, U>(Func<T, U> func, T arg, int priority)
        => Filed(new PriorityTask<T, U>(func, arg), priority);

    public PriorityTask<T, U> AddTask<T, U>(Func<T, IEnumerator<U>> func, T arg, int priority)
        => Filed(new PriorityTask<T, U>(func, arg), priority);

    private TTask Filed<TTask>(TTask task, int priority) where TTask : PriorityTaskBase
    {
        File(task.Root, priority);
        return task;
    }

    private void File(PriorityTaskBase task, int priority)
    {
        if (!Tasks.TryGetValue(priority, out var list))
        {
            list = new List<PriorityTaskBase>();
            Tasks.Add(priority, list);
        }
        list.Add(task);
    }

    // ---- pumping (main thread) ------------------------------------------------------------------

    /// <summary>
    /// Steps the running chains; one that ends leaves the running list and ends this group's stepping for the
    /// frame. Callbacks cannot throw out of a step (each event catches them); a chain whose step throws
    /// anyway (a source factory, a wrong input) is logged and retired, failed and finished without any
    /// event delivered twice, so that it cannot hold back its level. Returns the most urgent level still running.
    /// </summary>
    internal int StepRunning()
    {
        int min = int.MaxValue;
        for (int i = 0; i < RunningTasks.Count; i++)
        {
            var entry = RunningTasks[i];
            bool more;
            try
            {
                more = entry.m_TaskBase.RunNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, "A priority task failed outside its source");
                entry.m_TaskBase.Retire(e);
                more = false;
            }
            if (!more)
            {
                RunningTasks.RemoveAt(i);
                break;
            }
            min = Math.Min(min, entry.m_Priority);
        }
        return min;
    }

    /// <summary>Starts filed chains level by level, smaller levels first, within the limit.</summary>
    internal void StartFiled(int min)
    {
        foreach (var (priority, list) in Tasks)
        {
            if (list.Count == 0) continue;
            bool again;
            do
            {
                int startCount = list.Count;
                int visited = StartPass(priority, list, min);
                again = visited < startCount && (priority < min || RunningTasks.Count < PararelExecuteNum);
            } while (again);
            if (priority >= 0 && list.Count > 0) return;
        }
    }

    private int StartPass(int priority, List<PriorityTaskBase> list, int min)
    {
        int visited = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var task = list[i];
            visited++;
            if (task.IsDone)
            {
                list.RemoveAt(i);
                return visited;
            }
            if (task.IsTaskStarted) continue;
            if (priority >= min && RunningTasks.Count >= PararelExecuteNum) return visited;
            if (!task.RunInitial())
            {
                list.RemoveAt(i);
                DropWithoutSource(task);
                return visited;
            }
            RunningTasks.Add(new RuningPriorityTask(priority, task));
        }
        return visited;
    }

    // A filed chain without a source could never end; it fails at once so that whoever waits on it returns.
    private static void DropWithoutSource(PriorityTaskBase task)
    {
        const string message = "A filed task has no source.";
        Log.Warning(message);
        try
        {
            task.FailUnrunnable(message);
        }
        catch (Exception e)
        {
            Log.Exception(e, "A callback of a task without a source failed");
        }
    }
}
