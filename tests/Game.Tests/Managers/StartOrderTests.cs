/*
 * Verifies the order in which the game manager starts the other managers and then runs their
 * physics, frame and after-frame steps, and what happens when a start step throws. The Rec classes
 * override manager steps to append a name to the shared Calls list, some running the real step
 * first. BuildScene places the managers in a host, and stepping that host triggers everything
 * recorded. Calls and RecBattle.Fail are static, so every test has to begin with both in a known
 * state: the constructor clears the list, and each test sets the flag.
 */
using Engine;
using VelmoLibrary;

namespace Game.Tests.Managers;

public sealed class StartOrderTests : IDisposable
{
    /// <summary>
    /// Static because the engine creates the recorders from their types, which leaves no way to
    /// hand them a test instance.
    /// </summary>
    private static readonly List<string> Calls = new();
    private readonly TempPreferences m_Preferences = new();

    public StartOrderTests() => Calls.Clear();

    public void Dispose() => m_Preferences.Dispose();

    private sealed class RecGame : GameManager
    {
        /// <summary>
        /// Adds the recording UI system to the game manager's own entity, which is why the test can
        /// expect both to share one entity.
        /// </summary>
        protected override void AddUiSystem() => Entity.AddComponent<RecUi>();
    }

    private sealed class RecUi : UiSystem
    {
        public override void UiInitialize() => Calls.Add("UiSystem.UiInitialize");
        public override void UiUpdate() => Calls.Add("UiSystem.UiUpdate");
        public override void UiLateUpdate() => Calls.Add("UiSystem.UiLateUpdate");
    }

    private sealed class RecAnalytics : AnalyticsManager
    {
        public override void AnalyticsInitialize() => Calls.Add("AnalyticsManager.AnalyticsInitialize");
    }

    private sealed class RecAd : AdManager
    {
        public override void AdInitialize() => Calls.Add("AdManager.AdInitialize");
    }

    private sealed class RecHaptics : HapticsManager
    {
        public override void ManagerInitialize() => Calls.Add("HapticsManager.ManagerInitialize");
    }

    private sealed class RecDebug : DebugManager
    {
        /// <summary>
        /// The name is added after the base call returns, so a base step that throws leaves no
        /// entry.
        /// </summary>
        public override void ManagerInitialize() { base.ManagerInitialize(); Calls.Add("DebugManager.ManagerInitialize"); }
    }

    private sealed class RecUserData : UserDataManager
    {
        public override void ManagerInitialize() => Calls.Add("UserDataManager.ManagerInitialize");
        public override void LoadUserData() { base.LoadUserData(); Calls.Add("UserDataManager.LoadUserData"); }
    }

    private sealed class RecInput : InputManager
    {
        public override void ManagerInitialize() { base.ManagerInitialize(); Calls.Add("InputManager.ManagerInitialize"); }
        public override void ManagerUpdate() => Calls.Add("InputManager.ManagerUpdate");
    }

    private sealed class RecUiManager : UiManager
    {
        public override void UiInitialize() => Calls.Add("UiManager.UiInitialize");
    }

    private sealed class RecBattle : BattleManager
    {
        /// <summary>
        /// Set before the scene is stepped, since it is read while the managers start.
        /// </summary>
        public static bool Fail;

        public override void ManagerInitialize()
        {
            // Recorded before the throw, so the failing step is itself the last entry in Calls.
            Calls.Add("BattleManager.ManagerInitialize");
            if (Fail) throw new InvalidOperationException("no stage list");
        }

        public override void ManagerUpdate() => Calls.Add("BattleManager.ManagerUpdate");
        public override void ManagerFixedUpdate() => Calls.Add("BattleManager.ManagerFixedUpdate");
        public override void ManagerLateUpdate() => Calls.Add("BattleManager.ManagerLateUpdate");
    }

