namespace VelmoLibrary;

// Item downloads and the cache, holders, asset and raw-file loads, and unloading.
public sealed partial class OndemandResourceManager
{
    internal const string WAITING_CATALOG_TIMEOUT = "Waiting Catalog Timeout";
    internal const string CATALOG_NOT_LOADED = "LoadAsset Failed. Catalog not loaded.";
    internal const string BUNDLE_NOT_FOUND = "LoadAsset Failed. Related assetbundle is not found.";
    internal const string NOT_A_BUNDLE = "LoadAsset Failed. Related assetbundle is not marked as assetbundle.";
    internal const string RAW_NOT_FOUND = "LoadAsset Failed. related assetbundle is not found.";
    internal const string RAW_DOWNLOAD_FAILED = "LoadAsset Failed. the file could not be downloaded.";

    internal readonly Dictionary<string, OnDemandResourceHolder> m_AssetBundleHolders = new();
    internal readonly Dictionary<string, OnDemandAssetHolder> m_AssetHolderCache = new();
    internal readonly Dictionary<string, PriorityTask<OnDemandAssetHolder>> m_AssetLoaderCache = new();
    // Per shared name: the callers' handles alive plus the requests that will make one.
    internal readonly Dictionary<string, int> m_SharedAssetUsers = new();
    internal readonly Dictionary<string, int> m_LoadingAssetGUID = new();

    /// <summary>Opens asset bundles from decrypted bytes or streams; wired by the application to the engine's bundles.</summary>
    public IOnDemandBundleLoader? BundleLoader { get; set; }

    // ---- item requests ------------------------------------------------------------------------------

    /// <summary>
    /// Gets the item into the cache (a current cached copy, the packaged copy, or a download), then calls
    /// exactly one of the callbacks on the main thread.
    /// </summary>
    internal void EnqueueOnDemandResourceDonwload(string assetBundleName, Action<string> onCompleted, Action<E_DOWNLOAD_ERROR_CODE> onFailed)
    {
        TaskGroup.AddTask<string, TaskReturnValue<(string, OnDemandResourceEntry)>>(ResolveBundleSource, assetBundleName, ASSET_DOWNLOAD_PRIOTITY)
            .then(r =>
            {
                if (r.ToEnd) onCompleted(r.Value.Item1);
            })
            .next<DownloadStatus>(r => CreateItemDownload(r.Value.Item1, r.Value.Item2, onCompleted, onFailed))
            .failed(_ => onFailed(E_DOWNLOAD_ERROR_CODE.UNKNOWN));
    }

    // Thread pool.
    private TaskReturnValue<(string, OnDemandResourceEntry)> ResolveBundleSource(string assetBundleName)
    {
        var catalog = Catalog;
        if (catalog is null)
        {
            System.Threading.Tasks.Task.Delay(TimeSpan.FromMilliseconds(SLEEP_INTERVAL_MS), m_Clock).Wait();
            throw new TimeoutException(WAITING_CATALOG_TIMEOUT);
        }
        var item = catalog.FindAssetBundleByAssetBundleName(assetBundleName)
            ?? throw new KeyNotFoundException("The catalog has no item \"" + assetBundleName + "\".");
        var store = m_AssetBundleLocater!;
        string savePath = OnDemandPath.Combine(m_SavePath!, item.m_Name + OnDemandResource.CACHED_FILE_EXTENSION);
        string key = K_ASSETBUNDLE_HASH_PREFIX + item.m_Name;
        if (KeyValueLocatorUtil.HasKey(store, key) && File.Exists(savePath)
            && string.Equals(KeyValueLocatorUtil.GetString(store, key), item.m_Hash, StringComparison.Ordinal)
            && SecurityHashCrc32.CheckFile(savePath, item.m_Crc))
            return PriorityTask<(string, OnDemandResourceEntry)>.TaskToEnd((savePath, item));
        if (item.m_IsRemote) return new TaskReturnValue<(string, OnDemandResourceEntry)>((savePath, item));

        string packaged = OnDemandPath.Combine(LocalAssetPath, item.m_AssetBundleNameWithHash + ENCRYPTED_FILE_EXTENSION);
        if (!File.Exists(packaged))
            throw new FileNotFoundException("Local AssetBundle Not Found. " + item.m_AssetBundleNameWithHash + ENCRYPTED_FILE_EXTENSION);
        Directory.CreateDirectory(Path.GetDirectoryName(savePath)!);
        File.Copy(packaged, savePath, overwrite: true);
        // The copy is checked like a download, so a damaged package is an error, not a success.
        if (item.m_Crc != 0 && !SecurityHashCrc32.CheckFile(savePath, item.m_Crc))
        {
            File.Delete(savePath);
            throw new InvalidDataException("The packaged copy of \"" + item.m_Name + "\" does not match its checksum.");
        }
        KeyValueLocatorUtil.Put(store, key, item.m_Hash);
        return PriorityTask<(string, OnDemandResourceEntry)>.TaskToEnd((savePath, item));
    }

