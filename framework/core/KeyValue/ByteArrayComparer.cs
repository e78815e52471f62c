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
        using var hash = new SecurityHashCrc32();
        hash.UpdateHash(key);
        return unchecked((int)hash.GetCRC32());
    }
}
