namespace VelmoLibrary.Delivery.Tests;

/// <summary>The steps that open downloaded files and write the store, run on files the publisher made.</summary>
public sealed class MasterDataStepsTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "mst-steps-" + Guid.NewGuid().ToString("N"));
    private readonly MasterDataPublisher m_Publisher = new();

    public MasterDataStepsTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    private (string Path, MasterDataManifestEntry Entry) DataFile(string ns, string h, string text, uint? crc = null)
    {
        byte[] payload = MasterDataPublisher.Deflate(MasterDataPublisher.Utf8(text));
        var entry = new MasterDataManifestEntry { NS = ns, H = h, PX = "", C = crc ?? MasterDataPublisher.Crc(payload) };
        string path = System.IO.Path.Combine(m_Folder, entry.BuildMasterDataFileName);
        File.WriteAllBytes(path, MasterDataPublisher.Encrypt(payload, m_Publisher.DataKey, entry.BuildMasterDataFileName));
        return (path, entry);
    }

    private void Store(FailingLocator store, (string Path, MasterDataManifestEntry Entry) file)
        => MasterDataSteps.StoreData(store, file.Path, file.Entry, m_Publisher.DataKey, []);

    private static string Error(Action action) => Assert.ThrowsAny<Exception>(action).Message;

    [Fact]
    public void Records_are_stored_under_their_line_key_and_listed_by_the_key_after_the_dot()
    {
        var store = new FailingLocator();
        Store(store, DataFile("items", "h1", "items.sword,5,10\nitems.shield,{\"def\":3}\r\nnodot,x"));

        Assert.Equal("5,10", store.Text("_ENTRY__items.sword"));
        Assert.Equal("{\"def\":3}\r", store.Text("_ENTRY__items.shield"));
        Assert.Equal("x", store.Text("_ENTRY__nodot"));
        Assert.Equal(new[] { new StringPair("sword", "5,10"), new StringPair("shield", "{\"def\":3}\r"), new StringPair("", "x") },
            new LocatorStringPairList(store, "_NAMESAPCE__items").ToArray());
        Assert.Equal(("h1", "h1"), (store.Text("_NAMESAPCE__items"), store.Text("_HASH__items")));
    }

    [Theory]
    [InlineData("items.a,1\nitems.b,2\n", MasterDataSteps.ENTRY_PARSE_ERROR)]
    [InlineData("items.a,1\n,2", MasterDataSteps.ENTRY_PARSE_ERROR)]
    public void A_malformed_file_is_refused_before_anything_is_written(string text, string message)
    {
        var store = new FailingLocator();
        Store(store, DataFile("items", "h1", "items.a,old"));

        Assert.Equal(message, Error(() => Store(store, DataFile("items", "h2", text))));

        Assert.Equal(("old", "h1", "h1"), (store.Text("_ENTRY__items.a"), store.Text("_HASH__items"), store.Text("_NAMESAPCE__items")));
        Assert.Single(new LocatorStringPairList(store, "_NAMESAPCE__items"));
    }

    [Fact]
    public void A_wrong_checksum_is_refused_and_the_previous_records_stay()
    {
        var store = new FailingLocator();
        Store(store, DataFile("items", "h1", "items.a,old"));
        Assert.Equal(MasterDataSteps.CHECKSUM_ERROR, Error(() => Store(store, DataFile("items", "h2", "items.a,new", crc: 12345))));
        Assert.Equal(("old", "h1"), (store.Text("_ENTRY__items.a"), store.Text("_HASH__items")));
    }

    [Fact]
    public void A_refused_write_half_way_leaves_the_namespace_not_current()
    {
        var store = new FailingLocator { FailWrite = 4 };
        Assert.Equal(MasterDataSteps.LDB_ERROR, Error(() => Store(store, DataFile("items", "h1", "items.a,1\nitems.b,2\nitems.c,3"))));
        Assert.NotEqual("h1", store.Text("_HASH__items"));
        Assert.False(KeyValueLocatorUtil.HasKey(store, "_NAMESAPCE__items"));
    }

    private string CatalogFile(string hash, object catalog, out byte[] opened)
    {
        byte[] key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        opened = MasterDataUtil.RSAPublicKeyDecryption(m_Publisher.PublicKey, m_Publisher.Wrap(key));
        string path = Path.Combine(m_Folder, "catalog-" + hash + ".enc");
        byte[] json = MasterDataPublisher.Utf8(System.Text.Json.JsonSerializer.Serialize(catalog));
        File.WriteAllBytes(path, MasterDataPublisher.Encrypt(MasterDataPublisher.Deflate(json), key, MasterDataUtil.CATALOG_IV_SEED));
        return path;
    }

    [Fact]
    public void The_catalog_marks_changed_namespaces_and_writes_its_hash_last()
    {
        var store = new FailingLocator();
        KeyValueLocatorUtil.Put(store, "_HASH__same", "s1");
        KeyValueLocatorUtil.Put(store, "_HASH__changed", "old");
        KeyValueLocatorUtil.Put(store, "_HASH__marked", MasterDataSystem.STORE_UPDATE_NEED);
        var catalog = new
        {
            K1 = "k1", K2 = "k2", K3 = "k3",
            Files = new[] { new { H = "s1", NS = "same", PX = "", C = 1u }, new { H = "c2", NS = "changed", PX = "", C = 2u }, new { H = "m3", NS = "marked", PX = "", C = 3u }, new { H = "n4", NS = "new", PX = "x", C = 4u } },
        };
        string path = CatalogFile("cat1", catalog, out var opened);

        byte[] dataKey = MasterDataSteps.StoreCatalog(store, path, opened, "cat1");

        Assert.Equal(MasterDataUtil.PasswordMakeLogic("k1", "k2", "k3"), dataKey);
        Assert.Equal("s1", store.Text("_HASH__same"));
        Assert.All(new[] { "_HASH__changed", "_HASH__marked", "_HASH__newx" }, k => Assert.Equal(MasterDataSystem.STORE_UPDATE_NEED, store.Text(k)));
        Assert.Equal(("k1", "k2", "k3", "cat1"), (store.Text("velmoapp__MST_K1"), store.Text("velmoapp__MST_K2"), store.Text("velmoapp__MST_K3"), store.Text("velmoapp_Manifest_CHash")));
        Assert.Equal("same", MasterDataSteps.Parse<MasterDataManifestFile>(store.Text("velmoapp_Mst_Cataslog")).Files[0].NS);
    }

    [Theory]
    [InlineData(3, MasterDataSteps.LDB_ERROR)]
    [InlineData(5, MasterDataSteps.LDB_ERROR)]
    public void A_refused_catalog_write_fails_and_leaves_the_old_catalog_hash(int failWrite, string message)
    {
        var store = new FailingLocator();
        KeyValueLocatorUtil.Put(store, "velmoapp_Manifest_CHash", "old");
        store.FailWrite = failWrite + 1;
        string path = CatalogFile("cat1", new { K1 = "a", K2 = "b", K3 = "c", Files = new[] { new { H = "h", NS = "ns", PX = "", C = 0u } } }, out var opened);
        Assert.Equal(message, Error(() => MasterDataSteps.StoreCatalog(store, path, opened, "cat1")));
        Assert.Equal("old", store.Text("velmoapp_Manifest_CHash"));
    }

    [Theory]
    [InlineData("{\"K1\":\"a\",\"K2\":\"b\",\"K3\":\"c\"}")]
    [InlineData("{\"K1\":\"a\",\"K2\":\"b\",\"K3\":\"c\",\"Files\":[{\"H\":\"h\",\"NS\":\"../up\",\"PX\":\"\",\"C\":0}]}")]
    [InlineData("{\"K1\":\"a\",\"K2\":\"b\",\"K3\":\"c\",\"Files\":[{\"H\":\"a/b\",\"NS\":\"ns\",\"PX\":\"\",\"C\":0}]}")]
    public void A_catalog_without_files_or_with_unsafe_names_is_refused_and_nothing_is_written(string json)
    {
        var store = new FailingLocator();
        string path = CatalogFile("cat1", System.Text.Json.JsonDocument.Parse(json).RootElement, out var opened);
        Assert.Equal(MasterDataSteps.CATALOG_PARSE_ERROR, Error(() => MasterDataSteps.StoreCatalog(store, path, opened, "cat1")));
        Assert.False(KeyValueLocatorUtil.HasKey(store, "velmoapp_Mst_Cataslog"));
    }

    [Theory]
    [InlineData("{\"CP\":\"\",\"H\":\"abc\"}")]
    [InlineData("{\"CP\":\"12\",\"H\":\"\"}")]
    [InlineData("{\"CP\":\"12\",\"H\":\"../abc\"}")]
    public void An_invalid_hash_file_is_refused(string json)
    {
        string path = Path.Combine(m_Folder, "hash.json");
        File.WriteAllText(path, json);
        Assert.Equal(MasterDataSteps.INVALID_HASH, Error(() => MasterDataSteps.ReadHashFile(path, m_Publisher.PublicKey)));
    }
}
