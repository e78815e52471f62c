using System.Collections;
using Engine;
using Engine.Services;
using VelmoLibrary;

namespace Game;

/// <summary>
/// The root of the game: the only game component driven by the engine's start, frame, physics-step and
/// after-frame hooks. It initialises every manager in a fixed order and then steps them each frame.
/// </summary>
public class GameManager : Singleton<GameManager>
{
    /// <summary>Exit code when a start-up step fails.</summary>
    public const int START_FAILURE_EXIT_CODE = 3;

    private bool m_IsStarted;

    public bool IsStarted => m_IsStarted;

    protected override void OnStart()
    {
        Log.Info("Game start-up");
        var steps = new (string Name, Action Run)[]
        {
            ("target frame rate", () => Application.TargetFrameRate = 60),
            ("AnalyticsManager.AnalyticsInitialize", () => Require(AnalyticsManager.GetInstance()).AnalyticsInitialize()),
            ("AdManager.AdInitialize", () => Require(AdManager.GetInstance()).AdInitialize()),
            ("HapticsManager.ManagerInitialize", () => Require(HapticsManager.GetInstance()).ManagerInitialize()),
            ("DebugManager.ManagerInitialize", () => Require(DebugManager.GetInstance()).ManagerInitialize()),
            ("UserDataManager.ManagerInitialize", () => Require(UserDataManager.GetInstance()).ManagerInitialize()),
            ("UserDataManager.LoadUserData", () => Require(UserDataManager.GetInstance()).LoadUserData()),
            ("InputManager.ManagerInitialize", () => Require(InputManager.GetInstance()).ManagerInitialize()),
            ("UiSystem.UiInitialize", () =>
            {
                AddUiSystem();
                Require(UiSystem.GetInstance()).UiInitialize();
            }),
            ("UiManager.UiInitialize", () => Require(UiManager.GetInstance()).UiInitialize()),
            ("BattleManager.ManagerInitialize", () => Require(BattleManager.GetInstance()).ManagerInitialize()),
            ("CameraManager.ManagerInitialize", () => Require(CameraManager.GetInstance()).ManagerInitialize()),
        };

        foreach (var (name, run) in steps)
        {
            try
            {
                run();
                Log.Info($"Start-up: {name}");
            }
            catch (Exception ex)
            {
                // Running frames on half-initialised managers would only hide the fault.
                Log.Exception(ex, $"Start-up step '{name}' failed");
                Log.Error("The game cannot start; stopping.");
                Application.Quit(START_FAILURE_EXIT_CODE);
                return;
            }
        }
        m_IsStarted = true;
        // after the managers, before the first touch: the home screen waits anyway
        CutWarmUp.Run(Entity.World!);
        Log.Info("Game started");
    }

    protected override void OnUpdate()
    {
        if (!m_IsStarted) return;
        InputManager.GetInstance()!.ManagerUpdate();
        UiSystem.GetInstance()!.UiUpdate();
        BattleManager.GetInstance()!.ManagerUpdate();
        CameraManager.GetInstance()!.ManagerUpdate();
    }

    protected override void OnFixedUpdate()
    {
        if (!m_IsStarted) return;
        BattleManager.GetInstance()!.ManagerFixedUpdate();
    }

    protected override void OnLateUpdate()
    {
        if (!m_IsStarted) return;
        UiSystem.GetInstance()!.UiLateUpdate();
        BattleManager.GetInstance()!.ManagerLateUpdate();
    }

    /// <summary>Asks the store for its in-app review; each call runs its own request.</summary>
    public void RequestReview() => StartRoutine(RequestReviewAndroid());

    private IEnumerator RequestReviewAndroid()
    {
        var reviewManager = ServiceRegistry.StoreReview;
        var requestFlowOperation = reviewManager.RequestReviewFlow();
        yield return requestFlowOperation;
        if (requestFlowOperation.Error != 0 || requestFlowOperation.Result == null) yield break;
        var launchFlowOperation = reviewManager.LaunchReviewFlow(requestFlowOperation.Result);
        yield return launchFlowOperation;
    }

    /// <summary>Adds the UI system to this object; tests put a recording one in its place.</summary>
    protected virtual void AddUiSystem() => Entity.AddComponent<UiSystem>();

    private static T Require<T>(T? instance) where T : class
        => instance ?? throw new InvalidOperationException($"The scene holds no {typeof(T).Name}.");
}
