namespace Engine.Bundles;

/// <summary>A bundle entry's bytes, for raw files whose extension has no registered byte loader.</summary>
public sealed class RawAsset : Asset
{
    private readonly byte[] m_Bytes;

    internal RawAsset(string name, byte[] bytes)
    {
        Name = name;
        m_Bytes = bytes;
    }

    public ReadOnlySpan<byte> Bytes => m_Bytes;
}
