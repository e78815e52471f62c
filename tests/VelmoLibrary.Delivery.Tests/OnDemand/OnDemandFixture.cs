using System.Collections.Concurrent;
using System.Text;
using Engine;
using Engine.Tests.Network;

namespace VelmoLibrary.Delivery.Tests.OnDemand;

/// <summary>
/// One device and one content server: the task pump, a packaged folder with the key file and build
/// information, a loopback server serving <see cref="Files"/> under "/cdn/Android/", a store and a fresh manager.
/// </summary>
internal sealed class OnDemandFixture : IDisposable
{
    public const string AppVersion = "1.2.3";

    private readonly string m_PreviousContent = Application.ContentPath;
    private readonly string m_PreviousVersion = Application.Version;

    public OnDemandFixture(string? buildInfo = """{"bundleVersion":"7","buildTime":"t"}""")
    {
        Pump = new DeliveryPump();
        Content = Path.Combine(Pump.Folder, "content");
        Directory.CreateDirectory(Path.Combine(Content, "AssetBundle"));
        File.WriteAllBytes(Path.Combine(Content, "OnDemandResourceKey_key.bytes"), OnDemandPublisher.KeyFile);
        if (buildInfo is not null) File.WriteAllText(Path.Combine(Content, "build_info.bytes"), buildInfo);
        Application.ContentPath = Content;
        Application.Version = AppVersion;
        Server = new LoopbackServer(Serve);
        Manager = NewManager();
    }

    private OndemandResourceManager NewManager()
    {
        OndemandResourceManager.GetInstance()?.Dispose();
        var manager = OndemandResourceManager.CreateInstance();
        manager.SetSavePath(Path.Combine(Pump.Folder, "save"));
        manager.SetTimeProvider(Pump.Clock);
        manager.SubscribeSystemException(Reports.Add);
        manager.BundleLoader = Loader;
        return manager;
    }

    /// <summary>Disposes the manager and makes a fresh one over the same device, store and server, as a restart of the content side does.</summary>
    public void RestartManager() => Manager = NewManager();

    /// <summary>Files of <see cref="Files"/> whose requests get no answer until the client gives up.</summary>
    public ConcurrentDictionary<string, bool> Stalled { get; } = new();

    /// <summary>Files whose requests are answered with the given status, as by a server that is down.</summary>
    public ConcurrentDictionary<string, int> Refused { get; } = new();

    public FakeBundleLoader Loader { get; } = new();

    /// <summary>Adds an item to the catalog and its file to the server (remote) or the package.</summary>
    public OnDemandResourceEntry AddItem(OnDemandResourceCatalogData data, OnDemandResourceEntry item, byte[] plain)
    {
        byte[] stored = item.IsEncrypted() ? OnDemandPublisher.Cipher(plain, item.GetEntrySalt()) : plain;
        item.m_Crc = OnDemandPublisher.Crc(stored);
        item.m_FileSize = stored.Length;
        data.m_AssetBundleList.Add(item);
        string file = item.m_AssetBundleNameWithHash + ".enc";
        if (item.m_IsRemote) Files[file] = stored;
        else
        {
            string path = Path.Combine(Content, "AssetBundle", file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, stored);
        }
        return item;
    }

    /// <summary>Adds a bundle item holding the named assets (GUID "guid-" + name, value "v-" + name).</summary>
    public OnDemandResourceEntry AddBundle(OnDemandResourceCatalogData data, string name, params string[] assets)
    {
        foreach (var a in assets) data.m_AssetList.Add(OnDemandPublisher.Asset(a, name));
        var item = OnDemandPublisher.Item(name, OnDemandResource.EntryType.AssetBundle, "h-" + name.Replace('/', '-'), true, assets);
        return AddItem(data, item, FakeBundleLoader.Build(assets.Select(a => (a, "guid-" + a, "v-" + a)).ToArray()));
    }

    public void AddDependencies(OnDemandResourceCatalogData data, string name, params string[] deps)
        => data.m_ManifestCopyList.Add(new SingleManifestCopy { m_AssetBundleName = name, m_Dependencies = deps, m_DirectDependencies = deps });

