namespace VelmoLibrary;

/// <summary>
/// Keeps the field's debug-menu value across runs in the application's settings store, one value per key.
/// A master build reads and writes its own keys, prefixed <see cref="MASTER_PREFIX"/>, and starts from its own
/// default. Values are stored in the store's typed encodings (bool, int, float, string); nothing happens until
/// the application sets <see cref="DebugSettingLocator"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DebugMenuSaveAttribute : Attribute
{
    public const string MASTER_PREFIX = "__debug_on_master_";

    public static IKeyValueLocator? DebugSettingLocator;
    public static bool OnMaster;

    public string? m_KeyName;
    public object? m_DefaultDevelopValue;
    public object? m_DefaultMasterValue;

    public DebugMenuSaveAttribute()
    {
    }

    public DebugMenuSaveAttribute(string keyName, object? defaultValue) : this(keyName, defaultValue, defaultValue)
    {
    }

    public DebugMenuSaveAttribute(string keyName, object? defaultDevelopValue, object? defaultMasterValue)
    {
        m_KeyName = keyName;
        m_DefaultDevelopValue = defaultDevelopValue;
        m_DefaultMasterValue = defaultMasterValue;
    }

    public object? GetDefault() => OnMaster ? m_DefaultMasterValue : m_DefaultDevelopValue;

    /// <summary>Saves the value under this field's key; only bool, int, float and string values are stored.</summary>
    public void SetDefault(object? obj)
    {
        var locator = DebugSettingLocator;
        var key = BuildKey();
        if (obj is null || locator is null || key is null) return;
        switch (obj)
        {
            case bool b: KeyValueLocatorUtil.Put(locator, key, b); break;
            case int i: KeyValueLocatorUtil.Put(locator, key, i); break;
            case float f: KeyValueLocatorUtil.Put(locator, key, f); break;
            case string s: KeyValueLocatorUtil.Put(locator, key, s); break;
        }
    }

    /// <summary>
    /// Replaces the active default with the saved value. A saved value that cannot be read as the default's
    /// type (another size, or a type that is never saved) leaves the default as it is and reports false.
    /// </summary>
    public bool LoadSavedValue()
    {
        var locator = DebugSettingLocator;
        var key = BuildKey();
        if (locator is null || key is null || !KeyValueLocatorUtil.HasKey(locator, key)) return false;
        var value = GetLDBToType(key, GetDefault());
        if (value is null) return false;
        if (OnMaster) m_DefaultMasterValue = value;
        else m_DefaultDevelopValue = value;
        return true;
    }

    /// <summary>The value stored under the key, read as the type of <paramref name="defautObj"/>; null when it cannot be.</summary>
    public object? GetLDBToType(string key, object? defautObj)
    {
        var locator = DebugSettingLocator;
        if (defautObj is null || locator is null || !KeyValueLocatorUtil.HasKey(locator, key)) return null;
        var stored = KeyValueLocatorUtil.Get(locator, key);
        if (stored is null) return null;
        return defautObj switch
        {
            bool when stored.Length == 1 => KeyValueLocatorUtil.GetBool(locator, key),
            int when stored.Length == 4 => KeyValueLocatorUtil.GetInt(locator, key),
            float when stored.Length == 4 => KeyValueLocatorUtil.GetFloat(locator, key),
            string => KeyValueLocatorUtil.GetString(locator, key),
            _ => null,
        };
    }

    private string? BuildKey()
    {
        if (string.IsNullOrEmpty(m_KeyName)) return null;
        return OnMaster ? MASTER_PREFIX + m_KeyName : m_KeyName;
    }
}
