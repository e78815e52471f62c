using System.Runtime.CompilerServices;
using System.Text;

namespace VelmoLibrary.Delivery.Tests.OnDemand;

public sealed class OnDemandHolderTests
{
    private static OnDemandAssetBundleHolder Holder(OnDemandFixture f, string name) => (OnDemandAssetBundleHolder)f.Manager.m_AssetBundleHolders[name];

    [Fact]
    public void Two_dependants_count_their_shared_dependency_once_each_and_it_loads_from_a_stream()
    {
        using var f = new OnDemandFixture();
        var data = new OnDemandResourceCatalogData();
        f.AddBundle(data, "a", "x");
        f.AddBundle(data, "b", "y");
        f.AddBundle(data, "c", "z");
        f.AddDependencies(data, "a", "c");
        f.AddDependencies(data, "b", "c");
        f.Ready(data);

        var hx = f.Await(f.Manager.LoadAsset("x")).Result!;
        var hy = f.Await(f.Manager.LoadAsset("y")).Result!;
        var hz = f.Await(f.Manager.LoadAsset("z")).Result!;
        var c = Holder(f, "c");
        Assert.Equal(3, c.ReferenceCounter);
        Assert.Equal(1, f.Loader.StreamLoads);
        Assert.Equal(2, f.Loader.MemoryLoads);

        hx.Dispose();
        f.Settle();
        Assert.False(f.Manager.m_AssetBundleHolders.ContainsKey("a"));
        Assert.Equal(2, c.ReferenceCounter);
        Assert.True(c.IsSucess);
        Assert.Equal("v-z", hz.Asset);

        hy.Dispose();
        hz.Dispose();
        f.Settle();
        Assert.Empty(f.Manager.m_AssetBundleHolders);
        Assert.Empty(f.Loader.Loaded);
        Assert.Null(c.m_AssetBundle);
    }

    [Fact]
    public void A_failed_dependency_leaves_its_dependant_successful_once_done()
    {
        using var f = new OnDemandFixture();
        var data = new OnDemandResourceCatalogData();
        f.AddBundle(data, "a", "x");
        f.AddBundle(data, "c", "z");
        f.AddDependencies(data, "a", "c");
        f.Files.TryRemove("c_h-c.enc", out _);
        f.Ready(data);

        var (handle, error) = f.Await(f.Manager.LoadAsset("x"));

        Assert.Null(error);
        var c = Holder(f, "c");
        Assert.True(c.IsFailed);
        Assert.True(c.IsHttpError);
        Assert.True(Holder(f, "a").IsSucess);
        handle!.Dispose();
    }

    [Fact]
    public void A_raw_entry_behind_a_bundle_holder_is_done_at_once_without_a_load()
    {
        using var f = new OnDemandFixture();
        var data = new OnDemandResourceCatalogData();
        f.AddItem(data, OnDemandPublisher.Item("r", OnDemandResource.EntryType.Encrypted, "hr"), Encoding.UTF8.GetBytes("raw"));
        f.Ready(data);
        var holder = f.Manager.GetAndCreateAssetBundleHolder("r", null, false);
        f.Pump.StepUntil(() => holder.IsDone);
        Assert.True(holder.IsSucess);
        Assert.Equal(0, f.Loader.MemoryLoads + f.Loader.StreamLoads);
    }

    public static TheoryData<string, string> LoadFaults => new()
    {
        { "damaged-bundle", "b failed to load AssetBundle." },
        { "no-loader", "b failed to load AssetBundle." },
        { "missing-file", "b failed to load AssetBundle." },
        { "missing-asset", "nope failed to load asset." },
    };

