using Engine;

using Engine.Content;

namespace VelmoLibrary;

/// <summary>
/// The shared resolution of the label-chosen setups: picks one reference once read back and keeps its asset's
/// bundle loaded until disposed.
/// </summary>
public abstract class WeakReferenceAssetSetupBase<T> : Asset, WeakReferenceAssetSetup, ISerializationCallbacks, IDisposable, IAsyncCompleted where T : class
{
    [NonSerialized] internal OnDemandAssetHolder? m_Holder;
    [NonSerialized] internal T? m_Asset;
    [NonSerialized] internal string? m_SelectedGuid;
    [NonSerialized] internal bool m_bCalledDeserialize;
    // Bumped by each load and by Dispose: a load that finishes after either gives its handle straight back.
    [NonSerialized] private int m_LoadSerial;

    public T? Asset => m_Asset;

    public virtual List<string> TakeAllReferenceGUID()
        => (ReferenceList() ?? Enumerable.Empty<WeakReferenceAsset>()).Where(r => !r.IsNone).Select(r => r.AssetGUID).ToList();

    public virtual void OnBeforeSerialize()
    {
        OnInitAsset();
        if (m_bCalledDeserialize && !string.IsNullOrEmpty(m_SelectedGuid))
            WeakReferenceDeserializedCache<T>.Instance().Enqueue(m_SelectedGuid, m_Asset);
    }

    public virtual void OnAfterDeserialize()
    {
        OnInitAsset();
        m_SelectedGuid = GetDefaultGuid();
        foreach (var reference in ReferenceList() ?? Enumerable.Empty<WeakReferenceAsset>())
        {
            if (reference.IsNone || !Passes(reference)) continue;
            m_SelectedGuid = reference.AssetGUID;
        }
        var cache = WeakReferenceDeserializedCache<T>.Instance();
        if (!string.IsNullOrEmpty(m_SelectedGuid) && cache.HasQueue(m_SelectedGuid)) m_Asset = cache.Dequeue(m_SelectedGuid);
        else if (!string.IsNullOrEmpty(m_SelectedGuid))
        {
            var manager = OndemandResourceManager.GetInstance() ?? throw new InvalidOperationException("No on-demand resource manager exists.");
            int serial = ++m_LoadSerial;
            manager.LoadAssetByGUID(m_SelectedGuid).then(static (handle, load) => load.Self.Resolved(handle, load.Serial), (Self: this, Serial: serial));
        }
        m_bCalledDeserialize = true;
    }

    private void Resolved(OnDemandAssetHolder handle, int serial)
    {
        if (serial != m_LoadSerial)
        {
            handle.Dispose();
            return;
        }
        var replaced = m_Holder;
        m_Holder = handle;
        m_Asset = handle.Asset as T;
        // A second load replaces the handle: the old one's bundle reference goes back now, not at a collection.
        if (replaced is not null && !ReferenceEquals(replaced, handle)) replaced.Dispose();
    }

    public virtual void Dispose()
    {
        m_LoadSerial++;
        var holder = m_Holder;
        m_Holder = null;
        holder?.Dispose();
        m_Asset = null;
    }

    public virtual bool IsDone
        => string.IsNullOrEmpty(m_SelectedGuid) || OndemandResourceManager.GetInstance()?.IsLoadingAssetByGUID(m_SelectedGuid) != true;

    public abstract void OnInitAsset();

    public virtual string? GetDefaultGuid() => null;

    private protected abstract IEnumerable<WeakReferenceAsset>? ReferenceList();

    private protected abstract bool Passes(WeakReferenceAsset reference);
}
