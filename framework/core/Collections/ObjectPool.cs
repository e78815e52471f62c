namespace VelmoLibrary;

/// <summary>
/// Released objects kept for reuse, one stack per exact run-time type: a request for a type gets an object
/// of exactly that type, made new only when none is pooled. Membership is by identity.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private sealed class TypeEntry<U> where U : class
    {
        private readonly HashSet<U> m_Set = new(ReferenceEqualityComparer.Instance);
        private readonly Stack<U> m_Stack = new();

        public bool Contains(U obj) => m_Set.Contains(obj);

        public void Push(U obj)
        {
            m_Set.Add(obj);
            m_Stack.Push(obj);
        }

        public U Pop()
        {
            var obj = m_Stack.Pop();
            m_Set.Remove(obj);
            return obj;
        }

        public int Length() => m_Stack.Count;
    }

    private readonly Dictionary<Type, TypeEntry<T>> Pool = new();

    public int Count { get; private set; }

    public int MaxCount { get; private set; }

    /// <summary>Returns an object to the pool; one already pooled is not pooled twice.</summary>
    public void Push(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var type = obj.GetType();
        if (!Pool.TryGetValue(type, out var entry))
        {
            entry = new TypeEntry<T>();
            Pool[type] = entry;
        }
        else if (entry.Contains(obj))
        {
            return;
        }
        entry.Push(obj);
        Count++;
        if (Count > MaxCount) MaxCount = Count;
    }

    /// <summary>Pre-fills the pool with <paramref name="num"/> new objects of the type.</summary>
    public void Push(Type type, int num)
    {
        for (int i = 0; i < num; i++)
        {
            var obj = CreateInstance<T>(type);
            if (obj != null) Push(obj);
        }
    }

    /// <summary>The object of exactly this type pushed last, or a new one (the counts do not change).</summary>
    public T Pull(Type type)
    {
        if (Pool.TryGetValue(type, out var entry) && entry.Length() > 0)
        {
            Count--;
            return entry.Pop();
        }
        return CreateInstance<T>(type)!;
    }

    public T Pull() => Pull(typeof(T));

    public DERRIVED Pull<DERRIVED>() where DERRIVED : T, new()
    {
        if (Pool.TryGetValue(typeof(DERRIVED), out var entry) && entry.Length() > 0)
        {
            Count--;
            return (DERRIVED)entry.Pop();
        }
        return new DERRIVED();
    }

    public static V? CreateInstance<V>(Type type) where V : class
    {
        var obj = Activator.CreateInstance(type);
        return obj == null ? null : (V)obj;
    }

    public static V CreateInstance<V>() where V : new() => new();
}
