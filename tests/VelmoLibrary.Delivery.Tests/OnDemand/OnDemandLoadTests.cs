using System.Text;

namespace VelmoLibrary.Delivery.Tests.OnDemand;

public sealed class OnDemandLoadTests
{
    private static readonly byte[] ms_Text = Encoding.UTF8.GetBytes("raw file content");

    private static OnDemandResourceEntry Raw(string name, OnDemandResource.EntryType type, bool remote = true)
        => OnDemandPublisher.Item(name, type, "h-" + name, remote, name + ".txt");

    private static void AddRaw(OnDemandFixture f, OnDemandResourceCatalogData data, OnDemandResourceEntry item)
    {
        f.AddItem(data, item, ms_Text);
        data.m_AssetList.Add(OnDemandPublisher.Asset(item.m_Name + ".txt", item.m_Name));
    }

    [Theory]
    [InlineData(OnDemandResource.EntryType.Plain, true)]
    [InlineData(OnDemandResource.EntryType.Encrypted, true)]
    [InlineData(OnDemandResource.EntryType.Plain, false)]
    public void A_raw_file_reaches_the_cache_once_and_is_a_cache_hit_afterwards(OnDemandResource.EntryType type, bool remote)
    {
        using var f = new OnDemandFixture();
        var data = new OnDemandResourceCatalogData();
        var item = Raw("dir/r", type, remote);
        AddRaw(f, data, item);
        f.Ready(data);

        var (stream, error) = f.Await(f.Manager.LoadResource("dir/r.txt"));
        Assert.Null(error);
        using (var reader = new StreamReader(stream!)) Assert.Equal("raw file content", reader.ReadToEnd());
        string cached = Path.Combine(f.CacheFolder, "dir", "r.bin");
        Assert.True(File.Exists(cached));
        Assert.Equal(item.m_Hash, KeyValueLocatorUtil.GetString(f.Store, "cached_ab_hash_dir/r"));
        f.Settle();
        Assert.Empty(f.Manager.m_AssetBundleHolders);

        var (path, again) = f.Await(f.Manager.LoadResourcePath("dir/r.txt"));
        Assert.Null(again);
        Assert.Equal(cached, path);
        Assert.Equal(remote ? 1 : 0, f.RequestsFor(item.m_AssetBundleNameWithHash + ".enc"));
    }

    [Fact]
    public void A_cached_file_with_a_matching_version_but_another_checksum_is_fetched_again()
    {
        using var f = new OnDemandFixture();
        var data = new OnDemandResourceCatalogData();
        var item = Raw("r", OnDemandResource.EntryType.Plain);
        AddRaw(f, data, item);
        f.Ready(data);
        Assert.Null(f.Await(f.Manager.LoadResourcePath("r.txt")).Error);
        f.Settle();
        File.WriteAllText(Path.Combine(f.CacheFolder, "r.bin"), "tampered");

        var (path, error) = f.Await(f.Manager.LoadResourcePath("r.txt"));

        Assert.Null(error);
        Assert.Equal(ms_Text, File.ReadAllBytes(path!));
        Assert.Equal(2, f.RequestsFor("r_h-r.enc"));
    }

    public static TheoryData<string> DownloadFaults => new() { "missing-on-server", "bad-checksum", "missing-in-package", "unsafe-name" };

    [Theory]
    [MemberData(nameof(DownloadFaults))]
    public void A_raw_file_that_cannot_be_fetched_fails_its_load_and_leaves_no_holder(string fault)
    {
        using var f = new OnDemandFixture();
        var data = new OnDemandResourceCatalogData();
        var item = Raw("r", OnDemandResource.EntryType.Plain, remote: fault != "missing-in-package");
        AddRaw(f, data, item);
        if (fault == "missing-on-server") f.Files.Clear();
        if (fault == "bad-checksum") f.Files["r_h-r.enc"] = Encoding.UTF8.GetBytes("other content");
        if (fault == "missing-in-package") File.Delete(Path.Combine(f.Content, "AssetBundle", "r_h-r.enc"));
        f.Ready(data);
        if (fault == "unsafe-name")
        {
            // A store written by hand (or tampered with) rather than by a checked catalog.
            item.m_Name = "../../escape";
            KeyValueLocatorUtil.Put(f.Store, "Asset_Name2_r", OnDemandRecordCodec.Encode(item, nameof(OnDemandResourceEntry)));
        }

        var (path, error) = f.Await(f.Manager.LoadResourcePath("r.txt"));

        Assert.Null(path);
        Assert.NotNull(error);
        Assert.Equal(0, f.Manager.Catalog!.GetAllAssetBundleNames().Count(n => n == "../../escape"));
        Assert.False(File.Exists(Path.Combine(f.Pump.Folder, "escape.bin")));
        Assert.Equal("", KeyValueLocatorUtil.GetString(f.Store, "cached_ab_hash_r"));
        f.Settle();
        Assert.Empty(f.Manager.m_AssetBundleHolders);
    }

