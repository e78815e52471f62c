namespace VelmoLibrary;

/// <summary>
/// Handle over a keyed dictionary and one registered key; disposing it removes the key, once, and then calls
/// the optional removal callback (the entry is already gone while it runs).
/// </summary>
public sealed class Unsubscriber<T, K, U> : IDisposable where U : IDictionary<K, T>
{
    private readonly U? m_Observers;
    private readonly K? m_Key;
    private readonly bool m_bDummy;
    private Action<K>? m_DisposeCallBack;
    private bool m_IsDisposed;

    private Unsubscriber()
    {
        m_bDummy = true;
    }

    public Unsubscriber(U observers, K key)
    {
        m_Observers = observers;
        m_Key = key;
    }

    /// <summary>Makes the handle, then stores the value under the key, replacing any value there.</summary>
    public static Unsubscriber<T, K, U> SubscribeAndCreate(U observers, K key, T value)
    {
        var handle = new Unsubscriber<T, K, U>(observers, key);
        observers[key] = value;
        return handle;
    }

    public static Unsubscriber<T, K, U> SubscribeAndCreate(U observers, K key, T value, Action<K> disposeCallBack)
    {
        var handle = SubscribeAndCreate(observers, key, value);
        handle.m_DisposeCallBack = disposeCallBack;
        return handle;
    }

    public static Unsubscriber<T, K, U> Create(U observers, K key) => new(observers, key);

    public static Unsubscriber<T, K, U> CreateDummy() => new();

    public void Dispose()
    {
        if (m_IsDisposed || m_bDummy || m_Key is null) return;
        m_IsDisposed = true;
        if (!m_Observers!.ContainsKey(m_Key)) return;
        m_Observers.Remove(m_Key);
        m_DisposeCallBack?.Invoke(m_Key);
    }
}
