using System.Collections;
using System.Text.Json;

namespace VelmoLibrary;

/// <summary>
/// A dictionary with a capacity that evicts its least recently used entry to make room for a new key.
/// Reads of a present key and writes move the entry to the most recently used end; enumeration, Keys and
/// Values go from least to most recently used.
/// </summary>
/// <remarks>
/// The byte form is UTF-8 JSON of the capacity "cap", the read-only flag "rd", and the keys "ks" and values
/// "vs" in usage order. It names no types, so bytes from outside cannot choose what gets created.
/// </remarks>
public sealed class LRUDictionary<K, V> : IDictionary<K, V>, IBinaryConvertible, IEquatable<LRUDictionary<K, V>> where K : notnull
{
    private int m_Capacity;
    private bool m_ReadOnly;
    private Dictionary<K, LinkedListNode<KeyValuePair<K, V>>> m_Dictionary = new();
    private LinkedList<KeyValuePair<K, V>> m_History = new();

    public LRUDictionary(int capacity)
    {
        SetCapacity(capacity);
    }

    public int GetCapacity() => m_Capacity;

    /// <summary>Changes the capacity; nothing is evicted until the next new key.</summary>
    public void SetCapacity(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        m_Capacity = capacity;
    }

    public void SetReadOnly(bool readOnly) => m_ReadOnly = readOnly;

    public bool IsReadOnly => m_ReadOnly;

    public int Count => m_History.Count;

    /// <summary>A present key's value (the entry becomes the most recently used); the default value when absent.</summary>
    public V this[K key]
    {
        get
        {
            TryGetValue(key, out var value);
            return value!;
        }
        set => Add(key, value);
    }

    public bool TryGetValue(K key, out V value)
    {
        if (m_Dictionary.TryGetValue(key, out var node))
        {
            Touch(node);
            value = node.Value.Value;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>
    /// Stores the value as the most recently used entry. A present key gets the new value and evicts nothing;
    /// a new key on a full dictionary evicts the least recently used entry first. Ignored while read-only.
    /// </summary>
    public void Add(K key, V value)
    {
        if (m_ReadOnly) return;
        if (m_Dictionary.TryGetValue(key, out var node))
        {
            node.Value = new KeyValuePair<K, V>(key, value);
            Touch(node);
            return;
        }
        if (Count >= m_Capacity)
        {
            var oldest = m_History.First!;
            m_History.RemoveFirst();
            m_Dictionary.Remove(oldest.Value.Key);
        }
        m_Dictionary[key] = m_History.AddLast(new KeyValuePair<K, V>(key, value));
    }

    public void Add(KeyValuePair<K, V> item) => Add(item.Key, item.Value);

    public bool ContainsKey(K key) => m_Dictionary.ContainsKey(key);

    /// <summary>Whether the key is present with an equal value; the usage order is not changed.</summary>
    public bool Contains(KeyValuePair<K, V> item)
        => m_Dictionary.TryGetValue(item.Key, out var node) && EqualityComparer<V>.Default.Equals(node.Value.Value, item.Value);

    public bool Remove(K key)
    {
        if (!m_Dictionary.Remove(key, out var node)) return false;
        m_History.Remove(node);
        return true;
    }

    public bool Remove(KeyValuePair<K, V> item) => throw new NotImplementedException("Remove entries by key.");

    public void Clear()
    {
        m_Dictionary.Clear();
        m_History.Clear();
    }

    public ICollection<K> Keys => m_History.Select(p => p.Key).ToList();

    public ICollection<V> Values => m_History.Select(p => p.Value).ToList();

    public List<KeyValuePair<K, V>> GetList() => m_History.ToList();

    /// <summary>Copies the pairs in usage order from <paramref name="index"/>; a short array is an error and is left untouched.</summary>
    public void CopyTo(KeyValuePair<K, V>[] array, int index)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (array.Length - index < Count) throw new ArgumentException($"The array has room for {array.Length - index} of {Count} pairs.", nameof(array));
        m_History.CopyTo(array, index);
    }

    public IEnumerator<KeyValuePair<K, V>> GetEnumerator() => m_History.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Same capacity, read-only flag and pairs in the same usage order.</summary>
    public bool Equals(LRUDictionary<K, V>? other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (m_Capacity != other.m_Capacity || m_ReadOnly != other.m_ReadOnly || Count != other.Count) return false;
        var keys = EqualityComparer<K>.Default;
        var values = EqualityComparer<V>.Default;
        for (LinkedListNode<KeyValuePair<K, V>>? a = m_History.First, b = other.m_History.First; a != null && b != null; a = a.Next, b = b.Next)
        {
            if (!keys.Equals(a.Value.Key, b.Value.Key) || !values.Equals(a.Value.Value, b.Value.Value)) return false;
        }
        return true;
    }

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    // ---- byte form ----------------------------------------------------------------------------------

    // Stored objects are their fields, named after them; these are named as the byte form's members.
    private sealed class Stored
    {
        public int cap;
        public bool rd;
        public List<K>? ks;
        public List<V>? vs;
    }

    private static readonly JsonSerializerOptions ms_JsonOptions = StoredJson.Options;

    public byte[] ToBinary()
    {
        var stored = new Stored
        {
            cap = m_Capacity,
            rd = m_ReadOnly,
            ks = m_History.Select(p => p.Key).ToList(),
            vs = m_History.Select(p => p.Value).ToList(),
        };
        return JsonSerializer.SerializeToUtf8Bytes(stored, ms_JsonOptions);
    }

    /// <summary>The exact length of what <see cref="ToBinary"/> returns.</summary>
    public int GetBinarySize() => ToBinary().Length;

    /// <summary>
    /// Takes over the dictionary held in the bytes. Bytes that do not hold one fail with an error and leave
    /// this dictionary unchanged; a read-only dictionary comes back with its pairs.
    /// </summary>
    public void FromBinary(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var stored = JsonSerializer.Deserialize<Stored>(bytes, ms_JsonOptions)
            ?? throw new InvalidDataException("The bytes hold no dictionary.");
        if (stored.cap < 1) throw new InvalidDataException($"Stored capacity {stored.cap} is below 1.");
        var keys = stored.ks ?? throw new InvalidDataException("Stored keys are missing.");
        var values = stored.vs ?? throw new InvalidDataException("Stored values are missing.");
        if (keys.Count != values.Count) throw new InvalidDataException($"{keys.Count} stored keys but {values.Count} values.");

        var restored = new LRUDictionary<K, V>(stored.cap);
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] is null) throw new InvalidDataException($"Stored key {i} is null.");
            restored.Add(keys[i], values[i]);
        }
        m_Capacity = restored.m_Capacity;
        m_Dictionary = restored.m_Dictionary;
        m_History = restored.m_History;
        m_ReadOnly = stored.rd;
    }

    private void Touch(LinkedListNode<KeyValuePair<K, V>> node)
    {
        if (node == m_History.Last) return;
        m_History.Remove(node);
        m_History.AddLast(node);
    }
}
