/*
 * Runs SceneSystem in a headless engine and compares, frame by frame, the order of scene hooks,
 * effect parts and transition events. The constructor writes two small scene documents to a
 * temporary folder, points the default content loader there and subscribes three handlers that
 * write to the same static log as the recording scenes. A SceneDriver calls the system's updates
 * from the engine's frame, so a test requests a transition and then calls Frame, which returns the
 * lines of that one frame. Dispose puts back the loader and the target frame rate, which are
 * global.
 */
using Engine;
using Engine.Animation;
using Engine.Content;

namespace VelmoLibrary.Systems.Tests.Scenes;

public sealed class SceneSystemTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "scene-system-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read in a field initialiser, so the old loader is saved before the constructor replaces it.
    /// </summary>
    private readonly ContentLoader m_PreviousLoader = ContentLoader.Default;
    private readonly HeadlessHost m_Host = new();
    private readonly SceneSystem m_System;
    /// <summary>
    /// Hides Engine.Log inside this class, which is why the log capture further down is written as
    /// Engine.Log.
    /// </summary>
    private static List<string> Log => RecordingSceneObject.Log;

    public SceneSystemTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "Scenes"));
        File.WriteAllText(Path.Combine(m_Root, "Scenes", "Title.json"), """{ "entities": [ { "name": "TitleLogo" } ] }""");
        File.WriteAllText(Path.Combine(m_Root, "Scenes", "Stage.json"), """{ "entities": [ { "name": "StageGround" } ] }""");
        ContentLoader.Default = new ContentLoader(m_Root);
        // The log and the two switches are static, so leftovers from an earlier test would show up
        // here.
        Log.Clear();
        RecordingSceneObject.AfterInitializeFrames = 0;
        RecordingSceneObject.ThrowIn = null;

        var owner = new Entity("System");
        m_System = owner.AddComponent<SceneSystem>();
        owner.AddComponent<SceneDriver>().System = m_System;
        // Loading a scene removes the entities of the old one; without this the system would go
        // with them.
        m_Host.World.KeepAcrossLoads(owner);
        m_System.SceneInitialize();
        // Subscribed after SceneInitialize, because a finalise followed by an initialise leaves no
        // handlers.
        m_System.m_OnTransitionStart += () => Log.Add("start");
        m_System.m_OnTransitionInterval += () => Log.Add("interval");
        m_System.m_OnTransitionEnd += () => Log.Add("end");
    }

    public void Dispose()
    {
        m_Host.Dispose();
        Application.TargetFrameRate = -1; // the master clock sets it
        ContentLoader.Default = m_PreviousLoader;
        Directory.Delete(m_Root, recursive: true);
    }

    private List<string> Frame()
    {
        Log.Clear();
        m_Host.Step();
        // A copy, since the next call clears the shared list.
        return Log.ToList();
    }

    /// <summary>
    /// The order of one scene's hooks when none of them yields and no effect is used; they then
    /// fall in a single frame.
    /// </summary>
    private static string[] Initialisation(string name) =>
    [
        $"{name}.SceneInitialize", $"{name}.SceneInitializeAsync", $"{name}.OnFinishInitialization",
        $"{name}.SceneAfterInitialize", $"{name}.SceneAfterInitializeAsync", $"{name}.OnFinishTransition",
    ];

    [Fact]
    public void A_transition_loads_in_one_frame_and_completes_in_the_frame_that_sees_the_load_done()
    {
        m_System.ExecuteTransition<TitleScene>(null);
        Assert.Null(m_System.GetCurrentScene()); // nothing runs before the next update

        // The first frame creates the scene object and starts the load, so the object is there but
        // inactive and its entities are still missing.
        Assert.Equal(["start"], Frame()); // no scene to finalise on the first transition
        Assert.IsType<TitleScene>(m_System.GetCurrentScene());
        Assert.False(m_System.GetCurrentScene()!.IsActive());
        Assert.Null(m_Host.World.FindEntity("TitleLogo"));

        Assert.Equal(["interval", .. Initialisation("TitleScene"), "end", "TitleScene.SceneUpdate", "TitleScene.SceneLateUpdate"], Frame());
        Assert.True(m_System.GetCurrentScene()!.IsActive());
        Assert.NotNull(m_Host.World.FindEntity("TitleLogo"));
        Assert.Equal(["TitleScene.SceneUpdate", "TitleScene.SceneLateUpdate"], Frame());

        var title = m_System.GetCurrentScene();
        m_System.ExecuteTransition<StageScene>(null);
        // A second transition finalises the old scene in its first frame, so that frame has no
        // SceneUpdate line.
        Assert.Equal(["start", "TitleScene.SceneFinalize", "TitleScene.OnFinishFinalization"], Frame());
        Assert.False(title!.IsActive());
        Assert.Equal(["interval", .. Initialisation("StageScene"), "end", "StageScene.SceneUpdate", "StageScene.SceneLateUpdate"], Frame());
        Assert.Null(m_Host.World.FindEntity("TitleLogo"));
        Assert.NotNull(m_Host.World.FindEntity("StageGround"));
        Assert.True(EngineObject.IsAlive(m_System)); // kept across the load by its owner
    }

    [Fact]
    public void An_effect_and_yielding_scene_routines_hold_the_transition_a_frame_per_yield()
    {
        // Frame 3 runs the routine to its first yield and frame 4 to its second; it ends in frame
        // 5, where the out part starts at once.
        RecordingSceneObject.AfterInitializeFrames = 2;
        m_System.ExecuteTransition<TitleScene>(new RecordingEffect(Log));

        Assert.Equal(["start", "effect.in"], Frame());
        Assert.Equal(["effect.in done"], Frame());
        Assert.Equal(["interval", "effect.interval", "effect.interval done", "TitleScene.SceneInitialize", "TitleScene.SceneInitializeAsync",
            "TitleScene.OnFinishInitialization", "TitleScene.SceneAfterInitialize", "TitleScene.SceneAfterInitializeAsync",
            "TitleScene.SceneUpdate", "TitleScene.SceneLateUpdate"], Frame()); // active from here, though the transition goes on
        Assert.Equal(["TitleScene.SceneUpdate", "TitleScene.SceneLateUpdate"], Frame());
        Assert.Equal(["effect.out", "TitleScene.SceneUpdate", "TitleScene.SceneLateUpdate"], Frame());
        Assert.Equal(["effect.out done", "TitleScene.OnFinishTransition", "end", "TitleScene.SceneUpdate", "TitleScene.SceneLateUpdate"], Frame());
    }

    [Fact]
    public void An_animated_effect_kept_across_the_load_frames_the_transition()
    {
        var keeper = new Entity("Effect");
        var master = keeper.AddComponent<MasterDeltaTimeSystem>();
        master.SystemInitialize();
        master.SetFixedFrameRate(60, 60, MasterDeltaTimeSystem.E_FIXED_FPS_MODE.TARGET_FRAME_RATE);
        master.SystemUpdate();
        var curtain = new Entity("Curtain");
        curtain.Transform.SetParent(keeper.Transform, false);
        var animator = curtain.AddComponent<Animator>();
        var motion = keeper.AddComponent<MotionController>();
        motion.InitializeMotionController();
        motion.Enabled = false;
        // Covers the curtain too, which is a child of the keeper; the clock, the controller and
        // the animator must all outlive the load.
        m_Host.World.KeepAcrossLoads(keeper);
        AnimationClip Slide(string name, float from, float to)
        {
            var clip = new AnimationClip(name, 3f / 60f);
            clip.AddCurve("", "position.x", AnimationCurve.Linear(0f, from, 3f / 60f, to));
            return clip;
        }

        m_System.ExecuteTransition<TitleScene>(new InOutEffectAnimation(motion, Slide("close", 0f, 1f), Slide("open", 1f, 2f)));
        // ToList runs all 13 frames here; FindIndex + 1 below turns a position into a frame number
        // and a missing line into 0.
        var frames = Enumerable.Range(1, 13).Select(_ => Frame()).ToList();

        Assert.Equal(1, frames.FindIndex(f => f.Contains("start")) + 1);
        // Steps 1 to 6 of the in clip fill frames 1 to 6. The load is seen done in frame 7, which
        // also takes the first out step, so the out clip ends in frame 7 + 5 = 12.
        Assert.Equal(7, frames.FindIndex(f => f.Contains("interval")) + 1); // six steps of the in clip, then one of loading
        Assert.Equal(12, frames.FindIndex(f => f.Contains("end")) + 1);     // and five more of the out clip
        Assert.False(motion.Enabled);
        Assert.Equal(2f, animator.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Requests_during_a_transition_are_ignored_and_a_one_shot_callback_added_by_its_own_raise_is_dropped_as_the_ui_system_does()
    {
        // The request made in here is accepted, so the transition already counts as over when this
        // callback is raised.
        m_System.m_OnceTransitionEnd += () =>
        {
            Log.Add("once end 1");
            m_System.ExecuteTransition<StageScene>(null);
            m_System.m_OnceTransitionEnd += () => Log.Add("once end 2");
        };
        m_System.ExecuteTransition<TitleScene>(null);
        m_System.ExecuteTransition<StageScene>(null); // same frame: ignored

        Assert.Equal(["start"], Frame());
        // The start event has already been raised for the running transition, so this callback
        // waits for the next one.
        m_System.m_OnceTransitionStart += () => Log.Add("once start");
        m_System.ExecuteTransition<StageScene>(null); // while running: ignored
        var second = Frame();
        Assert.Equal(["end", "once end 1", "TitleScene.SceneUpdate", "TitleScene.SceneLateUpdate"], second[^4..]);
        Assert.IsType<TitleScene>(m_System.GetCurrentScene());

        // the transition requested by the end handler starts at the next update, with the one-shot start
        // added while the first one ran; the end callback added by the end raise itself went with it
        Assert.Equal(["start", "once start", "TitleScene.SceneFinalize", "TitleScene.OnFinishFinalization"], Frame());
        // A kept second callback would put its line between "end" and SceneUpdate.
        Assert.Equal(["end", "StageScene.SceneUpdate", "StageScene.SceneLateUpdate"], Frame()[^3..]);
    }

    public enum OnceEvent { Start, Interval, End }

    [Theory]
    [InlineData(OnceEvent.Start)]
    [InlineData(OnceEvent.Interval)]
    [InlineData(OnceEvent.End)]
    public void Each_one_shot_event_drops_a_callback_added_during_its_own_raise(OnceEvent which)
    {
        void Add(Action callback)
        {
            switch (which)
            {
                case OnceEvent.Start: m_System.m_OnceTransitionStart += callback; break;
                case OnceEvent.Interval: m_System.m_OnceTransitionInterval += callback; break;
                default: m_System.m_OnceTransitionEnd += callback; break;
            }
        }
        Add(() =>
        {
            Log.Add("once 1");
            Add(() => Log.Add("once 2"));
        });

        // Two transitions of two frames each: a kept callback would log "once 2" in the second.
        var seen = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            if (i == 0) m_System.ExecuteTransition<TitleScene>(null);
            else m_System.ExecuteTransition<StageScene>(null);
            seen.AddRange(Frame());
            seen.AddRange(Frame());
        }

        Assert.Equal(["once 1"], seen.Where(e => e.StartsWith("once")));
        // Shows that the second transition really ran; otherwise the missing line would prove
        // nothing.
        Assert.IsType<StageScene>(m_System.GetCurrentScene());
    }

    /// <summary>
    /// One case fails in a hook that runs after the load, the other because no document was written
    /// for its path.
    /// </summary>
    [Theory]
    [InlineData("TitleScene.SceneInitialize", typeof(TitleScene))]
    [InlineData(null, typeof(NowhereScene))] // its scene document does not exist
    public void A_failed_transition_is_logged_and_abandoned_so_the_next_request_runs(string? throwIn, Type failing)
    {
        RecordingSceneObject.ThrowIn = throwIn;
        using var capture = Engine.Log.Capture();
        if (failing == typeof(TitleScene)) m_System.ExecuteTransition<TitleScene>(null);
        else m_System.ExecuteTransition<NowhereScene>(null);

        // Each Frame call runs as its expression is evaluated, left to right, so the lines cover
        // the first two frames in order.
        var frames = Frame().Concat(Frame()).ToList();
        Assert.DoesNotContain("end", frames);
        Assert.True(capture.Contains("A scene transition failed", LogLevel.Error));

        RecordingSceneObject.ThrowIn = null;
        m_System.ExecuteTransition<StageScene>(null);
        Frame();
        Assert.Contains("end", Frame());
        Assert.IsType<StageScene>(m_System.GetCurrentScene());
    }

    [Fact]
    public void Initialising_again_forgets_the_running_transition_the_scene_and_the_events()
    {
        m_System.ExecuteTransition<TitleScene>(null);
        Frame();
        Frame();
        m_System.ExecuteTransition<StageScene>(null);
        // Stops one frame in: the old scene is finalised and the Stage load has begun.
        Frame();

        m_System.SceneFinalize();
        Assert.Null(m_System.GetCurrentScene());
        Assert.Empty(Frame()); // the interrupted load finishes in the engine, but nothing of the transition runs

        m_System.SceneInitialize();
        m_System.ExecuteTransition<TitleScene>(null);
        Frame();
        // The whole frame is compared, so it also shows that no interval or end line appears: the
        // constructor's handlers are gone.
        Assert.Equal([.. Initialisation("TitleScene"), "TitleScene.SceneUpdate", "TitleScene.SceneLateUpdate"], Frame());
    }
}
