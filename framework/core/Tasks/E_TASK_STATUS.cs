namespace VelmoLibrary;

/// <summary>Status of a second-generation task; the same members as <see cref="Task.E_STATUS"/>.</summary>
public enum E_TASK_STATUS
{
    SCHEDULED = 0,
    STANDBY = 1,
    UPDATE = 2,
    KILLED = 3,
    DESTROYED = 4,
    REMOVED_TEMPORARY = 5,
    POOLED_TEMPORARY = 6,
}
