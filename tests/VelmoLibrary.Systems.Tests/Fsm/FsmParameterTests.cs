/*
 * Checks how parameters are stored, found and advanced. A name is looked up in the chosen flow, by
 * default the current one, then among the global parameters that packs bring in; a parameter with
 * a reference index stands for the one of that name in the flow with that id. Setting a value also
 * tries the immediate transitions, while triggers and times change with the ticks. Tests that
 * measure time step a HeadlessHost first, since its frame time is what a tick adds.
 */
using Engine;
using static VelmoLibrary.FsmFlow;

namespace VelmoLibrary.Systems.Tests.Fsm;

public class FsmParameterTests
{
    [Fact]
    public void Typed_operations_accept_their_kind_family_only()
    {
        var flow = new FlowBuilder("main")
            .Param("trig", E_PARAMETER_TYPE.TRIGGER).Param("t", E_PARAMETER_TYPE.TIME).Param("f", E_PARAMETER_TYPE.FLOAT)
            .Param("i", E_PARAMETER_TYPE.INT).Param("cb", E_PARAMETER_TYPE.CALLBACK)
            .State("A").Build();
        var fsm = FlowBuilder.Controller(flow);

        fsm.SetParameter("trig", true);
        fsm.SetParameter("t", 2.5f);
        fsm.SetParameter("f", 1.5f);
        fsm.SetParameter("i", 7);
        // A float offered to an INT and an int offered to a FLOAT are dropped, not converted, so i
        // stays 7 and f stays 1.5. TIME goes with floats and TRIGGER with bools.
        fsm.SetParameter("i", 9.5f);
        fsm.SetParameter("f", 3);

        Assert.True(fsm.GetBoolParameter("trig"));
        Assert.Equal((2.5f, 1.5f, 7), (fsm.GetFloatParameter("t"), fsm.GetFloatParameter("f"), fsm.GetIntParameter("i")));
        Assert.Equal(0, fsm.GetIntParameter("f"));
        Assert.False(fsm.IsIntParameterExist("f"));
        Assert.True(fsm.IsFloatParameterExist("t"));
        Assert.False(fsm.IsBoolParameterExist("i"));
        Assert.True(fsm.IsCallbackParameterExist("cb"));
        // The parameter exists from the start, but holds no delegate until one is set.
        Assert.Null(fsm.GetCallbackParameter("cb"));
        Assert.Equal((false, 0, 0f), (fsm.GetBoolParameter("nope"), fsm.GetIntParameter("nope"), fsm.GetFloatParameter("nope")));
    }

    [Fact]
    public void Flow_ids_and_tags_pick_the_flow_and_bad_ones_give_defaults()
    {
        var main = new FlowBuilder("main").Param("x", E_PARAMETER_TYPE.INT).State("A").Build();
        var side = new FlowBuilder("side").Param("x", E_PARAMETER_TYPE.INT).State("A").Build();
        var fsm = FlowBuilder.Controller(main, side);

        fsm.SetParameter("x", 1);
        fsm.SetParameter("x", 2, 1);
        // An unknown tag and an id past the end are ignored without an exception; reads with them
        // below give 0 or false.
        fsm.SetParameter("x", 3, "nowhere");
        fsm.SetParameter("x", 4, 5);

        Assert.Equal((1, 1, 2, 2), (fsm.GetIntParameter("x"), fsm.GetIntParameter("x", "main"), fsm.GetIntParameter("x", 1), fsm.GetIntParameter("x", "side")));
        Assert.Equal(0, fsm.GetIntParameter("x", "nowhere"));
        Assert.Equal(0, fsm.GetIntParameter("x", 2));
        Assert.False(fsm.IsIntParameterExist("x", "nowhere"));
    }

    [Fact]
    public void Setting_a_parameter_tries_immediate_transitions_even_when_nothing_was_written()
    {
        bool open = false;
        var flow = new FlowBuilder("main").Param("cb", E_PARAMETER_TYPE.CALLBACK).State("A").State("B")
            .Go("A", "B", immediate: true, ("cb", E_EVALUETE_TYPE.EQUAL, true)).Build();
        var fsm = FlowBuilder.Controller(flow);

        // Before the first tick: stored, ready, no shift.
        fsm.SetParameter("cb", (_, _) => open);
        Assert.True(fsm.IsReady());
        Assert.NotNull(fsm.GetCallbackParameter("cb"));
        fsm.CallUpdate();
        Assert.Equal(0, fsm.GetCurrentStateId());

        open = true;
        // An unknown flow ends the call before the immediate transitions are tried. An unknown
        // name in a known flow writes nothing but still tries them, and the callback now lets A go
        // to B.
        fsm.SetParameter("nothing", true, "nowhere");
        Assert.Equal(0, fsm.GetCurrentStateId());
        fsm.SetParameter("nothing", true);
        Assert.Equal(1, fsm.GetCurrentStateId());
    }

