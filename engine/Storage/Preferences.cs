namespace Engine.Storage;

/// <summary>The application's preference store; opened on first use at <see cref="PreferenceStore.DefaultPath"/> unless set.</summary>
public static class Preferences
{
    private static PreferenceStore? ms_Store;
    private static readonly object ms_Lock = new();

    public static PreferenceStore Store
    {
        get
        {
            lock (ms_Lock) return ms_Store ??= new PreferenceStore(PreferenceStore.DefaultPath());
        }
        set
        {
            lock (ms_Lock) ms_Store = value;
        }
    }

    /// <summary>Opens the store at a path (the <c>--prefs</c> option).</summary>
    public static PreferenceStore Open(string path) => Store = new PreferenceStore(path);

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
