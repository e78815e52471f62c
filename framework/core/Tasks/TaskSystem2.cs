using Engine;

namespace VelmoLibrary;

/// <summary>
/// Runs second-generation tasks (<see cref="TaskCS"/> and <see cref="TaskComponent"/>) with the phases and
/// orders of <see cref="TaskSystem"/>. The system, not the task, moves tasks between categories, and it
/// removes a task from its category before finalising it.
/// </summary>
public class TaskSystem2 : Singleton<TaskSystem2>
{
    public static readonly int INVALID_TASK_CATEGORY = -1;

    public class RootNode
    {
        public TaskList<ITask> Tasks { get; } = new();

        public int TaskCategory { get; set; }
    }

    private readonly List<RootNode> m_RootList = new();
    private readonly List<ITask> m_DeleteList = new();
    private readonly List<ITask> m_TmpRemoveList = new();
    private readonly List<ITask> m_ScheduledList = new();

    public void Create(int maxTaskCategory)
    {
        for (int i = 0; i < maxTaskCategory; i++) m_RootList.Add(new RootNode { TaskCategory = i });
    }

    public RootNode? GetRootNode(int taskCategory) => ValidateTaskCategory(taskCategory) ? m_RootList[taskCategory] : null;

    public List<RootNode> GetAllRootNodes() => m_RootList;

    public ITask? Add(int taskCategory, ITask task, int taskTag) => AddInternal(taskCategory, task, taskTag);

    public ITask? DelayAdd(int taskCategory, ITask task, int taskTag)
    {
        var added = AddInternal(taskCategory, task, taskTag);
        if (added != null)
        {
            added.TaskStatus = E_TASK_STATUS.SCHEDULED;
            m_ScheduledList.Add(added);
        }
        return added;
    }

    public void TaskUpdate()
    {
        foreach (var task in m_ScheduledList)
        {
            if (task != null && task.TaskStatus == E_TASK_STATUS.SCHEDULED) task.TaskStatus = E_TASK_STATUS.STANDBY;
        }
        m_ScheduledList.Clear();

        for (int r = 0; r < m_RootList.Count; r++)
        {
            var tasks = m_RootList[r].Tasks;
            tasks.BeginWalk();
            while (tasks.Next(out var task))
            {
                if (task.TaskStatus == E_TASK_STATUS.STANDBY)
                {
                    task.TaskInitialize();
                    // A task that killed or parked itself while initialising keeps that status.
                    if (task.TaskStatus == E_TASK_STATUS.STANDBY) task.TaskStatus = E_TASK_STATUS.UPDATE;
                    if (task.TaskStatus == E_TASK_STATUS.UPDATE) task.TaskUpdate();
                }
                else if (task.TaskStatus == E_TASK_STATUS.UPDATE)
                {
                    task.TaskUpdate();
                }
            }
        }
    }

    public virtual void TaskLateUpdate()
    {
        m_DeleteList.Clear();
        m_TmpRemoveList.Clear();
        for (int r = 0; r < m_RootList.Count; r++)
        {
            var tasks = m_RootList[r].Tasks;
            tasks.BeginWalk();
            while (tasks.Next(out var task))
            {
                if (task.TaskStatus == E_TASK_STATUS.UPDATE) task.TaskLateUpdate();
                if (task.TaskStatus == E_TASK_STATUS.KILLED) m_DeleteList.Add(task);
                else if (task.TaskStatus == E_TASK_STATUS.REMOVED_TEMPORARY) m_TmpRemoveList.Add(task);
            }
        }
        DeleteTask();
        RemoveTaskTemporary();
    }

    /// <summary>Kills tasks; tag 0 means every task.</summary>
    public void KillAll(int taskTag)
    {
        foreach (var root in m_RootList)
        {
            foreach (var task in root.Tasks)
            {
                if (taskTag == 0 || task.TaskTag == taskTag) task.Kill();
            }
        }
    }

    public void KillAllImmediate(int taskTag)
    {
        m_DeleteList.Clear();
        KillAll(taskTag);
        foreach (var root in m_RootList)
        {
            foreach (var task in root.Tasks)
            {
                if (task.TaskTag == taskTag) m_DeleteList.Add(task);
            }
        }
        DeleteTask();
    }

    public void FinalizeTaskSystem()
    {
        m_DeleteList.Clear();
        KillAll(0);
        foreach (var root in m_RootList) m_DeleteList.AddRange(root.Tasks);
        DeleteTask();
    }

    /// <summary>Takes a component task that is being destroyed out of its category.</summary>
    internal void Forget(TaskComponent task) => RemoveFromTaskSystemImmediate(task);

    private bool ValidateTaskCategory(int taskCategory) => taskCategory >= 0 && taskCategory < m_RootList.Count;

    private ITask? AddInternal(int taskCategory, ITask task, int taskTag)
    {
        if (!ValidateTaskCategory(taskCategory)) return null;
        ChangeCategory(task, taskCategory);
        task.TaskTag = taskTag;
        return task;
    }

    private void ChangeCategory(ITask task, int category)
    {
        RemoveFromTaskSystemImmediate(task);
        var root = GetRootNode(category);
        if (root == null) return;
        task.TaskCategory = category;
        root.Tasks.Add(task);
    }

    /// <summary>Removes the task from the category it names; a stale or invalid number finds no list and does nothing.</summary>
    private void RemoveFromTaskSystemImmediate(ITask task)
    {
        GetRootNode(task.TaskCategory)?.Tasks.Remove(task);
    }

    /// <summary>
    /// Removes and finalises each collected task, then destroys the objects of component tasks. When a
    /// finalisation throws, the objects of the tasks finalised so far and of the failing one are still
    /// destroyed; the rest stay killed for the next late phase, and the error reaches the caller.
    /// </summary>
    private void DeleteTask()
    {
        int finalised = 0;
        try
        {
            for (; finalised < m_DeleteList.Count; finalised++)
            {
                var task = m_DeleteList[finalised];
                RemoveFromTaskSystemImmediate(task);
                task.TaskFinalize();
            }
        }
        catch
        {
            DestroyTasks(finalised + 1);
            m_DeleteList.Clear();
            throw;
        }
        DestroyTasks(finalised);
        m_DeleteList.Clear();
    }

    private void DestroyTasks(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (m_DeleteList[i] is TaskComponent component && IsAlive(component)) component.DestroyTaskObject();
        }
    }

    private void RemoveTaskTemporary()
    {
        foreach (var task in m_TmpRemoveList)
        {
            if (task.TaskStatus != E_TASK_STATUS.REMOVED_TEMPORARY) continue;
            task.TaskStatus = E_TASK_STATUS.POOLED_TEMPORARY;
            RemoveFromTaskSystemImmediate(task);
        }
        m_TmpRemoveList.Clear();
    }
}
