namespace VelmoLibrary;

/// <summary>A multi-record loader whose request hands out the records, in the order of the keys, each read as a T.</summary>
public class MasterDataMultiLoader<T> : MasterDataMultiLoader
{
    private readonly string m_Namespace;

    public MasterDataMultiLoader(string ns, IEnumerable<string> keys) : base(ns, keys)
    {
        m_Namespace = ns;
    }

    public PriorityTask<List<T>> LoadRequest()
        => MasterDataLoadTask.FileTypedRequest(LoadCorutine(), this, static (_, loader) =>
        {
            MasterDataLoadTask.RequireLoaded(loader, loader.m_Namespace);
            return loader.Get<T>();
        });

    public PriorityTask<List<T>> LoadRequest(ICustomMasterDataSplitter splitter)
        => MasterDataLoadTask.FileTypedRequest(LoadCorutine(), (Loader: this, Splitter: splitter), static (_, pair) =>
        {
            MasterDataLoadTask.RequireLoaded(pair.Loader, pair.Loader.m_Namespace);
            return pair.Loader.Get<T>(pair.Splitter);
        });
}
