using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Storage;

/// <summary>
/// Keyed integers, floats and texts kept in one JSON file. The file is read once; every change is written
/// through at once to a temporary file that then replaces the old one, so a crash loses nothing. Forcing the file
/// onto the disk (which waits for the disk, several milliseconds on a busy one) follows on a worker thread, so a
/// coin picked up mid-battle does not stall its frame. A file that cannot be read gives an empty store and a
/// warning, and stays untouched until the next change.
/// </summary>
public sealed class PreferenceStore
{
    public const string ENVIRONMENT_VARIABLE = "KATANA_DASH_PREFS";
    public const string FILE_NAME = "preferences.json";

    private readonly Dictionary<string, int> m_Ints = new();
    private readonly Dictionary<string, float> m_Floats = new();
    private readonly Dictionary<string, string> m_Strings = new();
    private readonly object m_Lock = new();
    private int m_SyncQueued;

    public PreferenceStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    public string FilePath { get; }

    /// <summary>The store's file in the user's config folder, unless the environment names another.</summary>
    public static string DefaultPath()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(ENVIRONMENT_VARIABLE);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment;
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config))
        {
            config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        }
        if (string.IsNullOrWhiteSpace(config)) config = Path.Combine(Path.GetTempPath(), "config");
        return Path.Combine(config, "katana-dash", FILE_NAME);
    }

    public bool HasKey(string key)
    {
        lock (m_Lock) return m_Ints.ContainsKey(key) || m_Floats.ContainsKey(key) || m_Strings.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (m_Lock) return m_Ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (m_Lock) return m_Floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (m_Lock) return m_Strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value) => Change(key, () => m_Ints[key] = value);
    public void SetFloat(string key, float value) => Change(key, () => m_Floats[key] = value);
    public void SetString(string key, string value) => Change(key, () => m_Strings[key] = value ?? "");

    public void DeleteKey(string key) => Change(key, () => { });

    public void DeleteAll()
    {
        lock (m_Lock)
        {
            m_Ints.Clear();
            m_Floats.Clear();
            m_Strings.Clear();
            Write();
        }
    }

    private void Change(string key, Action set)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (m_Lock)
        {
            m_Ints.Remove(key);
            m_Floats.Remove(key);
            m_Strings.Remove(key);
            set();
            Write();
        }
    }

    private void Load()
    {
        // a folder would otherwise read as a missing file, and every save then fails as "access denied"
        if (Directory.Exists(FilePath))
        {
            Log.Warning($"Preferences file '{FilePath}' is a folder, not a file; starting from defaults, and no setting can be saved there. Name a file instead.");
            return;
        }
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            ReadSection(root, "ints", v => m_Ints.Add(v.Key, ReadInt(v.Key, v.Value)));
            ReadSection(root, "floats", v => m_Floats.Add(v.Key, v.Value.GetValue<float>()));
            ReadSection(root, "strings", v => m_Strings.Add(v.Key, v.Value.GetValue<string>()));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or ArgumentException)
        {
            m_Ints.Clear();
            m_Floats.Clear();
            m_Strings.Clear();
            Log.Warning($"Preferences file '{FilePath}' could not be read ({ex.Message}); starting from defaults. It is left as it is until a setting changes.");
        }
    }

    /// <summary>A stored whole number beyond the 32-bit range is kept at the nearest end of it, with a warning, not wrapped around.</summary>
    private int ReadInt(string key, JsonValue value)
    {
        if (value.TryGetValue<int>(out int exact)) return exact;
        double number = value.GetValue<double>();
        if (number != Math.Floor(number)) throw new FormatException($"'ints.{key}' is not a whole number");
        if (number >= int.MinValue && number <= int.MaxValue) return (int)number;
        int kept = number > 0 ? int.MaxValue : int.MinValue;
        Log.Warning($"Preferences file '{FilePath}': '{key}' is {value.ToJsonString()}, beyond the range of a 32-bit integer; {kept} is used.");
        return kept;
    }

    private static void ReadSection(JsonObject root, string name, Action<KeyValuePair<string, JsonValue>> add)
    {
        var node = root[name];
        if (node == null) return;
        if (node is not JsonObject section) throw new JsonException($"'{name}' is not an object");
        foreach (var (key, value) in section)
        {
            if (value is not JsonValue plain) throw new JsonException($"'{name}.{key}' is not a plain value");
            add(new KeyValuePair<string, JsonValue>(key, plain));
        }
    }

    /// <summary>Forces the file onto the disk on a worker; changes that come while one is queued share it.</summary>
    private void QueueSync()
    {
        if (Interlocked.Exchange(ref m_SyncQueued, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static store => store.Sync(), this, preferLocal: false);
    }

    private void Sync()
    {
        Volatile.Write(ref m_SyncQueued, 0);
        try
        {
            using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // replaced or removed meanwhile: the next change syncs its own file
        }
    }

    private void Write()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (k, v) in m_Ints.OrderBy(p => p.Key, StringComparer.Ordinal)) ints[k] = v;
        foreach (var (k, v) in m_Floats.OrderBy(p => p.Key, StringComparer.Ordinal)) floats[k] = v;
        foreach (var (k, v) in m_Strings.OrderBy(p => p.Key, StringComparer.Ordinal)) strings[k] = v;
        var root = new JsonObject { ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var temporary = FilePath + ".tmp";
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                root.WriteTo(writer);
                writer.Flush();
            }
            File.Move(temporary, FilePath, overwrite: true);
            QueueSync();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to '{FilePath}': {ex.Message}");
        }
    }
}
