/*
 * Pins how a controller's flow list is built, searched and changed, before and during a run. Flow
 * makes a one-state flow, FlowBuilder a larger one, and FlowBuilder.Controller wraps them in a
 * controller whose flow ids follow the argument order. A change is judged against the current
 * place, the flow id and state id reached by ticking, so tests that need one call CallUpdate
 * first. The table of refused changes is run by one theory through its keys.
 */
using static VelmoLibrary.FsmFlow;

namespace VelmoLibrary.Systems.Tests.Fsm;

public class FsmFlowListTests
{
    private static FsmFlow Flow(string tag, string state = "A") => new FlowBuilder(tag).State(state).Build();

    [Fact]
    public void Flows_are_found_by_tag_and_replaced_by_tag_or_index()
    {
        var fsm = FlowBuilder.Controller(Flow("main"), Flow("side"));
        var replacement = Flow("whatever");
        var extra = Flow("extra");

        // The tag passed in decides where a flow is filed, not the tag it was built with:
        // replacement lands at id 1 as side, extra is appended as id 2, and whatever is not found.
        fsm.AddOrReplaceFlow(replacement, "side");
        fsm.AddOrReplaceFlow(extra, "more");

        Assert.Equal((1, 2, -1), (fsm.GetFlowId("side"), fsm.GetFlowId("more"), fsm.GetFlowId("whatever")));
        Assert.Same(replacement, fsm.GetFlowInstance("side"));
        Assert.Same(extra, fsm.GetFlowInstance(2));
        Assert.Null(fsm.GetFlowInstance(3));

        var before = fsm.GetFlowInstance(0);
        // Ids 3 and -1 lie outside 0..2 and are ignored without an exception, so ReplaceFlow
        // cannot append.
        fsm.ReplaceFlow(Flow("x"), 3);
        fsm.ReplaceFlow(Flow("x"), -1);
        Assert.Same(before, fsm.GetFlowInstance(0));
        Assert.Equal(3, Enumerable.Range(0, 5).Count(i => fsm.GetFlowInstance(i) != null));
    }