    private PriorityTask<DownloadStatus> CreateItemDownload(string savePath, OnDemandResourceEntry item, Action<string> onCompleted, Action<E_DOWNLOAD_ERROR_CODE> onFailed)
    {
        if (!OnDemandPath.IsSafeRelativeName(item.m_AssetBundleNameWithHash))
            throw new InvalidDataException("Unsafe item file name in the catalog: \"" + item.m_AssetBundleNameWithHash + "\".");
        string url = m_URL + item.m_AssetBundleNameWithHash + ENCRYPTED_FILE_EXTENSION;
        if (m_ItemBackOff.IsWaiting(item.m_Name, m_Clock, out var lastCode))
            return FailedWithoutDownload(new DownloadStatus(url, savePath, false, lastCode), onFailed);
        var downloader = CreateDownloader(url, savePath);
        downloader.SetFileCRC(item.m_Crc);
        // The catalog knows the size: a larger answer is refused before it fills the disk.
        if (item.m_FileSize > 0) downloader.SetMaxFileSize(item.m_FileSize);
        var store = m_AssetBundleLocater!;
        downloader.then(status =>
        {
            if (!status.OK)
            {
                if (!downloader.IsAborted) m_ItemBackOff.Failed(item.m_Name, status.Code, m_Clock);
                onFailed(status.Code);
                return;
            }
            m_ItemBackOff.Succeeded(item.m_Name);
            onCompleted(savePath);
            KeyValueLocatorUtil.Put(store, K_ASSETBUNDLE_HASH_PREFIX + item.m_Name, item.m_Hash);
        });
        return downloader;
    }

    /// <summary>
    /// An item whose last downloads failed is not asked for again until its wait is over: the request fails
    /// at once with the last failure's code, so a caller that retries at every poll still hears of it in time.
    /// </summary>
    private static PriorityTask<DownloadStatus> FailedWithoutDownload(DownloadStatus status, Action<E_DOWNLOAD_ERROR_CODE> onFailed)
    {
        var refused = new PriorityTask<DownloadStatus>(Refused(status));
        refused.then(s => onFailed(s.Code));
        return refused;
    }

    private static IEnumerator<DownloadStatus> Refused(DownloadStatus status)
    {
        yield return status;
    }

    // ---- holders ----------------------------------------------------------------------------------

    internal OnDemandAssetBundleHolder GetAndCreateAssetBundleHolder(string name, VolatilePassword? password, bool streamLoad)
    {
        if (m_AssetBundleHolders.TryGetValue(name, out var held)) return (OnDemandAssetBundleHolder)held;
        var holder = new OnDemandAssetBundleHolder(this, name, streamLoad, password);
        m_AssetBundleHolders.Add(name, holder);
        return holder;
    }

