/*
 * Collects named payloads and serialises them as one bundle: header, table of contents, then the
 * payloads back to back. The Add methods check and store entries in a list, whose order becomes
 * both table order and payload order. Build and WriteFile go through Write, which makes the table
 * first because the header carries its length and checksum. Writing leaves the entries in place,
 * so more can be added and the bundle written again.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Bundles;

/// <summary>Writes bundles: used by the content tools and by tests.</summary>
public sealed class AssetBundleBuilder
{
    private readonly List<(string Name, string Guid, BundleEntryKind Kind, byte[] Payload)> m_Entries = new();
    /// <summary>
    /// Names and GUIDs share one set because an asset can be looked up by either, so one text must
    /// find one entry.
    /// </summary>
    private readonly HashSet<string> m_Keys = new(StringComparer.Ordinal);

    public AssetBundleBuilder(string bundleName)
    {
        CheckText(bundleName, nameof(bundleName));
        BundleName = bundleName;
    }

    public string BundleName { get; }

    public AssetBundleBuilder AddDocument(string name, string guid, string json) => Add(name, guid, BundleEntryKind.Document, Encoding.UTF8.GetBytes(json));

    public AssetBundleBuilder AddTemplate(string name, string guid, string json) => Add(name, guid, BundleEntryKind.Template, Encoding.UTF8.GetBytes(json));

    /// <summary>A raw file; its name's extension picks the loader (".wav", ".png", ...).</summary>
    public AssetBundleBuilder AddRaw(string name, string guid, byte[] bytes) => Add(name, guid, BundleEntryKind.Raw, bytes);

    public AssetBundleBuilder Add(string name, string guid, BundleEntryKind kind, byte[] payload)
    {
        CheckText(name, nameof(name));
        CheckText(guid, nameof(guid));
        ArgumentNullException.ThrowIfNull(payload);
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind));
        // All checks come before the first change, so a refused entry leaves the builder as it
        // was. The name == guid test is separate because neither is in the set yet.
        if (m_Keys.Contains(name) || m_Keys.Contains(guid) || name == guid)
            throw new ArgumentException($"'{name}' / '{guid}' repeats a name or GUID already in bundle '{BundleName}'.");
        if (m_Entries.Count >= BundleFormat.MAX_ENTRIES) throw new InvalidOperationException($"A bundle holds at most {BundleFormat.MAX_ENTRIES} entries.");
        m_Keys.Add(name);
        m_Keys.Add(guid);
        // Cloned so that later changes to the caller's array do not reach the bundle.
        m_Entries.Add((name, guid, kind, (byte[])payload.Clone()));
        return this;
    }

    public byte[] Build()
    {
        using var output = new MemoryStream();
        Write(output);
        return output.ToArray();
    }

    public void WriteFile(string path)
    {
        using var file = File.Create(path);
        Write(file);
    }

    public void Write(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var table = BuildTable();
        Span<byte> header = stackalloc byte[BundleFormat.HEADER_SIZE];
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleFormat.VERSION);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)m_Entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)table.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], Crc32.Compute(table));
        // Must be written last: it covers header bytes 0 to 19, including the table checksum just
        // stored.
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], Crc32.Compute(header[..20]));
        output.Write(header);
        output.Write(table);
        foreach (var entry in m_Entries) output.Write(entry.Payload);
    }

    private byte[] BuildTable()
    {
        // Offsets depend on the table's own length, which is known once the strings are sized.
        int length = StringSize(BundleName);
        // These sizes must match the writes below. A 5-byte name (2 + 5), a 32-byte GUID (2 + 32)
        // and 21 fixed bytes make a row of 62 bytes.
        foreach (var entry in m_Entries) length += StringSize(entry.Name) + StringSize(entry.Guid) + 1 + 8 + 8 + 4;
        // The int sum cannot overflow before this check: 65536 rows of at most 2 * 4098 + 21 bytes
        // come to about 539 million.
        if (length > BundleFormat.MAX_TABLE_BYTES) throw new InvalidOperationException($"The table of bundle '{BundleName}' is too large.");

        var table = new byte[length];
        int at = WriteString(table, 0, BundleName);
        // Counted from the bundle's first byte, not the output's position. With a 100-byte table
        // the first payload is at 124, and after a 10-byte payload the next is at 134.
        long offset = BundleFormat.HEADER_SIZE + length;
        foreach (var entry in m_Entries)
        {
            at = WriteString(table, at, entry.Name);
            at = WriteString(table, at, entry.Guid);
            table[at++] = (byte)entry.Kind;
            BinaryPrimitives.WriteUInt64LittleEndian(table.AsSpan(at), (ulong)offset); at += 8;
            BinaryPrimitives.WriteUInt64LittleEndian(table.AsSpan(at), (ulong)entry.Payload.Length); at += 8;
            BinaryPrimitives.WriteUInt32LittleEndian(table.AsSpan(at), Crc32.Compute(entry.Payload)); at += 4;
            offset += entry.Payload.Length;
        }
        return table;
    }

    private static int StringSize(string text) => 2 + Encoding.UTF8.GetByteCount(text);

    private static int WriteString(byte[] table, int at, string text)
    {
        // The text goes in two bytes ahead, then its byte count fills the gap. The count fits a
        // ushort because CheckText has capped each string at MAX_STRING_BYTES.
        int count = Encoding.UTF8.GetBytes(text, 0, text.Length, table, at + 2);
        BinaryPrimitives.WriteUInt16LittleEndian(table.AsSpan(at), (ushort)count);
        return at + 2 + count;
    }

    private static void CheckText(string text, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(text, parameter);
        // Measured in UTF-8 bytes rather than characters, the same unit as the table's length
        // prefix and the reader's limit.
        if (Encoding.UTF8.GetByteCount(text) > BundleFormat.MAX_STRING_BYTES)
            throw new ArgumentException($"At most {BundleFormat.MAX_STRING_BYTES} UTF-8 bytes.", parameter);
    }
}
