namespace VelmoLibrary;

/// <summary>What the store and the catalog say about one load request.</summary>
internal readonly struct MasterDataLookup
{
    internal enum E_KIND
    {
        CACHED,
        NOT_FOUND,
        ENTRY,
    }

    internal MasterDataLookup(E_KIND kind, MasterDataManifestEntry entry)
    {
        Kind = kind;
        Entry = entry;
    }

    internal E_KIND Kind { get; }

    internal MasterDataManifestEntry Entry { get; }
}
