namespace VelmoLibrary;

/// <summary>
/// A store of byte-array keys and values, keys compared by content. Stores handed to worker-thread chains
/// serialise their own operations.
/// </summary>
public interface IKeyValueLocator
{
    bool isValid();

    bool HasKey(byte[] key);

    byte[] Get(byte[] key);

    /// <summary>Stores or replaces the value; false reports a failed write.</summary>
    bool Put(byte[] key, byte[] value);

    void Reset();
}
