using Engine.Content;

namespace VelmoLibrary;

/// <summary>A weak reference resolved to the local path of its downloaded raw file.</summary>
[Serializable]
public class WeakReferencePathAsset : WeakReferenceAsset, WeakReferenceAssetSetup, ISerializationCallbacks, IAsyncCompleted
{
    [NonSerialized] internal string? m_path;
    [NonSerialized] internal bool m_bCalledDeserialize;

    public string? PATH => m_path;

    public virtual void OnBeforeSerialize()
    {
        if (m_bCalledDeserialize) WeakReferenceDeserializedCache<string>.Instance().Enqueue(m_AssetGUID, m_path);
    }

    public virtual void OnAfterDeserialize()
    {
        var cache = WeakReferenceDeserializedCache<string>.Instance();
        if (cache.HasQueue(m_AssetGUID)) m_path = cache.Dequeue(m_AssetGUID);
        else if (string.IsNullOrEmpty(m_path) && !IsNone)
        {
            var manager = OndemandResourceManager.GetInstance() ?? throw new InvalidOperationException("No on-demand resource manager exists.");
            manager.LoadResourcePathByGUID(m_AssetGUID).then(static (path, self) => self.m_path = path, this);
        }
        m_bCalledDeserialize = true;
    }

    public virtual List<string> TakeAllReferenceGUID() => IsNone ? new List<string>() : new List<string> { m_AssetGUID };

    public virtual bool IsDone => OndemandResourceManager.GetInstance()?.IsLoadingAssetByGUID(m_AssetGUID) != true;
}
