namespace VelmoLibrary;

/// <summary>How the shared phase code reaches one task system's categories and tasks.</summary>
internal interface ITaskAccess<T>
{
    int RootCount { get; }

    TaskList<T> TasksOf(int root);

    E_TASK_STATUS GetStatus(T task);

    void SetStatus(T task, E_TASK_STATUS status);

    int GetTag(T task);

    void Kill(T task);

    /// <summary>Whether a delayed task still exists when its delay ends.</summary>
    bool Exists(T task);

    void Initialize(T task);

    void Update(T task);

    void LateUpdate(T task);

    /// <summary>Takes a task out of its category, keeping the object.</summary>
    void Detach(T task);
}
