/*
 * Runs the AssetBundleSystem against the fixture's server with real bundles. A loader from
 * CreateLoader collects LoadAsset calls into a batch and returns a slot per asset; slots are
 * shared by name through the system's AssetHolders registry and counted by reference. Nothing
 * progresses until the host steps, so tests use Step or StepUntil, and call Settle before checking
 * that the manager has let a bundle go.
 */
using Engine;
using Engine.Bundles;
using Engine.Rendering;

namespace VelmoLibrary.Delivery.Tests.AssetBundles;

public class AssetBundleSystemTests
{
    [Fact]
    public void A_batch_loads_real_bundle_assets_and_leaves_the_application_one_reference()
    {
        using var f = AssetBundleSystemFixture.WithBundle("chars", "hero", "foe");
        // The fixture cleared the loader beforehand, so this one was installed by the system.
        Assert.IsType<EngineBundleLoader>(f.Manager.BundleLoader);
        var loader = AssetBundleSystem.CreateLoader();
        var hero = loader.LoadAsset("hero");
        var foe = loader.LoadAsset("foe");
        var updates = new List<float>();
        int finished = 0;
        loader.OnUpdate(l => updates.Add(l.GetProgress()));
        loader.OnFinished(_ => finished++);
        Assert.Equal(0f, loader.GetProgress());
        Assert.Equal(2, loader.GetTotal());

        f.StepUntil(loader.IsDone);
        // Two frames beyond completion would expose a finished callback that fires more than once.
        f.Step(2);

        Assert.True(loader.IsSuccessful());
        Assert.Equal(1f, loader.GetProgress());
        Assert.Equal(0, loader.GetTotal());
        Assert.Equal(1, finished);
        Assert.NotEmpty(updates);
        Assert.All(updates, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal("v-hero"u8.ToArray(), hero.GetAsset<RawAsset>()!.Bytes.ToArray());
        Assert.Equal("v-foe"u8.ToArray(), foe.GetAsset<RawAsset>()!.Bytes.ToArray());
        Assert.Null(hero.GetAsset<Texture2D>());
        // The batch gives back what it held while loading, so one Release by the application is
        // enough to free the slot.
        Assert.Equal(1, hero.GetReferenceCount());
        Assert.Equal(1, foe.GetReferenceCount());
        Assert.Same(hero, f.System.LoadAsset("hero"));
        Assert.Equal("chars", f.System.GetAssetBundleNameForAsset("hero"));
        Assert.Null(f.System.GetAssetBundleNameForAsset("nobody"));
    }

    [Fact]
    public void A_released_slot_leaves_the_registry_at_the_next_update_and_its_bundle_unloads()
    {
        using var f = AssetBundleSystemFixture.WithBundle("chars", "hero");
        var loader = AssetBundleSystem.CreateLoader();
        var hero = loader.LoadAsset("hero");
        f.StepUntil(loader.IsDone);
        var asset = hero.GetAsset<RawAsset>()!;

        Assert.Null(hero.Release());
        Assert.Null(hero.GetAsset<RawAsset>());
        // Dropping the last reference hides the asset at once, but the slot stays registered until
        // the next update. Until then Create still returns the same object.
        Assert.True(f.System.AssetHolders.ContainsKey("hero"));
        Assert.Same(hero, AssetHolder.Create("hero"));
        f.Step();
        Assert.False(f.System.AssetHolders.ContainsKey("hero"));

        // The bundle goes after its slot, and the loaded asset is destroyed with it.
        f.Device.Settle();
        Assert.Empty(f.Manager.m_AssetBundleHolders);
        Assert.False(EngineObject.IsAlive(asset));
    }

    [Fact]
    public void An_empty_batch_is_done_on_its_second_update()
    {
        using var f = AssetBundleSystemFixture.WithBundle("chars", "hero");
        var loader = AssetBundleSystem.CreateLoader();
        float inLoading = 0;
        loader.OnUpdate(l => inLoading = l.GetProgress());
        f.Step();
        // The first update leaves the batch loading, so OnUpdate sees the 0 of 0 progress; the
        // second completes it and removes it from the system's list.
        Assert.False(loader.IsDone());
        f.Step();
        Assert.True(loader.IsDone());
        Assert.True(loader.IsSuccessful());
        Assert.Equal(0, loader.GetTotal());
        Assert.Equal(1f, loader.GetProgress());
        // 0 of 0 while loading.
        Assert.True(float.IsNaN(inLoading));
        Assert.Empty(f.System.m_AssetLoaders);
    }

    [Fact]
    public void A_failed_asset_finishes_its_slot_with_the_error_and_fails_the_batch()
    {
        using var f = AssetBundleSystemFixture.WithBundle("chars", "hero");
        var loader = AssetBundleSystem.CreateLoader();
        var events = new List<string>();
        // The catalog does not list this name. The slot never reports a start, yet it still
        // finishes and counts as ready, so callers must check IsError as well.
        var missing = loader.LoadAsset("missing");
        missing.OnStarted(h => events.Add("started")).OnFinished(h => events.Add("finished " + h.IsError()));
        var hero = loader.LoadAsset("hero");

        f.StepUntil(loader.IsDone);

        Assert.True(missing.IsReady());
        Assert.True(missing.IsError());
        Assert.False(missing.IsSuccessful());
        Assert.Null(missing.GetAsset<RawAsset>());
        Assert.Equal(["finished True"], events);
        Assert.True(loader.IsError());
        Assert.False(loader.IsSuccessful());
        // One failure marks the whole batch as failed but leaves the other slots usable.
        Assert.True(hero.IsSuccessful());
        Assert.NotNull(hero.GetAsset<RawAsset>());
    }

    [Fact]
    public void Two_batches_share_a_slot_and_the_replaced_handle_gives_its_bundle_back_at_once()
    {
        using var f = AssetBundleSystemFixture.WithBundle("chars", "hero");
        var first = AssetBundleSystem.CreateLoader();
        var second = AssetBundleSystem.CreateLoader();
        var a = first.LoadAsset("hero");
        var b = second.LoadAsset("hero");
        Assert.Same(a, b);

        // Both batches must end before the count is checked, since each holds the slot while it
        // loads.
        f.StepUntil(() => first.IsDone() && second.IsDone());
        Assert.Equal(1, a.GetReferenceCount());
        Assert.NotNull(a.GetAsset<RawAsset>());
        f.Device.Settle();
        Assert.Single(f.Manager.m_AssetBundleHolders);

        // No collection runs: both handles must have been given back by the slot itself.
        a.Release();
        f.Step();
        f.Device.Settle();
        Assert.Empty(f.Manager.m_AssetBundleHolders);
    }

    [Fact]
    public void A_slot_revived_before_removal_does_not_take_a_newer_slot_of_its_name_with_it()
    {
        using var f = AssetBundleSystemFixture.WithBundle("chars", "hero");
        var old = f.System.LoadAsset("hero");
        Assert.Null(old.Release());
        var loader = AssetBundleSystem.CreateLoader();
        // The slot is at zero references but still registered, so the new batch picks it up again.
        // The next step removes it from the registry all the same, and a later LoadAsset creates a
        // second slot under the same name.
        Assert.Same(old, loader.LoadAsset("hero"));
        f.Step();
        Assert.False(f.System.AssetHolders.ContainsKey("hero"));
        var fresh = f.System.LoadAsset("hero");
        Assert.NotSame(old, fresh);

        f.StepUntil(loader.IsDone);
        // The old slot drops to zero again when its batch ends. Removing by name alone would now
        // evict the fresh slot, so the removal has to check which slot is registered.
        Assert.Equal(0, old.GetReferenceCount());
        f.Step();

        Assert.Same(fresh, f.System.AssetHolders["hero"]);
    }

    [Fact]
    public void A_damaged_bundle_fails_its_slots_rather_than_handing_out_nothing_as_success()
    {
        using var f = new AssetBundleSystemFixture();
        var data = new OnDemandResourceCatalogData();
        data.m_AssetList.Add(OnDemand.OnDemandPublisher.Asset("hero", "broken"));
        var item = OnDemand.OnDemandPublisher.Item("broken", OnDemandResource.EntryType.AssetBundle, "h-broken", true, "hero");
        var bytes = AssetBundleSystemFixture.Bundle("broken", "hero");
        bytes[^1] ^= 0xFF;
        // The damage is done before AddItem, so the server hands out the broken bytes. Ready still
        // succeeds, and the error appears when the asset is loaded.
        Array.Clear(bytes, 0, 8);
        f.Device.AddItem(data, item, bytes);
        f.Ready(data);
        var loader = AssetBundleSystem.CreateLoader();
        var hero = loader.LoadAsset("hero");

        f.StepUntil(loader.IsDone);

        Assert.True(hero.IsError());
        Assert.True(loader.IsError());
    }

    [Fact]
    public void Without_a_manager_a_batch_still_finishes_with_the_error()
    {
        using var f = AssetBundleSystemFixture.WithBundle("chars", "hero");
        // With the manager gone, the batch has to end with an error instead of waiting forever.
        f.Manager.Dispose();
        var loader = AssetBundleSystem.CreateLoader();
        var hero = loader.LoadAsset("hero");

        f.StepUntil(loader.IsDone);

        Assert.True(hero.IsError());
        Assert.True(loader.IsError());
        f.System.DestroyImmediateInstance();
        // Releasing a slot must still work after the system itself has been destroyed.
        Assert.Null(hero.Release());
    }

    [Fact]
    public void The_system_forwards_to_the_manager_and_keeps_a_loader_set_before()
    {
        using var f = new AssetBundleSystemFixture();
        var custom = new OnDemand.FakeBundleLoader();
        // Set before Initialize, which must keep it instead of installing the engine's loader.
        f.Manager.BundleLoader = custom;
        f.System.SetCustomBundleVersion("9");
        f.System.SetSavePath(Path.Combine(f.Device.Pump.Folder, "other"));
        var reports = new List<VelmoSystemException>();
        using var sub = f.System.SubscribeSystemException(reports.Add);
        f.System.Initialize(f.Device.BaseUrl, false, f.Device.Store);

        Assert.Same(custom, f.Manager.BundleLoader);
        Assert.Equal(f.Manager.GetURL(), f.System.GetURL());
        Assert.StartsWith(f.Device.BaseUrl, f.System.GetURL());
        Assert.Equal(f.Manager.HashFileName, f.System.HashFileName);
        Assert.True(f.Manager.IsCustomURLEnable());
        Assert.False(f.System.IsSimulationMode());
        // Initialize only starts the work: no frame has run yet, so the system cannot be ready.
        Assert.False(f.System.IsReady());
        Assert.Same(f.System, AssetBundleSystem.GetInstance());
        f.Step();
        // After a frame the system's entity is a root of the world's kept scene.
        Assert.Contains(f.Entity, f.Device.Pump.Host.World.KeptScene!.Roots);
    }
}
