using System.Buffers.Binary;
using Engine.Bundles;
using Engine.Content;
using Engine.Tests.Audio;

namespace Engine.Tests.Bundles;

/// <summary>A small bundle of every entry kind, and helpers to damage one.</summary>
internal static class BundleFixtures
{
    public const string DATA_GUID = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";
    public const string SWORD_GUID = "aa00000000000000000000000000000b";
    public const string HIT_GUID = "cc00000000000000000000000000000d";
    public const string NOTE_GUID = "ee00000000000000000000000000000f";
    public const string ICON_GUID = "1100000000000000000000000000002f";

    public static byte[] Weapons(string bundleName = "weapons")
    {
        ContentTypes.Register(typeof(BundleFixtures).Assembly);
        return new AssetBundleBuilder(bundleName)
            .AddDocument("data", DATA_GUID, """{ "type": "Engine.Tests.Content.TestData", "fields": { "Lives": 3, "Speed": 2.5 } }""")
            .AddTemplate("sword", SWORD_GUID, """{ "name": "Sword", "position": [1, 2, 3] }""")
            .AddRaw("hit.wav", HIT_GUID, TestClips.Wav(1, 1000, 16, 250))
            .AddRaw("note.bin", NOTE_GUID, [1, 2, 3, 4])
            .AddRaw("icon.png", ICON_GUID, Png())
            .Build();
    }

    /// <summary>A 2 x 1 RGBA PNG: an opaque red pixel, then a half-transparent blue one.</summary>
    public static byte[] Png()
    {
        var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, 2);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), 1);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);
        var pixels = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(pixels, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            z.Write([0, 255, 0, 0, 255, 0, 0, 255, 128]); // filter byte, then the row
        Chunk(output, "IDAT", pixels.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, chunk.AsSpan(4));
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32.Compute(chunk.AsSpan(4, 4 + data.Length)));
        output.Write(chunk);
    }

    /// <summary>Start of the payloads: everything before is header and table.</summary>
    public static int PayloadStart(byte[] bundle) => BundleFormat.HEADER_SIZE + (int)BinaryPrimitives.ReadUInt32LittleEndian(bundle.AsSpan(12));

    /// <summary>Recomputes both CRCs so a hand-edited table passes them and only the other checks remain.</summary>
    public static byte[] Reseal(byte[] bundle)
    {
        int tableLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(bundle.AsSpan(12));
        if (BundleFormat.HEADER_SIZE + tableLength <= bundle.Length)
            BinaryPrimitives.WriteUInt32LittleEndian(bundle.AsSpan(16), Crc32.Compute(bundle.AsSpan(BundleFormat.HEADER_SIZE, tableLength)));
        BinaryPrimitives.WriteUInt32LittleEndian(bundle.AsSpan(20), Crc32.Compute(bundle.AsSpan(0, 20)));
        return bundle;
    }

    /// <summary>Offset in the bundle of the table row fields of the first entry (after its name and GUID strings).</summary>
    public static int FirstEntryFields(byte[] bundle)
    {
        int at = BundleFormat.HEADER_SIZE;
        at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(bundle.AsSpan(at)); // bundle name
        at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(bundle.AsSpan(at)); // entry name
        at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(bundle.AsSpan(at)); // GUID
        return at; // kind, then offset, length, CRC
    }
}
