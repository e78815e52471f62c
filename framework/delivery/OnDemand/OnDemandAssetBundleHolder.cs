using Engine;

namespace VelmoLibrary;

/// <summary>
/// One asset bundle of the catalog. Creating it queues the download; once the encrypted file is on the
/// device it takes references on its dependency holders, then decrypts and loads the bundle from a stream
/// kept open or from memory. Loads single assets out of the bundle for the manager.
/// </summary>
public class OnDemandAssetBundleHolder : OnDemandResourceHolder
{
    public const int FILE_BUFFER_SIZE = 16384;

    internal AssetBundleStream? m_AssetBundle;
    private readonly OndemandResourceManager m_Manager;
    private readonly bool m_StreamLoad;
    internal readonly List<OnDemandAssetBundleHolder> m_DependAssetBundles = new();
    internal readonly List<string> m_WeakReferencedGUIDs = new();
    private readonly VolatilePassword? m_Password;
    private bool m_Done;
    private bool m_Sucess;
    private bool m_Failed;

    internal OnDemandAssetBundleHolder(OndemandResourceManager manager, string assetBundleName, bool streamLoad, VolatilePassword? password)
    {
        m_Manager = manager;
        OnDemandResourceName = assetBundleName;
        OnDemandResourceNameWithoutPath = NameWithoutPath(assetBundleName);
        m_Password = password;
        m_StreamLoad = streamLoad;
        manager.EnqueueOnDemandResourceDonwload(assetBundleName, OnDownloadSucess, OnDownloadFailed);
    }

    public bool IsHttpError { get; private set; }
    public bool IsNetworkError { get; private set; }
    public float Progress { get; private set; }
    public string OnDemandResourceName { get; private set; }
    public string OnDemandResourceNameWithoutPath { get; private set; }
    public long LoadedAssetMemoryUsage => 0;
    public int ReferenceCounter { get; private set; }
    public bool Disposed { get; private set; }
    public string? SavedPath { get; private set; }

    /// <summary>Own load done and every dependency done.</summary>
    public bool IsDone => m_Done && AllDependencies().All(d => d.m_Done);

    /// <summary>Own load succeeded and every dependency done: a dependency's own failure does not fail this bundle.</summary>
    public bool IsSucess => m_Sucess && AllDependencies().All(d => d.m_Done);

    public bool IsFailed => m_Failed && AllDependencies().All(d => d.m_Done);

    internal static string NameWithoutPath(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash < 0 ? name : name[(slash + 1)..];
    }

