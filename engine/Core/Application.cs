using System.Reflection;

namespace Engine;

/// <summary>Facts about the running application: paths, version, build kind, frame rate settings.</summary>
public static class Application
{
    private static int ms_TargetFrameRate = -1;

    public static string ProductName { get; set; } = "Katana Dash";
    public static string Identifier { get; set; } = "com.velmo.katanadash";

    public static string Version { get; set; } =
        Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>The development build switch (<c>--dev</c>).</summary>
    public static bool IsDevelopmentBuild { get; set; }

    /// <summary>Packaged read-only data: the game's content folder next to the executable.</summary>
    public static string ContentPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>Folder for data kept across runs.</summary>
    public static string PersistentDataPath { get; set; } = DefaultDataFolder();

    /// <summary>Folder for data that may be thrown away.</summary>
    public static string TemporaryCachePath { get; set; } = Path.Combine(Path.GetTempPath(), "katana-dash");

    /// <summary>Requested frames per second; -1 leaves it to the host.</summary>
    public static int TargetFrameRate
    {
        get => ms_TargetFrameRate;
        set
        {
            ms_TargetFrameRate = value;
            TargetFrameRateChanged?.Invoke(value);
        }
    }

    public static int VSyncCount { get; set; }

    /// <summary>Refresh rate of the display the window is on (60 when unknown).</summary>
    public static int ScreenRefreshRate { get; set; } = 60;

    public static event Action<int>? TargetFrameRateChanged;

    /// <summary>Set by <see cref="Quit"/>; hosts stop at the end of the frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static bool IsFocused => World.Current?.IsFocused ?? true;
    public static bool IsPaused => World.Current?.IsPaused ?? false;

    /// <summary>The process exit code the host returns after a quit.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>Asks the host to stop at the end of the frame and exit with the given code.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (!QuitRequested || exitCode != 0) ExitCode = exitCode;
        QuitRequested = true;
    }

    internal static void ResetQuit()
    {
        QuitRequested = false;
        ExitCode = 0;
    }

    private static string DefaultDataFolder()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "katana-dash-data");
        return Path.Combine(baseDir, "katana-dash");
    }
}
