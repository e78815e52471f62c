namespace VelmoLibrary;

/// <summary>A list of texts in a store, each element its UTF-8 bytes.</summary>
public class KeyValueLocatorStringList : KeyValueLocatorList<string>
{
    public KeyValueLocatorStringList(IKeyValueLocator locator, string prefix) : base(locator, prefix)
    {
    }

    protected override string Get(string key) => KeyValueLocatorUtil.GetString(m_Locator, key);

    protected override bool Put(string key, string val) => KeyValueLocatorUtil.Put(m_Locator, key, val);
}
