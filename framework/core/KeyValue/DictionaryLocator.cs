namespace VelmoLibrary;

/// <summary>
/// The in-memory store. Each operation is atomic under the store's own lock. Keys are copied when stored, so
/// a caller reusing its key array cannot corrupt the dictionary; values are kept and returned as given.
/// </summary>
/// <remarks>
/// A missing key fails <see cref="Get"/> by default. The content-delivery and master-data chains read some
/// keys without a presence test and treat an empty value as absent; the store handed to them is made with
/// <c>missingKeyReadsEmpty</c> so those reads see an empty value instead.
/// </remarks>
public class DictionaryLocator : IKeyValueLocator
{
    private readonly Dictionary<byte[], byte[]> m_dict = new(new ByteArrayComparer());
    private readonly object m_Lock = new();
    private readonly bool m_MissingKeyReadsEmpty;

    public DictionaryLocator() : this(false)
    {
    }

    public DictionaryLocator(bool missingKeyReadsEmpty)
    {
        m_MissingKeyReadsEmpty = missingKeyReadsEmpty;
    }

    public virtual bool isValid() => true;

    public virtual bool HasKey(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock) return m_dict.ContainsKey(key);
    }

    /// <summary>The stored value; a missing key is a <see cref="KeyNotFoundException"/>, or an empty value when so made.</summary>
    public virtual byte[] Get(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock)
        {
            if (m_dict.TryGetValue(key, out var value)) return value;
        }
        if (m_MissingKeyReadsEmpty) return [];
        throw new KeyNotFoundException($"No entry for the key {BinaryUtil.ToHex(key)}.");
    }

    public virtual bool Put(byte[] key, byte[] value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var copy = (byte[])key.Clone();
        lock (m_Lock) m_dict[copy] = value;
        return true;
    }

    public virtual void Reset()
    {
        lock (m_Lock) m_dict.Clear();
    }
}
