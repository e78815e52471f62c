/*
 * Covers shift requests, which ShiftState and ShiftFlowToState store with a priority and a later
 * or running CallUpdate carries out. One request is pending at a time, and the return value tells
 * whether it was taken. A tick runs the update listeners first, then a pending request in place of
 * the transition test, so those listeners can ask for a shift in the same tick.
 */
using static VelmoLibrary.FsmFlow;

namespace VelmoLibrary.Systems.Tests.Fsm;

public class FsmRequestTests
{
    /// <summary>
    /// A has no transition of its own, so ticks leave it alone unless a request moves it. The name
    /// side/X matches a real state of SideFlow, so its refusal is due to its type.
    /// </summary>
    private static FsmFlow MainFlow() => new FlowBuilder("main")
        .State("A").State("B").State("C").State("D")
        .State("G", E_STATE_TYPE.GHOST).State("Any", E_STATE_TYPE.ANY).State("side/X", E_STATE_TYPE.EXTERNAL)
        .Go("G", "B")
        .Build();

    private static FsmFlow SideFlow() => new FlowBuilder("side").State("X").State("Y").Build();

    [Fact]
    public void An_equal_priority_replaces_a_pending_request_and_a_lower_one_is_refused()
    {
        var fsm = FlowBuilder.Controller(MainFlow());
        fsm.CallUpdate();

        Assert.True(fsm.ShiftState("B", 5));
        Assert.True(fsm.ShiftState("C", 5));
        Assert.False(fsm.ShiftState("D", 4));
        fsm.CallUpdate();

        Assert.Equal("C", fsm.GetCurrentStateInfo().m_Name);
        // Carried out and cleared: any priority is accepted again.
        Assert.True(fsm.ShiftState("D", int.MinValue));
    }

    [Fact]
    public void A_state_request_after_a_flow_request_drops_the_flow_change()
    {
        var fsm = FlowBuilder.Controller(MainFlow(), SideFlow());
        fsm.CallUpdate();

        Assert.True(fsm.ShiftFlowToState(1, "X", 0));
        // Equal priority replaces the whole request, target flow included, so B is looked for in
        // main.
        Assert.True(fsm.ShiftState("B", 0));
        fsm.CallUpdate();

        Assert.Equal((0, "B"), (fsm.GetCurrentFlowId(), fsm.GetCurrentStateInfo().m_Name));
    }

    [Theory]
    [InlineData("G")]
    [InlineData("Any")]
    [InlineData("side/X")]
    [InlineData("Nowhere")]
    [InlineData("b")]
    public void Only_normal_states_can_be_requested(string name)
    {
        var fsm = FlowBuilder.Controller(MainFlow(), SideFlow());

        // Names are matched with case, so b is not B. Nothing has been ticked yet, so the refusal
        // comes from the call itself.
        Assert.False(fsm.ShiftState(name, 0));
        Assert.False(fsm.ShiftFlowToState("main", name, 0));
    }

    [Fact]
    public void Flow_requests_need_a_known_flow()
    {
        var fsm = FlowBuilder.Controller(MainFlow(), SideFlow());

        Assert.False(fsm.ShiftFlowToState("nowhere", "X", 0));
        // Id 2 is one past the end and throws, while an unknown tag gives false.
        Assert.Throws<ArgumentOutOfRangeException>(() => fsm.ShiftFlowToState(2, "X", 0));
        Assert.True(fsm.ShiftFlowToState("side", "Y", 0));
    }

    [Fact]
    public void A_request_before_the_first_tick_is_carried_out_after_entering_the_start_state()
    {
        var flow = new FlowBuilder("main").Param("cb", E_PARAMETER_TYPE.CALLBACK).State("A").State("B").State("C")
            .Go("A", "B", conditions: ("cb", E_EVALUETE_TYPE.EQUAL, true)).Build();
        var fsm = FlowBuilder.Controller(flow);
        int tests = 0;
        fsm.SetParameter("cb", (_, _) => { tests++; return true; });
        var trace = new Trace(fsm);

        Assert.True(fsm.ShiftState("C", 0));
        fsm.CallUpdate();

        Assert.Equal(["enter A", "update A", "leave A", "enter C"], trace.Take());
        // A to B would have held, but the request took the place of the transition test, so the
        // callback did not run.
        Assert.Equal(0, tests);
    }

    [Fact]
    public void A_request_made_by_an_update_listener_is_carried_out_in_the_same_tick()
    {
        var fsm = FlowBuilder.Controller(MainFlow(), SideFlow());
        fsm.CallUpdate();
        fsm.AddListenerOnUpdateState(f => f.ShiftFlowToState("side", "Y", 0));

        fsm.CallUpdate();

        Assert.Equal((1, 1), (fsm.GetCurrentFlowId(), fsm.GetCurrentStateId()));
    }

    [Fact]
    public void A_leave_listener_cannot_make_a_request_or_redirect_the_shift()
    {
        var flow = new FlowBuilder("main").Param("go", E_PARAMETER_TYPE.BOOL)
            .State("A").State("B").State("C").State("D")
            .Go("A", "B")
            .Go("B", "D", immediate: true, ("go", E_EVALUETE_TYPE.EQUAL, true))
            .Go("C", "D", immediate: true, ("go", E_EVALUETE_TYPE.EQUAL, true))
            .Build();
        var fsm = FlowBuilder.Controller(flow);
        var trace = new Trace(fsm, updates: false);
        var accepted = new List<bool>();
        fsm.AddListenerOnLeaveState(f =>
        {
            // Runs twice in the one tick, on leaving A and on leaving B, hence two refusals. A
            // request that got through would put C in the trace.
            accepted.Add(f.ShiftState("C", 10));
            f.SetParameter("go", true);
        });

        fsm.CallUpdate();

        // The request is refused; the parameter change is honoured by B's own entry.
        Assert.Equal([false, false], accepted);
        Assert.Equal(["enter A", "leave A", "enter B", "leave B", "enter D"], trace.Take());
    }
}
