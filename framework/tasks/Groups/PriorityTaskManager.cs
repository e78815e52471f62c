namespace VelmoLibrary;

/// <summary>Owns the default task group and forwards group registrations to the scene's pump.</summary>
public sealed class PriorityTaskManager : SingletonCS<PriorityTaskManager>
{
    public PriorityTaskManager()
    {
        DefaultTaskGroup = new PriorityTaskGroup(128);
    }

    public PriorityTaskGroup DefaultTaskGroup { get; private set; }

    public Unsubscriber<PriorityTaskGroup> RegisterTaskGroup(PriorityTaskGroup group)
        => AsyncTaskManager.GetLiveInstance().RegisterTaskGroup(group);

    protected override void OnDispose()
    {
    }
}
