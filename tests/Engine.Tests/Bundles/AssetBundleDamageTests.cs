/*
 * Feeds damaged bundles to the loader and checks how far the refusal reaches. Damage to the header
 * or table must give no bundle at all, which AssertNoBundle checks along with the logged error.
 * Damage to one payload must cost only that asset, so those tests load the bundle and then ask for
 * both the bad asset and a good one. Loaded bundles are registered by name across tests, so
 * Dispose unloads them all. The last tests cover the checksum and the builder's own refusals.
 */
using System.Buffers.Binary;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

public sealed class AssetBundleDamageTests : IDisposable
{
    public void Dispose() => AssetBundle.UnloadAllAssetBundles(true);

    /// <summary>
    /// Expects null and exactly one error, counted in a log opened for this call alone. The good
    /// bundle is unloaded again at the end, which frees its name for the next pass of a calling
    /// loop.
    /// </summary>
    private static void AssertNoBundle(byte[] bytes, string? reason = null)
    {
        using var log = Log.Capture();
        var bundle = AssetBundle.LoadFromMemory(bytes);
        Assert.Null(bundle);
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith("Asset bundle from memory is not loaded: ", error);
        if (reason != null) Assert.Contains(reason, error);
        // nothing of it stays registered: the good bundle of the same name still loads
        AssetBundle.LoadFromMemory(BundleFixtures.Weapons())!.Unload(true);
    }

    [Fact]
    public void Every_truncation_gives_no_bundle()
    {
        var bytes = BundleFixtures.Weapons();
        // Runs from the empty array up to one byte short of the whole bundle; the full length is
        // left out because it is valid.
        for (int length = 0; length < bytes.Length; length++) AssertNoBundle(bytes[..length]);
    }