    [Fact]
    public void An_item_request_before_the_catalog_fails_as_unknown()
    {
        using var f = new OnDemandFixture();
        var codes = new List<E_DOWNLOAD_ERROR_CODE>();
        var registration = PriorityTaskManager.GetInstance()!.RegisterTaskGroup(f.Manager.TaskGroup);
        f.Manager.EnqueueOnDemandResourceDonwload("r", _ => Assert.Fail("no catalog, no file"), codes.Add);
        f.Pump.StepUntil(() => codes.Count > 0);
        Assert.Equal(E_DOWNLOAD_ERROR_CODE.UNKNOWN, Assert.Single(codes));
        registration.Dispose();
    }

    [Fact]
    public void Loads_that_name_the_wrong_kind_or_nothing_fail_with_their_texts()
    {
        using var f = new OnDemandFixture();
        var data = new OnDemandResourceCatalogData();
        AddRaw(f, data, Raw("r", OnDemandResource.EntryType.Plain));
        f.AddBundle(data, "b", "a");
        f.Ready(data);

        Assert.Equal("LoadAsset Failed. Related assetbundle is not marked as assetbundle.", OnDemandFixture.Message(f.Await(f.Manager.LoadAsset("r.txt")).Error));
        Assert.Equal("LoadAsset Failed. Related assetbundle is not found.", OnDemandFixture.Message(f.Await(f.Manager.LoadAsset("none")).Error));
        Assert.Equal("LoadAsset Failed. Related assetbundle is not found.", OnDemandFixture.Message(f.Await(f.Manager.LoadAssetByGUID("guid-none")).Error));
        Assert.Equal("LoadAsset Failed. related assetbundle is not found.", OnDemandFixture.Message(f.Await(f.Manager.LoadResource("a")).Error));
        Assert.Equal("LoadAsset Failed. Related assetbundle is not found.", OnDemandFixture.Message(f.Await(f.Manager.LoadResourcePathByGUID("guid-a")).Error));
        Assert.Empty(f.Manager.m_AssetBundleHolders);
        Assert.Empty(f.Manager.m_LoadingAssetGUID);
        Assert.Equal("b", f.Manager.GetAssetBundleNameForAsset("a"));
        Assert.Null(f.Manager.GetAssetBundleNameForAsset("none"));
    }

    [Fact]
    public void Two_assets_of_one_bundle_share_one_holder_and_one_download()
    {
        using var f = new OnDemandFixture();
        var data = new OnDemandResourceCatalogData();
        f.AddBundle(data, "dir/b", "a1", "a2");
        f.Ready(data);

        var first = f.Manager.LoadAsset("a1");
        var second = f.Manager.LoadAssetByGUID("guid-a2");
        Assert.Equal(1, f.Manager.m_LoadingAssetGUID["guid-a2"]);
        var r1 = OnDemandFixture.Track(first);
        var r2 = OnDemandFixture.Track(second);
        f.Pump.StepUntil(() => first.IsDone && second.IsDone);
        var (h1, e1) = r1();
        var (h2, e2) = r2();

        Assert.Null(e1);
        Assert.Null(e2);
        Assert.Equal(("v-a1", "v-a2"), (h1!.GetAsset<string>(), h2!.GetAsset<string>()));
        var holder = Assert.IsType<OnDemandAssetBundleHolder>(Assert.Single(f.Manager.m_AssetBundleHolders).Value);
        Assert.Equal(2, holder.ReferenceCounter);
        Assert.Equal(1, f.RequestsFor("dir/b_h-dir-b.enc"));
        Assert.Equal(1, f.Loader.MemoryLoads);
        Assert.Empty(f.Manager.m_LoadingAssetGUID);

        h1.Dispose();
        h2.Dispose();
        f.Settle();
        Assert.True(holder.Disposed);
        Assert.Empty(f.Manager.m_AssetBundleHolders);
        Assert.Empty(f.Loader.Loaded);
        Assert.True(File.Exists(holder.SavedPath));
    }

    [Fact]
    public void Loads_by_guid_are_counted_until_each_chain_ends()
    {
        using var f = OnDemandFixture.WithBundle("b", "a");
        var one = f.Manager.LoadAssetByGUID("guid-a");
        var two = f.Manager.LoadAssetByGUID("guid-a");
        Assert.Equal(2, f.Manager.m_LoadingAssetGUID["guid-a"]);
        Assert.True(f.Manager.IsLoadingAssetByGUID("guid-a"));
        var r1 = OnDemandFixture.Track(one);
        var r2 = OnDemandFixture.Track(two);
        f.Pump.StepUntil(() => one.IsDone && two.IsDone);
        f.Pump.Step(2);
        Assert.False(f.Manager.IsLoadingAnyAssetByGUID());
        r1().Result!.Dispose();
        r2().Result!.Dispose();
    }

    /// <summary>Two shared loads of one name, the second asked for while the first runs; both outcomes.</summary>
    private static ((OnDemandAssetHolder? Result, Exception? Error), (OnDemandAssetHolder? Result, Exception? Error)) TwoSharedLoads(OnDemandFixture f, string name)
    {
        var first = f.Manager.LoadAssetAndStore(name);
        var second = f.Manager.LoadAssetAndStore(name);
        var r1 = OnDemandFixture.Track(first);
        var r2 = OnDemandFixture.Track(second);
        f.Pump.StepUntil(() => first.IsDone && second.IsDone);
        return (r1(), r2());
    }

