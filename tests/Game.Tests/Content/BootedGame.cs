using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Services;
using VelmoLibrary;

namespace Game.Tests.Content;

/// <summary>The real first scene booted headless over the built content folder, with data and preferences of its own.</summary>
internal sealed class BootedGame : IDisposable
{
    private readonly string m_OldDataPath = Application.PersistentDataPath;
    private readonly string m_OldContentPath = Application.ContentPath;
    private readonly ContentLoader m_OldLoader = ContentLoader.Default;
    private readonly TempPreferences m_Preferences = new();
    private readonly string m_DataPath = Path.Combine(Path.GetTempPath(), "katana-content-run-" + Guid.NewGuid().ToString("N"));

    public BootedGame()
    {
        Directory.CreateDirectory(m_DataPath);
        Application.PersistentDataPath = m_DataPath;
        Application.ContentPath = AuthoredContent.Folder;
        ContentLoader.Default = new ContentLoader(Application.ContentPath);
        ServiceRegistry.Reset();
        MainthreadCaller.Drain();
        Host = new HeadlessHost();
        Log = Engine.Log.Capture();
        GameBootstrap.Boot(Host.World);
    }

    public HeadlessHost Host { get; }
    public LogCapture Log { get; }
    public ScriptedTouchSource Touches => InputModule.Of(Host.World).Scripted;
    public BattleManager Battle => BattleManager.GetInstance()!;
    public CharacterManager Characters => CharacterManager.GetInstance()!;

    public void Run(int frames) => Host.Run(frames);

    /// <summary>Starts the battle as the home screen's touch does; calls the flow itself while the home screen takes no touches.</summary>
    public void StartBattle()
    {
        Touches.Press(0, Screen.Width * 0.5f, Screen.Height * 0.4f);
        Run(2);
        Touches.Release(0);
        Run(2);
        if (Battle.GetGameState() == BattleManager.E_GAME_STATE.Home) Battle.BattleReady();
        Run(2);
    }

    /// <summary>Holds a drag of <paramref name="offset"/> pixels for some frames, then lets go (a slash).</summary>
    public void DragAndRelease(Vector2 offset, int frames)
    {
        var start = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.3f);
        Touches.Press(0, start);
        Run(1);
        Touches.Move(0, start + offset);
        Run(frames);
        Touches.Release(0);
        Run(1);
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        ServiceRegistry.Reset();
        MainthreadCaller.Drain();
        ContentLoader.Default = m_OldLoader;
        Application.ContentPath = m_OldContentPath;
        Application.PersistentDataPath = m_OldDataPath;
        m_Preferences.Dispose();
        try { Directory.Delete(m_DataPath, recursive: true); } catch (IOException) { }
    }
}
