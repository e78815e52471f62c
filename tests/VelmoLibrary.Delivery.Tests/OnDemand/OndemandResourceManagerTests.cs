using System.Text;
using Engine;

namespace VelmoLibrary.Delivery.Tests.OnDemand;

public sealed class OndemandResourceManagerTests
{
    internal static OnDemandResourceCatalogData OneItem()
    {
        var data = new OnDemandResourceCatalogData();
        data.m_AssetBundleList.Add(OnDemandPublisher.Item("raw", OnDemandResource.EntryType.Plain, "r1", true, "raw.txt"));
        data.m_AssetList.Add(OnDemandPublisher.Asset("raw.txt", "raw"));
        return data;
    }

    [Theory]
    [InlineData("http://h/cdn", "", "http://h/cdn/Android/")]
    [InlineData("http://h/cdn/", "", "http://h/cdn/Android/")]
    [InlineData("http://h/cdn", "http://other", "http://other/Android/")]
    public void The_base_url_ends_in_the_platform_folder(string url, string custom, string expected)
    {
        using var f = new OnDemandFixture();
        f.Manager.SetCustomUrl(custom);
        f.Manager.Initialize(url, true, f.Store);
        Assert.Equal(expected, f.Manager.GetURL());
    }

    [Theory]
    [InlineData("""{"bundleVersion":"7"}""", "", "hash_1.2.3_7.txt")]
    [InlineData("""{"bundleVersion":"7"}""", "9", "hash_1.2.3_9.txt")]
    [InlineData("""{"bundleVersion":""}""", "", "hash_1.2.3.txt")]
    [InlineData("""{"buildTime":"x"}""", "", "hash_1.2.3.txt")]
    public void The_hash_file_is_named_by_the_app_and_bundle_versions(string buildInfo, string custom, string expected)
    {
        using var f = new OnDemandFixture(buildInfo);
        f.Manager.SetCustomBundleVersion(custom);
        f.PublishCatalog(OneItem(), "abc", expected);
        f.StartAndWait();
        Assert.True(f.Manager.IsReady());
        Assert.Equal(expected, f.Manager.HashFileName);
    }

    [Fact]
    public void A_first_start_downloads_the_catalog_and_a_second_start_reuses_the_store()
    {
        DictionaryLocator store;
        using (var f = new OnDemandFixture())
        {
            store = f.Store;
            f.PublishCatalog(OneItem(), "abc");
            f.StartAndWait();
            Assert.True(f.Manager.IsReady());
            Assert.Equal("raw", f.Manager.Catalog!.FindAssetBundleByAssetName("raw.txt")!.m_Name);
            Assert.Equal("abc", KeyValueLocatorUtil.GetString(f.Store, "catalog_hash_str"));
            Assert.Equal(1, f.RequestsFor("catalog_abc.enc"));
        }
        using var second = new OnDemandFixture();
        second.PublishCatalog(OneItem(), "abc");
        second.Manager.Initialize(second.BaseUrl, false, store);
        second.Pump.StepUntil(() => second.Manager.IsReady());
        Assert.Equal(0, second.RequestsFor("catalog_abc.enc"));
        Assert.Equal(1, second.RequestsFor("hash_1.2.3_7.txt"));
        Assert.Equal("raw", second.Manager.Catalog!.FindAssetBundleByAssetName("raw.txt")!.m_Name);
    }

    [Fact]
    public void A_hash_file_with_a_trailing_line_break_names_the_same_catalog()
    {
        using var f = new OnDemandFixture();
        f.PublishCatalog(OneItem(), "abc");
        f.Files["hash_1.2.3_7.txt"] = Encoding.UTF8.GetBytes("abc\r\n");
        f.StartAndWait();
        Assert.True(f.Manager.IsReady());
    }

