namespace VelmoLibrary;

/// <summary>Handle over any collection and one registered item; disposing it removes one occurrence, once.</summary>
public sealed class Unsubscriber<T, U> : IDisposable where U : ICollection<T>
{
    private readonly U? m_Observers;
    private readonly T? m_Observer;
    private readonly bool m_bDummy;
    private bool m_IsDisposed;

    private Unsubscriber()
    {
        m_bDummy = true;
    }

    public Unsubscriber(U observers, T observer)
    {
        m_Observers = observers;
        m_Observer = observer;
    }

    /// <summary>Makes the handle, then adds the item (again, if the collection allows duplicates).</summary>
    public static Unsubscriber<T, U> SubscribeAndCreate(U observers, T observer)
    {
        var handle = new Unsubscriber<T, U>(observers, observer);
        observers.Add(observer);
        return handle;
    }

    /// <summary>Makes the handle for an item already in the collection.</summary>
    public static Unsubscriber<T, U> Create(U observers, T observer) => new(observers, observer);

    public static Unsubscriber<T, U> CreateDummy() => new();

    public void Dispose()
    {
        if (m_IsDisposed || m_bDummy || m_Observer is null) return;
        m_IsDisposed = true;
        if (m_Observers!.Contains(m_Observer)) m_Observers.Remove(m_Observer);
    }
}