    internal OnDemandBinaryAssetHolder GetAndCreateOnDemandBinaryAssetHolder(string name, VolatilePassword? password, bool streamLoad)
    {
        if (m_AssetBundleHolders.TryGetValue(name, out var held)) return (OnDemandBinaryAssetHolder)held;
        var holder = new OnDemandBinaryAssetHolder(this, name, streamLoad, password);
        m_AssetBundleHolders.Add(name, holder);
        return holder;
    }

    /// <summary>The release rule of every holder: a count that falls from 1 to 0 asks for the unload step.</summary>
    internal void OnReferenceReleased(OnDemandResourceHolder holder, int oldCount)
    {
        if (oldCount == 1) UnloadAssetBundle(holder);
    }

    /// <summary>Files the unload step: it disposes and unregisters the holder only if nobody took it again meanwhile.</summary>
    internal void UnloadAssetBundle(OnDemandResourceHolder holder)
    {
        TaskGroup.AddTask(UnloadStep(holder), ASSET_UNLOAD_PRIOTITY);
    }

    private IEnumerator<bool> UnloadStep(OnDemandResourceHolder holder)
    {
        if (holder.IsReferenceCountZero())
        {
            holder.Dispose();
            // A newer holder of the same name stays registered.
            if (m_AssetBundleHolders.TryGetValue(holder.OnDemandResourceName, out var held) && ReferenceEquals(held, holder))
                m_AssetBundleHolders.Remove(holder.OnDemandResourceName);
        }
        yield break;
    }

    // ---- asset loads ------------------------------------------------------------------------------

    public PriorityTask<OnDemandAssetHolder> LoadAsset(string assetName)
    {
        var load = TaskGroup.AddTask<string, (string, OnDemandResourceEntry)>(LookupBundleByName, assetName, ASSET_LOAD_PRIOTITY)
            .next<OnDemandAssetHolder>(pair => LoadFromHolder(pair.Item1, pair.Item2, null));
        load.failed(_ => { });
        return load;
    }

    public PriorityTask<OnDemandAssetHolder> LoadAssetByGUID(string guid)
    {
        DictionaryUtil.CountUp(m_LoadingAssetGUID, guid);
        var load = TaskGroup.AddTask<string, (string, OnDemandResourceEntry)>(LookupBundleByGuid, guid, ASSET_DEPENDENCY_LOAD_PRIOTITY)
            .next<OnDemandAssetHolder>(pair => LoadFromHolder(pair.Item1, pair.Item2, null));
        load.failed(_ => { }).finished(() => DictionaryUtil.CountDownAndRemove(m_LoadingAssetGUID, guid));
        return load;
    }

    /// <summary>
    /// Loads an asset once for every caller of its name: each caller gets a handle of its own on the one
    /// loaded asset, kept in the cache by a handle of the cache's own. The asset stays loaded until the last
    /// caller's handle is released; then the cache lets go of it and its bundle is unloaded once.
    /// </summary>
    public PriorityTask<OnDemandAssetHolder> LoadAssetAndStore(string assetName)
    {
        // Counted now, so that the stored handle cannot go between this call and the step that shares it.
        DictionaryUtil.CountUp(m_SharedAssetUsers, assetName);
        if (m_AssetHolderCache.ContainsKey(assetName))
            return TaskGroup.AddTask(ShareStored(assetName), -1);
        if (m_AssetLoaderCache.TryGetValue(assetName, out var running))
        {
            // Behind the running load in its own level, so the wait never holds back what it waits for.
            var share = TaskGroup.AddTask(ShareWhenLoaded(assetName, running), ASSET_LOAD_PRIOTITY);
            share.failed(_ => { });
            return share;
        }
        var load = TaskGroup.AddTask<string, (string, OnDemandResourceEntry)>(LookupBundleByName, assetName, ASSET_LOAD_PRIOTITY)
            .next<OnDemandAssetHolder>(pair => LoadAndStore(pair.Item1, pair.Item2));
        load.failed(_ => DropSharedUser(assetName))
            .finished(() => m_AssetLoaderCache.Remove(assetName));
        m_AssetLoaderCache[assetName] = load;
        return load;
    }

