/*
 * Checks when a state machine takes a transition, watching which state a controller is in after a
 * tick. Holds runs a flow of two states with one guarded transition and serves the large
 * comparison table; the other tests build their own flows for callbacks, condition order,
 * any-state transitions and bad parameter ids. State ids are list indexes, so the expected numbers
 * follow the order in which the states were added.
 */
using static VelmoLibrary.FsmFlow;

namespace VelmoLibrary.Systems.Tests.Fsm;

public class FsmConditionTests
{
    /// <summary>Whether the first tick takes A's only transition, guarded by one condition on parameter "p".</summary>
    private static bool Holds(E_PARAMETER_TYPE kind, double value, E_EVALUETE_TYPE op, double operand)
    {
        // The transition is built without conditions and gets its condition by hand below, so that
        // one number can fill the integer, float and bool operands together. An operand of 3
        // becomes 3, 3.0 and true, and the parameter's kind decides which is read.
        var flow = new FlowBuilder("main").Param("p", kind).State("A").State("B").Go("A", "B").Build();
        flow.StateAssets[0].m_Transitions[0].m_Conditions.Add(new Condition
        {
            m_ParameterId = 0,
            m_Evaluate = op,
            m_IntValue = (int)operand,
            m_FloatValue = (float)operand,
            m_BoolValue = operand != 0,
        });
        var fsm = FlowBuilder.Controller(flow);
        // The value is set with the overload that fits the kind. The time kinds, and a kind
        // outside the enum, take the float one.
        switch (kind)
        {
            case E_PARAMETER_TYPE.INT: fsm.SetParameter("p", (int)value); break;
            case E_PARAMETER_TYPE.BOOL or E_PARAMETER_TYPE.TRIGGER: fsm.SetParameter("p", value != 0); break;
            default: fsm.SetParameter("p", (float)value); break;
        }
        fsm.CallUpdate();
        // Id 1 is B, so reaching it means that the condition held.
        return fsm.GetCurrentStateId() == 1;
    }

    /// <summary>
    /// NaN fails the ordered and equal comparisons and passes NOT. For BOOL and TRIGGER, operators
    /// other than EQUAL act as "differs": 0 GREATER_EQUAL 1 holds because false is not true. An
    /// operator or kind outside the enum lets the condition hold, as in 2 against 7 with operator
    /// 9.
    /// </summary>
    [Theory]
    [InlineData(E_PARAMETER_TYPE.INT, 3, E_EVALUETE_TYPE.EQUAL, 3, true)]
    [InlineData(E_PARAMETER_TYPE.INT, 3, E_EVALUETE_TYPE.NOT, 3, false)]
    [InlineData(E_PARAMETER_TYPE.INT, -5, E_EVALUETE_TYPE.LESS, 2, true)]
    [InlineData(E_PARAMETER_TYPE.INT, 2, E_EVALUETE_TYPE.LESS, 2, false)]
    [InlineData(E_PARAMETER_TYPE.INT, 2, E_EVALUETE_TYPE.LESS_EQUAL, 2, true)]
    [InlineData(E_PARAMETER_TYPE.INT, 2, E_EVALUETE_TYPE.GREATER, 2, false)]
    [InlineData(E_PARAMETER_TYPE.INT, 2, E_EVALUETE_TYPE.GREATER_EQUAL, 2, true)]
    [InlineData(E_PARAMETER_TYPE.INT, 2, (E_EVALUETE_TYPE)9, 7, true)]
    [InlineData(E_PARAMETER_TYPE.FLOAT, 0.5, E_EVALUETE_TYPE.EQUAL, 0.5, true)]
    [InlineData(E_PARAMETER_TYPE.FLOAT, 0.5, E_EVALUETE_TYPE.LESS, 0.5, false)]
    [InlineData(E_PARAMETER_TYPE.FLOAT, 0.5, E_EVALUETE_TYPE.GREATER, 0.25, true)]
    [InlineData(E_PARAMETER_TYPE.TIME, 1.0, E_EVALUETE_TYPE.GREATER_EQUAL, 1.0, true)]
    [InlineData(E_PARAMETER_TYPE.TIME_UNSCALE, 1.0, E_EVALUETE_TYPE.LESS_EQUAL, 0.5, false)]
    [InlineData(E_PARAMETER_TYPE.FLOAT, double.NaN, E_EVALUETE_TYPE.EQUAL, 0, false)]
    [InlineData(E_PARAMETER_TYPE.FLOAT, double.NaN, E_EVALUETE_TYPE.LESS, 0, false)]
    [InlineData(E_PARAMETER_TYPE.FLOAT, double.NaN, E_EVALUETE_TYPE.GREATER_EQUAL, 0, false)]
    [InlineData(E_PARAMETER_TYPE.FLOAT, double.NaN, E_EVALUETE_TYPE.NOT, 0, true)]
    [InlineData(E_PARAMETER_TYPE.BOOL, 1, E_EVALUETE_TYPE.EQUAL, 0, false)]
    [InlineData(E_PARAMETER_TYPE.BOOL, 1, E_EVALUETE_TYPE.NOT, 0, true)]
    [InlineData(E_PARAMETER_TYPE.TRIGGER, 0, E_EVALUETE_TYPE.EQUAL, 1, false)]
    [InlineData(E_PARAMETER_TYPE.BOOL, 0, E_EVALUETE_TYPE.LESS, 1, true)]
    [InlineData(E_PARAMETER_TYPE.BOOL, 0, E_EVALUETE_TYPE.GREATER_EQUAL, 1, true)]
    [InlineData((E_PARAMETER_TYPE)9, 0, E_EVALUETE_TYPE.EQUAL, 1, true)]
    public void A_condition_compares_by_the_parameters_kind(E_PARAMETER_TYPE kind, double value, E_EVALUETE_TYPE op, double operand, bool expected)
        => Assert.Equal(expected, Holds(kind, value, op, operand));

