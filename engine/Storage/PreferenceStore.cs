using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Storage;

/// <summary>
/// Keyed integers, floats and texts kept in one JSON file. The file is read once; every change is saved by a
/// background writer, so a frame never waits for the disk: it writes a temporary file of this process's own, forces
/// it onto the disk, renames it over the old file and forces the folder onto the disk, in that order, so the file
/// on disk is always one whole saved state. Changes made while a write is in flight go into the next one;
/// <see cref="Close"/> waits for the last. A save never throws: a failure is logged once with the path and the
/// reason, the values stay in memory, and saving is tried again at the next change and at close.
/// A value the file holds that could not be written back (a non-finite float, a value of the wrong type) gives its
/// default and a warning; a file that cannot be read gives an empty store and a warning. In both cases the file is
/// first copied beside itself ("NAME.damaged", then "NAME.damaged-2" and so on, never over an earlier copy), and
/// nothing is saved over it until the copy exists. The first store to open a file holds "NAME.lock" until it
/// closes; a second one (another copy of the game) reads the file, keeps its changes in memory and does not save
/// them, and says so.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string ENVIRONMENT_VARIABLE = "KATANA_DASH_PREFS";
    public const string FILE_NAME = "preferences.json";
    public const string DAMAGED_SUFFIX = ".damaged";
    public const string LOCK_SUFFIX = ".lock";

    private const int MAX_DAMAGED_COPIES = 1000;
    private const string IN_USE = "the file is in use by another copy of the game, which saves it";
    private const string IS_FOLDER = "the path is a folder, not a file";

    private readonly Dictionary<string, int> m_Ints = new();
    private readonly Dictionary<string, float> m_Floats = new();
    private readonly Dictionary<string, string> m_Strings = new();
    private readonly object m_Lock = new();
    private readonly object m_FileLock = new();
    private FileStream? m_LockFile;
    private string? m_CannotSave;
    private bool m_KeepDamagedCopy;
    private long m_Version;
    private long m_SavedVersion;
    private bool m_Writing;
    private bool m_Closed;
    private Task m_Writer = Task.CompletedTask;
    private string? m_Failure;

    public PreferenceStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        TakeLock();
        Load();
    }

    public string FilePath { get; }

    /// <summary>False when another store (another copy of the game) holds the file: changes then stay in memory.</summary>
    public bool Saves => m_CannotSave == null;

    /// <summary>True when every change so far is on the disk.</summary>
    public bool IsSaved
    {
        get { lock (m_Lock) return m_SavedVersion == m_Version; }
    }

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

    /// <summary>A non-finite value is refused with a warning (the file could not hold it); the old value stays.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Preference '{key}' was not set: {value} is not a finite number; it keeps its value.");
            return;
        }
        Change(key, () => m_Floats[key] = value);
    }

    /// <summary>A text with a broken surrogate pair is refused with a warning (the file could not hold it).</summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        if (!IsWritable(value))
        {
            Log.Warning($"Preference '{key}' was not set: its text holds a broken surrogate pair; it keeps its value.");
            return;
        }
        Change(key, () => m_Strings[key] = value);
    }

    public void DeleteKey(string key) => Change(key, () => { });

    public void DeleteAll()
    {
        lock (m_Lock)
        {
            m_Ints.Clear();
            m_Floats.Clear();
            m_Strings.Clear();
            Changed();
        }
    }

    /// <summary>Waits for the write in flight, then saves what is still unsaved; true when everything is on the disk.</summary>
    public bool Flush()
    {
        Task writer;
        lock (m_Lock) writer = m_Writer;
        writer.Wait();
        lock (m_Lock)
        {
            if (m_SavedVersion == m_Version) return true;
            if (m_CannotSave != null) return false;
        }
        SaveOnce();
        return IsSaved;
    }

    /// <summary>
    /// Saves what is unsaved and lets the file go. Changes still unsaved are logged as the store's last line, with
    /// the path and the reason. Later changes stay in memory only.
    /// </summary>
    public void Close()
    {
        lock (m_Lock)
        {
            if (m_Closed) return;
            m_Closed = true;
        }
        if (!Flush())
        {
            string reason;
            lock (m_Lock) reason = m_CannotSave ?? m_Failure ?? "unknown";
            Log.Error($"Preferences: changes were not saved to '{FilePath}': {reason}.");
        }
        lock (m_FileLock)
        {
            m_LockFile?.Dispose();
            m_LockFile = null;
        }
    }

    public void Dispose() => Close();

    private void Change(string key, Action set)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (!IsWritable(key))
        {
            Log.Warning("A preference was not set: its key holds a broken surrogate pair.");
            return;
        }
        lock (m_Lock)
        {
            m_Ints.Remove(key);
            m_Floats.Remove(key);
            m_Strings.Remove(key);
            set();
            Changed();
        }
    }

    /// <summary>Called under the lock: the new state goes to the writer, which starts unless one is running.</summary>
    private void Changed()
    {
        m_Version++;
        if (m_Writing || m_Closed || m_CannotSave != null) return;
        m_Writing = true;
        m_Writer = Task.Run(WriteLoop);
    }

    private void WriteLoop()
    {
        while (true)
        {
            lock (m_Lock)
            {
                if (m_SavedVersion == m_Version)
                {
                    m_Writing = false;
                    return;
                }
            }
            if (!SaveOnce())
            {
                // tried again at the next change and at close
                lock (m_Lock) m_Writing = false;
                return;
            }
        }
    }

    /// <summary>Writes the current state once; never throws.</summary>
    private bool SaveOnce()
    {
        lock (m_FileLock)
        {
            long version;
            byte[] content;
            lock (m_Lock)
            {
                if (m_SavedVersion == m_Version) return true;
                version = m_Version;
                content = Serialize();
            }
            string? failure = null;
            try
            {
                Write(content);
            }
            catch (Exception ex)
            {
                failure = ex.Message;
            }
            lock (m_Lock)
            {
                if (failure == null)
                {
                    m_SavedVersion = Math.Max(m_SavedVersion, version);
                    if (m_Failure != null) Log.Info($"Preferences saved to '{FilePath}' again.");
                    m_Failure = null;
                    return true;
                }
                if (failure != m_Failure)
                {
                    Log.Error($"Preferences could not be saved to '{FilePath}': {failure}. The values are kept; saving is tried again at the next change and at exit.");
                }
                m_Failure = failure;
                return false;
            }
        }
    }

    /// <summary>Temporary file, flushed to the disk, renamed over the file, folder flushed: in that order.</summary>
    private void Write(byte[] content)
    {
        if (m_KeepDamagedCopy) KeepDamagedCopy();
        var folder = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(folder);
        var temporary = $"{FilePath}.{Environment.ProcessId}.tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        FolderSync.Flush(folder);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a folder that refuses the delete refused the file too
        }
    }

    private byte[] Serialize()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (k, v) in m_Ints.OrderBy(p => p.Key, StringComparer.Ordinal)) ints[k] = v;
        foreach (var (k, v) in m_Floats.OrderBy(p => p.Key, StringComparer.Ordinal)) floats[k] = v;
        foreach (var (k, v) in m_Strings.OrderBy(p => p.Key, StringComparer.Ordinal)) strings[k] = v;
        var root = new JsonObject { ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            root.WriteTo(writer);
        }
        return buffer.ToArray();
    }

    /// <summary>The first store on a file holds its lock file; a second one is told the file is taken.</summary>
    private void TakeLock()
    {
        var lockPath = FilePath + LOCK_SUFFIX;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // held open for reading only, so the lock alone never keeps a file system from going read-only
            m_LockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None);
            RemoveLeftTemporaries();
        }
        catch (IOException ex) when (ex.HResult is 11 or 32 or unchecked((int)0x80070020))
        {
            m_CannotSave = IN_USE;
            Log.Warning($"Preferences file '{FilePath}' is in use by another copy of the game; this copy reads it but does not save its changes.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a folder that cannot hold the lock cannot hold a save either: saving fails there and says why
        }
    }

    /// <summary>Only the lock's holder writes temporary files, so any left beside the file are a killed run's.</summary>
    private void RemoveLeftTemporaries()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        var name = Path.GetFileName(FilePath);
        foreach (var left in Directory.EnumerateFiles(folder, name + ".*.tmp").Append(FilePath + ".tmp")) TryDelete(left);
    }

    private void Load()
    {
        // a folder would otherwise read as a missing file, and every save then fails as "access denied"
        if (Directory.Exists(FilePath))
        {
            m_CannotSave = IS_FOLDER;
            Log.Warning($"Preferences file '{FilePath}' is a folder, not a file; starting from defaults, and no setting can be saved there. Name a file instead.");
            return;
        }
        try
        {
            if (!File.Exists(FilePath)) return;
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (name, _) in root)
            {
                if (name is not ("ints" or "floats" or "strings")) Fault($"'{name}' is not a section this store knows, and is dropped");
            }
            ReadSection(root, "ints", (key, value) =>
            {
                if (ReadInt(key, value) is int number) m_Ints.Add(key, number);
            });
            ReadSection(root, "floats", (key, value) =>
            {
                if (value.TryGetValue<double>(out var number) && float.IsFinite((float)number)) m_Floats.Add(key, (float)number);
                else Fault($"'floats.{key}' is {value.ToJsonString()}, not a finite 32-bit number; its default is used");
            });
            ReadSection(root, "strings", (key, value) =>
            {
                if (ReadString(value) is { } text) m_Strings.Add(key, text);
                else if (value.GetValueKind() == JsonValueKind.String) Fault($"'strings.{key}' holds a broken surrogate pair; its default is used");
                else Fault($"'strings.{key}' is {value.ToJsonString()}, not a text; its default is used");
            });
        }
        catch (Exception ex)
        {
            m_Ints.Clear();
            m_Floats.Clear();
            m_Strings.Clear();
            m_KeepDamagedCopy = true;
            Log.Warning($"Preferences file '{FilePath}' could not be read ({ex.Message}); starting from defaults. {KeepAtLoad()}");
            return;
        }
        if (m_KeepDamagedCopy) Log.Warning($"Preferences file '{FilePath}' held values that could not be used. {KeepAtLoad()}");
    }

    private void Fault(string message)
    {
        m_KeepDamagedCopy = true;
        Log.Warning($"Preferences file '{FilePath}': {message}.");
    }

    /// <summary>A copy of the damaged file is made at once by the store that saves; the message says where it is.</summary>
    private string KeepAtLoad()
    {
        if (m_CannotSave != null) return "This copy of the game does not save over it.";
        try
        {
            return $"The file as it was is kept as '{KeepDamagedCopy()}'.";
        }
        catch (Exception ex)
        {
            return $"It could not be copied aside ({ex.Message}), so nothing is saved over it until it can be.";
        }
    }

    /// <summary>Copies the damaged file to the first free "NAME.damaged" name; a copy already there is never replaced.</summary>
    private string KeepDamagedCopy()
    {
        for (int n = 1; n <= MAX_DAMAGED_COPIES; n++)
        {
            var copy = FilePath + DAMAGED_SUFFIX + (n == 1 ? "" : $"-{n}");
            if (File.Exists(copy)) continue;
            try
            {
                File.Copy(FilePath, copy, overwrite: false);
            }
            catch (FileNotFoundException)
            {
                // nothing left to keep
            }
            catch (UnauthorizedAccessException)
            {
                // a file this process may not read can still be moved aside whole
                File.Move(FilePath, copy, overwrite: false);
            }
            m_KeepDamagedCopy = false;
            return copy;
        }
        throw new IOException($"{MAX_DAMAGED_COPIES} damaged copies are already beside it");
    }

    /// <summary>A whole number beyond the 32-bit range is kept at the nearest end of it, with a warning, not wrapped around.</summary>
    private int? ReadInt(string key, JsonValue value)
    {
        if (value.TryGetValue<int>(out int exact)) return exact;
        if (!value.TryGetValue<double>(out double number) || number != Math.Floor(number) || !double.IsFinite(number))
        {
            Fault($"'ints.{key}' is {value.ToJsonString()}, not a whole number; its default is used");
            return null;
        }
        if (number >= int.MinValue && number <= int.MaxValue) return (int)number;
        int kept = number > 0 ? int.MaxValue : int.MinValue;
        Fault($"'ints.{key}' is {value.ToJsonString()}, beyond the range of a 32-bit integer; {kept} is used");
        return kept;
    }

    private void ReadSection(JsonObject root, string name, Action<string, JsonValue> add)
    {
        var node = root[name];
        if (node == null) return;
        if (node is not JsonObject section) throw new JsonException($"'{name}' is not an object");
        foreach (var (key, value) in section)
        {
            if (value is not JsonValue plain) Fault($"'{name}.{key}' is not a plain value; its default is used");
            else add(key, plain);
        }
    }

    /// <summary>The text of a value, or null when it is none or holds half a surrogate pair (the reader refuses those).</summary>
    private static string? ReadString(JsonValue value)
    {
        try
        {
            return value.TryGetValue<string>(out var text) && IsWritable(text) ? text : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>True when the JSON writer can write the text: no lone half of a surrogate pair.</summary>
    private static bool IsWritable(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else return false;
        }
        return true;
    }
}
