namespace VelmoLibrary;

/// <summary>The master-data catalog: the three inputs of the data key and the list of data files.</summary>
public struct MasterDataManifestFile
{
    [Secret] public string K1;
    [Secret] public string K2;
    [Secret] public string K3;
    public MasterDataManifestEntry[] Files;

    /// <summary>The first entry of the namespace (ordinal match), or an empty entry with <paramref name="found"/> false.</summary>
    public readonly MasterDataManifestEntry GetEntry(string ns, out bool found)
    {
        if (Files is not null)
        {
            foreach (var entry in Files)
            {
                if (string.Equals(entry.NS, ns, StringComparison.Ordinal))
                {
                    found = true;
                    return entry;
                }
            }
        }
        found = false;
        return new MasterDataManifestEntry { H = "", NS = "", PX = "", C = 0 };
    }
}