    // Every holder reachable through the dependency lists, each once, so a cycle cannot recurse without end.
    private List<OnDemandAssetBundleHolder> AllDependencies()
    {
        var seen = new HashSet<OnDemandAssetBundleHolder> { this };
        var order = new List<OnDemandAssetBundleHolder>();
        var stack = new Stack<OnDemandAssetBundleHolder>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var holder = stack.Pop();
            foreach (var dep in holder.m_DependAssetBundles)
            {
                if (!seen.Add(dep)) continue;
                order.Add(dep);
                stack.Push(dep);
            }
        }
        return order;
    }

    // ---- download and bundle load (main thread) -------------------------------------------------------

    internal void OnDownloadSucess(string path)
    {
        // Released and unloaded while the download ran: nothing may be loaded into a disposed holder.
        if (Disposed) return;
        LoadDependencies(this, m_Password, new List<string>());
        var entry = m_Manager.Catalog?.FindAssetBundleByAssetBundleName(OnDemandResourceName);
        if (entry?.m_WeakReferencedGUIDs is { } guids) m_WeakReferencedGUIDs.AddRange(guids);
        m_AssetBundle = new AssetBundleStream();
        SavedPath = path;
        if (entry is null)
        {
            MarkLoadFailed();
            return;
        }
        if (!entry.IsAssetBundle())
        {
            m_Done = true;
            m_Sucess = true;
            return;
        }
        if (m_StreamLoad)
        {
            m_Manager.TaskGroup.AddTask(LoadFromStream(path, entry, m_Password), -1)
                .failed(OnLoadTaskFailed);
        }
        else
        {
            var password = m_Password;
            m_Manager.TaskGroup.AddTask(DecryptWholeFile, (path, password, entry), -1)
                .next<object?>((Func<byte[], IEnumerator<object?>>)LoadFromMamory)
                .failed(OnLoadTaskFailed);
        }
    }

    internal void OnDownloadFailed(E_DOWNLOAD_ERROR_CODE reason)
    {
        if (Disposed) return;
        if (reason == E_DOWNLOAD_ERROR_CODE.NETWORK_ERROR) IsNetworkError = true;
        else if (DownloaderErrorCodeUtil.IsHttpError(reason)) IsHttpError = true;
        m_Failed = true;
        m_Done = true;
    }

    // A load task that cannot open, read or decrypt the file ends the holder failed, so no asset load waits for ever.
    private void OnLoadTaskFailed(Exception error)
    {
        Log.Warning(OnDemandResourceName + " failed to load AssetBundle: " + error.Message);
        m_AssetBundle?.Dispose();
        if (!Disposed) MarkLoadFailed();
    }

    private void MarkLoadFailed()
    {
        m_Failed = true;
        m_Done = true;
    }

    /// <summary>The full dependency list of the bundle's manifest copy; null without a catalog or a copy.</summary>
    public string[]? GetDependencies() => m_Manager.Catalog?.GetSingleManifestCopy(OnDemandResourceName)?.m_Dependencies;

    /// <summary>
    /// Takes one reference on each dependency holder (once per dependant) and walks into it; the history is
    /// per path, so a bundle reached along two paths is visited twice but counted once per dependant.
    /// </summary>
    internal static void LoadDependencies(OnDemandAssetBundleHolder assetBundle, VolatilePassword? password, List<string> history)
    {
        if (history.Contains(assetBundle.OnDemandResourceName)) return;
        history.Add(assetBundle.OnDemandResourceName);
        var names = assetBundle.GetDependencies();
        if (names is null) return;
        foreach (var name in names)
        {
            var dep = assetBundle.m_Manager.GetAndCreateAssetBundleHolder(name, password, true);
            if (!assetBundle.m_DependAssetBundles.Contains(dep))
            {
                dep.Retain();
                assetBundle.m_DependAssetBundles.Add(dep);
            }
            LoadDependencies(dep, password, new List<string>(history));
        }
    }

    internal static void CorrectWeakReferencedGUIDsFromDependencies(List<string> guids, OnDemandAssetBundleHolder holder)
    {
        guids.AddRange(holder.m_WeakReferencedGUIDs);
        foreach (var dep in holder.AllDependencies()) guids.AddRange(dep.m_WeakReferencedGUIDs);
    }

    // Thread pool: the whole file through the cipher into memory. Both streams close on every path.
    private static byte[] DecryptWholeFile((string Path, VolatilePassword? Password, OnDemandResourceEntry Entry) job)
    {
        if (job.Password is null) throw new InvalidOperationException("The content password is not loaded.");
        using var file = new FileStream(job.Path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var decrypt = new EncryptStream(file, job.Password, job.Entry.GetEntrySalt());
        using var buffer = new MemoryStream();
        var block = new byte[FILE_BUFFER_SIZE];
        int read;
        while ((read = decrypt.Read(block, 0, block.Length)) > 0) buffer.Write(block, 0, read);
        return buffer.ToArray();
    }

    private IEnumerator<object?> LoadFromMamory(byte[] bytes)
    {
        var request = Loader().LoadFromMemoryAsync(bytes);
        yield return request;
        TakeBundle(request.AssetBundle);
    }

    private IEnumerator<object?> LoadFromStream(string path, OnDemandResourceEntry entry, VolatilePassword? password)
    {
        if (password is null) throw new InvalidOperationException("The content password is not loaded.");
        var target = m_AssetBundle!;
        target.AssetBundleFileStream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        target.AesStream = new EncryptStream(target.AssetBundleFileStream, password, entry.GetEntrySalt()) { autoDisposeBaseStream = false };
        var request = Loader().LoadFromStreamAsync(target.AesStream);
        yield return request;
        TakeBundle(request.AssetBundle);
    }

    private IOnDemandBundleLoader Loader()
        => m_Manager.BundleLoader ?? throw new InvalidOperationException("No asset bundle loader is set on the on-demand manager.");

    private void TakeBundle(IOnDemandBundle? bundle)
    {
        if (Disposed || m_AssetBundle is null)
        {
            // Unloaded while the bundle was loading: the late bundle is unloaded at once rather than leaked.
            bundle?.Unload(true);
            return;
        }
        m_AssetBundle.AssetBundle = bundle;
        if (bundle is null) m_Failed = true;
        else m_Sucess = true;
        m_Done = true;
    }

    // ---- asset loads (main thread) ------------------------------------------------------------------

    /// <summary>Loads the handle's asset out of this bundle; the last value is the handle.</summary>
    public IEnumerator<OnDemandAssetHolder> LoadAsset(OnDemandAssetHolder assetHolder)
    {
        while (!IsDone) yield return null!;
        if (!IsSucess || m_AssetBundle?.AssetBundle is null)
            throw new InvalidOperationException(OnDemandResourceName + " failed to load AssetBundle.");
        var request = m_AssetBundle.AssetBundle.LoadAssetAsync(assetHolder.m_AssetName);
        Progress = request.Progress;
        while (!request.IsDone) yield return null!;
        assetHolder.Asset = request.Asset;
        yield return null!;
        if (assetHolder.Asset is null) throw new InvalidOperationException(assetHolder.m_AssetName + " failed to load asset.");
        var guids = new List<string>();
        CorrectWeakReferencedGUIDsFromDependencies(guids, this);
        // A load by GUID never waits for itself.
        guids.RemoveAll(g => g == assetHolder.m_AssetName);
        while (guids.Any(m_Manager.m_LoadingAssetGUID.ContainsKey)) yield return null!;
        assetHolder.RetainMemoryUsage();
        yield return assetHolder;
    }

    // ---- reference counting ----------------------------------------------------------------------------

    public void Retain() => ReferenceCounter++;

    public void Release() => m_Manager.OnReferenceReleased(this, ReferenceCounter--);

    public bool IsReferenceCountZero() => ReferenceCounter == 0;

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        var deps = m_DependAssetBundles.ToArray();
        m_DependAssetBundles.Clear();
        foreach (var dep in deps) dep.Release();
        m_AssetBundle?.Dispose();
        m_AssetBundle = null;
        m_Failed = false;
        m_Done = false;
        m_Sucess = false;
    }

    /// <summary>The loaded bundle with the streams it reads from (stream loads only).</summary>
    internal sealed class AssetBundleStream : IDisposable
    {
        public IOnDemandBundle? AssetBundle;
        public Stream? AssetBundleFileStream;
        public EncryptStream? AesStream;

        public void Dispose()
        {
            AssetBundle?.Unload(true);
            AssetBundle = null;
            AesStream?.Dispose();
            AesStream = null;
            AssetBundleFileStream?.Dispose();
            AssetBundleFileStream = null;
        }
    }
}
