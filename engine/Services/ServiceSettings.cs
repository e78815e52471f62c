using System.Globalization;

namespace Engine.Services;

/// <summary>
/// Options of the local service stand-ins: file names in the data folder, forced failures for trying the
/// error paths, and the identifiers the services would be given. Read from environment variables; the
/// app's command line may set the same options by name.
/// </summary>
public sealed class ServiceSettings
{
    private static readonly Option[] ms_Options =
    [
        new("analytics-file", "KATANA_ANALYTICS_FILE", (s, v) => s.AnalyticsFileName = FileName(v)),
        new("analytics-id-file", "KATANA_ANALYTICS_ID_FILE", (s, v) => s.InstanceIdFileName = FileName(v)),
        new("analytics-check-fails", "KATANA_ANALYTICS_CHECK_FAILS", (s, v) => s.AnalyticsCheckFails = Flag(v)),
        new("remote-config-file", "KATANA_REMOTE_CONFIG_FILE", (s, v) => s.RemoteConfigFileName = FileName(v)),
        new("ad-app-key", "KATANA_AD_APP_KEY", (s, v) => s.AdAppKey = AppKey(v)),
        new("ad-load-error", "KATANA_AD_LOAD_ERROR", (s, v) => s.AdLoadError = v.Length == 0 ? null : v),
        new("ad-seconds", "KATANA_AD_SECONDS", (s, v) => s.AdOverlaySeconds = Seconds(v)),
        new("install-source", "KATANA_INSTALL_SOURCE", (s, v) => s.InstallSource = v.Length == 0 ? null : v),
        new("review-error", "KATANA_REVIEW_ERROR", (s, v) => s.StoreReviewErrorCode = Integer(v)),
    ];

    /// <summary>JSON-lines file of analytics events in the data folder.</summary>
    public string AnalyticsFileName { get; set; } = "analytics.jsonl";

    /// <summary>File in the data folder that keeps this installation's analytics instance identifier.</summary>
    public string InstanceIdFileName { get; set; } = "analytics_instance_id";

    /// <summary>Makes the analytics dependency check report the service as unavailable.</summary>
    public bool AnalyticsCheckFails { get; set; }

    /// <summary>JSON file of integer remote values in the data folder.</summary>
    public string RemoteConfigFileName { get; set; } = "remote_config.json";

    /// <summary>The game's application key at the advert mediation service: eight lower-case hex digits.</summary>
    public string AdAppKey { get; set; } = "00000000";

    /// <summary>When set, every interstitial load fails with this error text.</summary>
    public string? AdLoadError { get; set; }

    /// <summary>Seconds the placeholder interstitial stays up unless clicked.</summary>
    public float AdOverlaySeconds { get; set; } = 5f;

    /// <summary>Package name reported as the installer; none on a desktop.</summary>
    public string? InstallSource { get; set; }

    /// <summary>Error code the store-review request completes with (0: success).</summary>
    public int StoreReviewErrorCode { get; set; }

    public static IEnumerable<string> OptionNames => ms_Options.Select(o => o.Name);

    /// <summary>Defaults overridden by any of the KATANA_* variables; a bad value is reported and ignored.</summary>
    public static ServiceSettings FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var settings = new ServiceSettings();
        foreach (var option in ms_Options)
        {
            var value = read(option.Variable);
            if (value == null) continue;
            try
            {
                option.Apply(settings, value.Trim());
            }
            catch (FormatException ex)
            {
                Log.Warning($"{option.Variable} ignored: {ex.Message}");
            }
        }
        return settings;
    }

    /// <summary>Sets one option by its name (as on the command line).</summary>
    /// <exception cref="ArgumentException">Unknown option or a value it does not accept.</exception>
    public void Set(string name, string value)
    {
        var option = ms_Options.FirstOrDefault(o => o.Name == name)
            ?? throw new ArgumentException($"Unknown service option '{name}'. Known: {string.Join(", ", OptionNames)}.", nameof(name));
        try
        {
            option.Apply(this, value.Trim());
        }
        catch (FormatException ex)
        {
            throw new ArgumentException($"Service option '{name}': {ex.Message}", nameof(value), ex);
        }
    }

    // Names only: a setting must not point the files outside the data folder.
    private static string FileName(string value)
    {
        if (value.Length == 0 || value is "." or ".." || Path.GetFileName(value) != value
            || value.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            throw new FormatException($"'{value}' is not a plain file name.");
        }
        return value;
    }

    private static bool Flag(string value) => value.ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" or "" => false,
        _ => throw new FormatException($"'{value}' is not a yes/no value."),
    };

    private static string AppKey(string value)
    {
        if (value.Length != 8 || !value.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
            throw new FormatException($"'{value}' is not eight lower-case hexadecimal digits.");
        return value;
    }

    private static float Seconds(string value)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            || !float.IsFinite(seconds) || seconds <= 0f || seconds > 600f)
        {
            throw new FormatException($"'{value}' is not a number of seconds: it must be more than 0 and at most 600.");
        }
        return seconds;
    }

    private static int Integer(string value)
        => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"'{value}' is not an integer.");

    private sealed record Option(string Name, string Variable, Action<ServiceSettings, string> Apply);
}
