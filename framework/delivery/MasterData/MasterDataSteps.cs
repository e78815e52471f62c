using System.Security.Cryptography;
using System.Text.Json;

namespace VelmoLibrary;

/// <summary>
/// The thread-pool steps that open the downloaded master-data files and write them into the store. Each
/// reads and checks its whole file before the first write, so a damaged file changes nothing, and writes
/// its commit mark last, so a step that stops half-way never leaves data that count as current.
/// </summary>
internal static class MasterDataSteps
{
    internal const string INVALID_HASH = "Invalid Hash";
    internal const string CATALOG_PARSE_ERROR = "Catalog parse error";
    internal const string CHECKSUM_ERROR = "checksum is not correct";
    internal const string ENTRY_PARSE_ERROR = "Entry Parse error";
    internal const string LDB_ERROR = "LDB error";
    internal const string DOWNLOAD_FAILED = " download failed";
    internal const string DOWNLOAD_ERROR = " download error";
    internal const string MANIFEST_DOWNLOAD_FAILED = "download development manifest failed";

    private static readonly JsonSerializerOptions ms_JsonOptions = new() { IncludeFields = true };

    /// <summary>Reads "hash.json" and opens its catalog password.</summary>
    internal static HashFile ReadHashFile(string path, RSAParameters publicKey)
    {
        var hash = Parse<HashFile>(File.ReadAllBytes(path));
        // H names the catalog file in a URL and in the temporary folder.
        if (!hash.IsValid() || !MasterDataUtil.IsSafeName(hash.H)) throw new Exception(INVALID_HASH);
        hash.DecryptedCP = MasterDataUtil.RSAPublicKeyDecryption(publicKey, hash.CP);
        return hash;
    }

    /// <summary>Opens the catalog, stores it with its namespaces marked, and returns the data key.</summary>
    internal static byte[] StoreCatalog(IKeyValueLocator store, string path, byte[] catalogPassword, string catalogHash)
    {
        byte[] key = MasterDataUtil.CatalogKey(catalogPassword);
        byte[] inflated = MasterDataUtil.UnCompress(MasterDataUtil.Decrypt(File.ReadAllBytes(path), MasterDataUtil.md5(MasterDataUtil.CATALOG_IV_SEED), key));
        string text = BinaryUtil.StringifyUTF8(inflated);
        var catalog = Parse<MasterDataManifestFile>(inflated);
        if (catalog.Files is null) throw new Exception(CATALOG_PARSE_ERROR);
        foreach (var entry in catalog.Files)
        {
            // NS and H name the data file in a URL and in the temporary folder, which is later deleted.
            if (!MasterDataUtil.IsSafeName(entry.NS) || !MasterDataUtil.IsSafeName(entry.H) || entry.PX is null) throw new Exception(CATALOG_PARSE_ERROR);
        }

        bool ok = KeyValueLocatorUtil.Put(store, MasterDataSystem.STORE_CATALOG_KEY, text);
        ok &= KeyValueLocatorUtil.Put(store, MasterDataSystem.STORE_MASTER_K1, catalog.K1 ?? "");
        ok &= KeyValueLocatorUtil.Put(store, MasterDataSystem.STORE_MASTER_K2, catalog.K2 ?? "");
        ok &= KeyValueLocatorUtil.Put(store, MasterDataSystem.STORE_MASTER_K3, catalog.K3 ?? "");
        if (!ok) throw new Exception(LDB_ERROR);

        byte[] dataKey = MasterDataUtil.PasswordMakeLogic(catalog.K1 ?? "", catalog.K2 ?? "", catalog.K3 ?? "");
        foreach (var entry in catalog.Files)
        {
            if (KeyValueLocatorUtil.GetString(store, entry.StoreHashKey) != entry.H)
                PutOrFail(store, entry.StoreHashKey, MasterDataSystem.STORE_UPDATE_NEED);
        }
        // The commit mark of the catalog.
        PutOrFail(store, MasterDataSystem.STORE_CATALOG_HASH_KEY, catalogHash);
        return dataKey;
    }

    /// <summary>Opens one data file, checks it, and stores its records; the namespace's hash slot last.</summary>
    internal static void StoreData(IKeyValueLocator store, string path, MasterDataManifestEntry entry, byte[] dataKey, IReadOnlyList<ICustomMasterDataSplitter> splitters)
    {
        byte[] payload = MasterDataUtil.Decrypt(File.ReadAllBytes(path), MasterDataUtil.md5(entry.BuildMasterDataFileName), dataKey);
        var crc = new SecurityHashCrc32();
        crc.UpdateHash(payload);
        if (crc.GetCRC32() != entry.C) throw new Exception(CHECKSUM_ERROR);

        string[] lines = BinaryUtil.StringifyUTF8(MasterDataUtil.UnCompress(payload)).Split('\n');
        var records = new StringPair[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            records[i] = MasterDataUtil.Split2(lines[i], ',');
            if (records[i].Key.Length == 0) throw new Exception(ENTRY_PARSE_ERROR);
        }

        // Until the slot holds H again, the namespace does not count as cached.
        PutOrFail(store, entry.StoreHashKey, MasterDataSystem.STORE_UPDATE_NEED);

        foreach (var splitter in splitters)
        {
            if (!splitter.IsUse(entry.NS)) continue;
            var lists = splitter.SplitTable(store, MasterDataDefine.PREFIX_NS, entry.NS);
            foreach (var record in records)
            {
                var origin = record;
                var pairs = splitter.SplitBeforeStore(ref origin);
                for (int i = 0; i < pairs.Length; i++)
                {
                    PutOrFail(store, MasterDataDefine.PREFIX_ONE_ENTRY + pairs[i].Key, pairs[i].Value);
                    lists[i].Add(pairs[i]);
                }
            }
        }

        try
        {
            var list = new LocatorStringPairList(store, MasterDataDefine.PREFIX_NS + entry.NS);
            list.Clear();
            foreach (var record in records)
            {
                PutOrFail(store, MasterDataDefine.PREFIX_ONE_ENTRY + record.Key, record.Value);
                list.Add(new StringPair(MasterDataUtil.Split2(record.Key, '.').Value, record.Value));
            }
        }
        catch (InvalidOperationException)
        {
            // The list refused a write.
            throw new Exception(LDB_ERROR);
        }
        PutOrFail(store, MasterDataDefine.PREFIX_NS + entry.NS, entry.H);
        PutOrFail(store, entry.StoreHashKey, entry.H);
    }

    /// <summary>Stores "Manifest.bin" as downloaded and returns its branch list.</summary>
    internal static MasterDataDebugManifest StoreBranchList(IKeyValueLocator store, string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        var manifest = Parse<MasterDataDebugManifest>(bytes);
        PutOrFail(store, MasterDataSystem.STORE_DEVELOP_MANIFEST_KEY, bytes);
        return manifest;
    }

    internal static T Parse<T>(byte[] utf8)
    {
        ReadOnlySpan<byte> json = utf8;
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        return JsonSerializer.Deserialize<T>(json, ms_JsonOptions)!;
    }

    internal static T Parse<T>(string text) => JsonSerializer.Deserialize<T>(text, ms_JsonOptions)!;

    private static void PutOrFail(IKeyValueLocator store, string key, string value)
    {
        if (!KeyValueLocatorUtil.Put(store, key, value)) throw new Exception(LDB_ERROR);
    }

    private static void PutOrFail(IKeyValueLocator store, string key, byte[] value)
    {
        if (!KeyValueLocatorUtil.Put(store, key, value)) throw new Exception(LDB_ERROR);
    }
}
