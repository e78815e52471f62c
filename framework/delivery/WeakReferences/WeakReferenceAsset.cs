namespace VelmoLibrary;

/// <summary>Names an on-demand asset by its GUID, with a label; holds nothing.</summary>
[Serializable]
public class WeakReferenceAsset
{
    public string m_AssetGUID = "";
    public string m_StringLabel = "";
    public ulong m_UlongLabel;

    public virtual string Label => m_StringLabel;

    public virtual bool ValidateAsset(string path) => true;

    public virtual ulong EnumToUlong(Enum value) => 0;

    public string AssetGUID => m_AssetGUID;

    public bool IsNone => string.IsNullOrEmpty(m_AssetGUID);
}
