namespace VelmoLibrary;

/// <summary>
/// Handle over a service's list and one registered item; disposing it removes the item, after the optional
/// removal callback has seen it still in the list. A handle acts once: a second dispose removes nothing,
/// so it cannot take away another subscriber's equal entry.
/// </summary>
public sealed class Unsubscriber<T> : IDisposable
{
    private readonly IList<T> m_Observers;
    private readonly T m_Observer;
    private readonly Action<T>? m_Disposed;
    private bool m_IsDisposed;

    public Unsubscriber(IList<T> observers, T observer)
    {
        m_Observers = observers;
        m_Observer = observer;
    }

    public Unsubscriber(IList<T> observers, T observer, Action<T>? disposed) : this(observers, observer)
    {
        m_Disposed = disposed;
    }

    public void Dispose()
    {
        if (m_IsDisposed || m_Observer is null) return;
        if (!m_Observers.Contains(m_Observer))
        {
            m_IsDisposed = true;
            return;
        }
        // A throwing callback leaves the item registered and the handle usable.
        m_Disposed?.Invoke(m_Observer);
        m_Observers.Remove(m_Observer);
        m_IsDisposed = true;
    }
}
