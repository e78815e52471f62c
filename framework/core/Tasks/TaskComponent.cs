using Engine;

namespace VelmoLibrary;

/// <summary>A second-generation task that is a component. Ended through the task system, which destroys its object.</summary>
public abstract class TaskComponent : Behaviour, ITask
{
    public static readonly int INVALID_TASK_CATEGORY = -1;

    public E_TASK_STATUS TaskStatus { get; set; } = E_TASK_STATUS.STANDBY;

    public int TaskTag { get; set; }

    public int TaskCategory { get; set; } = INVALID_TASK_CATEGORY;

    public void Kill() => TaskStatus = E_TASK_STATUS.KILLED;

    public virtual void TaskInitialize()
    {
    }

    public virtual void TaskUpdate()
    {
    }

    public virtual void TaskLateUpdate()
    {
    }

    public virtual void TaskFinalize()
    {
    }

    /// <summary>Marks the task destroyed and destroys its whole object at the end of the frame, once.</summary>
    public void DestroyTaskObject()
    {
        if (TaskStatus == E_TASK_STATUS.DESTROYED) return;
        TaskStatus = E_TASK_STATUS.DESTROYED;
        Destroy(Entity);
    }

    protected override void OnDestroy()
    {
        // Destroyed by other means (or with a sibling's object): a dead component must not stay in a category.
        TaskSystem2.GetInstance()?.Forget(this);
    }
}