    private sealed class RecCamera : CameraManager
    {
        public override void ManagerInitialize() => Calls.Add("CameraManager.ManagerInitialize");
        public override void ManagerUpdate() => Calls.Add("CameraManager.ManagerUpdate");
    }

    /// <summary>
    /// Were managers started in order of creation, the camera would come first and the order check
    /// would fail. RecUi is not listed because RecGame adds it, and CharacterManager, StageManager
    /// and AudioSystem are the real classes, which leave no entry in Calls.
    /// </summary>
    private static HeadlessHost BuildScene()
    {
        var host = new HeadlessHost();
        // one component of each manager, in an order unlike the start order
        foreach (var type in new[]
                 {
                     typeof(RecCamera), typeof(RecBattle), typeof(RecUiManager), typeof(RecInput), typeof(RecUserData), typeof(RecDebug),
                     typeof(RecHaptics), typeof(RecAd), typeof(RecAnalytics), typeof(CharacterManager), typeof(StageManager), typeof(AudioSystem),
                     typeof(RecGame),
                 })
        {
            new Entity(type.Name).AddComponent(type);
        }
        return host;
    }

    [Fact]
    public void Managers_start_once_in_order_then_run_frame_physics_and_after_frame_steps_in_order()
    {
        RecBattle.Fail = false;
        using var host = BuildScene();
        // One frame of 0.02 seconds covers the whole start and a single physics step, hence the
        // one ManagerFixedUpdate between the start entries and the frame entries.
        host.Step(0.02f);

        // Compares order and number together, so a step that is run twice fails just as one out of
        // place does.
        Assert.Equal(new[]
        {
            "AnalyticsManager.AnalyticsInitialize", "AdManager.AdInitialize", "HapticsManager.ManagerInitialize",
            "DebugManager.ManagerInitialize", "UserDataManager.ManagerInitialize", "UserDataManager.LoadUserData",
            "InputManager.ManagerInitialize", "UiSystem.UiInitialize", "UiManager.UiInitialize",
            "BattleManager.ManagerInitialize", "CameraManager.ManagerInitialize",
            "BattleManager.ManagerFixedUpdate",
            "InputManager.ManagerUpdate", "UiSystem.UiUpdate", "BattleManager.ManagerUpdate", "CameraManager.ManagerUpdate",
            "UiSystem.UiLateUpdate", "BattleManager.ManagerLateUpdate",
        }, Calls);
        Assert.Equal(60, Application.TargetFrameRate);
        // BuildScene adds no InputSystem, so one must have been created as the managers started.
        Assert.NotNull(InputSystem.GetInstance());
        Assert.Same(GameManager.GetInstance()!.Entity, UiSystem.GetInstance()!.Entity);

        Calls.Clear();
        host.Step(0.01f); // no physics step falls in this frame
        Assert.Equal(new[]
        {
            "InputManager.ManagerUpdate", "UiSystem.UiUpdate", "BattleManager.ManagerUpdate", "CameraManager.ManagerUpdate",
            "UiSystem.UiLateUpdate", "BattleManager.ManagerLateUpdate",
        }, Calls);
    }

    [Fact]
    public void A_failing_start_step_is_named_and_stops_the_game_with_an_error_code()
    {
        RecBattle.Fail = true;
        // Captured before the scene is built and stepped, so the start error lands in this log.
        using var log = Log.Capture();
        using var host = BuildScene();
        host.Step(0.02f);
        // The second frame shows that a failed start is not tried again and that no frame steps
        // follow it: the last entry must still be the failed one.
        host.Step(0.02f);

        Assert.Equal("BattleManager.ManagerInitialize", Calls[^1]); // nothing after it, no frame steps
        // The message has to carry both the step's name and the exception's text.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("Start-up step 'BattleManager.ManagerInitialize' failed") && m.Contains("no stage list"));
        Assert.True(Application.QuitRequested);
        Assert.Equal(GameManager.START_FAILURE_EXIT_CODE, Application.ExitCode);
        RecBattle.Fail = false;
    }
}
