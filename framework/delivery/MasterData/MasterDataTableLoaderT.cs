namespace VelmoLibrary;

/// <summary>A namespace loader whose request hands out every record by its key, each read as a T.</summary>
public class MasterDataTableLoader<T> : MasterDataTableLoader
{
    public MasterDataTableLoader(string ns) : base(ns)
    {
    }

    public PriorityTask<Dictionary<string, T>> LoadRequest()
        => FileTypedRequest(LoadCorutine(), this, static (_, loader) =>
        {
            RequireLoaded(loader, loader.StoreKey);
            return loader.Get<T>();
        });

    public PriorityTask<Dictionary<string, T>> LoadRequest(ICustomMasterDataSplitter splitter)
        => FileTypedRequest(LoadCorutine(), (Loader: this, Splitter: splitter), static (_, pair) =>
        {
            RequireLoaded(pair.Loader, pair.Loader.StoreKey);
            return pair.Loader.Get<T>(pair.Splitter);
        });
}
