using System.Text;

namespace VelmoLibrary;

/// <summary>One downloadable item of the catalog: a bundle or a raw file.</summary>
[Serializable]
public class OnDemandResourceEntry
{
    public string m_Name = "";
    public List<string> m_AssetNames = new();
    public List<string> m_AssetPaths = new();
    public List<string> m_Labels = new();
    public string[]? m_WeakReferencedGUIDs;
    public OnDemandResource.EntryType m_Type;
    public bool m_IsRemote;
    public bool m_ContainLocalizedResource;
    public long m_FileSize;
    public uint m_Crc;
    public string m_Hash = "";
    public string m_AssetBundleNameWithHash = "";

    /// <summary>The decryption salt of the item: its content hash as UTF-8.</summary>
    public byte[] GetEntrySalt() => Encoding.UTF8.GetBytes(m_Hash);

    public bool IsAssetBundle() => m_Type == OnDemandResource.EntryType.AssetBundle;

    public bool IsEncryptedRawFile() => m_Type == OnDemandResource.EntryType.Encrypted;

    public bool IsPlainRawFile() => m_Type == OnDemandResource.EntryType.Plain;

    public bool IsEncrypted() => (int)m_Type < 2;
}
