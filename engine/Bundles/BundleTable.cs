/*
 * Turns a bundle's header and table into a name and an entry array, or into null with a reason.
 * Read checks the header's size, magic and checksum before using its counts, then the table's
 * checksum, and only then parses rows through TableReader. Payload positions are checked against
 * the stream's size, but payload bytes are not read. Exceptions from the stream itself reach the
 * caller.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Bundles;

/// <summary>A bundle's name and entries, read and checked whole from the bundle's header and table.</summary>
internal sealed class BundleTable
{
    /// <summary>
    /// Encoding.UTF8 would quietly replace invalid bytes; this one throws, and TableReader turns
    /// that into Failed.
    /// </summary>
    private static readonly UTF8Encoding ms_Strict = new(false, throwOnInvalidBytes: true);

    private BundleTable(string name, BundleEntry[] entries)
    {
        Name = name;
        Entries = entries;
    }

    public string Name { get; }
    public BundleEntry[] Entries { get; }

    /// <summary>The table of the bundle that starts at <paramref name="start"/>; null with a reason when the data is not a sound bundle.</summary>
    public static BundleTable? Read(Stream stream, long start, out string error)
    {
        long size = stream.Length - start;
        if (size < BundleFormat.HEADER_SIZE) return Fail("too short for a bundle header", out error);

        Span<byte> header = stackalloc byte[BundleFormat.HEADER_SIZE];
        stream.Position = start;
        stream.ReadExactly(header);
        if (!header[..4].SequenceEqual(BundleFormat.Magic)) return Fail("not a bundle (bad magic)", out error);
        // Comes before the version and counts are read, so damage to them is reported as damage
        // and not as an odd value.
        if (BinaryPrimitives.ReadUInt32LittleEndian(header[20..]) != Crc32.Compute(header[..20])) return Fail("the header is damaged", out error);
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleFormat.VERSION) return Fail($"unsupported version {version}", out error);
        if (BinaryPrimitives.ReadUInt16LittleEndian(header[6..]) != 0) return Fail("unknown flags", out error);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        if (count > BundleFormat.MAX_ENTRIES) return Fail($"claims {count} entries", out error);
        // Both limits are tested before the table is allocated. The subtraction cannot go
        // negative, as size is already known to cover the header.
        if (tableLength > BundleFormat.MAX_TABLE_BYTES || tableLength > size - BundleFormat.HEADER_SIZE)
            return Fail("the table of contents runs past the end of the data", out error);

        var table = new byte[tableLength];
        stream.ReadExactly(table);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header[16..]) != Crc32.Compute(table)) return Fail("the table of contents is damaged", out error);

        var reader = new TableReader(table);
        var name = reader.String();
        long payloadStart = BundleFormat.HEADER_SIZE + tableLength;
        var entries = new BundleEntry[count];
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var entryName = reader.String();
            var guid = reader.String();
            var kind = (BundleEntryKind)reader.Byte();
            ulong offset = reader.UInt64();
            ulong length = reader.UInt64();
            uint crc = reader.UInt32();
            // Failed reads return zeros and empty strings, so the loop stops before those are
            // judged as entry data; the error is given after the loop.
            if (reader.Failed) break;
            if (entryName.Length == 0 || guid.Length == 0) return Fail($"entry {i} has no name or GUID", out error);
            if (!Enum.IsDefined(kind)) return Fail($"entry '{entryName}' has unknown kind {(byte)kind}", out error);
            // One set for both kinds of key also refuses an entry whose name equals its own GUID
            // or another entry's.
            if (!keys.Add(entryName) || !keys.Add(guid)) return Fail($"entry '{entryName}' repeats a name or GUID", out error);
            // The order matters: offset > size is ruled out before size - offset is computed, so
            // the unsigned subtraction cannot wrap. With size 200 and offset 150, a length of 50
            // passes and 51 fails. Array.MaxLength is there because a payload is later read into a
            // single array.
            if (length > (ulong)Array.MaxLength || offset < (ulong)payloadStart || offset > (ulong)size || length > (ulong)size - offset)
                return Fail($"entry '{entryName}' lies outside the data", out error);
            entries[i] = new BundleEntry(entryName, guid, kind, (long)offset, (long)length, crc);
        }
        // Also catches an unreadable or empty bundle name, which no earlier check reports when
        // there are no entries.
        if (reader.Failed || name.Length == 0) return Fail("the table of contents is malformed", out error);
        // Leftover bytes mean that count and table disagree, such as a count of 2 over three rows.
        if (!reader.AtEnd) return Fail("the table of contents has trailing bytes", out error);
        error = "";
        return new BundleTable(name, entries);
    }

    private static BundleTable? Fail(string reason, out string error)
    {
        error = reason;
        return null;
    }

    /// <summary>Reads the table's fields; a read past the end or invalid UTF-8 sets <see cref="Failed"/> instead of throwing.</summary>
    private sealed class TableReader(byte[] table)
    {
        private int m_At;

        public bool Failed { get; private set; }
        public bool AtEnd => m_At == table.Length;

        public string String()
        {
            if (!Has(2)) return "";
            int count = BinaryPrimitives.ReadUInt16LittleEndian(table.AsSpan(m_At));
            m_At += 2;
            if (count > BundleFormat.MAX_STRING_BYTES || !Has(count)) { Failed = true; return ""; }
            try
            {
                return ms_Strict.GetString(table, m_At, count);
            }
            catch (DecoderFallbackException)
            {
                Failed = true;
                return "";
            }
            finally
            {
                m_At += count;
            }
        }

        public byte Byte() => Has(1) ? table[m_At++] : (byte)0;

        public uint UInt32()
        {
            if (!Has(4)) return 0;
            var value = BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(m_At));
            m_At += 4;
            return value;
        }

        public ulong UInt64()
        {
            if (!Has(8)) return 0;
            var value = BinaryPrimitives.ReadUInt64LittleEndian(table.AsSpan(m_At));
            m_At += 8;
            return value;
        }

        /// <summary>
        /// Each read asks here before touching the table. Failed is never cleared, so after one bad
        /// read the later ones fail too, and a single check covers a whole row.
        /// </summary>
        private bool Has(int count)
        {
            if (Failed || count > table.Length - m_At) { Failed = true; return false; }
            return true;
        }
    }
}
