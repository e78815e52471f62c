using System.Text;

namespace VelmoLibrary.Delivery.Tests.OnDemand;

public sealed class OnDemandResourceCatalogTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "ondemand-catalog-" + Guid.NewGuid().ToString("N"));

    public OnDemandResourceCatalogTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    private static OnDemandResourceCatalogData Sample(int items)
    {
        var data = new OnDemandResourceCatalogData();
        for (int i = 0; i < items; i++)
        {
            data.m_AssetBundleList.Add(OnDemandPublisher.Item("dir/b" + i, OnDemandResource.EntryType.AssetBundle, "h" + i, true, "a" + i));
            data.m_AssetList.Add(OnDemandPublisher.Asset("a" + i, "dir/b" + i));
        }
        return data;
    }

    private string Publish(OnDemandResourceCatalogData data, string hash)
    {
        string path = Path.Combine(m_Folder, "catalog_" + hash + ".enc");
        File.WriteAllBytes(path, OnDemandPublisher.CatalogFile(data, hash));
        return path;
    }

    [Fact]
    public void A_published_file_reads_back_with_every_field()
    {
        var data = Sample(2);
        data.m_AssetBundleList[0].m_WeakReferencedGUIDs = ["g1", "g2"];
        data.m_AssetBundleList[0].m_Crc = 4294967295;
        data.m_AssetBundleList[0].m_FileSize = long.MaxValue;
        data.m_LabeledAsset.Add(new LabeledAsset { m_Label = "L", m_OnDemandResourceNames = { "dir/b0" } });
        data.m_ManifestCopyList.Add(new SingleManifestCopy { m_AssetBundleName = "dir/b0", m_Dependencies = ["dir/b1"], m_HashStr = "0123456789abcdef0123456789abcdef" });

        var read = OnDemandResourceCatalogData.CreateFromFile(Publish(data, "abc"), OnDemandPublisher.Password, "abc");

        Assert.Equal(["dir/b0", "dir/b1"], read.m_AssetBundleList.Select(e => e.m_Name));
        Assert.Equal(["g1", "g2"], read.m_AssetBundleList[0].m_WeakReferencedGUIDs!);
        Assert.Equal(4294967295u, read.m_AssetBundleList[0].m_Crc);
        Assert.Equal(long.MaxValue, read.m_AssetBundleList[0].m_FileSize);
        Assert.Equal("dir/b1", read.m_ManifestCopyList[0].m_Dependencies.Single());
        Assert.Equal("dir/b0", read.m_LabeledAsset[0].m_OnDemandResourceNames.Single());
    }

    [Fact]
    public void A_catalog_larger_than_one_read_block_is_read_whole()
    {
        // Many deflate blocks and more than 262144 inflated bytes: an inflater's short reads must not cut it.
        var data = Sample(6000);
        var read = OnDemandResourceCatalogData.CreateFromFile(Publish(data, "big"), OnDemandPublisher.Password, "big");
        Assert.True(OnDemandPublisher.CatalogJson(data).Length > 262144);
        Assert.Equal(6000, read.m_AssetBundleList.Count);
        Assert.Equal("a5999", read.m_AssetList[^1].m_AssetName);
    }

    [Fact]
    public void Absent_lists_read_as_empty()
    {
        var data = OnDemandResourceCatalogData.Parse("""{"m_AssetBundleList":[{"m_Name":"x"}]}"""u8);
        Assert.Empty(data.m_AssetList);
        Assert.Empty(data.m_ManifestCopyList);
        Assert.Empty(data.m_AssetBundleList[0].m_AssetNames);
        Assert.Null(data.m_AssetBundleList[0].m_WeakReferencedGUIDs);
    }

    public static TheoryData<string> BadFiles => new() { "wrong-salt", "truncated", "not-json" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_wrong_key_or_damaged_file_is_a_clear_error(string fault)
    {
        string path = Path.Combine(m_Folder, "bad.enc");
        byte[] good = OnDemandPublisher.CatalogFile(Sample(50), "abc");
        byte[] bytes = fault switch
        {
            "wrong-salt" => OnDemandPublisher.CatalogFile(Sample(50), "abd"),
            "truncated" => good[..(good.Length / 2)],
            _ => OnDemandPublisher.Cipher(OnDemandPublisher.Deflate("{not json"u8.ToArray()), Encoding.ASCII.GetBytes("abc")),
        };
        File.WriteAllBytes(path, bytes);
        Assert.ThrowsAny<Exception>(() => OnDemandResourceCatalogData.CreateFromFile(path, OnDemandPublisher.Password, "abc"));
    }

    [Fact]
    public void Queries_read_the_store_and_a_later_catalog_keeps_records_of_dropped_items()
    {
        var store = new DictionaryLocator(missingKeyReadsEmpty: true);
        var first = Sample(5);
        first.m_AssetList.Add(OnDemandPublisher.Asset("a0", "dir/b1", "guid-dup"));
        first.m_AssetBundleList[0].m_AssetNames.Add("missing");
        OnDemandResourceCatalog.CreateFromCatalogData(first, store);
        var catalog = OnDemandResourceCatalog.CreateFromCatalogData(Sample(3), store);

        Assert.Equal(["dir/b0", "dir/b1", "dir/b2"], catalog.GetAllAssetBundleNames());
        Assert.Equal("dir/b4", catalog.FindAssetBundleByAssetBundleName("dir/b4")!.m_Name);
        // The second catalog rewrote "a0"; the duplicate of the first stays reachable by its GUID.
        Assert.Equal("dir/b0", catalog.FindAssetBundleByAssetName("a0")!.m_Name);
        Assert.Equal("dir/b1", catalog.FindAssetBundleByAssetGUID("guid-dup")!.m_Name);
        Assert.Null(catalog.FindAssetBundleByAssetName("nope"));
        Assert.Null(catalog.GetAllDependencies("dir/b0"));
        Assert.Empty(catalog.GetAllAssetBundles());
    }

    [Fact]
    public void A_missing_asset_gives_a_null_element_and_a_record_of_another_type_reads_as_null()
    {
        var store = new DictionaryLocator(missingKeyReadsEmpty: true);
        var data = Sample(1);
        data.m_AssetBundleList[0].m_AssetNames.Add("missing");
        data.m_AssetList.Add(OnDemandPublisher.Asset("orphan", "no-such-bundle"));
        var catalog = OnDemandResourceCatalog.CreateFromCatalogData(data, store);

        var assets = catalog.FindAssetByAssetBundleName("dir/b0")!;
        Assert.Equal("a0", assets[0]!.m_AssetName);
        Assert.Null(assets[1]);
        Assert.Null(catalog.FindAssetBundleByAssetName("orphan"));

        KeyValueLocatorUtil.Put(store, "Asset_Name2_typed", KeyValueLocatorUtil.Get(store, "Asset2_a0"));
        Assert.Null(catalog.FindAssetBundleByAssetBundleName("typed"));
        KeyValueLocatorUtil.Put(store, "Asset_Name2_broken", [1, 2, 3]);
        Assert.Throws<InvalidDataException>(() => catalog.FindAssetBundleByAssetBundleName("broken"));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/rooted")]
    [InlineData("a\\b")]
    [InlineData("a//b")]
    [InlineData("c:x")]
    [InlineData("a\nb")]
    [InlineData("")]
    public void An_unsafe_item_name_rejects_the_catalog_before_anything_is_written(string name)
    {
        var store = new DictionaryLocator(missingKeyReadsEmpty: true);
        var data = Sample(2);
        data.m_AssetBundleList[1].m_Name = name;
        Assert.Throws<InvalidDataException>(() => OnDemandResourceCatalog.CreateFromCatalogData(data, store));
        Assert.False(KeyValueLocatorUtil.HasKey(store, "Asset2_a0"));
    }

    [Fact]
    public void A_dependency_cycle_rejects_the_catalog()
    {
        var data = Sample(3);
        data.m_ManifestCopyList.Add(new SingleManifestCopy { m_AssetBundleName = "dir/b0", m_Dependencies = ["dir/b1"] });
        data.m_ManifestCopyList.Add(new SingleManifestCopy { m_AssetBundleName = "dir/b1", m_Dependencies = ["dir/b2"] });
        data.m_ManifestCopyList.Add(new SingleManifestCopy { m_AssetBundleName = "dir/b2", m_Dependencies = ["dir/b0"] });
        Assert.Throws<InvalidDataException>(() => OnDemandResourceCatalog.CreateFromCatalogData(data, new DictionaryLocator(true)));
    }

    [Fact]
    public void Bundle_hash_and_names_without_a_store()
    {
        var store = new DictionaryLocator(missingKeyReadsEmpty: true);
        var data = Sample(1);
        data.m_ManifestCopyList.Add(new SingleManifestCopy { m_AssetBundleName = "dir/b0", m_HashStr = "000000000000000000000000000000ff" });
        var catalog = OnDemandResourceCatalog.CreateFromCatalogData(data, store);
        Assert.Equal((UInt128)255, catalog.GetAssetBundleHash("dir/b0"));
        Assert.Throws<KeyNotFoundException>(() => catalog.GetAssetBundleHash("dir/none"));

        var empty = OnDemandResourceCatalog.Create(null);
        var names = empty.GetAllAssetBundleNames();
        names.Add("x");
        Assert.Empty(empty.GetAllAssetBundleNames());
        Assert.Null(empty.FindAssetByAssetName("a0"));
    }

    [Fact]
    public void HasAnyLabel_is_true_when_any_listed_label_names_the_item()
    {
        var index = new LabeledAssetIndexer([
            new LabeledAsset { m_Label = "one", m_OnDemandResourceNames = { "x" } },
            new LabeledAsset { m_Label = "two", m_OnDemandResourceNames = { "y" } },
        ]);
        Assert.True(index.HasAnyLabel("y", ["one", "two"]));
        Assert.False(index.HasAnyLabel("z", ["one", "two"]));
        Assert.False(index.HasAnyLabel("x", []));
    }
}
