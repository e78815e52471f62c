using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.Services;
using Engine.Storage;
using Engine.UI;
using VelmoLibrary;

namespace Game.Tests.Screens;

/// <summary>
/// The game's first scene with its authored screens, played headless, with preferences, services and a data
/// folder of its own. Values saved before <see cref="Start"/> are what the game reads at start. The authored player
/// and stages give way to a bare player and one wave holding one enemy that nobody cuts.
/// </summary>
internal sealed class ScreenGame : IDisposable
{
    private readonly TempPreferences m_Preferences = new();
    private readonly string m_OldDataPath = Application.PersistentDataPath;
    private readonly string m_DataPath = Path.Combine(Path.GetTempPath(), "screens-data-" + Guid.NewGuid().ToString("N"));
    private readonly List<(List<Type>? On, List<Type>? Off)> m_Transitions = new();

    public ScreenGame()
    {
        Directory.CreateDirectory(m_DataPath);
        Application.PersistentDataPath = m_DataPath;
        ServiceRegistry.Reset(new ServiceSettings());
        MainthreadCaller.Drain();
        RenderSettings.Reset();
        Time.TimeScale = 1f;

        Host = new HeadlessHost();
        GameBootstrap.Boot(Host.World, new ContentLoader(Application.ContentPath));
        var camera = new Entity("TestCamera") { Tag = Camera.MAIN_CAMERA_TAG };
        camera.AddComponent<Camera>();
        // the screens are under test, so the battle is one that nothing ends but the test itself
        CharacterManager.GetInstance()!.m_PlayerPrefab = Entity.CreateDetached("Player").AddComponent<Player>();
        StageManager.GetInstance()!.m_StageListInfo = OneWaveStages();
        Pointer = new ManualPointerSource();
        UiCanvas.GetComponent<EventSystem>()!.PointerSource = Pointer;
    }

    public HeadlessHost Host { get; }
    public ManualPointerSource Pointer { get; }
    public ScriptedTouchSource Touches => InputModule.Of(Host.World).Scripted;

    public static Canvas UiCanvas => Canvas.ActiveCanvases().Single();
    public static UiSystem Ui => UiSystem.GetInstance()!;
    public static BattleManager Battle => BattleManager.GetInstance()!;
    public static UserDataManager UserData => UserDataManager.GetInstance()!;
    public static T Screen<T>() where T : class => Ui.GetUiObject<T>()!;

    /// <summary>Transitions requested since the game started, as (activated, deactivated) lists.</summary>
    public IReadOnlyList<(List<Type>? On, List<Type>? Off)> Transitions => m_Transitions;

    public int TransitionsShowing<T>() => m_Transitions.Count(t => t.On != null && t.On.Contains(typeof(T)));

    /// <summary>Saves a value as an earlier run of the game would have.</summary>
    public void Save(string key, int value) => Preferences.SetInt(key, value);

    /// <summary>A saved value as the next run of the game would read it from the file.</summary>
    public int SavedOnDisk(string key) => m_Preferences.Reopen().GetInt(key, -1);

    /// <summary>Runs the start-up frame and starts recording transitions.</summary>
    public ScreenGame Start()
    {
        Host.Step();
        Assert.True(GameManager.GetInstance()!.IsStarted, "the game did not start");
        Ui.m_OnRequestTransition += (on, off) => m_Transitions.Add((on, off));
        return this;
    }

    /// <summary>Steps frames, letting the services' worker threads run, until analytics events go out at once.</summary>
    public void WaitForAnalytics()
    {
        var clock = Stopwatch.StartNew();
        while (AnalyticsManager.GetInstance()!.GetFirebaseUserId() == null)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 5, "analytics never became ready");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Step(int frames = 1, float deltaTime = 1f / 60f) => Host.Run(frames, deltaTime);

    /// <summary>A finger down and up at a screen point (pixels, origin bottom-left), then a frame more.</summary>
    public void Tap(Vector2 position)
    {
        Touches.Tap(0, position);
        Step(3);
    }

    /// <summary>Presses and releases the pointer at the centre of an element, as a finger would.</summary>
    public void Click(Component control)
    {
        var centre = ((RectTransform)control.Transform).ScreenRect.Center;
        Pointer.Press(centre);
        Step();
        Pointer.Release(centre);
        Step();
    }

    public static bool Shown(UiObject screen) => screen.Entity.ActiveInHierarchy;

    public void Dispose()
    {
        Host.Dispose();
        ServiceRegistry.Reset();
        MainthreadCaller.Drain();
        Time.TimeScale = 1f;
        Application.PersistentDataPath = m_OldDataPath;
        m_Preferences.Dispose();
        try { Directory.Delete(m_DataPath, recursive: true); } catch (IOException) { }
    }

    private static StageListInfo OneWaveStages()
    {
        var stage = Entity.CreateDetached("TestStage");
        var stageBase = stage.AddComponent<StageBase>();
        var wave = Entity.CreateDetached("Wave0");
        wave.Transform.SetParent(stage.Transform, false);
        stageBase.m_WaveList.Add(wave);
        var enemy = Entity.CreateDetached("Enemy");
        enemy.Transform.SetParent(wave.Transform, false);
        enemy.Transform.LocalPosition = new Vector3(0f, 0f, 30f);
        enemy.AddComponent<Enemy>();
        var list = new StageListInfo();
        list.m_StageInfoList.Add(new StageInfo { m_Prefab = stageBase, m_IsShowAd = false });
        return list;
    }
}
