using System.Text;
using Engine;
using Engine.Bundles;
using VelmoLibrary.Delivery.Tests.AssetBundles;
using VelmoLibrary.Delivery.Tests.OnDemand;

namespace VelmoLibrary.Delivery.Tests.WeakReferences;

/// <summary>
/// A ready manager on the engine's bundles: bundle "pics" with "hero" and "foe" (GUIDs "guid-hero", "guid-foe"),
/// and a raw file "r" whose asset "r.txt" has GUID "guid-r.txt". The hand-over caches start empty.
/// </summary>
internal sealed class WeakReferenceFixture : IDisposable
{
    public static readonly byte[] RawText = Encoding.UTF8.GetBytes("raw text");

    public WeakReferenceFixture(Func<OnDemandResourceCatalogData, (OnDemandResourceEntry Item, byte[] Bytes)>? extra = null)
    {
        ResetCaches();
        Device = new OnDemandFixture();
        Device.Manager.BundleLoader = new EngineBundleLoader();
        var data = new OnDemandResourceCatalogData();
        foreach (var a in new[] { "hero", "foe" }) data.m_AssetList.Add(OnDemandPublisher.Asset(a, "pics"));
        Device.AddItem(data, OnDemandPublisher.Item("pics", OnDemandResource.EntryType.AssetBundle, "h-pics", true, "hero", "foe"),
            AssetBundleSystemFixture.Bundle("pics", "hero", "foe"));
        Device.AddItem(data, OnDemandPublisher.Item("r", OnDemandResource.EntryType.Plain, "h-r", true, "r.txt"), RawText);
        data.m_AssetList.Add(OnDemandPublisher.Asset("r.txt", "r"));
        if (extra?.Invoke(data) is var (item, bytes)) Device.AddItem(data, item, bytes);
        Device.Ready(data);
    }

    public OnDemandFixture Device { get; }

    public OndemandResourceManager Manager => Device.Manager;

    public void StepUntil(Func<bool> condition) => Device.Pump.StepUntil(condition);

    /// <summary>True while the bundle is loaded (some handle still holds it).</summary>
    public bool BundleLoaded()
    {
        Device.Settle();
        return Manager.m_AssetBundleHolders.ContainsKey("pics");
    }

    public static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static void ResetCaches()
    {
        WeakReferenceDeserializedCache<EngineObject>.GetInstance()?.Dispose();
        WeakReferenceDeserializedCache<RawAsset>.GetInstance()?.Dispose();
        WeakReferenceDeserializedCache<string>.GetInstance()?.Dispose();
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Device.Dispose();
        ResetCaches();
    }
}
