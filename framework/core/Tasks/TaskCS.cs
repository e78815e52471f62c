/*
 * Holds the status, tag and category that TaskSystem2 reads and writes, with empty hooks for
 * subclasses to override.
 */
namespace VelmoLibrary;

/// <summary>A plain second-generation task.</summary>
public abstract class TaskCS : ITask
{
    public static readonly int INVALID_TASK_CATEGORY = -1;

    public E_TASK_STATUS TaskStatus { get; set; } = E_TASK_STATUS.STANDBY;

    public int TaskTag { get; set; }

    /// <summary>
    /// Matches no category, so the removal made before a first add finds no list.
    /// </summary>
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
}