    /// <summary>A ready manager whose catalog holds one bundle with the named assets.</summary>
    public static OnDemandFixture WithBundle(string name, params string[] assets)
    {
        var f = new OnDemandFixture();
        var data = new OnDemandResourceCatalogData();
        f.AddBundle(data, name, assets);
        f.Ready(data);
        return f;
    }

    /// <summary>Publishes the catalog, starts the manager and waits until it is ready.</summary>
    public void Ready(OnDemandResourceCatalogData data)
    {
        PublishCatalog(data, "cat1");
        StartAndWait();
        Assert.True(Manager.IsReady());
    }

    /// <summary>The message of a task's error; errors of pool steps arrive wrapped in an aggregate error.</summary>
    public static string Message(Exception? e) => (e as AggregateException)?.InnerException?.Message ?? e?.Message ?? "(no error)";

    /// <summary>Records a task's outcome from now on, so several tasks can be pumped together.</summary>
    public static Func<(T? Result, Exception? Error)> Track<T>(PriorityTask<T> task)
    {
        T? result = default;
        Exception? error = null;
        task.then(r => result = r).failed(e => error = e);
        return () => (result, error);
    }

    /// <summary>Pumps until the task is done; its result or its error.</summary>
    public (T? Result, Exception? Error) Await<T>(PriorityTask<T> task)
    {
        T? result = default;
        Exception? error = null;
        task.then(r => result = r).failed(e => error = e);
        Pump.StepUntil(() => task.IsDone);
        return (result, error);
    }

    public DeliveryPump Pump { get; }

    public string Content { get; }

    public LoopbackServer Server { get; }

    public OndemandResourceManager Manager { get; private set; }

    public DictionaryLocator Store { get; } = new(missingKeyReadsEmpty: true);

    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    public List<VelmoSystemException> Reports { get; } = new();

    public string CacheFolder => Path.Combine(Pump.Folder, "save", "ab");

    public string BaseUrl => Server.BaseUrl + "/cdn";

    public int RequestsFor(string file) => Server.Requests.Count(r => r.Path == "/cdn/Android/" + file);

    private LoopbackReply Serve(LoopbackRequest request)
    {
        const string prefix = "/cdn/Android/";
        if (request.Path.StartsWith(prefix, StringComparison.Ordinal) && Stalled.ContainsKey(request.Path[prefix.Length..]))
            return new LoopbackReply { Stall = true };
        if (request.Path.StartsWith(prefix, StringComparison.Ordinal) && Refused.TryGetValue(request.Path[prefix.Length..], out int status))
            return LoopbackReply.Of(status);
        if (request.Path.StartsWith(prefix, StringComparison.Ordinal) && Files.TryGetValue(request.Path[prefix.Length..], out var body))
            return StaticFileReply.Serve(request, body);
        return LoopbackReply.Of(404);
    }

    /// <summary>Publishes a catalog under a hash and the hash file that names it.</summary>
    public void PublishCatalog(OnDemandResourceCatalogData data, string hash, string hashFile = "hash_" + AppVersion + "_7.txt")
    {
        Files["catalog_" + hash + ".enc"] = OnDemandPublisher.CatalogFile(data, hash);
        Files[hashFile] = Encoding.UTF8.GetBytes(hash);
    }

    /// <summary>Initializes the manager and pumps until it is ready or has reported.</summary>
    public void StartAndWait()
    {
        Manager.Initialize(BaseUrl, false, Store);
        Pump.StepUntil(() => Manager.IsReady() || Reports.Count > 0);
    }

    /// <summary>
    /// Pumps until the manager's group has nothing left below a marker level: a task at a level after all
    /// of the manager's levels runs only once they are empty.
    /// </summary>
    public void Settle()
    {
        for (int i = 0; i < 2; i++)
        {
            var marker = Manager.TaskGroup.AddTask(() => true, 100000);
            Pump.StepUntil(() => marker.IsDone);
        }
    }

    public void Dispose()
    {
        OndemandResourceManager.GetInstance()?.Dispose();
        Server.Dispose();
        Pump.Dispose();
        Application.ContentPath = m_PreviousContent;
        Application.Version = m_PreviousVersion;
    }
}
