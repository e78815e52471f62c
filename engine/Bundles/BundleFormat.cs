namespace Engine.Bundles;

/// <summary>
/// The bundle container. All numbers are little-endian; a string is a u16 byte count followed by UTF-8 bytes.
/// <code>
/// header (24 bytes)
///   0  4   magic "EBND"
///   4  u16 version (1)
///   6  u16 flags (0)
///   8  u32 entry count
///  12  u32 table length in bytes (the table follows the header)
///  16  u32 CRC-32 of the table bytes
///  20  u32 CRC-32 of header bytes 0..19
/// table
///   string bundle name
///   per entry: string name, string GUID, u8 kind (<see cref="BundleEntryKind"/>),
///              u64 offset from the bundle's first byte, u64 length, u32 CRC-32 of the payload
/// payloads
///   anywhere after the table and inside the bundle; the builder writes them back to back in entry order
/// </code>
/// Names and GUIDs are non-empty, unique, and no name equals another entry's GUID, so one text finds one entry.
/// The table is checked whole before a bundle exists; a payload is checked against its CRC when it is loaded.
/// </summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "EBND"u8;

    public const ushort VERSION = 1;
    public const int HEADER_SIZE = 24;

    // Bounds on what a bundle may claim, so a damaged header never makes us allocate wildly.
    public const int MAX_ENTRIES = 65536;
    public const int MAX_TABLE_BYTES = 16 * 1024 * 1024;
    public const int MAX_STRING_BYTES = 4096;
}
