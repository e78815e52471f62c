namespace VelmoLibrary;

/// <summary>Compares byte arrays by content; hashes them with their CRC-32/MPEG-2.</summary>
public class ByteArrayComparer : IEqualityComparer<byte[]>
{
    public virtual bool Equals(byte[]? left, byte[]? right)
    {
        if (left is null || right is null) return left is null && right is null;
        return left.AsSpan().SequenceEqual(right);
    }

    public virtual int GetHashCode(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The register a fresh hash object would hold after the key, without allocating one per lookup.
        return unchecked((int)SecurityHashCrc32.Update(uint.MaxValue, key));
    }
}