    // Main thread: the first load keeps its handle in the cache and hands the caller a share of it.
    private IEnumerator<OnDemandAssetHolder> LoadAndStore(string assetName, OnDemandResourceEntry item)
    {
        var inner = LoadFromHolder(assetName, item, null);
        OnDemandAssetHolder? stored = null;
        while (inner.MoveNext())
        {
            stored = inner.Current;
            yield return null!;
        }
        m_AssetHolderCache[assetName] = stored!;
        yield return Share(assetName, stored!);
    }

    private IEnumerator<OnDemandAssetHolder> ShareStored(string assetName)
    {
        yield return Share(assetName, m_AssetHolderCache[assetName]);
    }

    private IEnumerator<OnDemandAssetHolder> ShareWhenLoaded(string assetName, PriorityTask<OnDemandAssetHolder> running)
    {
        Exception? error = null;
        running.failed(e => error = e);
        while (!running.IsDone) yield return null!;
        if (!m_AssetHolderCache.TryGetValue(assetName, out var stored))
        {
            DropSharedUser(assetName);
            throw new InvalidOperationException(assetName + " failed to load asset.", error);
        }
        yield return Share(assetName, stored);
    }

    // A caller's handle: its own reference on the bundle, the stored asset, and a release that counts down.
    private OnDemandAssetHolder Share(string assetName, OnDemandAssetHolder stored)
    {
        var handle = new OnDemandAssetHolder(assetName, stored.m_AssetBundle!, _ => DropSharedUser(assetName)) { Asset = stored.Asset };
        handle.RetainMemoryUsage();
        return handle;
    }

    // Main thread: the last user gone, the cache's own handle is released, which lets the bundle unload.
    private void DropSharedUser(string assetName)
    {
        if (!m_SharedAssetUsers.TryGetValue(assetName, out int users)) return;
        if (users > 1)
        {
            m_SharedAssetUsers[assetName] = users - 1;
            return;
        }
        m_SharedAssetUsers.Remove(assetName);
        if (m_AssetHolderCache.Remove(assetName, out var stored)) stored.Dispose();
    }

    // Main thread: one handle per request on the item's holder; a failed load gives its reference back at once.
    private IEnumerator<OnDemandAssetHolder> LoadFromHolder(string assetName, OnDemandResourceEntry item, Action<OnDemandAssetHolder>? onDispose)
    {
        var holder = GetAndCreateAssetBundleHolder(item.m_Name, m_Password, false);
        var handle = new OnDemandAssetHolder(assetName, holder, onDispose);
        var inner = holder.LoadAsset(handle);
        while (true)
        {
            bool more;
            try
            {
                more = inner.MoveNext();
            }
            catch
            {
                handle.Dispose();
                throw;
            }
            if (!more) yield break;
            yield return inner.Current;
        }
    }

    private (string, OnDemandResourceEntry) LookupBundleByName(string assetName)
        => CheckBundle(assetName, (Catalog ?? throw new InvalidOperationException(CATALOG_NOT_LOADED)).FindAssetBundleByAssetName(assetName));

    private (string, OnDemandResourceEntry) LookupBundleByGuid(string guid)
        => CheckBundle(guid, (Catalog ?? throw new InvalidOperationException(CATALOG_NOT_LOADED)).FindAssetBundleByAssetGUID(guid));

    private static (string, OnDemandResourceEntry) CheckBundle(string key, OnDemandResourceEntry? item)
    {
        if (item is null) throw new KeyNotFoundException(BUNDLE_NOT_FOUND);
        if (!item.IsAssetBundle()) throw new InvalidOperationException(NOT_A_BUNDLE);
        return (key, item);
    }

    // ---- raw files --------------------------------------------------------------------------------

