namespace VelmoLibrary;

/// <summary>A started task of a group with the level it was filed at.</summary>
internal sealed class RuningPriorityTask
{
    internal RuningPriorityTask(int priority, PriorityTaskBase taskBase)
    {
        m_Priority = priority;
        m_TaskBase = taskBase;
    }

    internal readonly int m_Priority;
    internal readonly PriorityTaskBase m_TaskBase;
}
