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

    public static byte[] Weapons(string bundleName = "weapons")
    {
        ContentTypes.Register(typeof(BundleFixtures).Assembly);
        return new AssetBundleBuilder(bundleName)
            .AddDocument("data", DATA_GUID, """{ "type": "Engine.Tests.Content.TestData", "fields": { "Lives": 3, "Speed": 2.5 } }""")
            .AddTemplate("sword", SWORD_GUID, """{ "name": "Sword", "position": [1, 2, 3] }""")
            .AddRaw("hit.wav", HIT_GUID, TestClips.Wav(1, 1000, 16, 250))
            .AddRaw("note.bin", NOTE_GUID, [1, 2, 3, 4])
            .Build();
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
