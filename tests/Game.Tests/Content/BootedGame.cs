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

    /// <param name="instanceId">The analytics instance id the data folder holds, as an installation keeps it; a new one when null.</param>
    /// <param name="services">Settings of the service stand-ins; those of the environment when null.</param>
    /// <param name="savedPreferences">The preference file's text as a previous run left it; none when null.</param>
    /// <param name="remoteConfig">The remote settings file's text in the data folder; none when null.</param>
    public BootedGame(string? instanceId = null, ServiceSettings? services = null, string? savedPreferences = null, string? remoteConfig = null)
    {
        if (savedPreferences != null)
        {
            File.WriteAllText(m_Preferences.FilePath, savedPreferences);
            m_Preferences.Reopen();
        }
        Directory.CreateDirectory(m_DataPath);
        if (instanceId != null) File.WriteAllText(Path.Combine(m_DataPath, new ServiceSettings().InstanceIdFileName), instanceId);
        if (remoteConfig != null) File.WriteAllText(Path.Combine(m_DataPath, new ServiceSettings().RemoteConfigFileName), remoteConfig);
        Application.PersistentDataPath = m_DataPath;
        Application.ContentPath = AuthoredContent.Folder;
        ContentLoader.Default = new ContentLoader(Application.ContentPath);
        ServiceRegistry.Reset(services);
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
        Press(Screen.Width * 0.5f, Screen.Height * 0.4f);
        Run(2);
        Release();
        Run(2);
        if (Battle.GetGameState() == BattleManager.E_GAME_STATE.Home) Battle.BattleReady();
        Run(2);
    }

    /// <summary>Holds a drag of <paramref name="offset"/> pixels for some frames, then lets go (a slash).</summary>
    public void DragAndRelease(Vector2 offset, int frames)
    {
        var start = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.3f);
        Press(start);
        Run(1);
        Move(start + offset);
        Run(frames);
        Release();
        // a lifted touch is still listed in its own frame and ends in the next
        Run(2);
    }

    /// <summary>When set, every touch this driver makes is written down as a line of a touch script.</summary>
    public List<string>? Recording { get; set; }

    private Vector2 m_Finger;

    private void Press(Vector2 position)
    {
        Touches.Press(0, position);
        m_Finger = position;
        Record("press", position);
    }

    private void Press(float x, float y) => Press(new Vector2(x, y));

    private void Move(Vector2 position)
    {
        Touches.Move(0, position);
        m_Finger = position;
        Record("move", position);
    }

    private void Release()
    {
        Touches.Release(0);
        Record("release", m_Finger);
    }

    // half a frame later than now, so a replay hands the step on in the same frame as this run did
    private void Record(string action, Vector2 at)
        => Recording?.Add(FormattableString.Invariant($"{Time.UnscaledTimeSinceStart + 0.5f / 60f:0.####} {action} 0 {at.X:0.#} {at.Y:0.#}"));

    /// <summary>Rebuilds the game at another stage number, as the developer panel does.</summary>
    public void GoToStage(int stageNum)
    {
        UserDataManager.GetInstance()!.SetStageNum(stageNum);
        Battle.RetryGame();
        Run(30);
    }

    /// <summary>
    /// Plays like a finger would: drags towards the target and lets go to slash once within reach, until the
    /// condition holds. False when it did not within <paramref name="maxFrames"/>.
    /// </summary>
    public bool PlayUntil(Func<bool> done, Func<Vector3?> target, int maxFrames, float reach = 3.0f)
    {
        var start = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.3f);
        bool holding = false;
        int wait = 0;
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (done())
            {
                if (holding) Release();
                Host.Step();
                return true;
            }
            var player = Characters.GetPlayer()!;
            var goal = target();
            if (wait > 0)
            {
                wait--;
            }
            else if (goal is { } t)
            {
                var d = t - player.Transform.Position;
                var flat = new Vector2(d.X, d.Z);
                if (!holding)
                {
                    Press(start);
                    holding = true;
                }
                else if (flat.Length() > reach || !Faces(player, flat))
                {
                    Move(start + Vector2.Normalize(flat) * 120f);
                }
                else
                {
                    Release();
                    holding = false;
                    wait = 19;
                }
            }
            else if (holding)
            {
                Release();
                holding = false;
            }
            Host.Step();
        }
        return done();
    }

    private static bool Faces(Player player, Vector2 flat)
    {
        var forward = player.GetViewModelTransform().Forward;
        var facing = new Vector2(forward.X, forward.Z);
        return flat.LengthSquared() < 1e-6f || facing.LengthSquared() < 1e-6f || Vector2.Dot(Vector2.Normalize(facing), Vector2.Normalize(flat)) > 0.8f;
    }

    /// <summary>The nearest enemy of the wave that still lives, or none.</summary>
    public Vector3? NearestEnemy()
    {
        var alive = Characters.GetExistEnemyList();
        if (alive.Count == 0) return null;
        var p = Characters.GetPlayerPos();
        return alive.OrderBy(e => Vector3.Distance(e.Transform.Position, p)).First().Transform.Position;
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
