namespace VelmoLibrary;

/// <summary>Loads one record of a namespace; the record text is stored under "_ENTRY__" + ns + "." + key.</summary>
public class MasterDataLoader : MasterDataLoadTask
{
    private readonly string m_Key;

    public MasterDataLoader(string ns, string key) : base(ns)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_Key = key;
    }

    public override string StoreKey => MasterDataDefine.PREFIX_ONE_ENTRY + Namespace + "." + m_Key;

    public string GetRaw() => KeyValueLocatorUtil.GetString(RequireStore(), StoreKey);

    /// <summary>The record read as a JSON text of T.</summary>
    public T Get<T>() => ParseRecord<T>(GetRaw());

    /// <summary>The record stored by a splitter, under the key the splitter names for this record.</summary>
    public T Get<T>(ICustomMasterDataSplitter splitter)
    {
        ArgumentNullException.ThrowIfNull(splitter);
        return ParseRecord<T>(KeyValueLocatorUtil.GetString(RequireStore(), MasterDataDefine.PREFIX_ONE_ENTRY + splitter.ReadKey(Namespace + "." + m_Key)));
    }
}