    // Every caller used to get the one cached handle, so the first caller to release it unloaded the asset
    // under the others. Each caller now holds a handle of its own on the one loaded asset.
    [Fact]
    public void Each_caller_of_a_shared_load_holds_its_own_handle_where_one_was_shared_and_the_bundle_unloads_once_after_the_last()
    {
        using var f = OnDemandFixture.WithBundle("b", "a");

        var (r1, r2) = TwoSharedLoads(f, "a");
        var (h1, h2) = (r1.Result!, r2.Result!);
        var third = f.Await(f.Manager.LoadAssetAndStore("a")).Result!;

        Assert.Equal(3, new[] { h1, h2, third }.Distinct().Count());
        Assert.All(new[] { h1, h2, third }, h => Assert.Equal("v-a", h.Asset));
        var holder = Assert.IsType<OnDemandAssetBundleHolder>(f.Manager.m_AssetBundleHolders["b"]);
        Assert.Equal(4, holder.ReferenceCounter); // three callers and the cache
        Assert.Equal((1, 1), (f.RequestsFor("b_h-b.enc"), f.Loader.MemoryLoads));

        h1.Dispose();
        h1.Dispose();
        f.Settle();
        Assert.Equal(("v-a", "v-a"), (h2.Asset, third.Asset));
        Assert.False(holder.Disposed);
        var bundle = Assert.Single(f.Loader.Loaded);

        h2.Dispose();
        third.Dispose();
        f.Settle();
        Assert.True(holder.Disposed);
        Assert.Equal(1, bundle.UnloadCount);
        Assert.Empty(f.Manager.m_AssetHolderCache);
        Assert.Empty(f.Manager.m_SharedAssetUsers);

        var again = f.Await(f.Manager.LoadAssetAndStore("a")).Result!;
        Assert.Equal("v-a", again.Asset);
        Assert.Equal(2, f.Loader.MemoryLoads);
        again.Dispose();
    }

    [Fact]
    public void A_shared_load_that_fails_fails_every_caller_and_keeps_nothing()
    {
        using var f = OnDemandFixture.WithBundle("b", "a");

        var (r1, r2) = TwoSharedLoads(f, "none");

        Assert.Equal("LoadAsset Failed. Related assetbundle is not found.", OnDemandFixture.Message(r1.Error));
        Assert.NotNull(r2.Error);
        Assert.Empty(f.Manager.m_AssetHolderCache);
        Assert.Empty(f.Manager.m_SharedAssetUsers);
        Assert.Empty(f.Manager.m_AssetLoaderCache);
    }
    // Each load used to start a download as soon as the last one had failed: an app retrying at every poll
    // asked a server that was down 37 times in 3 s, for as long as it polled. An item's downloads now wait 1 s
    // after a failure, doubling up to a minute, and a load in the wait fails at once without asking.
    [Theory]
    [InlineData("raw file")]
    [InlineData("bundle")]
    public void A_load_polled_every_frame_against_a_server_that_is_down_asks_a_few_times_a_minute_and_fails_on_time(string kind)
    {
        using var f = new OnDemandFixture();
        var data = new OnDemandResourceCatalogData();
        string file;
        if (kind == "bundle") file = f.AddBundle(data, "b", "a").m_AssetBundleNameWithHash + ".enc";
        else
        {
            var item = Raw("r", OnDemandResource.EntryType.Plain);
            AddRaw(f, data, item);
            file = item.m_AssetBundleNameWithHash + ".enc";
        }
        f.Ready(data);
        f.Refused[file] = 503;
        f.Pump.IdleClockStep = TimeSpan.FromSeconds(0.05);
        Func<PriorityTaskBase> load = kind == "bundle" ? () => f.Manager.LoadAsset("a") : () => f.Manager.LoadResourcePath("r.txt");

        // For a minute of app time, a new load whenever the last one has failed.
        var clock = f.Pump.Clock;
        var end = clock.GetUtcNow().AddMinutes(1);
        var current = load();
        int failedLoads = 0;
        while (clock.GetUtcNow() < end)
        {
            f.Pump.Step();
            Thread.Sleep(1);
            if (!current.IsDone) continue;
            Assert.True(current.IsFailed);
            failedLoads++;
            current = load();
        }

        // Downloads at about 0, 1, 3, 7, 15 and 31 s, each tried three times for the refusal; the loads in
        // between fail at once, so the app saw far more failures than the server saw downloads.
        Assert.InRange(f.RequestsFor(file), 5 * 3, 6 * 3);
        Assert.True(failedLoads > 30, failedLoads + " loads ended in a minute");

        // The server is back: the first download after the wait succeeds.
        f.Refused.Clear();
        f.Pump.StepUntil(() =>
        {
            if (current.IsDone && current.IsFailed) current = load();
            return current.IsSucess;
        });
        Assert.InRange(f.RequestsFor(file), 6 * 3 + 1, 7 * 3 + 1);
    }
}
