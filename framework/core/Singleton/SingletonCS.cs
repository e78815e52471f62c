namespace VelmoLibrary;

/// <summary>Base of plain services that exist once; the instance is made on the first use of the class.</summary>
public abstract class SingletonCS<T> : IDisposable where T : SingletonCS<T>, new()
{
    protected static T? ms_Instance = new();

    protected SingletonCS()
    {
    }

    public static T? GetInstance() => ms_Instance;

    public static T CreateInstance()
    {
        ms_Instance ??= new T();
        return ms_Instance;
    }

    /// <summary>Runs the release step and clears the instance, but only when this object is the registered one.</summary>
    public void Dispose()
    {
        OnDispose();
        if (ReferenceEquals(ms_Instance, this)) ms_Instance = null;
        GC.SuppressFinalize(this);
    }

    protected abstract void OnDispose();
}