    /// <summary>
    /// The function's result is compared like a bool, so LESS and GREATER hold when result and
    /// operand differ.
    /// </summary>
    [Theory]
    [InlineData(E_EVALUETE_TYPE.EQUAL, true, true, true)]
    [InlineData(E_EVALUETE_TYPE.EQUAL, false, true, false)]
    [InlineData(E_EVALUETE_TYPE.NOT, false, true, true)]
    [InlineData(E_EVALUETE_TYPE.LESS, false, true, true)]
    [InlineData(E_EVALUETE_TYPE.GREATER, true, false, true)]
    public void A_callback_condition_asks_its_function_once_per_test(E_EVALUETE_TYPE op, bool result, bool operand, bool expected)
    {
        var flow = new FlowBuilder("main").Param("cb", E_PARAMETER_TYPE.CALLBACK).State("A").State("B")
            .Go("A", "B", conditions: ("cb", op, operand)).Build();
        var fsm = FlowBuilder.Controller(flow);
        var calls = new List<(int, int)>();
        fsm.SetParameter("cb", (from, to) => { calls.Add((from, to)); return result; });

        fsm.CallUpdate();

        // One call per test, with the ids of the state being left and the state being entered.
        Assert.Equal([(0, 1)], calls);
        Assert.Equal(expected ? 1 : 0, fsm.GetCurrentStateId());
    }

    /// <summary>
    /// With LESS and an operand of true, a function returning false would let the transition
    /// through. Staying in A therefore shows that a missing function fails the condition and is not
    /// read as false.
    /// </summary>
    [Fact]
    public void A_callback_condition_without_a_function_fails()
    {
        var flow = new FlowBuilder("main").Param("cb", E_PARAMETER_TYPE.CALLBACK).State("A").State("B")
            .Go("A", "B", conditions: ("cb", E_EVALUETE_TYPE.LESS, true)).Build();
        var fsm = FlowBuilder.Controller(flow);

        fsm.CallUpdate();

        Assert.Equal(0, fsm.GetCurrentStateId());
    }

    /// <summary>
    /// "a" is false by default, so the first condition fails and the callback is never asked. The
    /// controller then goes on to A's next transition, which has no conditions and leads to C, id
    /// 2.
    /// </summary>
    [Fact]
    public void Conditions_are_tested_in_order_and_the_first_failure_ends_the_test()
    {
        var flow = new FlowBuilder("main").Param("a", E_PARAMETER_TYPE.BOOL).Param("cb", E_PARAMETER_TYPE.CALLBACK)
            .State("A").State("B").State("C")
            .Go("A", "B", conditions: [("a", E_EVALUETE_TYPE.EQUAL, true), ("cb", E_EVALUETE_TYPE.EQUAL, true)])
            .Go("A", "C")
            .Build();
        var fsm = FlowBuilder.Controller(flow);
        int calls = 0;
        fsm.SetParameter("cb", (_, _) => { calls++; return true; });

        fsm.CallUpdate();

        Assert.Equal((0, 2), (calls, fsm.GetCurrentStateId()));
    }

    /// <summary>
    /// Both guards hold from the start. The first tick takes A's own transition to B, id 1, and
    /// goes no further; B has none of its own, so the second tick falls back to the any-state and
    /// reaches Hurt, id 3.
    /// </summary>
    [Fact]
    public void Any_state_transitions_are_tried_after_the_current_states_own()
    {
        var flow = new FlowBuilder("main").Param("x", E_PARAMETER_TYPE.INT)
            .State("A").State("B").State("Any", E_STATE_TYPE.ANY).State("Hurt")
            .Go("A", "B", conditions: ("x", E_EVALUETE_TYPE.GREATER_EQUAL, 1))
            .Go("Any", "Hurt", conditions: ("x", E_EVALUETE_TYPE.GREATER_EQUAL, 1))
            .Build();
        var fsm = FlowBuilder.Controller(flow);
        fsm.SetParameter("x", 1);

        fsm.CallUpdate();
        Assert.Equal(1, fsm.GetCurrentStateId());
        fsm.CallUpdate();
        Assert.Equal(3, fsm.GetCurrentStateId());
    }

    /// <summary>
    /// The flow has no parameters, so id 4 is out of range. Creating the controller accepts the
    /// flow, and the error comes from the tick that tests the condition.
    /// </summary>
    [Fact]
    public void A_condition_on_a_parameter_the_flow_lacks_is_a_clear_error()
    {
        var flow = new FlowBuilder("main").State("A").State("B").Go("A", "B").Build();
        flow.StateAssets[0].m_Transitions[0].m_Conditions.Add(new Condition { m_ParameterId = 4 });
        var fsm = FlowBuilder.Controller(flow);

        Assert.Throws<ArgumentOutOfRangeException>(fsm.CallUpdate);
    }
}
