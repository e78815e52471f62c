using System.Globalization;
using System.Text.Json.Serialization;

namespace VelmoLibrary;

/// <summary>A bundle's manifest entry: its dependencies (names without hash suffix) and its content hash.</summary>
[Serializable]
public class SingleManifestCopy
{
    public string m_AssetBundleName = "";
    public string[] m_Dependencies = Array.Empty<string>();
    public string m_HashStr = "";

    /// <summary>The 128-bit content hash; never stored, rebuilt from its text before it is handed out.</summary>
    [JsonIgnore]
    [NonSerialized]
    public UInt128 m_Hash;

    public string[] m_DirectDependencies = Array.Empty<string>();

    public SingleManifestCopy()
    {
    }

    /// <summary>Build side: the manifest entry of a bundle file, with every name stripped of its own "_" + hash suffix.</summary>
    internal SingleManifestCopy(IOnDemandBundleManifest manifest, string assetBundleName)
    {
        m_Hash = manifest.GetAssetBundleHash(assetBundleName);
        m_AssetBundleName = assetBundleName.Replace("_" + HashText(m_Hash), "", StringComparison.Ordinal);
        m_Dependencies = Strip(manifest, manifest.GetAllDependencies(assetBundleName));
        m_HashStr = HashText(m_Hash);
        m_DirectDependencies = Strip(manifest, manifest.GetDirectDependencies(assetBundleName));
    }

    /// <summary>The engine's text form of a bundle hash: 32 lower-case hex digits.</summary>
    internal static string HashText(UInt128 hash) => hash.ToString("x32", CultureInfo.InvariantCulture);

    private static string[] Strip(IOnDemandBundleManifest manifest, string[] names)
        => names.Select(n => n.Replace("_" + HashText(manifest.GetAssetBundleHash(n)), "", StringComparison.Ordinal)).ToArray();

    /// <summary>Parses the 32 hex digits of the text form; a malformed text is a format error.</summary>
    public void RegenerateHashFromString()
    {
        if (m_HashStr.Length != 32 || !UInt128.TryParse(m_HashStr, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hash))
            throw new FormatException("The bundle hash text of \"" + m_AssetBundleName + "\" is not 32 hex digits.");
        m_Hash = hash;
    }
}
