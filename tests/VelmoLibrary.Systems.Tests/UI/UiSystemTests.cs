/*
 * Checks how UiSystem carries out transitions between screens: the order of hooks and events,
 * which requests are accepted, and what survives an exception. The constructor registers five
 * recording screens and subscribes to the system's events, all writing to one log. A test queues a
 * transition with ExecuteTransition, then calls Frame, which runs one update and late update and
 * returns what was logged. The remaining tests cover deferred events, the registry and a screen's
 * in and out effects.
 */
using System.Collections;
using Engine;
using VelmoLibrary;

namespace VelmoLibrary.Systems.Tests.UI;

public sealed class UiSystemTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    /// <summary>
    /// Shared by the screens and the system's event handlers, so hooks and events appear in one
    /// true call order.
    /// </summary>
    private readonly List<string> m_Log = new();
    private readonly UiSystem m_System;
    private readonly Dictionary<Type, RecordingScreen> m_Screens = new();

    private static readonly Type HOME = typeof(StandInHome), HEADER = typeof(StandInHeader), BATTLE = typeof(StandInBattle),
        CLEAR = typeof(StandInResultClear), OVER = typeof(StandInResultGameOver);

    public UiSystemTests()
    {
        m_System = new Entity("Game").AddComponent<UiSystem>();
        m_System.UiInitialize();
        foreach (var type in new[] { HOME, HEADER, BATTLE, CLEAR, OVER })
        {
            var screen = (RecordingScreen)new Entity(type.Name).AddComponent(type);
            // Replaces the screen's own list before it is registered, so its hooks land in the log
            // the tests read.
            screen.Log = m_Log;
            m_Screens[type] = screen;
            m_System.AddUiObject(type, screen);
        }
        m_System.m_OnTransitionStart += () => m_Log.Add("start");
        m_System.m_OnTransitionInterval += () => m_Log.Add("interval");
        m_System.m_OnTransitionEnd += () => m_Log.Add("end");
        // A null list is logged as -1, which keeps it distinct from an empty list, logged as 0.
        m_System.m_OnRequestTransition += (a, d) => m_Log.Add($"request {a?.Count ?? -1}/{d?.Count ?? -1}");
    }

    public void Dispose() => m_Host.Dispose();

    private List<string> Frame()
    {
        // Drops what was logged before this frame, such as the "request" entry, so the result
        // holds only what the two calls below produce.
        m_Log.Clear();
        m_System.UiUpdate();
        m_System.UiLateUpdate();
        // A copy, because the next call clears m_Log and would otherwise empty a result the test
        // still holds.
        return m_Log.ToList();
    }

    /// <summary>
    /// Expected entries for one screen's activation. The two initialisation hooks come only with a
    /// screen's first activation, so pass false for one that has been active before.
    /// </summary>
    private static string[] Activation(string name, bool initialise) => (initialise
        ? new[] { $"{name}.UiInitialize", $"{name}.OnFinishInitialization" }
        : Array.Empty<string>()).Concat(new[] { $"{name}.OnStartActivation", $"{name}.UiActivate", $"{name}.OnFinishActivation" }).ToArray();

    private static string[] Deactivation(string name) => new[] { $"{name}.OnStartDeactivation", $"{name}.UiDeactivate", $"{name}.OnFinishDeactivation" };

    [Fact]
    public void The_games_transition_table_runs_each_step_inside_one_update()
    {
        // start-up: home and header
        m_System.ExecuteTransition(new List<Type> { HOME, HEADER }, null);
        Assert.Equal(new[] { "request 2/-1" }, m_Log);
        // With nothing to deactivate, "interval" follows "start" directly. Both screens have
        // ActivateFrames 0, so each runs its whole activation in turn, and the screens are already
        // updated in the frame that ends the transition.
        Assert.Equal(new[] { "start", "interval" }
            .Concat(Activation("StandInHome", true)).Concat(Activation("StandInHeader", true))
            .Concat(new[] { "StandInHome.OnFinishTransition", "StandInHeader.OnFinishTransition", "end",
                "StandInHome.UiUpdate", "StandInHeader.UiUpdate", "StandInHome.UiLateUpdate", "StandInHeader.UiLateUpdate" }), Frame());

        // the first touch: battle replaces home
        m_System.ExecuteTransition(new List<Type> { BATTLE }, new List<Type> { HOME });
        // The header is in neither list, so it gets no transition hooks and merely goes on being
        // updated.
        Assert.Equal(new[] { "start" }.Concat(Deactivation("StandInHome")).Append("interval").Concat(Activation("StandInBattle", true))
            .Concat(new[] { "StandInBattle.OnFinishTransition", "end", "StandInHeader.UiUpdate", "StandInBattle.UiUpdate",
                "StandInHeader.UiLateUpdate", "StandInBattle.UiLateUpdate" }), Frame());

        // a win by extermination: the clear screen
        m_System.ExecuteTransition(new List<Type> { CLEAR }, new List<Type> { BATTLE });
        Assert.Contains("StandInResultClear.OnFinishTransition", Frame());

        // retry: everything off, home and header on again; home is deactivated and activated again
        m_System.ExecuteTransition(new List<Type> { HOME, HEADER }, new List<Type> { CLEAR, OVER, BATTLE, HOME });
        var retry = Frame();
        // The eleven entries are start, three deactivation hooks, interval, three activation
        // hooks, two OnFinishTransition and end. Only the clear screen was still on, so the other
        // three listed for deactivation log nothing. The header is already active and skips
        // activation, yet receives OnFinishTransition because it was requested.
        Assert.Equal(new[] { "start" }.Concat(Deactivation("StandInResultClear")).Append("interval")
            .Concat(Activation("StandInHome", false))
            .Concat(new[] { "StandInHome.OnFinishTransition", "StandInHeader.OnFinishTransition", "end" }), retry.Take(11));
        Assert.True(m_Screens[HOME].IsActive() && m_Screens[HEADER].IsActive());
        Assert.False(m_Screens[BATTLE].IsActive() || m_Screens[CLEAR].IsActive() || m_Screens[OVER].IsActive());

        // a goal clear: nothing activated, the battle ends when the transition ends
        m_System.ExecuteTransition(new List<Type> { BATTLE }, new List<Type> { HOME });
        Frame();
        int ended = 0;
        m_System.m_OnceTransitionEnd += () => ended++;
        // A null activation list is accepted, and the end callback still runs.
        m_System.ExecuteTransition(null, new List<Type> { BATTLE });
        Frame();
        Assert.Equal(1, ended);
        // A further transition that would raise the count to 2 if the callback had stayed
        // registered.
        m_System.ExecuteTransition(new List<Type> { OVER }, null);
        Frame();
        Assert.Equal(1, ended); // one-shot
    }

    [Fact]
    public void A_second_request_before_the_next_update_is_dropped()
    {
        m_System.ExecuteTransition(new List<Type> { HOME }, null);
        m_System.ExecuteTransition(new List<Type> { BATTLE }, null);
        // The dropped request does not raise the request event either.
        Assert.Single(m_Log, l => l.StartsWith("request"));
        Frame();
        Assert.True(m_Screens[HOME].IsActive());
        Assert.False(m_Screens[BATTLE].IsActive());
    }

    [Fact]
    public void A_request_from_a_one_shot_end_callback_starts_at_the_next_update_and_callbacks_it_adds_are_cleared()
    {
        bool lateCallback = false;
        m_System.m_OnceTransitionEnd += () =>
        {
            // The request is made while the first transition is ending and must still be accepted,
            // but not carried out within the same update.
            m_System.ExecuteTransition(new List<Type> { BATTLE }, null);
            m_System.m_OnceTransitionEnd += () => lateCallback = true;
        };
        m_System.ExecuteTransition(new List<Type> { HOME }, null);
        Frame();
        Assert.False(m_Screens[BATTLE].IsActive());
        // Runs the battle transition to its end, which would set lateCallback if the callback
        // added during the first end had been kept.
        Frame();
        Assert.True(m_Screens[BATTLE].IsActive());
        Assert.False(lateCallback);
    }

    [Fact]
    public void A_slow_screen_holds_its_phase_while_the_others_are_done()
    {
        // The header's routine suspends in frames one and two and completes in frame three.
        m_Screens[HEADER].ActivateFrames = 2;
        m_System.ExecuteTransition(new List<Type> { HOME, HEADER }, null);
        var first = Frame();
        Assert.Contains("StandInHome.OnFinishActivation", first);
        Assert.DoesNotContain("end", first);
        Assert.DoesNotContain("end", Frame());
        var third = Frame();
        // Home finished activating in the first frame, but its OnFinishTransition waits until the
        // header is done too.
        Assert.Equal(new[] { "StandInHeader.OnFinishActivation", "StandInHome.OnFinishTransition", "StandInHeader.OnFinishTransition", "end" }, third.Take(4));
    }

    [Fact]
    public void A_throwing_screen_ends_only_its_own_routine_and_the_transition_finishes()
    {
        using var log = Log.Capture();
        m_Screens[HOME].ThrowOnActivate = true;
        m_System.ExecuteTransition(new List<Type> { HOME, HEADER }, null);
        var frame = Frame();
        // The exception leaves home inactive, while the header, activated in the same phase, is
        // unaffected.
        Assert.False(m_Screens[HOME].IsActive());
        Assert.True(m_Screens[HEADER].IsActive());
        Assert.Contains("end", frame);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("activation failed"));
    }

    [Fact]
    public void A_failing_transition_routine_still_ends_and_the_next_request_is_accepted()
    {
        using var log = Log.Capture();
        // Fails in the system's own transition routine rather than in a screen's, so the clean-up
        // of IsTransitioning is what is tested here.
        m_System.m_OnceTransitionStart += () => throw new InvalidOperationException("start handler failed");
        m_System.ExecuteTransition(new List<Type> { HOME }, null);
        var frame = Frame();
        Assert.Contains("end", frame);
        Assert.False(m_System.IsTransitioning);
        m_System.ExecuteTransition(new List<Type> { BATTLE }, null);
        Frame();
        Assert.True(m_Screens[BATTLE].IsActive());
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("start handler failed"));
    }

    [Fact]
    public void Unregistered_types_are_skipped_in_every_phase_and_the_end_events_still_fire()
    {
        // Neither string nor int was registered; one is met while activating and the other while
        // deactivating.
        m_System.ExecuteTransition(new List<Type> { typeof(string), HOME }, new List<Type> { typeof(int) });
        var frame = Frame();
        Assert.Contains("StandInHome.OnFinishTransition", frame);
        Assert.Contains("end", frame);
    }

    [Fact]
    public void A_deferred_ui_event_runs_once_after_the_screens_pass_even_when_it_throws()
    {
        int runs = 0;
        m_System.RequestUiEventExecution(() => { runs++; throw new InvalidOperationException("event failed"); });
        // Adds 100 so that the total tells the events apart: a final value of 1 means the first
        // ran once and this one ran in neither update.
        m_System.RequestUiEventExecution(() => runs += 100);
        Assert.Throws<InvalidOperationException>(() => m_System.UiUpdate());
        m_System.UiUpdate();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Registry_lookups_and_removal()
    {
        Assert.NotNull(m_System.GetUiObject<StandInHome>());
        // The lookup goes by the exact registered type, so asking for the base class finds nothing
        // although all the screens derive from it.
        Assert.Null(m_System.GetUiObject<UiObject>());
        Assert.Throws<ArgumentException>(() => m_System.AddUiObject(HOME, m_Screens[HOME]));
        m_Screens[CLEAR].SetUiTag(7);
        m_Screens[OVER].SetUiTag(7);
        m_System.RemoveAllUiObject(7);
        // Removal by tag finalizes both screens without any deactivation hooks, as they were never
        // active.
        Assert.Equal(new[] { "StandInResultClear.UiFinalize", "StandInResultGameOver.UiFinalize" }, m_Log);
        Assert.False(m_System.IsUiObjectExist(CLEAR));
        Assert.Throws<KeyNotFoundException>(() => m_System.RemoveUiObject(CLEAR));
    }

    private sealed class Effect : IInOutEffect
    {
        public readonly List<string> Steps = new();
        public void EffectFinalize() { }
        /// <summary>
        /// Needs two steps: the first records and suspends, the second reports the finish.
        /// </summary>
        public IEnumerator PlayInAsync(Action? onceFinish) { Steps.Add("in"); yield return null; onceFinish?.Invoke(); }
        public IEnumerator PlayIntervalAsync(Action? onceFinish) { Steps.Add("interval"); yield break; }
        public IEnumerator PlayOutAsync(Action? onceFinish) { Steps.Add("out"); yield return null; onceFinish?.Invoke(); }
    }

    [Fact]
    public void Execute_in_and_out_step_the_screens_effect_and_only_on_active_screens()
    {
        var home = m_Screens[HOME];
        bool finished = false;
        // On an inactive screen the call is ignored altogether: the callback is not invoked and
        // the entity stays visible.
        home.ExecuteOut(() => finished = true); // not active: nothing
        Assert.False(finished);
        Assert.True(home.Entity.ActiveSelf);

        m_System.ExecuteTransition(new List<Type> { HOME }, null);
        Frame();
        home.ExecuteOut(() => finished = true); // no effect: hidden at once, still active
        Assert.True(finished);
        Assert.False(home.Entity.ActiveSelf);
        Assert.True(home.IsActive());

        var effect = new Effect();
        // The effect is held in a non-public field, so reflection puts it in place.
        typeof(UiObject).GetField("m_InOutEffect", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(home, effect);
        // Shows the entity at once, before the effect's routine has taken a step.
        home.ExecuteIn(null);
        Assert.True(home.Entity.ActiveSelf);
        finished = false;
        home.ExecuteOut(() => finished = true);
        home.ExecuteIn(() => finished = true); // replaces the queued out routine
        // The first update records "in" and suspends; the second resumes the routine and invokes
        // the callback.
        home.UiUpdate();
        home.UiUpdate();
        // Both callbacks set the same flag, so the recorded steps prove which routine ran. A
        // single "in" also shows that the routine queued by the earlier ExecuteIn(null) never
        // started.
        Assert.Equal(new[] { "in" }, effect.Steps);
        Assert.True(finished);
        Assert.True(home.Entity.ActiveSelf);
    }
}