    [Fact]
    public void A_parameter_set_by_an_update_listener_shifts_in_the_middle_of_the_tick()
    {
        var flow = new FlowBuilder("main").Param("go", E_PARAMETER_TYPE.BOOL).State("A").State("B").State("C")
            .Go("A", "B", immediate: true, ("go", E_EVALUETE_TYPE.EQUAL, true))
            .Go("B", "C")
            .Build();
        var fsm = FlowBuilder.Controller(flow);
        fsm.CallUpdate();
        var trace = new Trace(fsm);
        // Trace is registered first, so it logs update A before this listener sets go. The
        // immediate shift to B happens inside SetParameter, and the tick's own transition test
        // then starts from B and goes on to C.
        fsm.AddListenerOnUpdateState(f => f.SetParameter("go", true));

        fsm.CallUpdate();

        Assert.Equal(["update A", "leave A", "enter B", "leave B", "enter C"], trace.Take());
    }

    [Fact]
    public void The_first_pack_to_bring_a_global_name_wins_and_global_conditions_use_it()
    {
        var first = FlowBuilder.MakePack(("hp", E_PARAMETER_TYPE.INT));
        var second = FlowBuilder.MakePack(("hp", E_PARAMETER_TYPE.FLOAT));
        var main = new FlowBuilder("main").Pack(first).State("A").State("B").Build();
        var side = new FlowBuilder("side").Pack(second).Param("hp", E_PARAMETER_TYPE.BOOL).State("Idle").State("Down")
            .Go("Idle", "Down", conditions: ("global:hp", E_EVALUETE_TYPE.LESS_EQUAL, 0))
            .Build();
        var fsm = FlowBuilder.Controller(main, side);

        // The int write lands because main's INT hp came first; the FLOAT from the second pack
        // would have refused it.
        fsm.SetParameter("hp", 10);
        Assert.Equal(10, fsm.GetIntParameter("hp"));
        // The side flow's own "hp" hides the global for name lookups, not for global conditions.
        Assert.False(fsm.IsIntParameterExist("hp", "side"));
        Assert.True(fsm.IsBoolParameterExist("hp", "side"));
        // The pack keeps its 0: the controller writes to its own value.
        Assert.Equal(0, first.Parameters[0].m_IntValue);

        Assert.True(fsm.ShiftFlowToState("side", "Idle", 0));
        fsm.CallUpdate();
        // The previous tick ended in Idle; this one tests 10 <= 0, which fails.
        fsm.CallUpdate();
        Assert.Equal(0, fsm.GetCurrentStateId());
        // Side is current and its BOOL hp would catch a write without a flow, so main is named,
        // where the name falls through to the global.
        fsm.SetParameter("hp", 0, "main");
        fsm.CallUpdate();
        Assert.Equal((1, 1), (fsm.GetCurrentFlowId(), fsm.GetCurrentStateId()));
    }

    [Fact]
    public void Global_triggers_and_times_follow_the_tick_whichever_flow_is_current()
    {
        using var host = new HeadlessHost();
        host.Step(0.1f);
        var pack = FlowBuilder.MakePack(("hit", E_PARAMETER_TYPE.TRIGGER), ("clock", E_PARAMETER_TYPE.TIME));
        var main = new FlowBuilder("main").Pack(pack).State("A").Build();
        var side = new FlowBuilder("side").State("B").State("C").Go("B", "C", conditions: ("global:hit", E_EVALUETE_TYPE.EQUAL, true)).Build();
        var fsm = FlowBuilder.Controller(main, side);
        fsm.ShiftFlowToState(1, "B", 0);
        fsm.CallUpdate();

        fsm.CallUpdate();
        fsm.CallUpdate();
        // The shift on the first tick reset the clock, so two ticks of 0.1 remain, though the pack
        // belongs to main and side is current.
        Assert.Equal(0.2f, fsm.GetFloatParameter("clock"), 5);

        fsm.SetParameter("hit", true);
        fsm.CallUpdate();
        Assert.Equal((1, 1), (fsm.GetCurrentFlowId(), fsm.GetCurrentStateId()));
        Assert.False(fsm.GetBoolParameter("hit"));
        Assert.Equal(0f, fsm.GetFloatParameter("clock"));
    }

