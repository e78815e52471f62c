using System.Collections;

namespace VelmoLibrary;

/// <summary>
/// A slot of the asset bundle system: one registered name, its reference count and the handle of its loaded asset.
/// Main thread only, except event subscription.
/// </summary>
public class AssetHolder : IAssetHolder
{
    internal readonly string m_AssetName;
    internal int m_ReferenceCount;
    internal bool m_IsReady;
    internal bool m_IsError;
    internal OnDemandAssetHolder? m_AssetHolder;
    // Field-like events subscribe with a compare-and-swap on the field.
    private event AssetBundleSystem.ON_ASSET_HOLDER_LOAD_STARTED? m_OnStarted;
    private event AssetBundleSystem.ON_ASSET_HOLDER_LOAD_FINSIHED? m_OnFinished;
    private bool m_Destroyed;

    private AssetHolder(string assetName)
    {
        m_AssetName = assetName;
        m_ReferenceCount = 1;
    }

    /// <summary>The slot registered under the name, unchanged; else a new registered slot with one reference.</summary>
    public static AssetHolder Create(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        var holders = AssetBundleSystem.Holders();
        if (holders.TryGetValue(assetName, out var existing)) return existing;
        var holder = new AssetHolder(assetName);
        holders[assetName] = holder;
        return holder;
    }

    public T? GetAsset<T>() where T : class => m_AssetHolder?.Asset as T;

    public string GetAssetName() => m_AssetName;

    public bool IsReady() => m_IsReady;

    public IAssetHolder OnStarted(AssetBundleSystem.ON_ASSET_HOLDER_LOAD_STARTED handler)
    {
        m_OnStarted += handler;
        return this;
    }

    public IAssetHolder OnFinished(AssetBundleSystem.ON_ASSET_HOLDER_LOAD_FINSIHED handler)
    {
        m_OnFinished += handler;
        return this;
    }

    public bool IsSuccessful() => !m_IsError;

    public bool IsError() => m_IsError;

    public IAssetHolder AddRef()
    {
        m_ReferenceCount++;
        // A slot brought back from zero before the registry dropped it is live again.
        m_Destroyed = false;
        return this;
    }

    public IAssetHolder? Release()
    {
        int old = m_ReferenceCount--;
        if (old == 1)
        {
            Destroy();
            return null;
        }
        return this;
    }

    public int GetReferenceCount() => m_ReferenceCount;

    internal IEnumerator LoadingAsset()
    {
        AddRef();
        m_OnStarted?.Invoke(this);
        // Without a manager the load fails like any other, so the batch still finishes.
        var task = OndemandResourceManager.GetInstance()?.LoadAsset(m_AssetName);
        task?.then(Store).failed(_ => { });
        while (task is not null && !task.IsDone) yield return null;
        m_IsReady = true;
        m_IsError = task is null || task.IsFailed;
        m_OnFinished?.Invoke(this);
        Release();
    }

    private void Store(OnDemandAssetHolder handle)
    {
        // A slot already given up keeps nothing: the handle's bundle reference goes back at once.
        if (m_Destroyed)
        {
            handle.Dispose();
            return;
        }
        var replaced = m_AssetHolder;
        m_AssetHolder = handle;
        // A second load of the same slot replaces the handle: give the old one's bundle reference back now.
        if (replaced is not null && !ReferenceEquals(replaced, handle)) replaced.Dispose();
    }

    internal void Destroy()
    {
        m_Destroyed = true;
        // After the system is gone there is no registry left to leave.
        AssetBundleSystem.GetInstance()?.AssetHoldersDelete.Add(this);
        var handle = m_AssetHolder;
        m_AssetHolder = null;
        handle?.Dispose();
        m_OnFinished = null;
    }
}
