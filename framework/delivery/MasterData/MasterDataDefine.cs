namespace VelmoLibrary;

/// <summary>Key prefixes of the records that the master-data files put into the store.</summary>
public static class MasterDataDefine
{
    public const string PREFIX_ONE_ENTRY = "_ENTRY__";
    public const string PREFIX_NS = "_NAMESAPCE__";
    public const string PREFIX_HASH = "_HASH__";
}
