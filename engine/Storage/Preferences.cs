namespace Engine.Storage;

/// <summary>
/// The application's preference store; opened on first use at <see cref="PreferenceStore.DefaultPath"/> unless set.
/// A store that is replaced is closed (its last write waited for), and so is the current one when the process exits.
/// </summary>
public static class Preferences
{
    private static PreferenceStore? ms_Store;
    private static readonly object ms_Lock = new();

    static Preferences()
    {
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Close();
    }

    public static PreferenceStore Store
    {
        get
        {
            lock (ms_Lock) return ms_Store ??= new PreferenceStore(PreferenceStore.DefaultPath());
        }
        set
        {
            PreferenceStore? old;
            lock (ms_Lock)
            {
                old = ms_Store;
                ms_Store = value;
            }
            if (old != null && old != value) old.Close();
        }
    }

    /// <summary>Opens the store at a path (the <c>--prefs</c> option), closing the one before.</summary>
    public static PreferenceStore Open(string path)
    {
        // the old store lets the file go first, so a store reopened on the same file saves
        lock (ms_Lock) ms_Store?.Close();
        return Store = new PreferenceStore(path);
    }

    /// <summary>Waits for the last write and lets the file go; unsaved changes are the log's last line.</summary>
    public static void Close()
    {
        PreferenceStore? store;
        lock (ms_Lock) store = ms_Store;
        store?.Close();
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
