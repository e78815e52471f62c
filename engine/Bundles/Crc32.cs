/*
 * Checksums a byte span through a 256-entry table that BuildTable fills once, when the type is
 * initialised.
 */
namespace Engine.Bundles;

/// <summary>CRC-32 (IEEE 802.3, reflected, polynomial 0xEDB88320); check value of "123456789" is 0xCBF43926.</summary>
internal static class Crc32
{
    private static readonly uint[] ms_Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        // The low byte of crc ^ b picks an entry that does eight of BuildTable's single-bit steps
        // at once.
        foreach (var b in data) crc = ms_Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
