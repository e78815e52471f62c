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

    private protected static IKeyValueLocator RequireStore()
        => MasterDataSystem.Store ?? throw new InvalidOperationException("The master-data system has no store yet.");

    private protected static T ParseRecord<T>(string text) => JsonSerializer.Deserialize<T>(text, ms_JsonOptions)!;
}
