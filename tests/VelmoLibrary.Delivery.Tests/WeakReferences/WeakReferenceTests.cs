/*
 * Checks how weak asset references, identified by GUID, are resolved, cached, copied and released.
 * Most tests open a WeakReferenceFixture, call OnAfterDeserialize to start the work, then use
 * StepUntil to advance until IsDone turns true, because a load does not finish inside the call.
 * Only after that are the result and the bundle's loaded state examined. The setup tests add a
 * choice by label, and there the loaded handle keeps the bundle in memory until it is disposed.
 * The last test needs no bundle and covers a weak reference to an engine object.
 */
using System.Text;
using Engine;
using Engine.Bundles;

namespace VelmoLibrary.Delivery.Tests.WeakReferences;

public class WeakReferenceTests
{
    /// <summary>
    /// The null-forgiving cast lets an unresolved reference fail the calling test with an exception
    /// here, so callers wait for IsDone first.
    /// </summary>
    private static byte[] Bytes(EngineObject? o) => ((RawAsset)o!).Bytes.ToArray();

    [Fact]
    public void An_object_reference_resolves_by_guid_and_keeps_its_bundle_loaded()
    {
        using var f = new WeakReferenceFixture();
        var reference = new WeakReferenceObjectAsset { m_AssetGUID = "guid-hero" };
        // IsDone is true before any load has begun, so it means "nothing pending" and not
        // "resolved". Waiting on it is useful only after OnAfterDeserialize.
        Assert.True(reference.IsDone);

        reference.OnAfterDeserialize();
        Assert.False(reference.IsDone);
        f.StepUntil(() => reference.IsDone);

        Assert.Equal("v-hero"u8.ToArray(), Bytes(reference.OBJECT));
        // A collection must not unload the bundle under an object still referenced.
        WeakReferenceFixture.Collect();
        Assert.True(f.BundleLoaded());
        Assert.True(EngineObject.IsAlive(reference.OBJECT));
        Assert.Equal(["guid-hero"], reference.TakeAllReferenceGUID());
    }

    [Fact]
    public void A_resolved_object_reference_read_again_keeps_its_object_without_loading()
    {
        using var f = new WeakReferenceFixture();
        var reference = new WeakReferenceObjectAsset { m_AssetGUID = "guid-hero" };
        reference.OnAfterDeserialize();
        f.StepUntil(() => reference.IsDone);
        var first = reference.OBJECT;

        reference.OnAfterDeserialize();

        // No StepUntil comes between the second read and this check, so a new load would show up
        // here as IsDone being false.
        Assert.True(reference.IsDone);
        Assert.Same(first, reference.OBJECT);
    }

    [Fact]
    public void A_serialized_value_is_taken_by_the_next_reference_of_its_guid_only()
    {
        using var f = new WeakReferenceFixture();
        var original = new WeakReferenceObjectAsset { m_AssetGUID = "guid-hero" };
        original.OnBeforeSerialize();
        // The reference has no object yet, so serializing it must not leave a queue entry that a
        // later reference would take as its result.
        Assert.False(WeakReferenceDeserializedCache<EngineObject>.Instance().HasQueue("guid-hero"));
        original.OnAfterDeserialize();
        f.StepUntil(() => original.IsDone);
        // Now that the object is resolved, this call offers it to one later reference with the
        // same GUID.
        original.OnBeforeSerialize();

        var copy = new WeakReferenceObjectAsset { m_AssetGUID = "guid-hero" };
        var second = new WeakReferenceObjectAsset { m_AssetGUID = "guid-hero" };
        copy.OnAfterDeserialize();
        // The copy is done without a single step because it took the offered object. That used up
        // the one entry, so the second reference below has to load for itself.
        Assert.True(copy.IsDone);
        Assert.Same(original.OBJECT, copy.OBJECT);
        second.OnAfterDeserialize();
        Assert.False(second.IsDone);
        f.StepUntil(() => second.IsDone);
        Assert.NotNull(second.OBJECT);
    }

