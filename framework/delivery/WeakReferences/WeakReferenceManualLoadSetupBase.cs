using Engine;

using Engine.Content;

namespace VelmoLibrary;

/// <summary>The shared part of the setups that load only when asked: each load is new and only the caller keeps its handle.</summary>
public abstract class WeakReferenceManualLoadSetupBase : Asset, WeakReferenceAssetSetup, ISerializationCallbacks
{
    public virtual void OnBeforeSerialize() => OnInitAsset();

    public virtual void OnAfterDeserialize() => OnInitAsset();

    public virtual List<string> TakeAllReferenceGUID()
        => (ReferenceList() ?? Enumerable.Empty<WeakReferenceAsset>()).Where(r => !r.IsNone).Select(r => r.AssetGUID).ToList();

    public virtual string? GetDefaultGuid() => null;

    public abstract void OnInitAsset();

    private protected abstract IEnumerable<WeakReferenceAsset>? ReferenceList();

    /// <summary>The first reference that matches decides; else the default GUID; else nothing is loaded.</summary>
    private protected PriorityTask<OnDemandAssetHolder>? Load(Func<WeakReferenceAsset, bool> matches)
    {
        var chosen = (ReferenceList() ?? Enumerable.Empty<WeakReferenceAsset>()).FirstOrDefault(r => !r.IsNone && matches(r));
        var guid = chosen?.AssetGUID ?? GetDefaultGuid();
        if (string.IsNullOrEmpty(guid)) return null;
        var manager = OndemandResourceManager.GetInstance() ?? throw new InvalidOperationException("No on-demand resource manager exists.");
        return manager.LoadAssetByGUID(guid);
    }
}