    // The hash file has no checksum: only the validator kept with its partial file tells that the half an
    // earlier run left behind is of a version the server has replaced since.
    [Fact]
    public void A_hash_file_left_half_downloaded_and_since_replaced_is_read_whole_never_stitched()
    {
        using var f = new OnDemandFixture();
        f.PublishCatalog(OneItem(), "fedcba9876543210");
        const string hashFile = "hash_1.2.3_7.txt";
        var old = Encoding.UTF8.GetBytes("0123456789abcdef");
        var partial = new ResumableDownloader(f.BaseUrl + "/Android/" + hashFile, Path.Combine(f.CacheFolder, hashFile)).CacheFilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        File.WriteAllBytes(partial, old[..8]);
        File.WriteAllText(ResumableDownloader.ValidatorPathOf(partial), StaticFileReply.ETag(old));

        f.StartAndWait();

        Assert.True(f.Manager.IsReady(), string.Join("; ", f.Reports.Select(r => r.Message)));
        Assert.Equal("fedcba9876543210", KeyValueLocatorUtil.GetString(f.Store, "catalog_hash_str"));
        Assert.Equal(1, f.RequestsFor(hashFile));
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    public void A_hash_text_that_is_not_a_plain_name_is_reported_and_nothing_is_fetched(string hash)
    {
        using var f = new OnDemandFixture();
        f.Files["hash_1.2.3_7.txt"] = Encoding.UTF8.GetBytes(hash);
        f.StartAndWait();
        var report = Assert.Single(f.Reports);
        Assert.Equal(VelmoSystemException.Code.RebootRequired, report.ErrorCode);
        Assert.StartsWith("download hash file failed ", report.Message);
        Assert.Single(f.Server.Requests);
    }

    [Fact]
    public void A_missing_hash_file_and_missing_build_information_are_reported()
    {
        using (var f = new OnDemandFixture())
        {
            f.StartAndWait();
            var report = Assert.Single(f.Reports);
            Assert.Equal(VelmoSystemException.Code.RebootRequired, report.ErrorCode);
            Assert.Equal("downloading hash file failed HTTP_NOT_FOUND", report.Message);
        }
        using (var f = new OnDemandFixture(buildInfo: null))
        {
            f.StartAndWait();
            Assert.Equal(VelmoSystemException.Code.UnRecoverbleError, Assert.Single(f.Reports).ErrorCode);
            Assert.Empty(f.Server.Requests);
        }
    }

    public static TheoryData<string> BadCatalogs => new() { "empty", "damaged", "missing" };

    // A bad catalog used to leave the manager silent and not ready until the application restarted. It is
    // now reported, and the start-up pass runs again after a wait, so the catalog published later is used.
    [Theory]
    [MemberData(nameof(BadCatalogs))]
    public void A_bad_catalog_is_reported_where_it_was_silent_and_fetched_again_until_a_good_one_is_published(string fault)
    {
        using var f = new OnDemandFixture();
        f.PublishCatalog(fault == "empty" ? new OnDemandResourceCatalogData() : OneItem(), "abc");
        if (fault == "damaged") f.Files["catalog_abc.enc"] = f.Files["catalog_abc.enc"][..10];
        if (fault == "missing") f.Files.TryRemove("catalog_abc.enc", out _);

        f.StartAndWait();

        Assert.False(f.Manager.IsReady());
        var report = Assert.Single(f.Reports);
        Assert.Equal(VelmoSystemException.Code.RebootRequired, report.ErrorCode);
        Assert.StartsWith(fault == "missing" ? "downloading catalog failed HTTP_NOT_FOUND" : "catalog decode failed", report.Message);
        Assert.Equal("", KeyValueLocatorUtil.GetString(f.Store, "catalog_hash_str"));
        Assert.Equal("catalog_.enc", f.Manager.CatalogFileName);

        f.PublishCatalog(OneItem(), "abc");
        f.Pump.StepUntil(f.Manager.IsReady);

        Assert.Equal("raw", f.Manager.Catalog!.FindAssetBundleByAssetName("raw.txt")!.m_Name);
        Assert.Equal("abc", KeyValueLocatorUtil.GetString(f.Store, "catalog_hash_str"));
        Assert.Single(f.Reports);
        Assert.Equal(2, f.RequestsFor("hash_1.2.3_7.txt"));
    }

    [Fact]
    public void A_server_that_stays_down_is_asked_again_after_waits_that_double_up_to_a_minute()
    {
        using var f = new OnDemandFixture();
        // 400 frames are at most 407 s on the clock: passes at about 0, 1, 3, 7, 15, 31, 63, 123, 183 ... s,
        // 12 at most.
        f.Pump.IdleClockStep = TimeSpan.FromSeconds(1);
        f.Manager.Initialize(f.BaseUrl, false, f.Store);
        for (int frame = 0; frame < 400; frame++)
        {
            f.Pump.Step();
            Thread.Sleep(1);
        }

        // Each pass asks for the missing hash file three times.
        Assert.InRange(f.RequestsFor("hash_1.2.3_7.txt"), 3 * 6, 3 * 12);
        Assert.InRange(f.Reports.Count, 6, 12);
        Assert.All(f.Reports, r => Assert.Equal("downloading hash file failed HTTP_NOT_FOUND", r.Message));
    }

    // A caller asking for a catalog again whenever the last load of it failed started a download each time,
    // at frame rate. A catalog now waits after its failures as items do; the start-up pass keeps its own pace.
    [Theory]
    [InlineData("refused", 3)]
    [InlineData("damaged", 1)]
    public void A_catalog_reloaded_at_every_poll_after_failures_is_asked_for_a_few_times_a_minute(string fault, int attempts)
    {
        using var f = new OnDemandFixture();
        f.Ready(OneItem());
        if (fault == "refused") f.Refused["catalog_cat2.enc"] = 503;
        else f.Files["catalog_cat2.enc"] = OnDemandPublisher.CatalogFile(OneItem(), "cat2")[..10];
        f.Pump.IdleClockStep = TimeSpan.FromSeconds(0.05);
        using var log = Engine.Log.Capture();

        var end = f.Pump.Clock.GetUtcNow().AddMinutes(1);
        while (f.Pump.Clock.GetUtcNow() < end)
        {
            f.Manager.ReloadCatalog("cat2");
            f.Pump.Step();
            Thread.Sleep(1);
        }

        // Loads at about 0, 1, 3, 7, 15 and 31 s.
        Assert.InRange(f.RequestsFor("catalog_cat2.enc"), 5 * attempts, 6 * attempts);
        Assert.InRange(f.Reports.Count, 5, 6);
        Assert.True(f.Manager.IsReady());

        f.Refused.Clear();
        f.Files["catalog_cat2.enc"] = OnDemandPublisher.CatalogFile(OneItem(), "cat2");
        f.Pump.StepUntil(() =>
        {
            f.Manager.ReloadCatalog("cat2");
            return KeyValueLocatorUtil.GetString(f.Store, "catalog_hash_str") == "cat2";
        });
    }

    [Fact]
    public void A_catalog_that_inflates_beyond_the_limit_is_refused()
    {
        using var f = new OnDemandFixture();
        var data = OneItem();
        for (int i = 0; i < 2000; i++) data.m_AssetList.Add(OnDemandPublisher.Asset("padding-" + i + ".txt", "raw"));
        string path = Path.Combine(f.Pump.Folder, "catalog.enc");
        File.WriteAllBytes(path, OnDemandPublisher.CatalogFile(data, "abc"));
        var password = OnDemandPublisher.Password;

        Assert.Equal(2001, OnDemandResourceCatalogData.CreateFromFile(path, password, "abc").m_AssetList.Count);
        var error = Assert.Throws<InvalidDataException>(() => OnDemandResourceCatalogData.CreateFromFile(path, password, "abc", 64 * 1024));
        Assert.Contains("inflates to more than 65536 bytes", error.Message);
    }

    [Fact]
    public void The_web_server_flag_loads_the_password_but_never_gets_ready()
    {
        using var f = new OnDemandFixture();
        using var log = Log.Capture();
        f.PublishCatalog(OneItem(), "abc");
        f.Manager.Initialize(f.BaseUrl, true, f.Store);
        f.Settle();
        Assert.False(f.Manager.IsReady());
        Assert.Empty(f.Server.Requests);
        Assert.True(log.Contains("[AssetBundleSystem] Hash form WebServer is not implimented !!", LogLevel.Warning));
    }

    [Fact]
    public void Clear_cache_deletes_the_cache_folder_and_forgets_the_stored_hash_keeping_the_catalog()
    {
        using var f = new OnDemandFixture();
        f.PublishCatalog(OneItem(), "abc");
        f.StartAndWait();
        KeyValueLocatorUtil.Put(f.Store, "cached_ab_hash_raw", "r1");
        Assert.True(Directory.Exists(f.CacheFolder));

        f.Manager.ClearCache();
        f.Settle();

        Assert.True(f.Manager.IsReady());
        Assert.Equal("", KeyValueLocatorUtil.GetString(f.Store, "cached_ab_hash_raw"));
        // The new pass fetched the hash file again; the unchanged hash does not reload the catalog.
        Assert.Equal(2, f.RequestsFor("hash_1.2.3_7.txt"));
        Assert.Equal(1, f.RequestsFor("catalog_abc.enc"));
        Assert.Equal("", KeyValueLocatorUtil.GetString(f.Store, "catalog_hash_str"));
    }

    [Fact]
    public void Basic_credentials_are_sent_and_a_custom_url_sends_no_token()
    {
        using var f = new OnDemandFixture();
        f.PublishCatalog(OneItem(), "abc");
        var renewals = new CountingRenewal();
        f.Manager.SetBasicAuthenticationInfo("user", "pw");
        f.Manager.SetGoogleAuthenticationInfo(renewals);
        f.Manager.SetCustomUrl(f.BaseUrl);
        f.StartAndWait();
        Assert.True(f.Manager.IsReady());
        Assert.Equal(0, renewals.Count);
        Assert.All(f.Server.Requests, r => Assert.DoesNotContain(r.All("Authorization"), v => v.StartsWith("Bearer", StringComparison.Ordinal)));
    }

    // The slots of downloads left running by a disposed manager used to stay taken, so the next manager
    // never got its hash file and never became ready.
    [Fact]
    public void Disposing_a_manager_ends_its_stalled_downloads_and_a_new_manager_downloads()
    {
        using var f = new OnDemandFixture();
        var data = new OnDemandResourceCatalogData();
        var items = Enumerable.Range(0, 3).Select(i =>
        {
            var item = OnDemandPublisher.Item("r" + i, OnDemandResource.EntryType.Plain, "h" + i, true, "r" + i + ".txt");
            f.AddItem(data, item, Encoding.UTF8.GetBytes("content " + i));
            data.m_AssetList.Add(OnDemandPublisher.Asset("r" + i + ".txt", item.m_Name));
            return item;
        }).ToList();
        f.Ready(data);
        foreach (var item in items) f.Stalled[item.m_AssetBundleNameWithHash + ".enc"] = true;
        foreach (var item in items) f.Manager.LoadResourcePath(item.m_Name + ".txt");
        // Two successful downloads raised the limit to three: the three stalled downloads hold every slot.
        f.Pump.StepUntil(() => f.Server.Requests.Count(r => r.Path.EndsWith("_h0.enc") || r.Path.EndsWith("_h1.enc") || r.Path.EndsWith("_h2.enc")) == 3);
        Assert.Equal(3, ResumableDownloader.GlobalCurrentDownloadNum);
        Assert.Equal(3, ResumableDownloader.GlobalPararelDownloadLimit);

        f.RestartManager();

        Assert.Equal(0, ResumableDownloader.GlobalCurrentDownloadNum);
        f.Stalled.Clear();
        f.StartAndWait();
        Assert.True(f.Manager.IsReady());
        var (path, error) = f.Await(f.Manager.LoadResourcePath("r2.txt"));
        Assert.Null(error);
        Assert.Equal("content 2", File.ReadAllText(path!));
    }

    [Fact]
    public void An_item_larger_than_the_catalog_says_is_refused_even_without_a_checksum()
    {
        using var f = new OnDemandFixture();
        var data = new OnDemandResourceCatalogData();
        var item = f.AddItem(data, OnDemandPublisher.Item("r", OnDemandResource.EntryType.Plain, "h", true, "r.txt"), Encoding.UTF8.GetBytes("expected"));
        data.m_AssetList.Add(OnDemandPublisher.Asset("r.txt", "r"));
        item.m_Crc = 0;
        f.Files[item.m_AssetBundleNameWithHash + ".enc"] = Encoding.UTF8.GetBytes("expected, and a great deal more than that");
        f.Ready(data);

        var (path, error) = f.Await(f.Manager.LoadResourcePath("r.txt"));

        Assert.Null(path);
        Assert.NotNull(error);
        Assert.False(File.Exists(Path.Combine(f.CacheFolder, "r.bin")));
    }

    [Fact]
    public void Dispose_before_initialize_is_harmless()
    {
        OndemandResourceManager.GetInstance()?.Dispose();
        var manager = OndemandResourceManager.CreateInstance();
        manager.Dispose();
        Assert.Null(OndemandResourceManager.GetInstance());
    }

    private sealed class CountingRenewal : IPriorityTaskCreator<GoogleAuthResult>
    {
        public int Count;

        public PriorityTask<GoogleAuthResult> Create()
        {
            Count++;
            return new PriorityTask<GoogleAuthResult>(() => new GoogleAuthResult { OK = true, AccessToken = "t", ExpiresIn = 3600 });
        }
    }
}
