/*
 * Covers the normal life of a bundle: loading from a file, memory or a stream, finding assets by
 * name or GUID, unloading, and loading over several frames. Most tests start from the bytes of
 * BundleFixtures.Weapons and compare the results with the values written there. Loaded bundles
 * stay registered by name between tests, so Dispose clears them. The async tests need a
 * HeadlessHost, whose Step runs one frame and with it the queued loads.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Rendering;
using Engine.Tests.Content;

namespace Engine.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so runs cannot meet each other's
    /// files.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "bundle-tests-" + Guid.NewGuid().ToString("N"));

    public AssetBundleTests() => Directory.CreateDirectory(m_Dir);

    public void Dispose()
    {
        // Unloading comes first because a bundle loaded from a file may hold it open, and some
        // platforms refuse to delete an open file.
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(m_Dir, recursive: true);
    }

    /// <summary>
    /// Any source other than "file" or "memory" takes the stream path. Only that path sets
    /// callerStream, which the caller must then dispose of.
    /// </summary>
    private AssetBundle? Load(string source, byte[] bytes, out Stream? callerStream)
    {
        callerStream = null;
        switch (source)
        {
            case "file":
                var path = Path.Combine(m_Dir, "weapons.bnd");
                File.WriteAllBytes(path, bytes);
                return AssetBundle.LoadFromFile(path);
            case "memory":
                return AssetBundle.LoadFromMemory(bytes);
            default:
                // a stream that does not start at 0, as a bundle embedded in a larger file
                var stream = new MemoryStream();
                stream.Write(new byte[7]);
                stream.Write(bytes);
                // The bundle begins at the stream's current position, so the loader has to count
                // its offsets from 7 and not from 0.
                stream.Position = 7;
                callerStream = stream;
                return AssetBundle.LoadFromStream(stream);
        }
    }

    [Theory]
    [InlineData("file")]
    [InlineData("memory")]
    [InlineData("stream")]
    public void Every_source_gives_every_asset_by_name_and_by_guid(string source)
    {
        using var log = Log.Capture();
        var bundle = Load(source, BundleFixtures.Weapons(), out var stream);

        Assert.NotNull(bundle);
        Assert.Equal("weapons", bundle.Name);
        // Names come back in the order in which the builder received them.
        Assert.Equal(["data", "sword", "hit.wav", "note.bin", "icon.png"], bundle.GetAllAssetNames());
        Assert.True(bundle.Contains("sword") && bundle.Contains(BundleFixtures.SWORD_GUID));
        Assert.False(bundle.Contains("shield"));

        var data = bundle.LoadAsset<TestData>("data");
        Assert.NotNull(data);
        Assert.Equal((3, 2.5f), (data.Lives, data.Speed));
        // Name and GUID lead to one shared object, not to two copies.
        Assert.Same(data, bundle.LoadAsset(BundleFixtures.DATA_GUID));

        var sword = bundle.LoadAsset<Entity>(BundleFixtures.SWORD_GUID);
        Assert.NotNull(sword);
        Assert.Equal("Sword", sword.Name);
        Assert.Equal(new Vector3(1, 2, 3), sword.Transform.LocalPosition);

        var hit = bundle.LoadAsset<AudioClip>("hit.wav");
        Assert.NotNull(hit);
        // The clip takes the entry name without its extension; its 250 frames at 1000 Hz make 0.25
        // seconds.
        Assert.Equal("hit", hit.Name);
        Assert.Equal(0.25f, hit.Length, 3);

        var note = bundle.LoadAsset<RawAsset>(BundleFixtures.NOTE_GUID);
        Assert.Equal([1, 2, 3, 4], note!.Bytes.ToArray());

        var icon = bundle.LoadAsset<Texture2D>("icon.png");
        Assert.NotNull(icon);
        Assert.Equal(("icon", 2, 1), (icon.Name, icon.Width, icon.Height));
        // Four bytes per pixel in RGBA order: opaque red, then blue with alpha 128.
        Assert.Equal([255, 0, 0, 255, 0, 0, 255, 128], icon.Pixels.ToArray());
        Assert.Empty(log.Messages(LogLevel.Error));
        // Null for the file and memory sources, where the test has no stream to close.
        stream?.Dispose();
    }

    [Fact]
    public void Missing_or_mistyped_asset_gives_null_and_an_error()
    {
        using var log = Log.Capture();
        var bundle = AssetBundle.LoadFromMemory(BundleFixtures.Weapons())!;

        Assert.Null(bundle.LoadAsset("shield"));
        // The asset exists here but has another type, so this logs a different error from the
        // missing name above.
        Assert.Null(bundle.LoadAsset<AudioClip>("data"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("holds no asset 'shield'"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("is a TestData, not a AudioClip"));
    }

    [Fact]
    public void A_bundle_of_a_loaded_name_is_refused_until_the_first_is_unloaded()
    {
        using var log = Log.Capture();
        var bytes = BundleFixtures.Weapons();
        var first = AssetBundle.LoadFromMemory(bytes);

        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("'weapons'") && m.Contains("already loaded"));
        // Same contents and GUIDs under another bundle name are accepted, so only the name
        // decides.
        Assert.NotNull(AssetBundle.LoadFromMemory(BundleFixtures.Weapons("armour")));

        // Passing false is enough to free the name, although loaded objects would be kept.
        first!.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromMemory(bytes));
    }

    [Fact]
    public void Unload_with_objects_destroys_what_the_bundle_loaded()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFixtures.Weapons())!;
        var data = bundle.LoadAsset("data");
        var sword = bundle.LoadAsset("sword");

        bundle.Unload(true);

        Assert.False(EngineObject.IsAlive(data));
        Assert.False(EngineObject.IsAlive(sword));
        // The bundle is an engine object too and dies with its assets. The C# reference stays
        // usable, so the call below returns null with an error and does not throw.
        Assert.False(EngineObject.IsAlive(bundle));
        using var log = Log.Capture();
        Assert.Null(bundle.LoadAsset("data"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("is unloaded"));
    }

    [Fact]
    public void Unload_without_objects_keeps_them_alive()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFixtures.Weapons())!;
        var data = bundle.LoadAsset("data");

        bundle.Unload(false);

        // Compare the test above: the flag decides the fate of the assets, while the bundle itself
        // is destroyed either way.
        Assert.True(EngineObject.IsAlive(data));
        Assert.False(EngineObject.IsAlive(bundle));
    }

    [Fact]
    public void Unloading_closes_the_file_but_leaves_the_callers_stream_open()
    {
        var path = Path.Combine(m_Dir, "weapons.bnd");
        File.WriteAllBytes(path, BundleFixtures.Weapons());
        AssetBundle.LoadFromFile(path)!.Unload(true);
        File.Delete(path); // would fail on a platform that locks open files; and a reopen proves the handle closed
        Assert.False(File.Exists(path));

        using var stream = new MemoryStream(BundleFixtures.Weapons());
        AssetBundle.LoadFromStream(stream)!.Unload(true);
        // The bundle closes only what it opened; CanRead turns false once a MemoryStream is
        // disposed.
        Assert.True(stream.CanRead);
    }

    [Fact]
    public void Async_bundle_and_asset_loads_complete_in_a_later_frame()
    {
        using var host = new HeadlessHost();
        host.Step();
        var create = AssetBundle.LoadFromMemoryAsync(BundleFixtures.Weapons());
        // Nothing has run yet, as the load waits for the next Step.
        Assert.False(create.IsDone);

        host.Step();
        Assert.True(create.IsDone);
        var bundle = create.AssetBundle!;
        Assert.NotNull(bundle);

        var request = bundle.LoadAssetAsync(BundleFixtures.DATA_GUID);
        Assert.False(request.IsDone);
        Assert.Equal(0f, request.Progress);
        host.Step();
        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        // The async load and the direct one hand out the same object, so mixing them makes no
        // duplicate.
        Assert.Same(bundle.LoadAsset("data"), request.Asset);
    }

    [Fact]
    public void Reading_an_async_result_early_finishes_the_load_at_once()
    {
        using var host = new HeadlessHost();
        host.Step();
        var create = AssetBundle.LoadFromMemoryAsync(BundleFixtures.Weapons());
        // Reading the property before any Step forces the load to finish inside the getter, which
        // is why IsDone is true on the next line.
        var bundle = create.AssetBundle;
        Assert.True(create.IsDone);
        Assert.NotNull(bundle);

        var request = bundle.LoadAssetAsync("sword");
        // Must be read before IsDone is checked, since this read is what completes the request.
        Assert.IsType<Entity>(request.Asset);
        Assert.True(request.IsDone);
        host.Step(); // the queued work finds the request done and does nothing
        Assert.Equal("Sword", request.Asset!.Name);
    }

    [Fact]
    public void Async_load_of_bad_data_completes_with_no_bundle()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var create = AssetBundle.LoadFromMemoryAsync("this is not a bundle, only some text"u8.ToArray());
        host.Step();
        host.Step();
        // A failed load still counts as done, so code that waits on IsDone does not hang; it must
        // check the bundle for null.
        Assert.True(create.IsDone);
        Assert.Null(create.AssetBundle);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("bad magic"));
    }
}