    /// <summary>The raw file as a readable stream (decrypted for an encrypted item); the caller closes it.</summary>
    public PriorityTask<Stream> LoadResource(string assetName)
    {
        var load = TaskGroup.AddTask<string, OnDemandResourceEntry>(name => LookupRaw(Catalog?.FindAssetBundleByAssetName(name), RAW_NOT_FOUND), assetName, ASSET_LOAD_PRIOTITY)
            .next<OnDemandBinaryAssetHolder>(WaitRaw)
            .next<Stream>(holder =>
            {
                try
                {
                    string path = DownloadedPath(holder);
                    var item = Catalog?.FindAssetBundleByAssetName(assetName) ?? throw new KeyNotFoundException(RAW_NOT_FOUND);
                    if (item.IsPlainRawFile()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                    var password = m_Password ?? throw new InvalidOperationException("The content password is not loaded.");
                    return new EncryptFileStream(path, FileMode.Open, FileAccess.Read, password, item.GetEntrySalt());
                }
                finally
                {
                    MainthreadCaller.PostToMainthread(ReleaseHolder, holder);
                }
            });
        load.failed(_ => { });
        return load;
    }

    /// <summary>The local path of the raw file; a failed download fails the task.</summary>
    public PriorityTask<string> LoadResourcePath(string assetName)
    {
        var load = TaskGroup.AddTask<string, OnDemandResourceEntry>(name => LookupRaw(Catalog?.FindAssetBundleByAssetName(name), RAW_NOT_FOUND), assetName, ASSET_LOAD_PRIOTITY)
            .next<OnDemandBinaryAssetHolder>(WaitRaw)
            .next<string>(TakePathAndRelease);
        load.failed(_ => { });
        return load;
    }

    public PriorityTask<string> LoadResourcePathByGUID(string guid)
    {
        DictionaryUtil.CountUp(m_LoadingAssetGUID, guid);
        var load = TaskGroup.AddTask<string, OnDemandResourceEntry>(g => LookupRaw(Catalog?.FindAssetBundleByAssetGUID(g), BUNDLE_NOT_FOUND), guid, ASSET_DEPENDENCY_LOAD_PRIOTITY)
            .next<OnDemandBinaryAssetHolder>(WaitRaw)
            .next<string>(TakePathAndRelease);
        load.failed(_ => { }).finished(() => DictionaryUtil.CountDownAndRemove(m_LoadingAssetGUID, guid));
        return load;
    }

    private OnDemandResourceEntry LookupRaw(OnDemandResourceEntry? item, string notFound)
    {
        if (Catalog is null) throw new InvalidOperationException(CATALOG_NOT_LOADED);
        if (item is null || item.IsAssetBundle()) throw new KeyNotFoundException(notFound);
        return item;
    }

    // Main thread: the reference is taken here and given back on the main thread once the file is opened or its path taken.
    private IEnumerator<OnDemandBinaryAssetHolder> WaitRaw(OnDemandResourceEntry item)
    {
        var holder = GetAndCreateOnDemandBinaryAssetHolder(item.m_Name, m_Password, false);
        holder.Retain();
        return holder.LoadWait();
    }

    private static string TakePathAndRelease(OnDemandBinaryAssetHolder holder)
    {
        try
        {
            return DownloadedPath(holder);
        }
        finally
        {
            MainthreadCaller.PostToMainthread(ReleaseHolder, holder);
        }
    }

    private static string DownloadedPath(OnDemandBinaryAssetHolder holder)
        => holder.IsSucess && holder.SavedPath is not null ? holder.SavedPath : throw new IOException(RAW_DOWNLOAD_FAILED);

    private static void ReleaseHolder(OnDemandBinaryAssetHolder holder) => holder.Release();

    public string? GetAssetBundleNameForAsset(string assetName) => Catalog?.FindAssetBundleByAssetName(assetName)?.m_Name;

    internal bool IsLoadingAssetByGUID(string guid) => m_LoadingAssetGUID.ContainsKey(guid);

    internal bool IsLoadingAnyAssetByGUID() => m_LoadingAssetGUID.Count > 0;
}
