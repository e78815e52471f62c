using System.Text;
using Engine;
using Engine.Bundles;
using VelmoLibrary.Delivery.Tests.OnDemand;

namespace VelmoLibrary.Delivery.Tests.AssetBundles;

/// <summary>
/// The on-demand device and server with an asset bundle system in the scene; bundles are real engine bundles
/// whose assets are raw bytes named after the asset (GUID "guid-" + name, bytes "v-" + name).
/// </summary>
internal sealed class AssetBundleSystemFixture : IDisposable
{
    public AssetBundleSystemFixture()
    {
        Device = new OnDemandFixture();
        // The system sets the engine's bundles as the default loader.
        Device.Manager.BundleLoader = null;
        Entity = new Entity("AssetBundleSystem");
        System = Entity.AddComponent<AssetBundleSystem>();
    }

    public OnDemandFixture Device { get; }

    public Entity Entity { get; }

    public AssetBundleSystem System { get; }

    public OndemandResourceManager Manager => Device.Manager;

    public static byte[] Bytes(string asset) => Encoding.UTF8.GetBytes("v-" + asset);

    public static byte[] Bundle(string name, params string[] assets)
    {
        var builder = new AssetBundleBuilder(name);
        foreach (var a in assets) builder.AddRaw(a, "guid-" + a, Bytes(a));
        return builder.Build();
    }

    public OnDemandResourceEntry AddBundle(OnDemandResourceCatalogData data, string name, params string[] assets)
    {
        foreach (var a in assets) data.m_AssetList.Add(OnDemandPublisher.Asset(a, name));
        var item = OnDemandPublisher.Item(name, OnDemandResource.EntryType.AssetBundle, "h-" + name, true, assets);
        return Device.AddItem(data, item, Bundle(name, assets));
    }

    /// <summary>A ready system whose catalog holds one bundle with the named assets.</summary>
    public static AssetBundleSystemFixture WithBundle(string name, params string[] assets)
    {
        var f = new AssetBundleSystemFixture();
        var data = new OnDemandResourceCatalogData();
        f.AddBundle(data, name, assets);
        f.Ready(data);
        return f;
    }

    public void Ready(OnDemandResourceCatalogData data)
    {
        Device.PublishCatalog(data, "cat1");
        System.Initialize(Device.BaseUrl, false, Device.Store);
        Device.Pump.StepUntil(() => System.IsReady() || Device.Reports.Count > 0);
        Assert.True(System.IsReady());
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Device.Pump.Host.Step(1f / 60f);
    }

    public void StepUntil(Func<bool> condition) => Device.Pump.StepUntil(condition);

    public void Dispose()
    {
        System.DestroyImmediateInstance();
        AssetBundle.UnloadAllAssetBundles(true);
        Device.Dispose();
    }
}
