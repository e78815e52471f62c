namespace VelmoLibrary;

/// <summary>Hands a resolved value from a serialized reference to the next reference of its GUID that is read back.</summary>
public sealed class WeakReferenceDeserializedCache<T> : SingletonCS<WeakReferenceDeserializedCache<T>> where T : class
{
    internal readonly Dictionary<string, Queue<T?>> m_Cache = new(StringComparer.Ordinal);

    public void Enqueue(string key, T? elem)
    {
        if (!m_Cache.TryGetValue(key, out var queue)) m_Cache[key] = queue = new Queue<T?>();
        queue.Enqueue(elem);
    }

    public bool HasQueue(string key) => m_Cache.TryGetValue(key, out var queue) && queue.Count > 0;

    public T? Dequeue(string key) => m_Cache.TryGetValue(key, out var queue) && queue.Count > 0 ? queue.Dequeue() : null;

    protected override void OnDispose()
    {
    }

    internal static WeakReferenceDeserializedCache<T> Instance() => GetInstance() ?? CreateInstance();
}
