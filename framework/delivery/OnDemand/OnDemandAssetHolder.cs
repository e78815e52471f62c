namespace VelmoLibrary;

/// <summary>
/// The handle of one asset loaded from a bundle holder. It keeps the bundle alive by one reference and gives
/// it back on the main thread when disposed or, failing that, finalized; from any thread, exactly once.
/// </summary>
public class OnDemandAssetHolder : IDisposable
{
    public object? Asset;
    internal readonly string m_AssetName;
    internal OnDemandAssetBundleHolder? m_AssetBundle;
    internal readonly Action<OnDemandAssetHolder>? m_DisposeCallback;

    public OnDemandAssetHolder(string assetName, OnDemandAssetBundleHolder assetBundle) : this(assetName, assetBundle, null)
    {
    }

    public OnDemandAssetHolder(string assetName, OnDemandAssetBundleHolder assetBundle, Action<OnDemandAssetHolder>? OnDisposeCallBack)
    {
        ArgumentNullException.ThrowIfNull(assetBundle);
        m_AssetName = assetName;
        m_AssetBundle = assetBundle;
        m_DisposeCallback = OnDisposeCallBack;
        assetBundle.Retain();
    }

    ~OnDemandAssetHolder() => Release();

    public object? GetAsset() => Asset;

    public T? GetAsset<T>() where T : class => Asset as T;

    /// <summary>Called when a load completes; memory is not accounted.</summary>
    public virtual void RetainMemoryUsage()
    {
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    // The exchange makes a dispose racing the finalizer or another thread release once.
    private void Release()
    {
        var bundle = Interlocked.Exchange(ref m_AssetBundle, null);
        if (bundle is null) return;
        MainthreadCaller.PostToMainthread(ReleaseOnMainthread, (bundle, this));
        Asset = null;
    }

    private static void ReleaseOnMainthread((OnDemandAssetBundleHolder Bundle, OnDemandAssetHolder Handle) pair)
    {
        pair.Handle.m_DisposeCallback?.Invoke(pair.Handle);
        pair.Bundle.Release();
    }
}