    [Theory]
    [MemberData(nameof(LoadFaults))]
    public void A_failed_load_reports_its_text_and_gives_its_reference_back_without_a_collection(string fault, string message)
    {
        using var f = new OnDemandFixture();
        var data = new OnDemandResourceCatalogData();
        var item = f.AddBundle(data, "b", "a");
        if (fault == "damaged-bundle")
        {
            byte[] garbage = OnDemandPublisher.Cipher(Encoding.UTF8.GetBytes("not a bundle"), item.GetEntrySalt());
            f.Files["b_h-b.enc"] = garbage;
            item.m_Crc = OnDemandPublisher.Crc(garbage);
        }
        if (fault == "missing-file") f.Files.TryRemove("b_h-b.enc", out _);
        if (fault == "no-loader") f.Manager.BundleLoader = null;
        if (fault == "missing-asset") data.m_AssetList.Add(OnDemandPublisher.Asset("nope", "b"));
        f.Ready(data);

        var (handle, error) = f.Await(f.Manager.LoadAsset(fault == "missing-asset" ? "nope" : "a"));

        Assert.Null(handle);
        Assert.Equal(message, OnDemandFixture.Message(error));
        f.Settle();
        Assert.Empty(f.Manager.m_AssetBundleHolders);
        Assert.Empty(f.Loader.Loaded);
    }

    [Fact]
    public void A_holder_retained_again_before_its_unload_step_stays_loaded()
    {
        using var f = OnDemandFixture.WithBundle("b", "a");
        var handle = f.Await(f.Manager.LoadAsset("a")).Result!;
        var holder = Holder(f, "b");

        holder.Release();
        holder.Retain();
        f.Settle();

        Assert.Same(holder, Holder(f, "b"));
        Assert.False(holder.Disposed);
        Assert.Single(f.Loader.Loaded);
        handle.Dispose();
    }

    [Fact]
    public void A_release_at_zero_goes_negative_and_queues_no_unload()
    {
        using var f = OnDemandFixture.WithBundle("b", "a");
        var holder = f.Manager.GetAndCreateAssetBundleHolder("b", null, false);
        holder.Release();
        f.Settle();
        Assert.Equal(-1, holder.ReferenceCounter);
        Assert.False(holder.IsReferenceCountZero());
        Assert.False(holder.Disposed);
    }

    [Fact]
    public void A_handle_releases_once_on_the_next_drain_whether_disposed_twice_or_finalized()
    {
        using var f = OnDemandFixture.WithBundle("b", "a");
        var handle = f.Await(f.Manager.LoadAsset("a")).Result!;
        var holder = Holder(f, "b");
        var extra = new OnDemandAssetHolder("a", holder);
        Assert.Equal(2, holder.ReferenceCounter);

        extra.Dispose();
        extra.Dispose();
        Assert.Equal(2, holder.ReferenceCounter);
        Assert.Null(extra.Asset);
        MainthreadCaller.Drain();
        Assert.Equal(1, holder.ReferenceCounter);

        AbandonHandle(holder);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        MainthreadCaller.Drain();
        Assert.Equal(1, holder.ReferenceCounter);
        handle.Dispose();
        f.Settle();
        Assert.True(holder.Disposed);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AbandonHandle(OnDemandAssetBundleHolder holder) => _ = new OnDemandAssetHolder("a", holder);

    [Fact]
    public void A_load_waits_while_a_weakly_referenced_guid_is_loading()
    {
        using var f = new OnDemandFixture();
        var data = new OnDemandResourceCatalogData();
        var item = f.AddBundle(data, "b", "a");
        item.m_WeakReferencedGUIDs = ["guid-other"];
        f.Ready(data);
        f.Manager.m_LoadingAssetGUID["guid-other"] = 1;

        var load = f.Manager.LoadAsset("a");
        f.Pump.StepUntil(() => f.Manager.m_AssetBundleHolders.TryGetValue("b", out var h) && h.IsDone);
        f.Pump.Step(10);
        Assert.False(load.IsDone);

        f.Manager.m_LoadingAssetGUID.Remove("guid-other");
        var (handle, error) = f.Await(load);
        Assert.Null(error);
        Assert.Equal("v-a", handle!.Asset);
        handle.Dispose();
    }

    [Fact]
    public void A_holder_released_while_its_bundle_loads_leaves_no_bundle_loaded()
    {
        using var f = OnDemandFixture.WithBundle("b", "a");
        // Released as soon as the file is there: the unload step may run before or after the bundle arrives.
        var holder = f.Manager.GetAndCreateAssetBundleHolder("b", OnDemandPublisher.Password, false);
        holder.Retain();
        f.Pump.StepUntil(() => holder.SavedPath is not null);
        holder.Release();
        f.Settle();
        f.Pump.Step(5);
        Assert.True(holder.Disposed);
        Assert.Empty(f.Loader.Loaded);
        Assert.False(holder.IsDone);
    }
}
