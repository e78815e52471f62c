/*
 * Writes a parsed catalog into the key-value store as separately keyed records and answers queries
 * from those records alone. CreateFromCatalogData validates the data, then encodes each record
 * under a prefix plus its name, GUID or label; Create skips this and wraps a store as it is.
 * Lookups go through Find, which builds on the same prefixes and type names as the writer, so both
 * sides must change together. The only state is the store reference, and each lookup decodes a new
 * object, so changing a result does not alter the stored record.
 */
namespace VelmoLibrary;

/// <summary>
/// A view of the catalog kept in a key-value store: it holds no records, every query reads and decodes the
/// record it needs, so a catalog written in an earlier run is served again without its file.
/// </summary>
public class OnDemandResourceCatalog
{
    /// <summary>
    /// The prefixes keep record kinds apart in one store: an asset and a bundle both named "a" get
    /// the keys "Asset2_a" and "Asset_Name2_a". Changing one makes the records of an already
    /// written store unreachable.
    /// </summary>
    public const string ASSET_DICTIONARY_PREFIX = "Asset2_";
    public const string ASSET_GUID_PREFIX = "AssetGUID2_";
    public const string ASSET_NAME_BUNDLE_PREFIX = "Asset_Name2_";
    public const string MANIFEST_COPY_PREFIX = "Manifest_K_";
    public const string K_ASSET_LABELES_PREFIX = "K_ASSET_LABEL_";
    public const string K_ALL_ASSET_BUNDLE_NAMES = "K_ALL_ASSET_BUNDLE_NAMES";
    public const string K_ALL_ASSET_BUNDLES = "K_ALL_ASSET_BUNDLE";
    public const string K_VARIANT_LIST = "K_AllAssetBundlesWithVariant";

    /// <summary>
    /// May be null; lookups then answer null or an empty list, just as for a missing key.
    /// </summary>
    private readonly IKeyValueLocator? m_DictionaryCache;

    private OnDemandResourceCatalog(IKeyValueLocator? store) => m_DictionaryCache = store;

    /// <summary>A view over a store that already holds a catalog; nothing is read or checked.</summary>
    public static OnDemandResourceCatalog Create(IKeyValueLocator? store) => new(store);

