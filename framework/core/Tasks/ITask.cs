namespace VelmoLibrary;

/// <summary>A second-generation task run by <see cref="TaskSystem2"/>; it keeps its category number itself.</summary>
public interface ITask
{
    E_TASK_STATUS TaskStatus { get; set; }

    int TaskTag { get; set; }

    int TaskCategory { get; set; }

    void TaskInitialize();

    void TaskUpdate();

    void TaskLateUpdate();

    void TaskFinalize();

    void Kill();
}
