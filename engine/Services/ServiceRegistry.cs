/*
 * Holds one shared instance per service, with null meaning not made yet. Getters go through Get
 * and setters through Put, both under ms_Lock, so threads racing for the first use receive the
 * same object. A service is handed the settings current at its creation, and assigning Settings
 * later does not rebuild it. Settings must therefore be assigned before a service is first used,
 * or passed to Reset.
 */
namespace Engine.Services;

/// <summary>
/// The outside services the game talks to. Each is the local stand-in made from <see cref="Settings"/> on
/// first use, unless a host or a test has put another implementation in its place.
/// </summary>
public static class ServiceRegistry
{
    private static readonly object ms_Lock = new();
    private static ServiceSettings? ms_Settings;
    private static IAnalyticsService? ms_Analytics;
    private static IRemoteConfigService? ms_RemoteConfig;
    private static ISocialActivation? ms_Social;
    private static IAdService? ms_Ads;
    private static IInstallSource? ms_InstallSource;
    private static IStoreReview? ms_StoreReview;
    private static IVibrator? ms_Vibrator;

    public static ServiceSettings Settings
    {
        get { lock (ms_Lock) return ms_Settings ??= ServiceSettings.FromEnvironment(); }
        set { lock (ms_Lock) ms_Settings = value; }
    }

    public static IAnalyticsService Analytics
    {
        get => Get(ref ms_Analytics, s => new LocalAnalyticsService(s));
        set => Put(ref ms_Analytics, value);
    }

    public static IRemoteConfigService RemoteConfig
    {
        get => Get(ref ms_RemoteConfig, s => new LocalRemoteConfigService(s));
        set => Put(ref ms_RemoteConfig, value);
    }

    public static ISocialActivation Social
    {
        get => Get(ref ms_Social, _ => new LocalSocialActivation());
        set => Put(ref ms_Social, value);
    }

    public static IAdService Ads
    {
        get => Get(ref ms_Ads, s => new LocalAdService(s));
        set => Put(ref ms_Ads, value);
    }

    public static IInstallSource InstallSource
    {
        get => Get(ref ms_InstallSource, s => new LocalInstallSource(s));
        set => Put(ref ms_InstallSource, value);
    }

    public static IStoreReview StoreReview
    {
        get => Get(ref ms_StoreReview, s => new LocalStoreReview(s));
        set => Put(ref ms_StoreReview, value);
    }

    public static IVibrator Vibrator
    {
        get => Get(ref ms_Vibrator, _ => new LocalVibrator());
        set => Put(ref ms_Vibrator, value);
    }

    /// <summary>Forgets every service (and the settings, when asked), so the next use makes fresh stand-ins.</summary>
    public static void Reset(ServiceSettings? settings = null)
    {
        lock (ms_Lock)
        {
            // Null here makes the next use read the environment again. Everything is cleared under
            // one lock, so no thread sees a half-finished reset; callers still holding an old
            // service keep that instance.
            ms_Settings = settings;
            ms_Analytics = null;
            ms_RemoteConfig = null;
            ms_Social = null;
            ms_Ads = null;
            ms_InstallSource = null;
            ms_StoreReview = null;
            ms_Vibrator = null;
        }
    }

    /// <summary>
    /// The ref parameter lets the null check and the assignment happen inside the lock. make also
    /// runs there, so other threads wait until construction ends; if it throws, the field stays
    /// null and the next read tries again.
    /// </summary>
    private static T Get<T>(ref T? field, Func<ServiceSettings, T> make) where T : class
    {
        lock (ms_Lock) return field ??= make(ms_Settings ??= ServiceSettings.FromEnvironment());
    }

    private static void Put<T>(ref T? field, T value) where T : class
    {
        // A stored null would read as not made yet, and the next get would quietly create the
        // local service.
        ArgumentNullException.ThrowIfNull(value);
        lock (ms_Lock) field = value;
    }
}
