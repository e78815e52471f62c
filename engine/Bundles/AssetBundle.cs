using Engine.Content;

namespace Engine.Bundles;

/// <summary>
/// A loaded bundle (see <see cref="BundleFormat"/>). Its table is read and checked when it loads; each asset is read,
/// checked and built the first time it is asked for, by name or by GUID, and the same object is returned after that.
/// Bad data never throws: a bundle that cannot be read gives null and a logged error, and so does an asset that
/// cannot be read. Main thread only.
/// </summary>
public sealed class AssetBundle : Asset
{
    // Bundles by name: a bundle already loaded cannot be loaded again until it is unloaded.
    private static readonly Dictionary<string, AssetBundle> ms_Loaded = new(StringComparer.Ordinal);

    private readonly Stream m_Stream;
    private readonly bool m_OwnsStream;
    private readonly long m_Start;
    private readonly BundleEntry[] m_Entries;
    private readonly Dictionary<string, BundleEntry> m_ByKey = new(StringComparer.Ordinal);
    private readonly Dictionary<BundleEntry, EngineObject> m_LoadedAssets = new();
    private bool m_Unloaded;

    private AssetBundle(BundleTable table, Stream stream, bool ownsStream, long start)
    {
        Name = table.Name;
        m_Entries = table.Entries;
        m_Stream = stream;
        m_OwnsStream = ownsStream;
        m_Start = start;
        foreach (var entry in m_Entries)
        {
            m_ByKey[entry.Name] = entry;
            m_ByKey[entry.Guid] = entry;
        }
    }

    /// <summary>Reads documents and templates; the default content loader unless set.</summary>
    public static ContentLoader? Content { get; set; }

    // ---- loading bundles -------------------------------------------------------------------------

