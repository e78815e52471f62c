/*
 * Builds a disposable headless world for service tests. The constructor redirects the process-wide
 * data path, resets the registry, empties the main-thread queue, puts the managers on one entity
 * and steps one frame. Tests then reach the managers through the properties and call Pump when a
 * result depends on worker threads. Dispose puts the global state back. Because path, registry and
 * queue are static, two scenes alive at once would overwrite each other's state.
 */
using System.Diagnostics;
using Engine;
using Engine.Services;
using VelmoLibrary;

namespace Game.Tests.Services;

/// <summary>
/// A headless world holding the main-thread caller and the service managers, with the services taken from a
/// fresh registry and a data folder of its own.
/// </summary>
internal sealed class ServiceScene : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// redirect.
    /// </summary>
    private readonly string m_OldDataPath = Application.PersistentDataPath;
    private readonly bool m_OldDevelopment = Application.IsDevelopmentBuild;

    public ServiceScene(ServiceSettings? settings = null)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "katana-game-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Application.PersistentDataPath = DataPath;
        Settings = settings ?? new ServiceSettings();
        ServiceRegistry.Reset(Settings);
        // Work left in the static queue by an earlier test would otherwise run in this scene's
        // first Step.
        MainthreadCaller.Drain();

        Host = new HeadlessHost();
        var root = new Entity("Services");
        root.AddComponent<MainthreadCaller>();
        Analytics = root.AddComponent<AnalyticsManager>();
        Ads = root.AddComponent<AdManager>();
        Haptics = root.AddComponent<HapticsManager>();
        Battle = root.AddComponent<BattleManager>();
        Stage = root.AddComponent<NamedStageManager>();
        Host.Step();
    }

    public string DataPath { get; }
    public ServiceSettings Settings { get; }
    public HeadlessHost Host { get; }
    public AnalyticsManager Analytics { get; }
    public AdManager Ads { get; }
    public HapticsManager Haptics { get; }
    public BattleManager Battle { get; }
    public NamedStageManager Stage { get; }

    /// <summary>Steps frames (letting worker threads run) until the condition holds or the time is up.</summary>
    public bool Pump(Func<bool> condition, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        // A condition that already holds returns true without stepping a frame.
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        Host.Dispose();
        ServiceRegistry.Reset();
        MainthreadCaller.Drain();
        Application.PersistentDataPath = m_OldDataPath;
        Application.IsDevelopmentBuild = m_OldDevelopment;
        // Only an IOException, such as one for a file still open, is ignored; other exceptions
        // reach the test.
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
