namespace VelmoLibrary.Delivery.Tests;

/// <summary>Typed requests and custom splitters over a published branch.</summary>
public class MasterDataTypedLoadTests
{
    private sealed record Stats(int atk);

    /// <summary>Keeps a second copy of each "items" record under a "rank." key and in a table of its own.</summary>
    private sealed class RankSplitter : ICustomMasterDataSplitter
    {
        public bool IsUse(string ns) => ns == "items";

        public LocatorStringPairList[] SplitTable(IKeyValueLocator locator, string prefix, string ns) => [ReadTable(locator, prefix, ns)];

        public StringPair[] SplitBeforeStore(ref StringPair origin) => [new StringPair(ReadKey(origin.Key), origin.Value)];

        public LocatorStringPairList ReadTable(IKeyValueLocator locator, string prefix, string ns) => new(locator, prefix + ns + "_rank");

        public string ReadKey(string key) => "rank." + key;
    }

    private static (T? Result, Exception? Error) Run<T>(MasterDataScene scene, PriorityTask<T> task)
    {
        T? result = default;
        Exception? error = null;
        bool done = false;
        task.then(r => result = r).failed(e => error = e).finished(() => done = true);
        scene.StepUntil(() => done);
        return (result, error);
    }

    [Fact]
    public void Typed_requests_hand_out_records_lists_and_tables()
    {
        using var scene = new MasterDataScene();
        scene.Publisher.Publish(scene.BranchPath, "cat1", ("items", "i1", ["items.sword,{\"atk\":5}", "items.bow,{\"atk\":4}"]));

        Assert.Equal(new Stats(5), Run(scene, MasterDataSystem.Load<Stats>("items", "sword")).Result);
        Assert.Equal([new Stats(4), new Stats(5)], Run(scene, MasterDataSystem.LoadMulti<Stats>("items", ["bow", "sword"])).Result!);
        Assert.Equal(new Dictionary<string, Stats> { ["sword"] = new(5), ["bow"] = new(4) }, Run(scene, MasterDataSystem.LoadTable<Stats>("items")).Result);
    }

    [Fact]
    public void A_typed_request_for_an_absent_record_fails_instead_of_handing_out_nothing()
    {
        using var scene = new MasterDataScene();
        scene.Publisher.Publish(scene.BranchPath, "cat1", ("items", "i1", ["items.sword,{\"atk\":5}"]));
        var (result, error) = Run(scene, MasterDataSystem.Load<Stats>("items", "axe"));
        Assert.Null(result);
        Assert.NotNull(error);
    }

    [Fact]
    public void A_custom_splitter_stores_its_own_table_while_the_namespace_is_written()
    {
        using var scene = new MasterDataScene();
        var splitter = new RankSplitter();
        using var subscription = MasterDataSystem.AddCustomSplitter(splitter);
        scene.Publisher.Publish(scene.BranchPath, "cat1", ("items", "i1", ["items.sword,{\"atk\":5}", "items.bow,{\"atk\":4}"]));

        Assert.Equal(new Stats(5), Run(scene, MasterDataSystem.Load<Stats>("items", "sword", splitter)).Result);
        Assert.Equal(new Dictionary<string, Stats> { ["rank.items.sword"] = new(5), ["rank.items.bow"] = new(4) }, Run(scene, MasterDataSystem.LoadTable<Stats>("items", splitter)).Result);
        // The namespace's own records are stored as well.
        Assert.Equal("{\"atk\":4}", scene.Store.Text("_ENTRY__items.bow"));
    }
}
