namespace VelmoLibrary;

/// <summary>A list of key-text pairs in a store, each element the JSON text of the pair.</summary>
public class LocatorStringPairList : KeyValueLocatorList<StringPair>
{
    public LocatorStringPairList(IKeyValueLocator locator, string prefix) : base(locator, prefix)
    {
    }

    protected override StringPair Get(string key) => KeyValueLocatorUtil.GetAny<StringPair>(m_Locator, key);

    protected override bool Put(string key, StringPair val) => KeyValueLocatorUtil.PutAny(m_Locator, key, val);
}
