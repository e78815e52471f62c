namespace VelmoLibrary;

/// <summary>Loads a whole namespace: its records are the list under "_NAMESAPCE__" + ns.</summary>
public class MasterDataTableLoader : MasterDataLoadTask
{
    public MasterDataTableLoader(string ns) : base(ns)
    {
    }

    public override string StoreKey => MasterDataDefine.PREFIX_NS + Namespace;

    /// <summary>Every record of the namespace by its key, each read as a JSON text of T.</summary>
    public Dictionary<string, T> Get<T>() => Read<T>(new LocatorStringPairList(RequireStore(), MasterDataDefine.PREFIX_NS + Namespace));

    public Dictionary<string, T> Get<T>(ICustomMasterDataSplitter splitter)
    {
        ArgumentNullException.ThrowIfNull(splitter);
        return Read<T>(splitter.ReadTable(RequireStore(), MasterDataDefine.PREFIX_NS, Namespace));
    }

    private static Dictionary<string, T> Read<T>(LocatorStringPairList list)
    {
        var table = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var pair in list) table[pair.Key] = ParseRecord<T>(pair.Value);
        return table;
    }
}
