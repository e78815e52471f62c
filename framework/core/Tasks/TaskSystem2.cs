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

    public void TaskUpdate() => TaskPhases.Update<ITask, Access>(new Access(this), m_ScheduledList);

    public virtual void TaskLateUpdate()
    {
        var access = new Access(this);
        TaskPhases.LateUpdate<ITask, Access>(access, m_DeleteList, m_TmpRemoveList);
        DeleteTask();
        TaskPhases.RemoveTemporary<ITask, Access>(access, m_TmpRemoveList);
    }

    /// <summary>Kills tasks; tag 0 means every task.</summary>
    public void KillAll(int taskTag) => TaskPhases.KillAll<ITask, Access>(new Access(this), taskTag);

    public void KillAllImmediate(int taskTag)
    {
        m_DeleteList.Clear();
        KillAll(taskTag);
        TaskPhases.Collect<ITask, Access>(new Access(this), taskTag, m_DeleteList);
        DeleteTask();
    }

    public void FinalizeTaskSystem()
    {
        m_DeleteList.Clear();
        KillAll(0);
        TaskPhases.Collect<ITask, Access>(new Access(this), null, m_DeleteList);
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

    private readonly struct Access(TaskSystem2 system) : ITaskAccess<ITask>
    {
        public int RootCount => system.m_RootList.Count;
        public TaskList<ITask> TasksOf(int root) => system.m_RootList[root].Tasks;
        public E_TASK_STATUS GetStatus(ITask task) => task.TaskStatus;
        public void SetStatus(ITask task, E_TASK_STATUS status) => task.TaskStatus = status;
        public int GetTag(ITask task) => task.TaskTag;
        public void Kill(ITask task) => task.Kill();
        public bool Exists(ITask task) => task != null;
        public void Initialize(ITask task) => task.TaskInitialize();
        public void Update(ITask task) => task.TaskUpdate();
        public void LateUpdate(ITask task) => task.TaskLateUpdate();
        public void Detach(ITask task) => system.RemoveFromTaskSystemImmediate(task);
    }
}
