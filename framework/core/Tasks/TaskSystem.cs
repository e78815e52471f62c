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
    public void TaskUpdate() => TaskPhases.Update<Task, Access>(new Access(this), m_ScheduledList);

    /// <summary>The late phase: running tasks late-update, then killed tasks are deleted and parked ones detached.</summary>
    public virtual void TaskLateUpdate()
    {
        var access = new Access(this);
        TaskPhases.LateUpdate<Task, Access>(access, m_DeleteList, m_TmpRemoveList);
        DeleteTask();
        TaskPhases.RemoveTemporary<Task, Access>(access, m_TmpRemoveList);
    }

    /// <summary>Marks tasks killed; tag 0 means every task.</summary>
    public void KillAll(int tag) => TaskPhases.KillAll<Task, Access>(new Access(this), tag);

    /// <summary>Marks tasks killed as <see cref="KillAll"/> does and deletes those tagged exactly <paramref name="tag"/> now.</summary>
    public void KillAllImmediate(int tag)
    {
        m_DeleteList.Clear();
        KillAll(tag);
        TaskPhases.Collect<Task, Access>(new Access(this), tag, m_DeleteList);
        DeleteTask();
    }

    /// <summary>Kills and deletes every task in every category now; pooled tasks are in none and are left alone.</summary>
    public void FinalizeTaskSystem()
    {
        m_DeleteList.Clear();
        KillAll(0);
        TaskPhases.Collect<Task, Access>(new Access(this), null, m_DeleteList);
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

    private readonly struct Access(TaskSystem system) : ITaskAccess<Task>
    {
        public int RootCount => system.m_RootList.Count;
        public TaskList<Task> TasksOf(int root) => system.m_RootList[root].m_Tasks;
        public E_TASK_STATUS GetStatus(Task task) => (E_TASK_STATUS)task.m_Status;
        public void SetStatus(Task task, E_TASK_STATUS status) => task.m_Status = (Task.E_STATUS)status;
        public int GetTag(Task task) => task.m_Tag;
        public void Kill(Task task) => task.m_Status = Task.E_STATUS.KILLED;
        public bool Exists(Task task) => IsAlive(task);
        public void Initialize(Task task) => task.TaskInitialize();
        public void Update(Task task) => task.TaskUpdate();
        public void LateUpdate(Task task) => task.TaskLateUpdate();
        public void Detach(Task task) => task.RemoveFromTaskSystemImmediate();
    }
}
