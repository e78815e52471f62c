namespace VelmoLibrary.Delivery.Tests.OnDemand;

public sealed class OnDemandBuildSideTests
{
    private sealed class Manifest : IOnDemandBundleManifest
    {
        public readonly Dictionary<string, (UInt128 Hash, string[] All, string[] Direct)> Bundles = new();

        public string[] GetAllAssetBundles() => Bundles.Keys.ToArray();
        public string[] GetAllAssetBundlesWithVariant() => ["v_x"];
        public UInt128 GetAssetBundleHash(string name) => Bundles[name].Hash;
        public string[] GetAllDependencies(string name) => Bundles[name].All;
        public string[] GetDirectDependencies(string name) => Bundles[name].Direct;
    }

    [Fact]
    public void Manifest_copies_carry_names_without_each_bundles_own_hash_suffix()
    {
        const string hb = "000000000000000000000000000000b1";
        const string hc = "000000000000000000000000000000c2";
        const string hd = "000000000000000000000000000000d3";
        var manifest = new Manifest();
        manifest.Bundles["dir/b_" + hb] = (0xb1, ["c_" + hc, "d_" + hd], ["c_" + hc]);
        manifest.Bundles["c_" + hc] = (0xc2, ["d_" + hd], ["d_" + hd]);
        manifest.Bundles["d_" + hd] = (0xd3, [], []);
        var data = new OnDemandResourceCatalogData();
        data.m_ManifestCopyList.Add(new SingleManifestCopy { m_AssetBundleName = "stale" });

        Assert.True(data.SetSingleManifestData(manifest));

        var b = data.m_ManifestCopyList[0];
        Assert.Equal(3, data.m_ManifestCopyList.Count);
        Assert.Equal("dir/b", b.m_AssetBundleName);
        Assert.Equal(["c", "d"], b.m_Dependencies);
        Assert.Equal(["c"], b.m_DirectDependencies);
        Assert.Equal(hb, b.m_HashStr);
        Assert.Equal(["v_x"], data.m_ManifestVariantList);

        var catalog = OnDemandResourceCatalog.CreateFromCatalogData(data, new DictionaryLocator(true));
        Assert.Equal(["d"], catalog.GetAllDependencies("c")!);
        Assert.Equal((UInt128)0xb1, catalog.GetAssetBundleHash("dir/b"));
        Assert.Equal(3, catalog.GetAllAssetBundles().Length);
    }

    [Fact]
    public void A_build_target_lists_its_assigned_objects()
    {
        var target = new OnDemandResourceBuildTarget { m_Type = OnDemandResource.EntryType.Plain };
        Assert.Equal("", target.DumpAssignedAsset());
        target.GetList().Add(new OnDemandResourceBuildTargetAsset { m_Asset = new OnDemandResourceBuildTarget { Name = "one" } });
        target.GetList().Add(new OnDemandResourceBuildTargetAsset { m_Asset = new OnDemandResourceBuildTarget { Name = "two" } });
        Assert.Equal("one;two;", target.DumpAssignedAsset());
        Assert.False(target.IsAssetBundle());
    }
}
