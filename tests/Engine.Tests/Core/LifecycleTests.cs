/*
 * Pins down when behaviour hooks run and in what order, from creation through frames to
 * destruction and quitting. A Recorder component appends a labelled line per hook to one static
 * list, and the tests step a headless host and compare that list with the expected sequence. Since
 * the list is shared, the constructor empties it before a test, and some tests empty it again to
 * look at a single frame. Other tests cover deferred destruction, errors thrown in hooks and the
 * number of fixed steps per frame.
 */
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        public string Label = "r";
        /// <summary>
        /// Runs inside OnUpdate, letting a test add, destroy or throw in the middle of the update
        /// walk.
        /// </summary>
        public Action<Recorder>? OnUpdateAction;

        protected internal override void OnCreate() => Calls.Add($"{Label}.create");
        protected internal override void OnEnable() => Calls.Add($"{Label}.enable");
        protected internal override void OnStart() => Calls.Add($"{Label}.start");
        /// <summary>
        /// The call is recorded before the action runs, so the entry exists even when the action
        /// throws.
        /// </summary>
        protected internal override void OnUpdate() { Calls.Add($"{Label}.update"); OnUpdateAction?.Invoke(this); }
        protected internal override void OnFixedUpdate() => Calls.Add($"{Label}.fixed");
        protected internal override void OnLateUpdate() => Calls.Add($"{Label}.late");
        protected internal override void OnDisable() => Calls.Add($"{Label}.disable");
        protected internal override void OnDestroy() => Calls.Add($"{Label}.destroy");
        protected internal override void OnPause(bool paused) => Calls.Add($"{Label}.pause:{paused}");
        protected internal override void OnFocus(bool focused) => Calls.Add($"{Label}.focus:{focused}");
        protected internal override void OnQuit() => Calls.Add($"{Label}.quit");
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this runs before every one of
    /// them.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    [Fact]
    public void Creation_runs_inside_add_and_start_precedes_the_first_update()
    {
        using var host = new HeadlessHost();
        // A step length of zero turns fixed updates off, so the exact lists below need no
        // "r.fixed" entries.
        host.World.Clock.FixedDeltaTime = 0;
        var entity = new Entity("a");
        var r = entity.AddComponent<Recorder>();
        Assert.Equal(new[] { "r.create", "r.enable" }, Recorder.Calls);

        host.Step();
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.update", "r.late" }, Recorder.Calls);

        r.Enabled = false;
        host.Step();
        // The disable entry is still last after a whole frame, so a disabled component got no
        // update or late update.
        Assert.Equal("r.disable", Recorder.Calls[^1]);
        r.Enabled = true;
        host.Step();
        // Enabling again does not repeat the start hook, which runs once in a component's life.
        Assert.Equal(new[] { "r.enable", "r.update", "r.late" }, Recorder.Calls.TakeLast(3));
    }

    [Fact]
    public void Components_added_during_update_start_in_the_next_frame_before_updating()
    {
        using var host = new HeadlessHost();
        host.World.Clock.FixedDeltaTime = 0;
        var entity = new Entity("a");
        var first = entity.AddComponent<Recorder>();
        first.OnUpdateAction = self =>
        {
            // Cleared before adding, so that the action adds one component and not another in the
            // next frame.
            self.OnUpdateAction = null;
            var added = self.Entity.AddComponent<Recorder>();
            added.Label = "b";
        };
        host.Step();
        host.Step();
        // "b" was created with label "r" (the field is set after AddComponent returns), then starts next frame.
        var secondFrame = Recorder.Calls.SkipWhile(c => c != "r.late").Skip(1).ToList();
        Assert.Equal(new[] { "b.start", "r.update", "b.update", "r.late", "b.late" }, secondFrame);
    }

    [Fact]
    public void Deactivating_an_entity_disables_its_children_and_reactivation_restores_them()
    {
        using var host = new HeadlessHost();
        var parent = new Entity("p");
        var child = new Entity("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        host.Step();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The component's own switch was not touched; it counts as inactive because an ancestor
        // is.
        Assert.False(r.IsActiveAndEnabled);
        Assert.Equal("r.disable", Recorder.Calls[^1]);
        parent.SetActive(true);
        Assert.True(r.IsActiveAndEnabled);
        Assert.Equal("r.enable", Recorder.Calls[^1]);
    }

    [Fact]
    public void Components_on_inactive_entities_are_created_when_first_activated()
    {
        using var host = new HeadlessHost();
        var entity = new Entity("a");
        // With the entity off, AddComponent runs no hook; both creation and enabling wait for the
        // activation.
        entity.SetActive(false);
        entity.AddComponent<Recorder>();
        Assert.Empty(Recorder.Calls);
        entity.SetActive(true);
        Assert.Equal(new[] { "r.create", "r.enable" }, Recorder.Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_immediate_destroy_is_not()
    {
        using var host = new HeadlessHost();
        var a = new Entity("a");
        var ra = a.AddComponent<Recorder>();
        ra.Label = "a";
        var b = new Entity("b");
        var rb = b.AddComponent<Recorder>();
        rb.Label = "b";
        host.Step();

        EngineObject.Destroy(a);
        // Destroy only files a request, so the entity stays usable until the next Step has ended
        // its frame.
        Assert.True(EngineObject.IsAlive(a));
        EngineObject.DestroyImmediate(b);
        Assert.False(EngineObject.IsAlive(b));
        // Destroying an entity takes its components with it.
        Assert.False(EngineObject.IsAlive(rb));
        Assert.Contains("b.destroy", Recorder.Calls);

        host.Step();
        Assert.False(EngineObject.IsAlive(a));
        Assert.False(EngineObject.IsAlive(ra));
        // Disable comes before destroy, so a behaviour can release in OnDisable what it took in
        // OnEnable.
        Assert.Equal(new[] { "a.disable", "a.destroy" }, Recorder.Calls.Where(c => c.StartsWith("a.")).TakeLast(2));
        Assert.DoesNotContain(host.World.ActiveScene.Roots, e => e == a || e == b);
        Assert.False(EngineObject.IsAlive(null));
    }

    /// <summary>
    /// The last number is the frame in which the entity dies. With frames of 1/60 s, 0.51 s is 30.6
    /// frames: it is alive after 30 (0.5 s) and gone after 31.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 1)]  // a later, longer delay does not put off the first request
    [InlineData(5f, 0f, 1)]  // an end-of-frame destroy is not put off by an earlier delayed one
    [InlineData(1f, 0.51f, 31)]
    public void Of_two_destroy_requests_the_earlier_one_wins(float first, float second, int frames)
    {
        using var host = new HeadlessHost();
        var entity = new Entity("e");
        EngineObject.Destroy(entity, first);
        EngineObject.Destroy(entity, second);
        // For a count of 1 this runs no frame, and the check that follows shows that even a zero
        // delay does not destroy at once.
        host.Run(frames - 1);
        Assert.True(EngineObject.IsAlive(entity));
        host.Step();
        Assert.False(EngineObject.IsAlive(entity));
    }

    [Fact]
    public void A_behaviour_destroying_another_during_the_update_walk_stops_it_updating()
    {
        using var host = new HeadlessHost();
        host.World.Clock.FixedDeltaTime = 0;
        var killer = new Entity("killer").AddComponent<Recorder>();
        killer.Label = "k";
        var victim = new Entity("victim").AddComponent<Recorder>();
        victim.Label = "v";
        // A first frame lets both behaviours start, so that the next one holds only the updates
        // under test.
        host.Step();
        // The killer was created first and is updated first, so the victim dies while its own turn
        // in the walk is still to come.
        killer.OnUpdateAction = _ => EngineObject.DestroyImmediate(victim.Entity);
        Recorder.Calls.Clear();
        host.Step();
        Assert.DoesNotContain("v.update", Recorder.Calls);
        // Removing an entity in mid-walk must not cut the frame short for the others.
        Assert.Contains("k.late", Recorder.Calls);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var bad = new Entity("bad").AddComponent<Recorder>();
        bad.Label = "bad";
        bad.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        // Created after the failing one, so its entries prove that the walk continued past the
        // exception.
        var good = new Entity("good").AddComponent<Recorder>();
        good.Label = "good";
        host.Step();
        Assert.Contains("good.update", Recorder.Calls);
        Assert.Contains("good.late", Recorder.Calls);
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("OnUpdate of 'bad'", error);
        Assert.Contains("boom", error);
        Assert.Contains(nameof(LifecycleTests), error); // the stack names where it came from
    }

    /// <summary>
    /// Steps are the whole multiples of the step length in the scaled time: 0.05 s holds two of
    /// 0.02 s, and at double speed 0.1 s holds five. A full second would owe 50, but only 8 run.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 0.02f, 0)] // first frame: 16.7 ms accumulated, no step yet
    [InlineData(0.05f, 1f, 0.02f, 2)]
    [InlineData(0.05f, 0f, 0.02f, 0)] // paused by time scale
    [InlineData(0.05f, 2f, 0.02f, 5)]
    [InlineData(0.05f, 1f, 0f, 0)] // stepping off
    [InlineData(1f, 1f, 0.02f, 8)] // a stall is clamped to the per-frame bound
    public void Fixed_steps_follow_scaled_time(float delta, float timeScale, float fixedStep, int expectedSteps)
    {
        using var host = new HeadlessHost();
        host.World.Clock.TimeScale = timeScale;
        host.World.Clock.FixedDeltaTime = fixedStep;
        new Entity("a").AddComponent<Recorder>();
        host.Step(delta);
        Assert.Equal(expectedSteps, Recorder.Calls.Count(c => c == "r.fixed"));
        float clamped = MathF.Min(delta, host.World.Clock.MaximumDeltaTime);
        // Scaled and unscaled time are both built from the clamped delta; only the first is
        // multiplied by the time scale.
        Assert.Equal(clamped * timeScale, Time.DeltaTime, 5);
        Assert.Equal(clamped, Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Fixed_updates_run_before_updates_and_late_updates_after()
    {
        using var host = new HeadlessHost();
        new Entity("a").AddComponent<Recorder>();
        // A frame of exactly 0.02 s yields one fixed step, so each phase appears once in the list.
        host.Step(0.02f);
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.fixed", "r.update", "r.late" }, Recorder.Calls);
    }

    [Fact]
    public void Pause_focus_and_quit_reach_live_behaviours()
    {
        // Disposed by hand further down, because the hooks that run on disposal are part of the
        // test.
        var host = new HeadlessHost();
        new Entity("a").AddComponent<Recorder>();
        host.Step();
        Recorder.Calls.Clear();
        host.World.NotifyFocus(false);
        host.World.NotifyPause(true);
        host.Step();
        // Fixed steps are filtered out since their presence depends on the accumulated time. The
        // update entry shows that the pause notice does not itself stop the frames.
        Assert.Equal(new[] { "r.focus:False", "r.pause:True", "r.update" }, Recorder.Calls.Where(c => c != "r.fixed").Take(3));
        host.Dispose();
        Assert.Equal(new[] { "r.quit", "r.disable", "r.destroy" }, Recorder.Calls.TakeLast(3));
    }
}