    [Fact]
    public void State_queries_by_name_and_flow()
    {
        var fsm = FlowBuilder.Controller(new FlowBuilder("main").State("A").State("B").Build(), Flow("side", "S"));

        Assert.Equal((1, -1, 0), (fsm.GetStateId(0, "B"), fsm.GetStateId(0, "S"), fsm.GetStateId(1, "S")));
        Assert.True(fsm.IsStateExist("B"));
        Assert.True(fsm.IsStateExist("S", 1));
        // A flow id out of range gives false here, while GetStateId throws for it; an unknown name
        // in a known flow gives -1 there.
        Assert.False(fsm.IsStateExist("S", 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => fsm.GetStateId(2, "S"));
    }

    [Fact]
    public void Absent_flows_are_refused_and_leave_the_controller_as_it_was()
    {
        var destroyed = Flow("gone");
        Engine.EngineObject.DestroyImmediate(destroyed);
        var fsm = FlowBuilder.Controller(Flow("main"));

        // The good flow ahead of the null must not be kept either, which the -1 for ok shows
        // below.
        Assert.Throws<ArgumentException>(() => fsm.SetFlow(new[] { Flow("ok"), null! }));
        Assert.Throws<ArgumentException>(() => fsm.SetFlow(new List<FsmFlow> { destroyed }));
        Assert.Throws<ArgumentException>(() => fsm.AddOrReplaceFlow(null!, "main"));
        Assert.Throws<ArgumentException>(() => fsm.ReplaceFlow(destroyed, 0));

        Assert.Equal((0, -1), (fsm.GetFlowId("main"), fsm.GetFlowId("ok")));
    }

    [Fact]
    public void Replacing_the_current_flow_brings_its_immediate_transitions_into_play()
    {
        var fsm = FlowBuilder.Controller(Flow("main"));
        fsm.CallUpdate();
        var immediate = new FlowBuilder("main").Param("go", E_PARAMETER_TYPE.BOOL).State("A").State("B")
            .Go("A", "B", immediate: true, ("go", E_EVALUETE_TYPE.EQUAL, true)).Build();

        // The running state A has id 0 in the new flow too, so the change is accepted;
        // SetParameter then moves to B by itself, with no tick.
        fsm.ReplaceFlow(immediate, 0);
        fsm.SetParameter("go", true);

        Assert.Equal(1, fsm.GetCurrentStateId());
    }

    [Fact]
    public void Controllers_sharing_a_flow_keep_their_own_values()
    {
        var flow = new FlowBuilder("main").Param("n", E_PARAMETER_TYPE.INT).State("A").Build();
        var first = FlowBuilder.Controller(flow);
        var second = FlowBuilder.Controller(flow);

        // A write goes to the controller's own value, so neither the second controller nor the
        // flow's parameter sees the 3.
        first.SetParameter("n", 3);

        Assert.Equal((3, 0, 0), (first.GetIntParameter("n"), second.GetIntParameter("n"), flow.m_Parameters[0].m_IntValue));
    }

    // Each change would leave the running controller in a flow or state its new flows do not have.
    private static readonly Dictionary<string, Action<FsmController>> ChangesLosingTheCurrentPlace = new()
    {
        ["shorter list"] = fsm => fsm.SetFlow(new[] { Flow("main") }),
        ["shorter list as a list"] = fsm => fsm.SetFlow(new List<FsmFlow> { Flow("main") }),
        ["empty list"] = fsm => fsm.SetFlow(Array.Empty<FsmFlow>()),
        ["current flow with fewer states"] = fsm => fsm.SetFlow(new[] { Flow("main"), Flow("side") }),
        ["current flow replaced by index"] = fsm => fsm.ReplaceFlow(Flow("side"), 1),
        ["current flow replaced by tag"] = fsm => fsm.AddOrReplaceFlow(Flow("side"), "side"),
    };

    public static TheoryData<string> ChangeNames => new(ChangesLosingTheCurrentPlace.Keys);

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_flow_change_that_loses_the_current_flow_or_state_is_refused_before_anything_changes(string change)
    {
        var side = new FlowBuilder("side").State("S0").State("S1").State("S2").Build();
        var fsm = FlowBuilder.Controller(Flow("main"), side);
        fsm.CallUpdate();
        // Puts the controller at flow 1, state 2. A list of one flow or none has no flow 1, and a
        // one-state side flow has no state 2, so the table's changes all lose this place.
        Assert.True(fsm.ShiftFlowToState("side", "S2", 1));
        fsm.CallUpdate();
        Assert.Equal((1, 2), (fsm.GetCurrentFlowId(), fsm.GetCurrentStateId()));
        var entered = new List<string>();
        fsm.AddListenerOnEnterState(f => entered.Add(f.GetCurrentStateInfo().m_Name!));

        var error = Assert.Throws<ArgumentException>(() => ChangesLosingTheCurrentPlace[change](fsm));

        Assert.Contains("S2", error.Message);
        Assert.Same(side, fsm.GetFlowInstance(1));
        Assert.Equal((1, 2), (fsm.GetCurrentFlowId(), fsm.GetCurrentStateId()));
        fsm.CallUpdate(); // the controller runs on as before
        Assert.True(fsm.ShiftState("S0", 1));
        fsm.CallUpdate();
        Assert.Equal(["S0"], entered);
    }

    [Fact]
    public void A_flow_change_that_keeps_the_current_place_is_taken_and_a_fresh_controller_takes_any_list()
    {
        var fsm = FlowBuilder.Controller(Flow("main"), new FlowBuilder("side").State("S0").State("S1").Build());
        fsm.SetFlow(Array.Empty<FsmFlow>()); // nothing has run yet
        fsm.SetFlow(new[] { Flow("main") });
        fsm.CallUpdate();

        // Flow 0 still has a state 0, so the running controller keeps its place although the flow
        // object and the list length change.
        fsm.SetFlow(new[] { new FlowBuilder("main").State("A").State("B").Build(), Flow("more") });

        Assert.Equal("moreFlow", fsm.GetFlowInstance(1)!.Name);
        fsm.CallUpdate();
        Assert.Equal((0, 0), (fsm.GetCurrentFlowId(), fsm.GetCurrentStateId()));
    }
}
