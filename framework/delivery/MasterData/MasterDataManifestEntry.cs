namespace VelmoLibrary;

/// <summary>One data file of the catalog: its hash, namespace, hash-slot suffix and payload checksum.</summary>
public struct MasterDataManifestEntry
{
    public string H;
    public string NS;
    public string PX;
    public uint C;

    public readonly string BuildMasterDataFileName => NS + "-" + H + MasterDataSystem.ENCRYPTED_FILE_EXT;

    public readonly string StoreHashKey => MasterDataDefine.PREFIX_HASH + NS + PX;
}
