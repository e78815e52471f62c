using Engine;

namespace VelmoLibrary;

/// <summary>
/// The scene's pump: once per frame it polls the plain tasks and steps and starts the tasks of every
/// registered group, on the main thread.
/// </summary>
public class AsyncTaskManager : Singleton<AsyncTaskManager>
{
    internal const string NOT_IN_SCENE = "AsyncTaskManager is not in the scene";

    internal readonly List<AsyncTask> m_AsyncTasks = new();
    internal readonly List<PriorityTaskGroup> m_TaskGroups = new();
    internal bool m_TaskGroupsModefied;
    private IDisposable? m_defaultTaskDispose;
    private int m_MainThreadId;

    /// <summary>True while the per-frame step runs; a wait started from inside it would re-enter it.</summary>
    internal bool IsStepping { get; private set; }

    internal int MainThreadId => m_MainThreadId;

    /// <summary>The live instance; registration and plain tasks cannot work without one.</summary>
    internal static AsyncTaskManager GetLiveInstance()
        => GetInstance() ?? throw new InvalidOperationException(NOT_IN_SCENE);

    protected override void OnCreate()
    {
        base.OnCreate();
        m_MainThreadId = Environment.CurrentManagedThreadId;
    }

    protected override void OnStart()
    {
        var manager = PriorityTaskManager.GetInstance();
        if (manager is not null) m_defaultTaskDispose = RegisterTaskGroup(manager.DefaultTaskGroup);
    }

    protected override void OnUpdate() => Step(Time.UnscaledDeltaTime);

    public Unsubscriber<PriorityTaskGroup> RegisterTaskGroup(PriorityTaskGroup group)
    {
        m_TaskGroups.Add(group);
        return new Unsubscriber<PriorityTaskGroup>(m_TaskGroups, group, _ => m_TaskGroupsModefied = true);
    }

    public void AddTask(AsyncTask task) => m_AsyncTasks.Add(task);

    /// <summary>
    /// Whether a registered group runs the chain of <paramref name="root"/>: it will be stepped, however long
    /// a busy group keeps it waiting for its turn.
    /// </summary>
    internal bool IsRunning(PriorityTaskBase root)
    {
        foreach (var group in m_TaskGroups)
            foreach (var entry in group.RunningTasks)
                if (ReferenceEquals(entry.m_TaskBase, root)) return true;
        return false;
    }

    protected void Destroy()
    {
        m_defaultTaskDispose?.Dispose();
        PriorityTaskManager.GetInstance()?.Dispose();
    }

    /// <summary>One per-frame step; <paramref name="deltaTime"/> is what plain-task time-outs count.</summary>
    internal void Step(float deltaTime)
    {
        IsStepping = true;
        try
        {
            m_TaskGroupsModefied = false;
            PollPlainTasks(deltaTime);
            PumpGroups();
        }
        finally
        {
            IsStepping = false;
        }
    }

    private void PollPlainTasks(float deltaTime)
    {
        for (int i = m_AsyncTasks.Count - 1; i >= 0; i--)
        {
            var task = m_AsyncTasks[i];
            if (!task.IsPlatformTaskCompleted)
            {
                task.CountTime(deltaTime);
                continue;
            }
            // Removed before its callbacks run, so a throwing callback cannot keep it here.
            m_AsyncTasks.RemoveAt(i);
            try
            {
                task.FinalizeTask();
            }
            catch (Exception e)
            {
                Log.Exception(e, "A callback of a plain task failed");
            }
            return;
        }
    }

    private void PumpGroups()
    {
        int n = m_TaskGroups.Count;
        for (int i = 0; i < n && i < m_TaskGroups.Count; i++)
        {
            var group = m_TaskGroups[i];
            int min = group.StepRunning();
            if (m_TaskGroupsModefied) return;
            group.StartFiled(min);
            if (m_TaskGroupsModefied) return;
        }
    }
}
