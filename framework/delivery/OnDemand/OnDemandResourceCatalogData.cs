using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace VelmoLibrary;

/// <summary>The parsed catalog file: items, assets, labels and the bundle manifest copies.</summary>
[Serializable]
public class OnDemandResourceCatalogData
{
    public const int FILE_BUFFER_SIZE = 262144;

    /// <summary>Largest inflated catalog accepted, as for master data: a damaged or hostile file cannot fill the memory.</summary>
    public const int MAX_INFLATED_SIZE = 256 * 1024 * 1024;

    public List<AssetEntry> m_AssetList = new();
    public List<OnDemandResourceEntry> m_AssetBundleList = new();
    public List<LabeledAsset> m_LabeledAsset = new();
    public List<string> m_ManifestAssetBundleList = new();
    public List<string> m_ManifestVariantList = new();
    public List<SingleManifestCopy> m_ManifestCopyList = new();

    /// <summary>
    /// Decrypts (keyed by the password, salted with the ASCII hash), inflates (raw DEFLATE) and parses a
    /// catalog file. Every error propagates; a file that is not such a catalog is an invalid-data error.
    /// </summary>
    public static OnDemandResourceCatalogData CreateFromFile(string filePath, VolatilePassword password, string hash)
        => CreateFromFile(filePath, password, hash, MAX_INFLATED_SIZE);

    internal static OnDemandResourceCatalogData CreateFromFile(string filePath, VolatilePassword password, string hash, long maxInflatedSize)
    {
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(hash);
        using var intermediate = new MemoryStream();
        using (var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read))
        using (var decrypt = new EncryptStream(file, password, Encoding.ASCII.GetBytes(hash)))
            _ = CopyAll(decrypt, intermediate, long.MaxValue);
        intermediate.Position = 0;
        using var output = new MemoryStream();
        bool whole;
        try
        {
            using var inflate = new DeflateStream(intermediate, CompressionMode.Decompress, leaveOpen: true);
            whole = CopyAll(inflate, output, maxInflatedSize);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("The catalog file cannot be inflated (wrong key or damaged file).", e);
        }
        if (!whole) throw new InvalidDataException($"The catalog file inflates to more than {maxInflatedSize} bytes.");
        return Parse(output.GetBuffer().AsSpan(0, (int)output.Length));
    }

    /// <summary>Build side: fills the manifest lists and one manifest copy per bundle of the build's manifest.</summary>
    public bool SetSingleManifestData(IOnDemandBundleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        m_ManifestAssetBundleList.Clear();
        m_ManifestVariantList.Clear();
        m_ManifestCopyList.Clear();
        m_ManifestAssetBundleList = new List<string>(manifest.GetAllAssetBundles());
        m_ManifestVariantList = new List<string>(manifest.GetAllAssetBundlesWithVariant());
        foreach (var name in m_ManifestAssetBundleList) m_ManifestCopyList.Add(new SingleManifestCopy(manifest, name));
        return true;
    }

    internal static OnDemandResourceCatalogData Parse(ReadOnlySpan<byte> utf8Json)
    {
        OnDemandResourceCatalogData? data;
        try
        {
            data = JsonSerializer.Deserialize<OnDemandResourceCatalogData>(utf8Json, OnDemandRecordCodec.Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The catalog file is not a catalog: " + e.Message, e);
        }
        if (data is null) throw new InvalidDataException("The catalog file is empty.");
        data.m_AssetList ??= new();
        data.m_AssetBundleList ??= new();
        data.m_LabeledAsset ??= new();
        data.m_ManifestAssetBundleList ??= new();
        data.m_ManifestVariantList ??= new();
        data.m_ManifestCopyList ??= new();
        return data;
    }

    // Reads until the stream reports its end (inflaters may return short reads before the end); false when
    // the stream goes on past maxLength.
    private static bool CopyAll(Stream from, Stream to, long maxLength)
    {
        var buffer = new byte[FILE_BUFFER_SIZE];
        int read;
        while ((read = from.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (to.Length + read > maxLength) return false;
            to.Write(buffer, 0, read);
        }
        return true;
    }
}
