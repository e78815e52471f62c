using Engine;

using Engine.Content;

namespace VelmoLibrary;

/// <summary>A weak reference resolved to its engine object once the content holding it has been read.</summary>
[Serializable]
public class WeakReferenceObjectAsset<T> : WeakReferenceAsset, WeakReferenceAssetSetup, ISerializationCallbacks, IAsyncCompleted where T : EngineObject
{
    [NonSerialized] internal T? m_Obj;
    [NonSerialized] internal bool m_bCalledDeserialize;
    // Kept so the bundle stays loaded while the object is in use; dropping it would let a collection unload it.
    [NonSerialized] internal OnDemandAssetHolder? m_Holder;

    public T? OBJECT => m_Obj;

    public virtual void OnBeforeSerialize()
    {
        if (m_bCalledDeserialize) WeakReferenceDeserializedCache<T>.Instance().Enqueue(m_AssetGUID, m_Obj);
    }

    public virtual void OnAfterDeserialize()
    {
        var cache = WeakReferenceDeserializedCache<T>.Instance();
        if (cache.HasQueue(m_AssetGUID)) m_Obj = cache.Dequeue(m_AssetGUID);
        else if (!EngineObject.IsAlive(m_Obj) && !IsNone)
        {
            var manager = OndemandResourceManager.GetInstance() ?? throw new InvalidOperationException("No on-demand resource manager exists.");
            manager.LoadAssetByGUID(m_AssetGUID).then(static (handle, self) => self.Resolved(handle), this);
        }
        m_bCalledDeserialize = true;
    }

    private void Resolved(OnDemandAssetHolder handle)
    {
        var replaced = m_Holder;
        m_Holder = handle;
        m_Obj = handle.Asset as T;
        replaced?.Dispose();
    }

    public virtual List<string> TakeAllReferenceGUID() => IsNone ? new List<string>() : new List<string> { m_AssetGUID };

    public virtual bool IsDone => OndemandResourceManager.GetInstance()?.IsLoadingAssetByGUID(m_AssetGUID) != true;
}