    [Fact]
    public void Any_damaged_byte_of_header_or_table_gives_no_bundle()
    {
        var bytes = BundleFixtures.Weapons();
        // The bound is read from the intact bytes, since damaging bytes 12 to 15 of the copy
        // changes the table length stored there.
        for (int i = 0; i < BundleFixtures.PayloadStart(bytes); i++)
        {
            var damaged = (byte[])bytes.Clone();
            // XOR with a nonzero value changes the byte whatever it held, so no pass tests an
            // undamaged bundle.
            damaged[i] ^= 0x5A;
            AssertNoBundle(damaged);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("EBND")]
    [InlineData("PK\u0003\u0004 this is some zip file, not ours")]
    [InlineData("{ \"type\": \"TestData\" }                ")]
    public void Garbage_gives_no_bundle(string text) => AssertNoBundle(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Each row holds a label, an edit and a part of the expected error. The edit gets the position
    /// of the first entry's kind byte, so the offset is at +1 and the length at +9. The huge length
    /// is 2 below the maximum, so adding an offset of 3 or more wraps a 64-bit sum round to a small
    /// number.
    /// </summary>
    public static TheoryData<string, Action<byte[], int>, string> TableLies => new()
    {
        { "offset past the end", (b, at) => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(at + 1), (ulong)b.Length + 1), "lies outside the data" },
        { "offset into the table", (b, at) => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(at + 1), 3), "lies outside the data" },
        { "huge length", (b, at) => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(at + 9), ulong.MaxValue - 2), "lies outside the data" },
        { "unknown kind", (b, at) => b[at] = 9, "unknown kind 9" },
        { "huge entry count", (b, _) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), uint.MaxValue), "claims" },
        { "more entries than the table holds", (b, _) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(8)) + 1), "malformed" },
        { "fewer entries than the table holds", (b, _) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(8)) - 1), "trailing bytes" },
        { "table longer than the data", (b, _) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), (uint)b.Length), "past the end" },
        { "other version", (b, _) => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 2), "unsupported version 2" },
    };

    [Theory]
    [MemberData(nameof(TableLies))]
    public void A_table_that_lies_with_valid_checksums_gives_no_bundle(string lie, Action<byte[], int> edit, string reason)
    {
        // The label only tells the cases apart in the test results.
        _ = lie;
        var bytes = BundleFixtures.Weapons();
        edit(bytes, BundleFixtures.FirstEntryFields(bytes));
        // Without new checksums the edit would be caught as plain damage, and the check named by
        // the reason would not be reached.
        AssertNoBundle(BundleFixtures.Reseal(bytes), reason);
    }

    [Fact]
    public void A_damaged_payload_refuses_that_asset_only()
    {
        var bytes = BundleFixtures.Weapons();
        // The bundle still loads after this, which shows that payload checksums are compared when
        // an asset is asked for, not when the bundle is opened.
        bytes[BundleFixtures.PayloadStart(bytes) + 5] ^= 0xFF; // inside the first entry, "data"
        using var log = Log.Capture();
        var bundle = AssetBundle.LoadFromMemory(bytes);

        Assert.NotNull(bundle);
        Assert.Null(bundle.LoadAsset("data"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("'data' is damaged (checksum mismatch)"));
        Assert.NotNull(bundle.LoadAsset("sword"));
        Assert.NotNull(bundle.LoadAsset("hit.wav"));
    }

    [Theory]
    [InlineData("{ \"type\": \"Engine.Tests.Content.TestData\", \"fields\": { \"Lives\": \"three\" } }")]
    [InlineData("{ \"type\": \"System.IO.FileInfo\" }")]
    [InlineData("{ not json")]
    public void A_malformed_document_refuses_that_asset_only(string json)
    {
        // The three documents fail at different stages: a word where a number belongs, a type that
        // is not a content asset, and text that does not parse.
        var bytes = new AssetBundleBuilder("odd")
            .AddDocument("bad", "g1", json)
            .AddRaw("good.bin", "g2", [7])
            .Build();
        using var log = Log.Capture();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;

        Assert.Null(bundle.LoadAsset("bad"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Asset bundle 'odd': asset 'bad' could not be built: "));
        Assert.NotNull(bundle.LoadAsset("g2"));
    }

    [Theory]
    [InlineData("broken.wav")]
    [InlineData("broken.png")]
    public void An_undecodable_raw_file_refuses_that_asset_only(string name)
    {
        // The extension picks the decoder, so the same bytes must fail both as WAV and as PNG,
        // while a .bin entry is kept as raw bytes.
        var bytes = new AssetBundleBuilder("raw").AddRaw(name, "g1", "RIFF....\x89PNG"u8.ToArray()).AddRaw("fine.bin", "g2", [1]).Build();
        using var log = Log.Capture();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        Assert.Null(bundle.LoadAsset(name));
        Assert.StartsWith($"Asset bundle 'raw': asset '{name}' could not be built: ", Assert.Single(log.Messages(LogLevel.Error)));
        Assert.NotNull(bundle.LoadAsset("fine.bin"));
    }

    /// <summary>
    /// CBF43926 is the published check value of CRC-32 for the digits 1 to 9.
    /// </summary>
    [Fact]
    public void Checksums_are_standard_crc32_so_other_tools_can_verify_them()
        => Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));

    [Fact]
    public void The_builder_refuses_repeated_names_and_guids()
    {
        // Names and GUIDs share one set of keys, because LoadAsset takes either. Hence the name
        // "g" clashes with an earlier GUID, and an entry may not use one string for both.
        var builder = new AssetBundleBuilder("b").AddRaw("a", "g", [1]);
        Assert.Throws<ArgumentException>(() => builder.AddRaw("a", "h", [1]));
        Assert.Throws<ArgumentException>(() => builder.AddRaw("b", "g", [1]));
        Assert.Throws<ArgumentException>(() => builder.AddRaw("g", "x", [1]));
        Assert.Throws<ArgumentException>(() => builder.AddRaw("same", "same", [1]));
    }
}
