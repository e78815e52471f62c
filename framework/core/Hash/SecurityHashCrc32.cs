using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace VelmoLibrary;

/// <summary>
/// CRC-32/MPEG-2 (polynomial 0x04C11DB7, most significant bit first, register starts at all ones, no final
/// XOR) as a streaming hash object. Verifies downloads and payloads and hashes store keys.
/// </summary>
public sealed class SecurityHashCrc32 : HashAlgorithm
{
    private const uint POLYNOMIAL = 0x04C11DB7;
    private const int CHECK_FILE_BUFFER = 4096;

    /// <summary>crc32_table[k][i]: the register contribution of byte i followed by k zero bytes.</summary>
    private static readonly uint[][] ms_SliceTables = BuildSliceTables();

    private static readonly uint[] crc32_table = ms_SliceTables[0];

    private uint m_Hash = uint.MaxValue;

    public SecurityHashCrc32()
    {
        HashSizeValue = 32;
    }

    public override void Initialize() => m_Hash = uint.MaxValue;

    /// <summary>The register: the checksum of everything fed so far.</summary>
    public uint GetCRC32() => m_Hash;

    protected override void HashCore(byte[] array, int ibStart, int cbSize)
    {
        if (cbSize <= 0) return;
        HashCore(new ReadOnlySpan<byte>(array, ibStart, cbSize));
    }

    protected override void HashCore(ReadOnlySpan<byte> source) => m_Hash = Update(m_Hash, source);

    protected override byte[] HashFinal()
    {
        var result = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(result, m_Hash);
        return result;
    }

    public void UpdateHash(byte[] data) => HashCore(data, 0, data.Length);

    public void UpdateHash(byte[] data, int length) => HashCore(data, 0, length);

    /// <summary>Feeds the text's UTF-16 little-endian code units.</summary>
    public void UpdateHash(string text) => HashCore(Encoding.Unicode.GetBytes(text));

    public void UpdateHash(long value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        HashCore(bytes);
    }

    public void UpdateHash(int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        HashCore(bytes);
    }

    public void UpdateHash(float value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        HashCore(bytes);
    }

    public void UpdateHash(double value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(bytes, value);
        HashCore(bytes);
    }

    public void UpdateHash(bool value) => HashCore([value ? (byte)1 : (byte)0]);

    public void UpdateHash(Vector3 value)
    {
        UpdateHash(value.X);
        UpdateHash(value.Y);
        UpdateHash(value.Z);
    }

    public void UpdateHash(Quaternion value)
    {
        UpdateHash(value.X);
        UpdateHash(value.Y);
        UpdateHash(value.Z);
        UpdateHash(value.W);
    }

    /// <summary>Whether the checksum of the whole file equals <paramref name="expected"/>.</summary>
    public static bool CheckFile(string path, uint expected)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, CHECK_FILE_BUFFER);
        return CheckStream(stream, expected);
    }

    /// <summary>
    /// Whether the checksum of the rest of the stream equals <paramref name="expected"/>. Reads until the end:
    /// a short read is not the end of the data.
    /// </summary>
    public static bool CheckStream(Stream stream, uint expected)
    {
        var buffer = new byte[CHECK_FILE_BUFFER];
        uint register = uint.MaxValue;
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0) register = Update(register, buffer.AsSpan(0, read));
        return register == expected;
    }

    /// <summary>Advances a register over the bytes.</summary>
    public static uint Update(uint register, ReadOnlySpan<byte> data)
    {
        if (data.Length >= Crc32Folding.MINIMUM_LENGTH && Crc32Folding.IsSupported)
        {
            register = Crc32Folding.Update(register, data, out int consumed);
            data = data[consumed..];
        }
        return UpdateTables(register, data);
    }

    /// <summary>Table-driven: eight bytes per step where it can, one at a time for the tail.</summary>
    internal static uint UpdateTables(uint register, ReadOnlySpan<byte> data)
    {
        var t = ms_SliceTables;
        uint[] t0 = crc32_table, t1 = t[1], t2 = t[2], t3 = t[3], t4 = t[4], t5 = t[5], t6 = t[6], t7 = t[7];
        while (data.Length >= 8)
        {
            uint hi = register ^ BinaryPrimitives.ReadUInt32BigEndian(data);
            uint lo = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
            register = t7[hi >> 24] ^ t6[(hi >> 16) & 0xFF] ^ t5[(hi >> 8) & 0xFF] ^ t4[hi & 0xFF]
                ^ t3[lo >> 24] ^ t2[(lo >> 16) & 0xFF] ^ t1[(lo >> 8) & 0xFF] ^ t0[lo & 0xFF];
            data = data[8..];
        }
        foreach (byte b in data) register = t0[(register >> 24) ^ b] ^ (register << 8);
        return register;
    }

    private static uint[][] BuildSliceTables()
    {
        var tables = new uint[8][];
        for (int k = 0; k < 8; k++) tables[k] = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int bit = 0; bit < 8; bit++) r = (r & 0x80000000) != 0 ? (r << 1) ^ POLYNOMIAL : r << 1;
            tables[0][i] = r;
        }
        for (int k = 1; k < 8; k++)
        {
            for (int i = 0; i < 256; i++)
            {
                uint prev = tables[k - 1][i];
                tables[k][i] = tables[0][prev >> 24] ^ (prev << 8);
            }
        }
        return tables;
    }
}
