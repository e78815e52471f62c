using Engine;

namespace VelmoLibrary;

/// <summary>
/// A component driven by <see cref="TaskSystem"/>: initialised once, updated and late-updated each frame
/// while it runs, finalised once when killed. A task whose object is destroyed from outside finalises itself.
/// </summary>
public abstract class Task : Behaviour
{
    public enum E_STATUS
    {
        SCHEDULED = 0,
        STANDBY = 1,
        UPDATE = 2,
        KILLED = 3,
        DESTROYED = 4,
        REMOVED_TEMPORARY = 5,
        POOLED_TEMPORARY = 6,
    }

    internal E_STATUS m_Status = E_STATUS.STANDBY;
    internal int m_Tag;
    internal TaskSystem.RootNode? m_Root;

    public virtual void TaskInitialize()
    {
    }

    public virtual void TaskUpdate()
    {
    }

    public virtual void TaskLateUpdate()
    {
    }

    /// <summary>Leaves the category; overrides call the base.</summary>
    public virtual void TaskFinalize() => RemoveFromTaskSystemImmediate();

    public E_STATUS GetStatus() => m_Status;

    public void SetStatus(E_STATUS status) => m_Status = status;

    public int GetTag() => m_Tag;

    public void SetTag(int tag) => m_Tag = tag;

    /// <summary>Finalised and deleted at the end of the task system's next late phase.</summary>
    public void Kill() => m_Status = E_STATUS.KILLED;

    /// <summary>Detached at the end of the next late phase and kept for reuse.</summary>
    public void RemoveFromTaskSystemTemporary() => m_Status = E_STATUS.REMOVED_TEMPORARY;

    public void RemoveFromTaskSystemImmediate()
    {
        m_Root?.m_Tasks.Remove(this);
        m_Root = null;
    }

    public void RemoveFromTaskSystem() => RemoveFromTaskSystemImmediate();

    /// <summary>Moves the task to the end of the category's list; an invalid category leaves it in none.</summary>
    public void ChangeCategory(int category)
    {
        RemoveFromTaskSystemImmediate();
        var system = TaskSystem.GetInstance()
            ?? throw new InvalidOperationException($"{GetType().Name}: no task system is registered to change category.");
        var root = system.GetRootNode(category);
        if (root == null) return;
        root.m_Tasks.Add(this);
        m_Root = root;
    }

    protected override void OnDestroy()
    {
        if (m_Status != E_STATUS.DESTROYED) TaskFinalize();
    }
}