    /// <summary>
    /// Writes the records of a parsed catalog into the store. The whole catalog is checked first (item names
    /// that would leave the cache folder, dependency cycles), so a rejected catalog writes nothing.
    /// </summary>
    public static OnDemandResourceCatalog CreateFromCatalogData(OnDemandResourceCatalogData data, IKeyValueLocator store)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(store);
        Validate(data);
        var catalog = new OnDemandResourceCatalog(store);
        // Each asset is stored twice in full, by name and by GUID, so either lookup needs a single
        // read. An asset record changed later must be written under both keys.
        foreach (var asset in data.m_AssetList)
            KeyValueLocatorUtil.Put(store, ASSET_DICTIONARY_PREFIX + asset.m_AssetName, OnDemandRecordCodec.Encode(asset, nameof(AssetEntry)));
        foreach (var asset in data.m_AssetList)
            KeyValueLocatorUtil.Put(store, ASSET_GUID_PREFIX + asset.m_GUID, OnDemandRecordCodec.Encode(asset, nameof(AssetEntry)));
        var names = new KeyValueLocatorStringList(store, K_ALL_ASSET_BUNDLE_NAMES);
        // The list lives in the store under a fixed key, so names from an earlier catalog would
        // stay in it without this.
        names.Clear();
        foreach (var entry in data.m_AssetBundleList)
        {
            KeyValueLocatorUtil.Put(store, ASSET_NAME_BUNDLE_PREFIX + entry.m_Name, OnDemandRecordCodec.Encode(entry, nameof(OnDemandResourceEntry)));
            names.Add(entry.m_Name);
        }
        foreach (var label in data.m_LabeledAsset)
            KeyValueLocatorUtil.Put(store, K_ASSET_LABELES_PREFIX + label.m_Label, OnDemandRecordCodec.Encode(label, nameof(LabeledAsset)));
        KeyValueLocatorUtil.Put(store, K_ALL_ASSET_BUNDLES, OnDemandRecordCodec.Encode(data.m_ManifestAssetBundleList, OnDemandRecordCodec.STRING_LIST_TYPE));
        KeyValueLocatorUtil.Put(store, K_VARIANT_LIST, OnDemandRecordCodec.Encode(data.m_ManifestVariantList, OnDemandRecordCodec.STRING_LIST_TYPE));
        foreach (var copy in data.m_ManifestCopyList)
            KeyValueLocatorUtil.Put(store, MANIFEST_COPY_PREFIX + copy.m_AssetBundleName, OnDemandRecordCodec.Encode(copy, nameof(SingleManifestCopy)));
        return catalog;
    }

    // Names become cache paths and URLs; dependency lists are walked recursively by the holders.
    private static void Validate(OnDemandResourceCatalogData data)
    {
        foreach (var entry in data.m_AssetBundleList)
        {
            if (entry is null) throw new InvalidDataException("The catalog holds an empty item.");
            if (!OnDemandPath.IsSafeRelativeName(entry.m_Name) || !OnDemandPath.IsSafeRelativeName(entry.m_AssetBundleNameWithHash))
                throw new InvalidDataException("The catalog holds an unsafe item name: \"" + entry.m_Name + "\".");
            if (!Enum.IsDefined(entry.m_Type)) throw new InvalidDataException("The catalog item \"" + entry.m_Name + "\" has an unknown type.");
            entry.m_AssetNames ??= new();
            entry.m_AssetPaths ??= new();
            entry.m_Labels ??= new();
        }
        // Has to come before the loop below and the writing loops, which read members of these
        // records directly.
        if (data.m_AssetList.Any(a => a is null) || data.m_LabeledAsset.Any(l => l is null) || data.m_ManifestCopyList.Any(c => c is null))
            throw new InvalidDataException("The catalog holds an empty record.");
        var graph = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var copy in data.m_ManifestCopyList)
        {
            copy.m_Dependencies ??= Array.Empty<string>();
            copy.m_DirectDependencies ??= Array.Empty<string>();
            // If two copies name the same bundle, the later one's dependencies are the ones
            // checked.
            graph[copy.m_AssetBundleName] = copy.m_Dependencies;
        }
        // Shared by all starts, so a bundle finished under one start is not walked again under
        // another.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in graph.Keys) CheckAcyclic(name, graph, state);
    }

    // 1 = on the current path, 2 = finished; an explicit stack keeps a deep catalog from overflowing ours.
    private static void CheckAcyclic(string start, Dictionary<string, string[]> graph, Dictionary<string, int> state)
    {
        if (state.ContainsKey(start)) return;
        var stack = new Stack<(string Name, int Next)>();
        stack.Push((start, 0));
        state[start] = 1;
        while (stack.Count > 0)
        {
            var (name, next) = stack.Pop();
            // A dependency without a manifest copy counts as having none of its own, so it does
            // not make the catalog invalid.
            var deps = graph.TryGetValue(name, out var d) ? d : Array.Empty<string>();
            if (next < deps.Length)
            {
                // The parent goes back first with its index advanced, so the child pushed above it
                // is finished before the parent resumes at the following dependency.
                stack.Push((name, next + 1));
                string dep = deps[next];
                if (state.TryGetValue(dep, out int s))
                {
                    if (s == 1) throw new InvalidDataException("The catalog's bundle dependencies form a cycle through \"" + dep + "\".");
                    continue;
                }
                state[dep] = 1;
                stack.Push((dep, 0));
            }
            else state[name] = 2;
        }
    }

    public AssetEntry? FindAssetByAssetName(string assetName) => Find<AssetEntry>(ASSET_DICTIONARY_PREFIX + assetName);

    public AssetEntry? FindAssetByAssetGUID(string guid) => Find<AssetEntry>(ASSET_GUID_PREFIX + guid);

    public OnDemandResourceEntry? FindAssetBundleByAssetBundleName(string name) => Find<OnDemandResourceEntry>(ASSET_NAME_BUNDLE_PREFIX + name);

    /// <summary>
    /// Takes two reads, asset then bundle; null means that either the asset or the bundle it names
    /// has no record.
    /// </summary>
    public OnDemandResourceEntry? FindAssetBundleByAssetName(string assetName)
    {
        var asset = FindAssetByAssetName(assetName);
        return asset is null ? null : FindAssetBundleByAssetBundleName(asset.m_AssetBundleName);
    }

    public OnDemandResourceEntry? FindAssetBundleByAssetGUID(string guid)
    {
        var asset = FindAssetByAssetGUID(guid);
        return asset is null ? null : FindAssetBundleByAssetBundleName(asset.m_AssetBundleName);
    }

    /// <summary>
    /// Null means the bundle is unknown. Otherwise the result lines up with m_AssetNames, with null
    /// where an asset has no record: three names with the second missing give a list of three whose
    /// middle element is null.
    /// </summary>
    public List<AssetEntry?>? FindAssetByAssetBundleName(string name)
    {
        var entry = FindAssetBundleByAssetBundleName(name);
        if (entry is null) return null;
        var list = new List<AssetEntry?>(entry.m_AssetNames.Count);
        foreach (var assetName in entry.m_AssetNames) list.Add(FindAssetByAssetName(assetName));
        return list;
    }

    internal SingleManifestCopy? GetSingleManifestCopy(string name) => Find<SingleManifestCopy>(MANIFEST_COPY_PREFIX + name);

    public string[]? GetAllDependencies(string name) => GetSingleManifestCopy(name)?.m_Dependencies;

    public string[]? GetDirectDependencies(string name) => GetSingleManifestCopy(name)?.m_DirectDependencies;

    /// <summary>The bundle's content hash; a bundle without a manifest copy is an error.</summary>
    public UInt128 GetAssetBundleHash(string name)
    {
        var copy = GetSingleManifestCopy(name) ?? throw new KeyNotFoundException("No manifest copy for the bundle \"" + name + "\".");
        // m_Hash is rebuilt from its text form on the freshly decoded copy, so this must run
        // before the field is read.
        copy.RegenerateHashFromString();
        return copy.m_Hash;
    }

    public LabeledAsset? GetLabeledAsset(string label) => Find<LabeledAsset>(K_ASSET_LABELES_PREFIX + label);

    /// <summary>The stored name list, read from the store on each access; without a store an empty list stored nowhere.</summary>
    public IList<string> GetAllAssetBundleNames()
    {
        if (m_DictionaryCache is null) return new List<string>();
        // Backed by the store rather than copied, so adding or clearing through the result changes
        // the stored catalog. It holds the names of all catalog items, while GetAllAssetBundles
        // returns the manifest's own list.
        return new KeyValueLocatorStringList(m_DictionaryCache, K_ALL_ASSET_BUNDLE_NAMES);
    }

    public string[] GetAllAssetBundles() => GetStringArray(K_ALL_ASSET_BUNDLES);

    public string[] GetAllAssetBundlesWithVariant() => GetStringArray(K_VARIANT_LIST);

    /// <summary>
    /// A missing key gives an empty array, but a record of another type throws, unlike in Find,
    /// where both give null.
    /// </summary>
    private string[] GetStringArray(string key)
    {
        if (m_DictionaryCache is null || !KeyValueLocatorUtil.HasKey(m_DictionaryCache, key)) return Array.Empty<string>();
        var list = OnDemandRecordCodec.Decode<List<string>>(KeyValueLocatorUtil.Get(m_DictionaryCache, key), OnDemandRecordCodec.STRING_LIST_TYPE)
            ?? throw new InvalidDataException("The value under \"" + key + "\" is not a list of names.");
        return list.ToArray();
    }

    private T? Find<T>(string key) where T : class
    {
        if (m_DictionaryCache is null || !KeyValueLocatorUtil.HasKey(m_DictionaryCache, key)) return null;
        // The type's name must equal the tag written by CreateFromCatalogData, since Decode
        // returns null on a mismatch. Renaming a record class therefore makes its records in
        // existing stores look absent; damaged JSON throws instead.
        return OnDemandRecordCodec.Decode<T>(KeyValueLocatorUtil.Get(m_DictionaryCache, key), typeof(T).Name);
    }
}
