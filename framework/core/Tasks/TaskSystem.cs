using Engine;

namespace VelmoLibrary;

/// <summary>
/// Runs <see cref="Task"/> components in numbered categories, category 0 first. The owner calls
/// <see cref="TaskUpdate"/> and then <see cref="TaskLateUpdate"/> once per frame. Hooks are not guarded: an
/// error ends the phase and reaches the owner.
/// </summary>
public class TaskSystem : Singleton<TaskSystem>
{
    public class RootNode
    {
        public readonly TaskList<Task> m_Tasks = new();
        public int m_Category;
    }

    private readonly List<RootNode> m_RootList = new();
    private readonly List<Task> m_DeleteList = new();
    private readonly List<Task> m_TmpRemoveList = new();
    private readonly List<Task> m_ScheduledList = new();

    /// <summary>Appends <paramref name="maxCategory"/> categories; call once.</summary>
    public void Create(int maxCategory)
    {
        for (int i = 0; i < maxCategory; i++) m_RootList.Add(new RootNode { m_Category = i });
    }

    public RootNode? GetRootNode(int category)
        => category < 0 || category >= m_RootList.Count ? null : m_RootList[category];

    public List<RootNode> GetAllRootNodes() => m_RootList;

    public Task? Add(int category, Task task, int tag) => AddInternal(category, task, tag);

    /// <summary>Adds the task at once, but it starts only in the next update phase.</summary>
    public Task? DelayAdd(int category, Task task, int tag)
    {
        var added = AddInternal(category, task, tag);
        if (IsAlive(added))
        {
            added!.m_Status = Task.E_STATUS.SCHEDULED;
            m_ScheduledList.Add(added);
        }
        return added;
    }

    private Task? AddInternal(int category, Task task, int tag)
    {
        if (GetRootNode(category) == null) return null;
        task.ChangeCategory(category);
        task.m_Tag = tag;
        return task;
    }

    /// <summary>The update phase: scheduled tasks become ready, then new tasks initialise and running ones update.</summary>
    public void TaskUpdate()
    {
        foreach (var task in m_ScheduledList)
        {
            if (IsAlive(task) && task.m_Status == Task.E_STATUS.SCHEDULED) task.m_Status = Task.E_STATUS.STANDBY;
        }
        m_ScheduledList.Clear();

        for (int r = 0; r < m_RootList.Count; r++)
        {
            var tasks = m_RootList[r].m_Tasks;
            tasks.BeginWalk();
            while (tasks.Next(out var task))
            {
                if (task.m_Status == Task.E_STATUS.STANDBY)
                {
                    task.TaskInitialize();
                    // A task that killed or parked itself while initialising keeps that status.
                    if (task.m_Status == Task.E_STATUS.STANDBY) task.m_Status = Task.E_STATUS.UPDATE;
                    if (task.m_Status == Task.E_STATUS.UPDATE) task.TaskUpdate();
                }
                else if (task.m_Status == Task.E_STATUS.UPDATE)
                {
                    task.TaskUpdate();
                }
            }
        }
    }

    /// <summary>The late phase: running tasks late-update, then killed tasks are deleted and parked ones detached.</summary>
    public virtual void TaskLateUpdate()
    {
        m_DeleteList.Clear();
        m_TmpRemoveList.Clear();
        for (int r = 0; r < m_RootList.Count; r++)
        {
            var tasks = m_RootList[r].m_Tasks;
            tasks.BeginWalk();
            while (tasks.Next(out var task))
            {
                if (task.m_Status == Task.E_STATUS.UPDATE) task.TaskLateUpdate();
                if (task.m_Status == Task.E_STATUS.KILLED) m_DeleteList.Add(task);
                else if (task.m_Status == Task.E_STATUS.REMOVED_TEMPORARY) m_TmpRemoveList.Add(task);
            }
        }
        DeleteTask();
        RemoveTaskTemporary();
    }

    /// <summary>Marks tasks killed; tag 0 means every task.</summary>
    public void KillAll(int tag)
    {
        foreach (var root in m_RootList)
        {
            foreach (var task in root.m_Tasks)
            {
                if (tag == 0 || task.m_Tag == tag) task.m_Status = Task.E_STATUS.KILLED;
            }
        }
    }

    /// <summary>Marks tasks killed as <see cref="KillAll"/> does and deletes those tagged exactly <paramref name="tag"/> now.</summary>
    public void KillAllImmediate(int tag)
    {
        m_DeleteList.Clear();
        KillAll(tag);
        foreach (var root in m_RootList)
        {
            foreach (var task in root.m_Tasks)
            {
                if (task.m_Tag == tag) m_DeleteList.Add(task);
            }
        }
        DeleteTask();
    }

    /// <summary>Kills and deletes every task in every category now; pooled tasks are in none and are left alone.</summary>
    public void FinalizeTaskSystem()
    {
        m_DeleteList.Clear();
        KillAll(0);
        foreach (var root in m_RootList) m_DeleteList.AddRange(root.m_Tasks);
        DeleteTask();
    }

    /// <summary>
    /// Finalises the collected tasks, then destroys their objects. When a finalisation throws, the tasks
    /// finalised so far and the failing one are still destroyed, so none is left out of every list but alive;
    /// the rest stay killed for the next late phase, and the error reaches the caller.
    /// </summary>
    private void DeleteTask()
    {
        int finalised = 0;
        try
        {
            for (; finalised < m_DeleteList.Count; finalised++) m_DeleteList[finalised].TaskFinalize();
        }
        catch
        {
            m_DeleteList[finalised].RemoveFromTaskSystemImmediate();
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
            var task = m_DeleteList[i];
            if (task.m_Status == Task.E_STATUS.DESTROYED) continue;
            task.m_Status = Task.E_STATUS.DESTROYED;
            if (IsAlive(task)) Destroy(task.Entity);
        }
    }

    private void RemoveTaskTemporary()
    {
        foreach (var task in m_TmpRemoveList)
        {
            if (task.m_Status != Task.E_STATUS.REMOVED_TEMPORARY) continue;
            task.m_Status = Task.E_STATUS.POOLED_TEMPORARY;
            task.RemoveFromTaskSystemImmediate();
        }
        m_TmpRemoveList.Clear();
    }
}
