/*
 * Fixes the order of work inside CallUpdate and what entering a state sets off. The first tick
 * enters the start state; a tick then calls the update listeners, tests the transitions, and
 * shifts by leaving the old state, resetting the times and entering the new one. Past the start
 * state, immediate transitions are tried on entry and on SetParameter, and can chain. Trace
 * records these steps as text, and Take hands the lines over and empties the list, so an assertion
 * covers what happened since the last Take.
 */
using Engine;
using static VelmoLibrary.FsmFlow;

namespace VelmoLibrary.Systems.Tests.Fsm;

public class FsmTickTests
{
    [Fact]
    public void A_shift_resets_time_and_the_next_tick_tests_with_zero_time()
    {
        using var host = new HeadlessHost();
        host.Step(0.1f);
        var flow = new FlowBuilder("main")
            .Param("go", E_PARAMETER_TYPE.BOOL).Param("t", E_PARAMETER_TYPE.TIME)
            .State("A").State("B").State("C")
            .Go("A", "B", conditions: ("go", E_EVALUETE_TYPE.EQUAL, true))
            .Go("B", "C", conditions: ("t", E_EVALUETE_TYPE.GREATER, 0.05f))
            .Build();
        var fsm = FlowBuilder.Controller(flow);
        var trace = new Trace(fsm);
        float timeOnEnter = -1f;
        fsm.AddListenerOnEnterState(f => timeOnEnter = f.GetFloatParameter("t"));

        fsm.CallUpdate();
        fsm.CallUpdate();
        Assert.Equal(["enter A", "update A", "update A"], trace.Take());
        Assert.Equal(0.2f, fsm.GetFloatParameter("t"), 5);

        fsm.SetParameter("go", true);
        fsm.CallUpdate();
        Assert.Equal(["update A", "leave A", "enter B"], trace.Take());
        // The reset comes before the enter listeners, so they read 0, not the time gathered in A.
        Assert.Equal(0f, timeOnEnter);
        Assert.Equal(0f, fsm.GetFloatParameter("t"));

        // Time is added after the transition test. This tick tests 0 > 0.05 and stays, then adds
        // 0.1; the next tests 0.1 > 0.05 and goes to C.
        fsm.CallUpdate();
        Assert.Equal(["update B"], trace.Take());
        Assert.Equal(0.1f, fsm.GetFloatParameter("t"), 5);

        fsm.CallUpdate();
        Assert.Equal(["update B", "leave B", "enter C"], trace.Take());
        Assert.Equal((1, 2), (fsm.GetLastStateInfo().m_StateIndex, fsm.GetCurrentStateId()));
    }

    [Fact]
    public void On_the_first_tick_the_start_states_immediate_transitions_act_as_ordinary_ones()
    {
        var flow = new FlowBuilder("main").State("A").State("B").Go("A", "B", immediate: true).Build();
        var fsm = FlowBuilder.Controller(flow);
        var trace = new Trace(fsm);

        // A transition tried on entry would have left A before its update; here it waits for the
        // test after update A, as an ordinary one does.
        fsm.CallUpdate();

        Assert.Equal(["enter A", "update A", "leave A", "enter B"], trace.Take());
    }

    [Fact]
    public void A_self_transition_never_leaves_and_time_keeps_running()
    {
        using var host = new HeadlessHost();
        host.Step(0.1f);
        var flow = new FlowBuilder("main").Param("t", E_PARAMETER_TYPE.TIME).Param("u", E_PARAMETER_TYPE.TIME_UNSCALE)
            .State("A").Go("A", "A").Build();
        var fsm = FlowBuilder.Controller(flow);
        var trace = new Trace(fsm);
        Time.TimeScale = 0.5f;
        // Steps again so that the frame times reflect the halved scale: three ticks add 0.05 each
        // to t, 0.15 in all, and 0.1 each to u, 0.3 in all. A reset on A to A would show as less.
        host.Step(0.1f);

        for (int i = 0; i < 3; i++) fsm.CallUpdate();

        Assert.Equal(["enter A", "update A", "update A", "update A"], trace.Take());
        Assert.Equal(0.15f, fsm.GetFloatParameter("t"), 5);
        Assert.Equal(0.3f, fsm.GetFloatParameter("u"), 5);
    }

    [Fact]
    public void A_trigger_is_seen_by_one_transition_test_only()
    {
        var flow = new FlowBuilder("main").Param("trig", E_PARAMETER_TYPE.TRIGGER).Param("armed", E_PARAMETER_TYPE.BOOL)
            .State("A").State("B")
            .Go("A", "B", conditions: [("trig", E_EVALUETE_TYPE.EQUAL, true), ("armed", E_EVALUETE_TYPE.EQUAL, true)])
            .Build();
        var fsm = FlowBuilder.Controller(flow);
        fsm.CallUpdate();

        fsm.SetParameter("trig", true);
        Assert.True(fsm.GetBoolParameter("trig"));
        // The test uses up the trigger even though armed is false and the shift fails, so arming
        // alone later does nothing. The trigger has to be set again for both conditions to hold in
        // one test.
        fsm.CallUpdate();
        Assert.False(fsm.GetBoolParameter("trig"));

        fsm.SetParameter("armed", true);
        fsm.CallUpdate();
        Assert.Equal(0, fsm.GetCurrentStateId());

        fsm.SetParameter("trig", true);
        fsm.CallUpdate();
        Assert.Equal(1, fsm.GetCurrentStateId());
        Assert.False(fsm.GetBoolParameter("trig"));
    }