    /// <summary>A bundle from a file, which stays open until the bundle is unloaded.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Asset bundle '{path}' could not be opened: {ex.Message}");
            return null;
        }
        var bundle = Open(file, ownsStream: true, $"file '{path}'");
        if (bundle == null) file.Dispose();
        return bundle;
    }

    /// <summary>A bundle from bytes; the bundle keeps its own copy.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Open(new MemoryStream((byte[])bytes.Clone(), writable: false), ownsStream: true, "memory");
    }

    /// <summary>
    /// A bundle from a readable, seekable stream that starts at its current position. The stream stays the caller's:
    /// it must stay open while the bundle is loaded, and unloading does not close it.
    /// </summary>
    public static AssetBundle? LoadFromStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanRead || !stream.CanSeek)
        {
            Log.Error("Asset bundle stream is not loaded: the stream must be readable and seekable.");
            return null;
        }
        return Open(stream, ownsStream: false, "stream");
    }

    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return AssetBundleCreateRequest.Start(() => LoadFromFile(path));
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var copy = (byte[])bytes.Clone();
        return AssetBundleCreateRequest.Start(() => Open(new MemoryStream(copy, writable: false), ownsStream: true, "memory"));
    }

    public static AssetBundleCreateRequest LoadFromStreamAsync(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return AssetBundleCreateRequest.Start(() => LoadFromStream(stream));
    }

    private static AssetBundle? Open(Stream stream, bool ownsStream, string source)
    {
        BundleTable? table;
        string error;
        long start = 0;
        try
        {
            start = stream.Position;
            table = BundleTable.Read(stream, start, out error);
        }
        catch (Exception ex)
        {
            // whatever the stream throws (a decrypting stream may fail its own way) means no bundle, never a crash
            table = null;
            error = ex.Message;
        }
        if (table == null)
        {
            Log.Error($"Asset bundle from {source} is not loaded: {error}.");
            return null;
        }
        if (ms_Loaded.ContainsKey(table.Name))
        {
            Log.Error($"Asset bundle '{table.Name}' from {source} is not loaded: a bundle of that name is already loaded; unload it first.");
            return null;
        }
        var bundle = new AssetBundle(table, stream, ownsStream, start);
        ms_Loaded.Add(bundle.Name, bundle);
        return bundle;
    }

    // ---- assets ----------------------------------------------------------------------------------

    /// <summary>Entry names in table order.</summary>
    public string[] GetAllAssetNames() => m_Entries.Select(e => e.Name).ToArray();

    /// <summary>The table of contents in order (names, GUIDs, kinds, offsets, lengths, CRCs).</summary>
    public IReadOnlyList<BundleEntry> Entries => Array.AsReadOnly(m_Entries);

    /// <summary>True when an entry has this name or GUID.</summary>
    public bool Contains(string nameOrGuid) => m_ByKey.ContainsKey(nameOrGuid);

    /// <summary>The asset of that name or GUID, built on first use; null (logged) when missing or unreadable.</summary>
    public EngineObject? LoadAsset(string nameOrGuid)
    {
        ArgumentNullException.ThrowIfNull(nameOrGuid);
        if (m_Unloaded)
        {
            Log.Error($"Asset bundle '{Name}' is unloaded; '{nameOrGuid}' cannot be loaded from it.");
            return null;
        }
        if (!m_ByKey.TryGetValue(nameOrGuid, out var entry))
        {
            Log.Error($"Asset bundle '{Name}' holds no asset '{nameOrGuid}'.");
            return null;
        }
        if (m_LoadedAssets.TryGetValue(entry, out var loaded) && IsAlive(loaded)) return loaded;
        var asset = Build(entry);
        if (asset != null) m_LoadedAssets[entry] = asset;
        return asset;
    }

    /// <summary>Like <see cref="LoadAsset(string)"/>, null (logged) when the asset is of another type.</summary>
    public T? LoadAsset<T>(string nameOrGuid) where T : EngineObject
    {
        var asset = LoadAsset(nameOrGuid);
        if (asset == null || asset is T) return (T?)asset;
        Log.Error($"Asset bundle '{Name}': '{nameOrGuid}' is a {asset.GetType().Name}, not a {typeof(T).Name}.");
        return null;
    }

    /// <summary>Loads the asset at the start of a later frame; reading the request's asset earlier loads it at once.</summary>
    public AssetBundleRequest LoadAssetAsync(string nameOrGuid)
    {
        ArgumentNullException.ThrowIfNull(nameOrGuid);
        return AssetBundleRequest.Start(() => LoadAsset(nameOrGuid));
    }

    private EngineObject? Build(BundleEntry entry)
    {
        var label = $"{Name}/{entry.Name}";
        byte[] payload;
        try
        {
            payload = new byte[entry.Length];
            m_Stream.Position = m_Start + entry.Offset;
            m_Stream.ReadExactly(payload);
        }
        catch (Exception ex)
        {
            Log.Error($"Asset bundle '{Name}': asset '{entry.Name}' could not be read: {ex.Message}");
            return null;
        }
        if (Crc32.Compute(payload) != entry.Crc)
        {
            Log.Error($"Asset bundle '{Name}': asset '{entry.Name}' is damaged (checksum mismatch) and is not loaded.");
            return null;
        }
        try
        {
            var content = Content ?? ContentLoader.Default;
            return entry.Kind switch
            {
                BundleEntryKind.Document => (EngineObject)content.LoadAssetFromBytes(label, payload, typeof(EngineObject)),
                BundleEntryKind.Template => content.LoadTemplateFromBytes(label, payload),
                _ => BuildRaw(entry, payload),
            };
        }
        catch (Exception ex)
        {
            // A malformed payload refuses this asset only; the bundle and its other assets stay usable.
            Log.Error($"Asset bundle '{Name}': asset '{entry.Name}' could not be built: {ex.Message}");
            return null;
        }
    }

    private static EngineObject BuildRaw(BundleEntry entry, byte[] payload)
    {
        var name = Path.GetFileNameWithoutExtension(entry.Name);
        if (!ContentLoader.ByteLoaders.TryGetValue(Path.GetExtension(entry.Name), out var loader)) return new RawAsset(name, payload);
        if (loader(name, payload) is not EngineObject asset) throw new InvalidDataException("the loader did not give an engine object");
        if (string.IsNullOrEmpty(asset.Name)) asset.Name = name;
        return asset;
    }

    // ---- unloading -------------------------------------------------------------------------------

    /// <summary>
    /// Unloads the bundle and closes what it opened. With <paramref name="unloadAllLoadedObjects"/> every asset loaded
    /// from it is destroyed now; without, they stay alive and the bundle forgets them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (m_Unloaded) return;
        m_Unloaded = true;
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in m_LoadedAssets.Values) DestroyImmediate(asset);
        }
        m_LoadedAssets.Clear();
        if (m_OwnsStream) m_Stream.Dispose();
        if (ms_Loaded.TryGetValue(Name, out var registered) && ReferenceEquals(registered, this)) ms_Loaded.Remove(Name);
        DestroyImmediate(this);
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in ms_Loaded.Values.ToArray()) bundle.Unload(unloadAllObjects);
    }

    // Destroying the bundle object unloads it and keeps its assets.
    protected override void OnRelease() => Unload(false);
}
