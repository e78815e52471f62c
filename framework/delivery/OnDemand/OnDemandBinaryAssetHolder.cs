/*
 * Follows one download from queueing to its end: the constructor registers two callbacks with the
 * manager, whichever runs records the outcome, and LoadWait polls for it. Release reports each
 * returned reference to the manager, and Dispose clears the outcome and makes later callbacks do
 * nothing. Flags and counter are changed without locking, so calls must not overlap across
 * threads.
 */
namespace VelmoLibrary;

/// <summary>One raw file of the catalog: it waits for the download and keeps the local path; the manager opens the file.</summary>
public class OnDemandBinaryAssetHolder : OnDemandResourceHolder
{
    private readonly OndemandResourceManager m_Manager;

    internal OnDemandBinaryAssetHolder(OndemandResourceManager manager, string assetBundleName, bool streamLoad, VolatilePassword? password)
    {
        m_Manager = manager;
        OnDemandResourceName = assetBundleName;
        OnDemandResourceNameWithoutPath = OnDemandAssetBundleHolder.NameWithoutPath(assetBundleName);
        // Queued last, so both names are already set if a callback runs before the constructor
        // returns.
        manager.EnqueueOnDemandResourceDonwload(assetBundleName, OnDownloadSucess, OnDownloadFailed);
    }

    public bool IsDone { get; private set; }
    public bool IsSucess { get; private set; }
    public bool IsFailed { get; private set; }
    public float Progress { get; private set; }
    public string OnDemandResourceName { get; private set; }
    public string OnDemandResourceNameWithoutPath { get; private set; }
    public long LoadedAssetMemoryUsage => 0;
    public int ReferenceCounter { get; private set; }
    public bool Disposed { get; private set; }
    public string? SavedPath { get; private set; }
    public bool IsHttpError { get; private set; }
    public bool IsNetworkError { get; private set; }

    /// <summary>Yields nothing until the download has ended, then the holder itself (also after a failure).</summary>
    public IEnumerator<OnDemandBinaryAssetHolder> LoadWait()
    {
        while (!IsDone) yield return null!;
        yield return this;
    }

    internal void OnDownloadSucess(string path)
    {
        // A download can end after its holder was disposed; ignoring the result keeps the cleared
        // flags cleared.
        if (Disposed) return;
        SavedPath = path;
        IsDone = true;
        IsSucess = true;
    }

    /// <summary>
    /// IsFailed is set for every reason; the network or HTTP flag narrows it, and a reason of
    /// neither kind leaves both false.
    /// </summary>
    internal void OnDownloadFailed(E_DOWNLOAD_ERROR_CODE reason)
    {
        if (Disposed) return;
        IsFailed = true;
        if (reason == E_DOWNLOAD_ERROR_CODE.NETWORK_ERROR) IsNetworkError = true;
        else if (DownloaderErrorCodeUtil.IsHttpError(reason)) IsHttpError = true;
        IsDone = true;
    }

    public void Retain() => ReferenceCounter++;

    /// <summary>
    /// The manager is handed the count from before the decrement, while the property already shows
    /// the new one: releasing the last reference passes 1 and ReferenceCounter reads 0 during the
    /// call.
    /// </summary>
    public void Release() => m_Manager.OnReferenceReleased(this, ReferenceCounter--);

    public bool IsReferenceCountZero() => ReferenceCounter == 0;

    public void Dispose()
    {
        if (Disposed) return;
        IsFailed = false;
        IsDone = false;
        IsSucess = false;
        Disposed = true;
    }
}