    [Fact]
    public void Immediate_transitions_chain_within_one_entry()
    {
        // X is needed because the start state's immediate transitions do not run on entry; X to A
        // is the ordinary shift that starts the chain.
        var flow = new FlowBuilder("main").State("X").State("A").State("B").State("C")
            .Go("X", "A").Go("A", "B", immediate: true).Go("B", "C", immediate: true).Build();
        var fsm = FlowBuilder.Controller(flow);
        var trace = new Trace(fsm);

        fsm.CallUpdate();

        Assert.Equal(["enter X", "update X", "leave X", "enter A", "leave A", "enter B", "leave B", "enter C"], trace.Take());
        Assert.Equal(3, fsm.GetCurrentStateId());
    }

    /// <summary>
    /// A self loop counts here, unlike an ordinary transition to the current state: on the
    /// immediate path A is left and entered again. Both shapes shift twice, A to A to A or A to B
    /// to A, and end in A.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_immediate_cycle_that_keeps_holding_is_stopped_and_logged(bool selfLoop)
    {
        var builder = new FlowBuilder("main").Param("go", E_PARAMETER_TYPE.BOOL).State("A").State("B");
        if (selfLoop) builder.Go("A", "A", immediate: true, ("go", E_EVALUETE_TYPE.EQUAL, true));
        else builder.Go("A", "B", immediate: true, ("go", E_EVALUETE_TYPE.EQUAL, true)).Go("B", "A", immediate: true);
        var fsm = FlowBuilder.Controller(builder.Build());
        fsm.CallUpdate();
        var trace = new Trace(fsm);
        using var log = Log.Capture();

        fsm.SetParameter("go", true);

        // Two states: two shifts, then the chain stops where it stands.
        Assert.Equal(2, trace.Lines.Count(l => l.StartsWith("enter", StringComparison.Ordinal)));
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("Immediate transitions kept holding", StringComparison.Ordinal));

