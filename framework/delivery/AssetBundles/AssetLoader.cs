/*
 * Gathers named slots into a batch and polls them until every load has ended. LoadAsset takes a
 * reference on a slot and starts its routine on the asset bundle system, whose per-frame update
 * calls UpdateLoading on the loaders made by its CreateLoader. The first such call only moves to
 * LOADING; later ones count ready slots and, once all are ready, record errors, release the slots
 * and raise the finish event.
 */
namespace VelmoLibrary;

/// <summary>A batch of slots: loads them, reports progress every frame and finishes once all are ready. Main thread only.</summary>
public class AssetLoader : IAssetLoader
{
    public enum E_STATE
    {
        STANDBY = 0,
        DOWNLOADING = 1,
        LOADING = 2,
        DONE = 3,
    }

    internal E_STATE m_State = E_STATE.STANDBY;
    internal readonly List<AssetHolder> m_AssetHolders = new();
    private event AssetBundleSystem.ON_ASSET_LOADER_UPDATE? m_OnUpdate;
    private event AssetBundleSystem.ON_ASSET_LOADER_FINSIHED? m_OnFinished;
    internal bool m_IsError;
    internal int m_FinishedCount;

    /// <summary>Adds the slot of the name to the batch, holding one reference for the batch, and starts a load of it.</summary>
    public IAssetHolder LoadAsset(string assetName)
    {
        var system = AssetBundleSystem.GetInstance() ?? throw new InvalidOperationException("No asset bundle system exists.");
        var holder = AssetHolder.Create(assetName);
        // A new slot goes from 1 to 2 here and to 3 while its routine runs; the routine and the
        // batch each give one back, leaving 1.
        holder.AddRef();
        m_AssetHolders.Add(holder);
        system.StartRoutine(holder.LoadingAsset());
        return holder;
    }

    public void OnFinished(AssetBundleSystem.ON_ASSET_LOADER_FINSIHED handler) => m_OnFinished += handler;

    public void OnUpdate(AssetBundleSystem.ON_ASSET_LOADER_UPDATE handler) => m_OnUpdate += handler;

    /// <summary>
    /// Also true before the batch is done, because the error flag is set only on finishing.
    /// </summary>
    public bool IsSuccessful() => !m_IsError;

    public bool IsError() => m_IsError;

    public bool IsDone() => m_State == E_STATE.DONE;

    public float GetProgress() => m_State switch
    {
        E_STATE.LOADING => (float)m_FinishedCount / GetTotal(),
        E_STATE.DONE => 1.0f,
        _ => 0.0f,
    };

    public int GetTotal() => m_AssetHolders.Count;

    public int GetFinished() => m_FinishedCount;

    internal void UpdateLoading()
    {
        switch (m_State)
        {
            case E_STATE.STANDBY:
                m_FinishedCount = 0;
                m_State = E_STATE.LOADING;
                break;
            case E_STATE.LOADING:
                m_FinishedCount = m_AssetHolders.Count(h => h.m_IsReady);
                m_OnUpdate?.Invoke(this);
                if (m_FinishedCount < m_AssetHolders.Count) break;
                m_State = E_STATE.DONE;
                // Read before the list is cleared, since Any on an empty list would report no
                // error.
                m_IsError = m_AssetHolders.Any(h => h.m_IsError);
                foreach (var holder in m_AssetHolders) holder.Release();
                m_AssetHolders.Clear();
                m_OnFinished?.Invoke(this);
                break;
        }
    }
}
