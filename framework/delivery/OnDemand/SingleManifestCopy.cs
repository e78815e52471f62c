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

    /// <summary>Parses the 32 hex digits of the text form; a malformed text is a format error.</summary>
    public void RegenerateHashFromString()
    {
        if (m_HashStr.Length != 32 || !UInt128.TryParse(m_HashStr, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hash))
            throw new FormatException("The bundle hash text of \"" + m_AssetBundleName + "\" is not 32 hex digits.");
        m_Hash = hash;
    }
}
