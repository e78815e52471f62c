namespace VelmoLibrary;

/// <summary>Stores a namespace in extra tables of the application's own while it is written, and reads them back.</summary>
public interface ICustomMasterDataSplitter
{
    bool IsUse(string ns);

    LocatorStringPairList[] SplitTable(IKeyValueLocator locator, string prefix, string ns);

    StringPair[] SplitBeforeStore(ref StringPair origin);

    LocatorStringPairList ReadTable(IKeyValueLocator locator, string prefix, string ns);

    string ReadKey(string key);
}
