namespace VelmoLibrary;

/// <summary>A record loader whose request hands out the record read as a T.</summary>
public class MasterDataLoader<T> : MasterDataLoader
{
    public MasterDataLoader(string ns, string key) : base(ns, key)
    {
    }

    public PriorityTask<T> LoadRequest()
        => FileTypedRequest(LoadCorutine(), this, static (_, loader) =>
        {
            RequireLoaded(loader, loader.StoreKey);
            return loader.Get<T>();
        });

    public PriorityTask<T> LoadRequest(ICustomMasterDataSplitter splitter)
        => FileTypedRequest(LoadCorutine(), (Loader: this, Splitter: splitter), static (_, pair) =>
        {
            RequireLoaded(pair.Loader, pair.Loader.StoreKey);
            return pair.Loader.Get<T>(pair.Splitter);
        });
}
