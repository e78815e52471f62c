using System.Collections;
using System.Globalization;
using System.Text;

namespace VelmoLibrary;

/// <summary>
/// A list whose elements are separate entries of a store: the count under prefix + "_length", element i under
/// prefix + "_index_" + i. Elements are read and written only when accessed. One list object is used by one
/// thread at a time; two objects on the same prefix each keep the count they last read or wrote.
/// </summary>
public abstract class KeyValueLocatorList<T> : IList<T>
{
    public const string LENGTH_KEY_SUFFIX = "_length";
    public const string INDEX_KEY_SUFFIX = "_index_";

    private readonly string m_LengthKey;
    private readonly string m_IndexKeyPrefix;
    protected readonly IKeyValueLocator m_Locator;
    private readonly StringBuilder m_StringBuilder = new();
    private int m_Length;

    protected KeyValueLocatorList(IKeyValueLocator locator, string prefix)
    {
        m_Locator = locator;
        m_LengthKey = prefix + LENGTH_KEY_SUFFIX;
        m_IndexKeyPrefix = prefix + INDEX_KEY_SUFFIX;
        if (KeyValueLocatorUtil.HasKey(locator, m_LengthKey)) m_Length = KeyValueLocatorUtil.GetInt(locator, m_LengthKey);
        else Length = 0;
    }

    public bool IsReadOnly { get; set; }

    /// <summary>The cached count; every change is written to the store at once.</summary>
    public int Length
    {
        get => m_Length;
        private set
        {
            if (!KeyValueLocatorUtil.Put(m_Locator, m_LengthKey, value)) throw WriteRefused(m_LengthKey);
            m_Length = value;
        }
    }

    public int Count => Length;

    public T this[int index]
    {
        get
        {
            CheckIndex(index);
            return Get(IndexKey(index));
        }
        set
        {
            CheckIndex(index);
            Write(index, value);
        }
    }

    protected abstract T Get(string key);

    /// <summary>Writes one element; false when the store refused the write.</summary>
    protected abstract bool Put(string key, T val);

    /// <summary>
    /// Appends the item. The element is written before the count that makes it visible, and a refused write
    /// throws: the count never includes an element that is not in the store.
    /// </summary>
    public void Add(T item)
    {
        int old = Length;
        Write(old, item);
        Length = old + 1;
    }

    /// <summary>Empties the list; the element entries stay in the store, hidden by the count.</summary>
    public void Clear() => Length = 0;

    public bool Contains(T item) => IndexOf(item) >= 0;

    public int IndexOf(T item)
    {
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < Length; i++)
        {
            if (comparer.Equals(item, this[i])) return i;
        }
        return -1;
    }

    /// <summary>Inserts at <paramref name="index"/> (0 to Count), moving the later elements up.</summary>
    public void Insert(int index, T item)
    {
        if (index < 0 || index > Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"The list holds {Length} elements.");
        int old = Length;
        for (int i = old; i > index; i--) Write(i, this[i - 1]);
        Write(index, item);
        Length = old + 1;
    }

    public void RemoveAt(int index)
    {
        CheckIndex(index);
        for (int i = index; i < Length - 1; i++) Write(i, this[i + 1]);
        Length = Length - 1;
    }

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void CopyTo(T[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfNegative(arrayIndex);
        // Checked before anything is copied, so a short array is an error, not a silent truncation.
        if (array.Length - arrayIndex < Length) throw new ArgumentException($"The array has room for {array.Length - arrayIndex} of {Length} elements.", nameof(array));
        for (int i = 0; i < Length; i++) array[arrayIndex + i] = this[i];
    }

    public IEnumerator<T> GetEnumerator() => new KVEnumeratorGeneric(this);

    IEnumerator IEnumerable.GetEnumerator() => new KVEnumerator(this);

    private void Write(int index, T item)
    {
        string key = IndexKey(index);
        if (!Put(key, item)) throw WriteRefused(key);
    }

    private string IndexKey(int index)
    {
        m_StringBuilder.Clear();
        m_StringBuilder.Append(m_IndexKeyPrefix).Append(index.ToString(CultureInfo.InvariantCulture));
        return m_StringBuilder.ToString();
    }

    private void CheckIndex(int index)
    {
        if (index < 0 || index >= Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"The list holds {Length} elements.");
    }

    private static InvalidOperationException WriteRefused(string key) => new($"The store refused the write of '{key}'.");

    /// <summary>Reads each element from the store when it is asked for.</summary>
    public sealed class KVEnumeratorGeneric : IEnumerator<T>
    {
        private readonly KeyValueLocatorList<T> m_List;
        private int m_CurrentIndex = -1;

        public KVEnumeratorGeneric(KeyValueLocatorList<T> list) => m_List = list;

        public T Current => m_List[m_CurrentIndex];

        object? IEnumerator.Current => Current;

        public bool MoveNext() => ++m_CurrentIndex < m_List.Count;

        public void Reset() => m_CurrentIndex = -1;

        public void Dispose()
        {
        }
    }

    public sealed class KVEnumerator : IEnumerator
    {
        private readonly KeyValueLocatorList<T> m_List;
        private int m_CurrentIndex = -1;

        public KVEnumerator(KeyValueLocatorList<T> list) => m_List = list;

        public object? Current => m_List[m_CurrentIndex];

        public bool MoveNext() => ++m_CurrentIndex < m_List.Count;

        public void Reset() => m_CurrentIndex = -1;
    }
}
