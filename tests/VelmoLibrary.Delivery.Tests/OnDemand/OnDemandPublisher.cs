using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace VelmoLibrary.Delivery.Tests.OnDemand;

/// <summary>
/// The server side of the tests: writes catalog and item files the way the content tool does (raw DEFLATE of
/// the JSON, then the position-keyed cipher), independently of the reader under test.
/// </summary>
internal static class OnDemandPublisher
{
    public static readonly byte[] KeyFile = Enumerable.Range(0, 32).Select(i => (byte)(i * 7 + 3)).ToArray();

    public static VolatilePassword Password => new(KeyFile);

    public static byte[] Cipher(byte[] plain, byte[] salt)
    {
        using var output = new MemoryStream();
        using (var enc = new EncryptStream(output, Password, salt) { autoDisposeBaseStream = false })
            enc.Write(plain, 0, plain.Length);
        return output.ToArray();
    }

    public static byte[] Deflate(byte[] plain)
    {
        using var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(plain, 0, plain.Length);
        return output.ToArray();
    }

    public static byte[] CatalogJson(OnDemandResourceCatalogData data)
        => JsonSerializer.SerializeToUtf8Bytes(data, new JsonSerializerOptions { IncludeFields = true });

    public static byte[] CatalogFile(OnDemandResourceCatalogData data, string hash)
        => Cipher(Deflate(CatalogJson(data)), Encoding.ASCII.GetBytes(hash));

    public static uint Crc(byte[] bytes) => SecurityHashCrc32.Update(uint.MaxValue, bytes);

    public static OnDemandResourceEntry Item(string name, OnDemandResource.EntryType type, string hash, bool remote = true, params string[] assets)
    {
        var entry = new OnDemandResourceEntry
        {
            m_Name = name,
            m_Type = type,
            m_Hash = hash,
            m_IsRemote = remote,
            m_AssetBundleNameWithHash = name + "_" + hash,
        };
        entry.m_AssetNames.AddRange(assets);
        return entry;
    }

    public static AssetEntry Asset(string name, string bundle, string? guid = null)
        => new() { m_AssetName = name, m_AssetBundleName = bundle, m_GUID = guid ?? "guid-" + name, m_AssetPath = "Assets/" + name };
}
