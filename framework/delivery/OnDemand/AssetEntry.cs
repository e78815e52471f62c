namespace VelmoLibrary;

/// <summary>One asset inside a bundle, found by name or by GUID.</summary>
[Serializable]
public class AssetEntry
{
    public string m_AssetName = "";
    public string m_AssetPath = "";
    public string m_AssetBundleName = "";
    public string m_GUID = "";
}