        // The controller still works: the next tick runs normally.
        fsm.SetParameter("go", false);
        // Setting go to false also tries the immediate transitions, so the trace is emptied after
        // it.
        trace.Take();
        fsm.CallUpdate();
        Assert.Equal([$"update {fsm.GetCurrentStateInfo().m_Name}"], trace.Take());
    }

    [Fact]
    public void A_ghost_target_leading_back_changes_nothing_on_a_tick_but_reenters_on_the_immediate_path()
    {
        // G passes on to the first of its transitions that holds, so it leads back to A and B is
        // not reached.
        var flow = new FlowBuilder("main").Param("later", E_PARAMETER_TYPE.BOOL).Param("once", E_PARAMETER_TYPE.CALLBACK)
            .State("A").State("G", E_STATE_TYPE.GHOST).State("B")
            .Go("A", "G", conditions: ("later", E_EVALUETE_TYPE.EQUAL, true))
            .Go("A", "G", immediate: true, ("once", E_EVALUETE_TYPE.EQUAL, true))
            .Go("G", "A").Go("G", "B")
            .Build();
        var fsm = FlowBuilder.Controller(flow);
        var trace = new Trace(fsm);
        fsm.CallUpdate();
        trace.Take();

        // No callback is set for once yet, so its condition fails and the immediate path stays
        // quiet.
        fsm.SetParameter("later", true);
        fsm.CallUpdate();
        Assert.Equal(["update A"], trace.Take());

        fsm.SetParameter("later", false);
        int calls = 0;
        // True on the first call and false after it, so the chain ends after one re-entry instead
        // of running into the cycle stop.
        fsm.SetParameter("once", (from, to) => ++calls == 1);
        Assert.Equal(["leave A", "enter A"], trace.Take());
        Assert.Equal(0, fsm.GetCurrentStateId());
    }

    [Fact]
    public void An_external_state_shifts_to_the_named_flow_and_state()
    {
        // The part before the slash is a flow tag and the part after it a state name, so the shift
        // goes to flow 1, state 1, and door/Open itself is not entered.
        var main = new FlowBuilder("main").State("A").State("door/Open", E_STATE_TYPE.EXTERNAL).Go("A", "door/Open").Build();
        var door = new FlowBuilder("door").State("Closed").State("Open").Build();
        var fsm = FlowBuilder.Controller(main, door);
        var trace = new Trace(fsm, updates: false);

        fsm.CallUpdate();

        Assert.Equal(["enter A", "leave A", "enter Open"], trace.Take());
        Assert.Equal((1, "door", 1), (fsm.GetCurrentFlowId(), fsm.GetCurrentFlowTag(), fsm.GetCurrentStateId()));
        // The state left is an id of the flow left, described in the current flow.
        var last = fsm.GetLastStateInfo();
        // Id 0 was A in main, but reads as Closed, state 0 of door.
        Assert.Equal((1, 0, "Closed"), (last.m_FlowIndex, last.m_StateIndex, last.m_Name));
    }

    [Fact]
    public void An_immediate_transition_into_an_external_state_shifts_the_flow_at_once()
    {
        var main = new FlowBuilder("main").Param("go", E_PARAMETER_TYPE.BOOL).State("A").State("door/Open", E_STATE_TYPE.EXTERNAL)
            .Go("A", "door/Open", immediate: true, ("go", E_EVALUETE_TYPE.EQUAL, true)).Build();
        var door = new FlowBuilder("door").State("Closed").State("Open").Go("Open", "Closed", immediate: true).Build();
        var fsm = FlowBuilder.Controller(main, door);
        fsm.CallUpdate();
        var trace = new Trace(fsm, updates: false);

        // No tick takes part: main's A gives way to door's Open, whose own immediate transition
        // goes on to Closed, all inside this call.
        fsm.SetParameter("go", true);

        // The new flow's own immediate transitions take part at once.
        Assert.Equal(["leave A", "enter Open", "leave Open", "enter Closed"], trace.Take());
        Assert.Equal((1, 0), (fsm.GetCurrentFlowId(), fsm.GetCurrentStateId()));
    }

    [Theory]
    [InlineData("broken", true)]
    [InlineData("nowhere/Open", false)]
    [InlineData("door/Missing", false)]
    public void An_external_state_that_names_nothing_is_entered_itself(string name, bool logged)
    {
        var main = new FlowBuilder("main", "MainFlow").State("A").State(name, E_STATE_TYPE.EXTERNAL).Go("A", name).Build();
        var door = new FlowBuilder("door").State("Closed").State("Open").Build();
        var fsm = FlowBuilder.Controller(main, door);
        using var log = Log.Capture();

        fsm.CallUpdate();

        Assert.Equal((0, 1), (fsm.GetCurrentFlowId(), fsm.GetCurrentStateId()));
        var errors = log.Messages(LogLevel.Error).ToArray();
        // A name without a slash is logged; one of the right form whose flow or state is unknown
        // is not. The message is compared whole and carries the flow's Name, MainFlow, not its
        // tag.
        if (logged) Assert.Equal([$"External Stateが正しく設定されていません Flow:MainFlow State:{name}"], errors);
        else Assert.Empty(errors);
    }

    [Fact]
    public void Listeners_added_twice_run_twice_and_removing_one_leaves_one()
    {
        var flow = new FlowBuilder("main").State("A").State("B").Go("A", "B").Go("B", "A").Build();
        var fsm = FlowBuilder.Controller(flow);
        int enters = 0;
        FsmController.FsmEventHandler listener = _ => enters++;
        fsm.AddListenerOnEnterState(listener);
        fsm.AddListenerOnEnterState(listener);
        // Enters A and then B, two calls each, so 4.
        fsm.CallUpdate();
        Assert.Equal(4, enters);

        fsm.RemoveListenerOnEnterState(listener);
        // One listener is left and B goes back to A, so 5.
        fsm.CallUpdate();
        Assert.Equal(5, enters);

        fsm.RemoveAllListenersOnEnterState();
        fsm.CallUpdate();
        Assert.Equal(5, enters);
    }

    [Fact]
    public void A_controller_without_flows_does_nothing()
    {
        var fsm = new FsmController();
        fsm.CallUpdate();
        fsm.SetParameter("x", true);

        Assert.False(fsm.IsReady());
        // With no flow to look in, requests are refused and lookups give null or -1, with no
        // exception.
        Assert.False(fsm.ShiftState("A", 0));
        Assert.Null(fsm.GetFlowInstance());
        Assert.Equal(-1, fsm.GetCurrentStateInfo().m_StateIndex);
    }

    [Fact]
    public void State_descriptions_list_targets_name_and_action()
    {
        var data = new FsmStateData { Name = "action" };
        var flow = new FlowBuilder("main").State("A").State("B").State("Group").Go("A", "B").Go("A", "Group").Build();
        flow.StateAssets[0].m_Data = data;
        flow.StateAssets[0].State.m_ParentStateIndex = 2;
        var fsm = FlowBuilder.Controller(flow);

        var info = fsm.GetCurrentStateInfo();
        Assert.Equal((0, 0, "A", data), (info.m_FlowIndex, info.m_StateIndex, info.m_Name, info.m_Action));
        Assert.Equal([1, 2], info.m_ConnectingStateIndexList);
        Assert.Equal("Group", fsm.GetCurrentParentStateInfo().m_Name);
        Assert.Equal("B", fsm.GetStateByName(0, "B").m_Name);

        // The flow has states 0 to 2, so 3 is one past the end and yields an info with -1 ids and
        // a null list.
        var invalid = fsm.CreateInfo(3);
        Assert.Equal((-1, -1, null, null), (invalid.m_FlowIndex, invalid.m_StateIndex, invalid.m_Name, invalid.m_ConnectingStateIndexList));
        Assert.Equal(-1, fsm.GetStateByName(0, "Nope").m_StateIndex);
    }
}