    [Fact]
    public void A_referring_parameter_shares_the_referred_value()
    {
        var main = new FlowBuilder("main").Param("speed", E_PARAMETER_TYPE.FLOAT).State("A").Build();
        // Reference index 0 is the flow id of main, so both names share one value.
        var side = new FlowBuilder("side").Param("speed", E_PARAMETER_TYPE.FLOAT, referenceIndex: 0).State("B").State("Fast")
            .Go("B", "Fast", conditions: ("speed", E_EVALUETE_TYPE.GREATER, 5f)).Build();
        var fsm = FlowBuilder.Controller(main, side);

        fsm.SetParameter("speed", 2f, "side");
        Assert.Equal(2f, fsm.GetFloatParameter("speed", "main"));

        fsm.SetParameter("speed", 9f);
        fsm.ShiftFlowToState("side", "B", 0);
        fsm.CallUpdate();
        fsm.CallUpdate();
        Assert.Equal("Fast", fsm.GetCurrentStateInfo().m_Name);
    }

    [Fact]
    public void A_time_parameter_that_stands_for_a_global_one_advances_once_per_tick()
    {
        using var host = new HeadlessHost();
        host.Step(0.1f);
        var pack = FlowBuilder.MakePack(("clock", E_PARAMETER_TYPE.TIME));
        var flow = new FlowBuilder("main").Pack(pack).Param("other", E_PARAMETER_TYPE.INT)
            .Param("clock", E_PARAMETER_TYPE.TIME, referenceIndex: 1).State("A").Build();
        // Flow 1 has no clock of its own, so the reference to it ends at the pack's global clock.
        // Advancing that once as a global and again through main's parameter would give 0.4 after
        // two ticks, not 0.2.
        var empty = new FlowBuilder("empty").State("E").Build();
        var fsm = FlowBuilder.Controller(flow, empty);

        fsm.CallUpdate();
        fsm.CallUpdate();

        Assert.Equal(0.2f, fsm.GetFloatParameter("clock"), 5);
    }

    [Fact]
    public void A_reference_that_resolves_to_nothing_is_no_parameter_and_its_condition_fails()
    {
        using var host = new HeadlessHost();
        host.Step(0.1f);
        // Side has neither name and there is no global, so both references end nowhere. NOT true
        // would hold if a missing bool counted as false; staying in A shows that the condition
        // fails instead.
        var main = new FlowBuilder("main").Param("ghost", E_PARAMETER_TYPE.BOOL, referenceIndex: 1)
            .Param("lost", E_PARAMETER_TYPE.TIME, referenceIndex: 1)
            .State("A").State("B").Go("A", "B", conditions: ("ghost", E_EVALUETE_TYPE.NOT, true)).Build();
        var side = new FlowBuilder("side").State("S").Build();
        var fsm = FlowBuilder.Controller(main, side);

        fsm.SetParameter("ghost", false);
        fsm.CallUpdate();
        fsm.CallUpdate();

        Assert.False(fsm.IsBoolParameterExist("ghost"));
        Assert.False(fsm.IsFloatParameterExist("lost"));
        Assert.Equal(0, fsm.GetCurrentStateId());
    }

    [Fact]
    public void Replacing_a_referred_flow_keeps_references_pointing_at_the_flow_in_place()
    {
        var main = new FlowBuilder("main").Param("x", E_PARAMETER_TYPE.INT).State("A").Build();
        var side = new FlowBuilder("side").Param("x", E_PARAMETER_TYPE.INT, referenceIndex: 0).State("B").Build();
        var fsm = FlowBuilder.Controller(main, side);
        fsm.SetParameter("x", 1, "side");

        fsm.ReplaceFlow(new FlowBuilder("main").Param("x", E_PARAMETER_TYPE.INT).State("A").Build(), 0);
        // The reference goes by flow id, so it must reach the new main; a link to the replaced
        // flow's value would leave main without the 5.
        fsm.SetParameter("x", 5, "side");

        Assert.Equal(5, fsm.GetIntParameter("x", "main"));
    }
}
