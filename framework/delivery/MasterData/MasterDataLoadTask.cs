using System.Text.Json;

namespace VelmoLibrary;

/// <summary>
/// What single-record and table loaders share: the flags, the request in flight and the poll. An error flag
/// is cleared when a new request is made, so a retry that succeeds does not still report the old failure.
/// </summary>
public abstract class MasterDataLoadTask : IMasterDataLoadTask
{
    private protected static readonly JsonSerializerOptions ms_JsonOptions = new() { IncludeFields = true };

    private bool m_bLoaded;
    private PriorityTask<object>? m_LoadTask;

    private protected MasterDataLoadTask(string ns)
    {
        ArgumentNullException.ThrowIfNull(ns);
        Namespace = ns;
    }

    public string Namespace { get; }

    public abstract string StoreKey { get; }

    public string StoreHashKey => MasterDataDefine.PREFIX_HASH + Namespace;

    public bool OK { get; internal set; }

    public bool NotFoundError { get; internal set; }

    public bool DownloadError { get; internal set; }

    public bool Error => NotFoundError || DownloadError;

    public void SetLoaded(bool b) => m_bLoaded = b;

    public void SetOK(bool b) => OK = b;

    public void SetDownloadError(bool b) => DownloadError = b;

    public void SetNotFoundError(bool b) => NotFoundError = b;

    public bool Load()
    {
        if (!m_bLoaded)
        {
            if (m_LoadTask is null)
            {
                m_LoadTask = MasterDataSystem.RequestLoad(this);
                if (m_LoadTask is not null)
                {
                    NotFoundError = false;
                    DownloadError = false;
                }
            }
            return false;
        }
        if (!OK)
        {
            m_LoadTask = null;
            m_bLoaded = false;
        }
        return true;
    }

    /// <summary>Waits, one poll a frame, until the loader is loaded; the last value is whether it is OK.</summary>
    public IEnumerator<bool> LoadCorutine()
    {
        while (!Load()) yield return false;
        yield return OK;
    }

    /// <summary>Fails a typed request whose data could not be loaded, rather than handing out nothing.</summary>
    internal static void RequireLoaded(IMasterDataLoader loader, string what)
    {
        if (!loader.OK)
            throw new InvalidOperationException($"The master data {what} could not be loaded (not found: {loader.NotFoundError}, download error: {loader.DownloadError}).");
    }

    /// <summary>Files a typed request's chain where it holds back no other work.</summary>
    internal static PriorityTask<T> FileTypedRequest<TLoader, T>(IEnumerator<bool> wait, TLoader loader, Func<bool, TLoader, T> read)
    {
        var first = new PriorityTask<bool>(wait);
        PriorityTask<T> chain = first.next(read, loader);
        PriorityTaskManager.GetInstance()!.DefaultTaskGroup.AddTask(first, TYPED_REQUEST_PRIORITY);
        return chain;
    }

    private const int TYPED_REQUEST_PRIORITY = -1;

    private protected static IKeyValueLocator RequireStore()
        => MasterDataSystem.Store ?? throw new InvalidOperationException("The master-data system has no store yet.");

    private protected static T ParseRecord<T>(string text) => JsonSerializer.Deserialize<T>(text, ms_JsonOptions)!;
}
