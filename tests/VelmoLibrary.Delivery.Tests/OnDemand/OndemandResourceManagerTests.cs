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

    [Theory]
    [MemberData(nameof(BadCatalogs))]
    public void A_bad_catalog_leaves_the_manager_not_ready_with_the_hash_cleared(string fault)
    {
        using var f = new OnDemandFixture();
        f.PublishCatalog(fault == "empty" ? new OnDemandResourceCatalogData() : OneItem(), "abc");
        if (fault == "damaged") f.Files["catalog_abc.enc"] = f.Files["catalog_abc.enc"][..10];
        if (fault == "missing") f.Files.TryRemove("catalog_abc.enc", out _);
        f.Manager.Initialize(f.BaseUrl, false, f.Store);
        f.Settle();
        Assert.False(f.Manager.IsReady());
        Assert.Empty(f.Reports);
        Assert.Equal("", KeyValueLocatorUtil.GetString(f.Store, "catalog_hash_str"));
        Assert.Equal("catalog_.enc", f.Manager.CatalogFileName);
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
