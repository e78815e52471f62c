namespace VelmoLibrary;

/// <summary>A second-generation component task that exists once: the first live instance created registers itself.</summary>
public abstract class TaskSingleton2<T> : TaskComponent where T : TaskSingleton2<T>
{
    protected static T? ms_Instance;

    /// <summary>The registered instance, or null when none is registered or it has been destroyed.</summary>
    public static T? GetInstance()
    {
        var instance = ms_Instance;
        return instance is null || instance.IsDestroyed ? null : instance;
    }

    protected override void OnCreate()
    {
        if (!IsAlive(ms_Instance)) SetInstance((T)this);
    }

    private static void SetInstance(T instance) => ms_Instance = instance;

    /// <summary>Clears the registration when this is the registered instance.</summary>
    public override void TaskFinalize()
    {
        if (ReferenceEquals(ms_Instance, this)) ms_Instance = null;
        base.TaskFinalize();
    }
}
