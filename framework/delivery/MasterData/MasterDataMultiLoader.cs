namespace VelmoLibrary;

/// <summary>
/// Loads several records of one namespace, one loader per key. It is OK when every record is; it reports an
/// error when any loaded record failed, so a partial failure is never mistaken for neither state.
/// </summary>
public class MasterDataMultiLoader : IMasterDataLoader
{
    private readonly List<MasterDataLoader> m_Loaders;

    public MasterDataMultiLoader(string ns, IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        m_Loaders = keys.Select(key => new MasterDataLoader(ns, key)).ToList();
    }

    public bool OK => m_Loaders.All(l => l.OK);

    public bool NotFoundError => m_Loaders.Any(l => l.NotFoundError);

    public bool DownloadError => m_Loaders.Any(l => l.DownloadError);

    public bool Error => m_Loaders.Any(l => l.Error);

    public bool Load()
    {
        bool all = true;
        foreach (var loader in m_Loaders) all &= loader.Load();
        return all;
    }

    /// <summary>Waits, one poll a frame, until every record is loaded; the last value is whether all are OK.</summary>
    public IEnumerator<bool> LoadCorutine()
    {
        while (!Load()) yield return false;
        yield return OK;
    }

    public List<T> Get<T>() => m_Loaders.Select(l => l.Get<T>()).ToList();

    public List<T> Get<T>(ICustomMasterDataSplitter splitter) => m_Loaders.Select(l => l.Get<T>(splitter)).ToList();
}
