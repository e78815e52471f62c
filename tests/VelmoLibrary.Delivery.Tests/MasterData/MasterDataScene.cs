using Engine;
using Engine.Tests.Network;

namespace VelmoLibrary.Delivery.Tests;

/// <summary>
/// The task pump, a master-data system initialised with a fresh store, and a loopback server that serves
/// the publisher's files and counts what was asked for.
/// </summary>
internal sealed class MasterDataScene : IDisposable
{
    public const string REPO = "repo";
    public const string BRANCH = "main";

    private readonly DeliveryPump m_Pump = new();

    public MasterDataScene(FailingLocator? store = null)
    {
        Server = new LoopbackServer(Serve);
        new Entity("MasterData").AddComponent<MasterDataSystem>();
        System = MasterDataSystem.GetInstance()!;
        Store = store ?? new FailingLocator();
        TmpFolder = Path.Combine(m_Pump.Folder, "mst");
        MasterDataSystem.Init(Store, TmpFolder, new MasterDataServerSetting { ServerUrl = Server.BaseUrl, RepositoryPath = REPO, DefaultBranch = BRANCH }, Publisher.PublicKey);
        MasterDataSystem.SetTimeProvider(m_Pump.Clock);
        System.SubscribeSystemException(e => Reports.Add(e));
        m_Pump.Step();
    }

    public MasterDataPublisher Publisher { get; } = new();

    public DeliveryPump Pump => m_Pump;

    public LoopbackServer Server { get; }

    public MasterDataSystem System { get; }

    public FailingLocator Store { get; }

    public string TmpFolder { get; }

    public List<VelmoSystemException> Reports { get; } = new();

    public string BranchPath => "/" + REPO + "/" + BRANCH;

    /// <summary>Paths whose requests get no answer until the client gives up.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, bool> Stalled { get; } = new();

    private LoopbackReply Serve(LoopbackRequest request)
    {
        if (Stalled.ContainsKey(request.Path)) return new LoopbackReply { Stall = true };
        lock (Publisher.Files)
        {
            return Publisher.Files.TryGetValue(request.Path, out var body)
                ? StaticFileReply.Serve(request, body)
                : LoopbackReply.Of(404);
        }
    }

    public int Requests(string file) => Server.Requests.Count(r => r.Path.EndsWith("/" + file, StringComparison.Ordinal));

    /// <summary>Polls every loader each frame until all have reported loaded.</summary>
    public void LoadAll(params IMasterDataLoader[] loaders)
    {
        var done = new bool[loaders.Length];
        m_Pump.StepUntil(() =>
        {
            for (int i = 0; i < loaders.Length; i++) done[i] = done[i] || loaders[i].Load();
            return done.All(d => d);
        });
    }

    public void StepUntil(Func<bool> condition) => m_Pump.StepUntil(condition);

    public void Step(int frames = 1) => m_Pump.Step(frames);

    public void Dispose()
    {
        Server.Dispose();
        m_Pump.Dispose();
    }
}
