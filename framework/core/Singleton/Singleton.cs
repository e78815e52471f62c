using Engine;

namespace VelmoLibrary;

/// <summary>
/// Base of components that exist once. The first instance created registers itself; <see cref="GetInstance"/>
/// returns it and never creates one.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    protected static T? ms_Instance;

    protected Singleton()
    {
    }

    /// <summary>The registered instance, or null when none is registered or it has been destroyed.</summary>
    public static T? GetInstance()
    {
        var instance = ms_Instance;
        // A plain flag read: a destroyed component must not be handed out as if it were live.
        return instance is null || instance.IsDestroyed ? null : instance;
    }

    protected override void OnCreate()
    {
        if (!IsAlive(ms_Instance)) SetInstance((T)this);
    }

    private static void SetInstance(T instance) => ms_Instance = instance;

    /// <summary>Destroys the registered component at the end of the frame and clears the registration at once.</summary>
    public void DestroyInstance()
    {
        if (IsAlive(ms_Instance)) Destroy(ms_Instance);
        ms_Instance = null;
    }

    /// <summary>Destroys the registered component now and clears the registration.</summary>
    public void DestroyImmediateInstance()
    {
        if (IsAlive(ms_Instance)) DestroyImmediate(ms_Instance);
        ms_Instance = null;
    }
}