    [Fact]
    public void An_unknown_guid_ends_done_with_nothing_resolved()
    {
        using var f = new WeakReferenceFixture();
        var reference = new WeakReferenceObjectAsset { m_AssetGUID = "guid-nobody" };
        var none = new WeakReferenceObjectAsset();
        reference.OnAfterDeserialize();
        none.OnAfterDeserialize();
        // An empty reference has nothing to look up and is done at once, while the unknown GUID
        // needs stepping before it ends with a null object.
        Assert.True(none.IsDone);
        Assert.Empty(none.TakeAllReferenceGUID());
        f.StepUntil(() => reference.IsDone);
        Assert.Null(reference.OBJECT);
    }

    [Fact]
    public void A_path_reference_resolves_to_the_downloaded_file_and_keeps_it_when_read_again()
    {
        using var f = new WeakReferenceFixture();
        var reference = new WeakReferencePathAsset { m_AssetGUID = "guid-r.txt" };
        reference.OnAfterDeserialize();
        f.StepUntil(() => reference.IsDone);

        Assert.Equal(WeakReferenceFixture.RawText, File.ReadAllBytes(reference.PATH!));
        var path = reference.PATH;
        reference.OnAfterDeserialize();
        Assert.True(reference.IsDone);
        Assert.Equal(path, reference.PATH);

        // Paths are handed over like objects: the resolved path is offered here and the copy takes
        // it without stepping.
        reference.OnBeforeSerialize();
        var copy = new WeakReferencePathAsset { m_AssetGUID = "guid-r.txt" };
        copy.OnAfterDeserialize();
        Assert.True(copy.IsDone);
        Assert.Equal(path, copy.PATH);
    }

    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new string[0], "guid-foe", "v-foe")]
    [InlineData(new[] { "a" }, null, "v-hero")]
    [InlineData(new[] { "a", "b" }, null, "v-foe")]
    public void A_setup_selects_the_last_passing_reference_or_its_default(string[] passing, string? defaultGuid, string? expected)
    {
        using var f = new WeakReferenceFixture();
        // With "a" and "b" passing, all three references pass and the last, guid-foe, wins. With
        // only "a", guid-hero is chosen. With none passing, the default GUID is loaded, or nothing
        // when that is null.
        var setup = new LabelSetup
        {
            Passing = passing.ToHashSet(),
            Default = defaultGuid,
            References = [LabelSetup.Ref("guid-hero", "a"), LabelSetup.Ref("", "b"), LabelSetup.Ref("guid-foe", "b")],
        };

        setup.OnAfterDeserialize();
        f.StepUntil(() => setup.IsDone);

        Assert.Equal(1, setup.Inits);
        Assert.Equal(expected, setup.Asset is null ? null : Encoding.UTF8.GetString(setup.Asset.Bytes));
        // The list does not depend on which labels pass. The reference with the empty GUID is left
        // out, and using guid-foe as the default as well adds no second entry.
        Assert.Equal(["guid-hero", "guid-foe"], setup.TakeAllReferenceGUID());
        // When nothing is selected, the setup must finish without touching the bundle.
        if (expected is null) Assert.False(f.BundleLoaded());
    }

    [Fact]
    public void A_setup_keeps_its_bundle_until_disposed_and_a_reload_gives_the_old_handle_back()
    {
        using var f = new WeakReferenceFixture();
        var setup = new LabelSetup { Passing = ["a"], References = [LabelSetup.Ref("guid-hero", "a")] };
        setup.OnAfterDeserialize();
        f.StepUntil(() => setup.IsDone);
        // Kept so that the test can see what happens to the replaced handle after the second load.
        var first = setup.m_Holder;

        // Read again: it loads again and the replaced handle goes back at once.
        setup.OnAfterDeserialize();
        Assert.False(setup.IsDone);
        f.StepUntil(() => setup.IsDone);
        Assert.NotSame(first, setup.m_Holder);
        // A handle that has been given back no longer exposes its asset, which is how the test
        // recognises its release.
        Assert.Null(first!.Asset);
        WeakReferenceFixture.Collect();
        // The new handle alone must hold the bundle, even though the old one was released and a
        // collection has run.
        Assert.True(f.BundleLoaded());

        setup.Dispose();
        Assert.Null(setup.Asset);
        Assert.False(f.BundleLoaded());
    }

    [Fact]
    public void A_setup_disposed_while_loading_gives_the_late_handle_back()
    {
        using var f = new WeakReferenceFixture();
        var setup = new LabelSetup { Passing = ["a"], References = [LabelSetup.Ref("guid-hero", "a")] };
        setup.OnAfterDeserialize();
        // No step has run since the load was requested, so the handle can only arrive after the
        // disposal. IsDone must still turn true, or the wait below would not end normally.
        setup.Dispose();
        f.StepUntil(() => setup.IsDone);

        Assert.Null(setup.Asset);
        Assert.Null(setup.m_Holder);
        Assert.False(f.BundleLoaded());
    }

    [Fact]
    public void An_enum_setup_filters_by_the_enum_label()
    {
        using var f = new WeakReferenceFixture();
        var red = new SkinReference { m_AssetGUID = "guid-hero" };
        var blue = new SkinReference { m_AssetGUID = "guid-foe" };
        // The enum value set here becomes the label the setup filters on; for Skin.Blue the Label
        // text is "Blue".
        red.OverrideEnumValue(Skin.Red);
        blue.OverrideEnumValue(Skin.Blue);
        var setup = new SkinSetup { Wanted = Skin.Blue, References = [red, blue] };

        setup.OnAfterDeserialize();
        f.StepUntil(() => setup.IsDone);

        Assert.Equal("v-foe"u8.ToArray(), setup.Asset!.Bytes.ToArray());
        Assert.Equal("Blue", blue.Label);
        Assert.Equal(Skin.Red, red.LabelEnum);
        setup.Dispose();
    }

    [Fact]
    public void A_negative_enum_label_cannot_be_stored()
    {
        var reference = new SkinReference();
        // The label is kept as a ulong, so a value that does not fit must throw, and the field has
        // to stay at 0 instead of holding a wrapped number.
        Assert.Throws<OverflowException>(() => reference.OverrideEnumValue(Skin.Broken));
        Assert.Equal(0ul, reference.m_UlongLabel);
    }

    [Fact]
    public void A_manual_setup_loads_the_first_matching_label_on_request_only()
    {
        using var f = new WeakReferenceFixture();
        var setup = new WeakReferenceGameObjectManualLoadSetup
        {
            m_Assets = [new() { m_AssetGUID = "", m_StringLabel = "x" }, new() { m_AssetGUID = "guid-hero", m_StringLabel = "x" }, new() { m_AssetGUID = "guid-foe", m_StringLabel = "x" }],
        };
        setup.OnAfterDeserialize();
        Assert.False(f.BundleLoaded());
        // A label without a match gives null instead of a task, so callers must check before
        // awaiting.
        Assert.Null(setup.Load("nothing"));

        var (handle, error) = f.Device.Await(setup.Load("x")!);

        Assert.Null(error);
        Assert.Equal("v-hero"u8.ToArray(), ((RawAsset)handle!.Asset!).Bytes.ToArray());
        Assert.Equal(["guid-hero", "guid-foe"], setup.TakeAllReferenceGUID());
        // The caller owns the handle from a manual load; disposing it is what lets the bundle go.
        handle.Dispose();
        Assert.False(f.BundleLoaded());
    }

    [Fact]
    public void An_enum_manual_setup_matches_the_enum_and_reports_an_unknown_guid_through_its_task()
    {
        using var f = new WeakReferenceFixture();
        var blue = new SkinReference { m_AssetGUID = "guid-nobody" };
        blue.OverrideEnumValue(Skin.Blue);
        var setup = new SkinManualSetup { References = [blue] };

        Assert.Null(setup.Load(Skin.Red));
        // The label matches, so Load returns a task although the GUID is unknown. The failure
        // arrives as the error of that task, not as null or an exception from Load.
        var (_, error) = f.Device.Await(setup.Load(Skin.Blue)!);

        Assert.NotNull(error);
    }

    [Fact]
    public void An_engine_weak_reference_treats_a_destroyed_object_as_gone()
    {
        using var host = new HeadlessHost();
        var entity = new Entity("target");
        var alive = new EngineWeakReference<Entity>(entity);
        // A type that is not an engine object has no destroyed state, so only the ordinary weak
        // reference rule applies to it.
        var plain = new EngineWeakReference<string>("text");
        Assert.True(alive.TryGetTarget(out var target));
        Assert.Same(entity, target);
        Assert.True(plain.TryGetTarget(out _));

        EngineObject.DestroyImmediate(entity);

        // No collection is forced, so the managed object may well still be in memory. The target
        // must be reported as gone because it was destroyed.
        Assert.False(alive.TryGetTarget(out target));
        Assert.Null(target);
    }
}
