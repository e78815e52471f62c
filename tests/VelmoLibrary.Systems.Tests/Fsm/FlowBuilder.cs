/*
 * Assembles state-machine flows for tests through chained calls, so a test can write states,
 * parameters and transitions by name instead of by index. Names are turned into list indexes as
 * soon as a transition is added, so the states and flow parameters it uses must be added first.
 * Build hands out the flow, and Controller wraps one or more flows for ticking.
 */
using static VelmoLibrary.FsmFlow;

namespace VelmoLibrary.Systems.Tests.Fsm;

/// <summary>Builds flows in code: states and parameters by name, transitions between named states.</summary>
internal sealed class FlowBuilder
{
    private readonly FsmFlow m_Flow;

    public FlowBuilder(string tag, string? name = null)
    {
        m_Flow = new FsmFlow { Name = name ?? tag + "Flow" };
        m_Flow.SetTag(tag);
    }

    public FlowBuilder State(string name, E_STATE_TYPE type = E_STATE_TYPE.NORMAL)
    {
        m_Flow.StateAssets.Add(new FsmStateAsset { Name = name, State = new FsmFlow.State { m_Name = name, m_Type = type } });
        return this;
    }

    /// <summary>
    /// The position in the list becomes the id that conditions store, so the order of these calls
    /// matters. The reference index is unset by default.
    /// </summary>
    public FlowBuilder Param(string name, E_PARAMETER_TYPE type, int referenceIndex = INVALID_INDEX, float floatValue = 0f)
    {
        m_Flow.m_Parameters.Add(new Parameter { m_Name = name, m_Type = type, m_ReferenceIndex = referenceIndex, m_FloatValue = floatValue });
        return this;
    }

    public FlowBuilder Pack(FsmParameterPack pack)
    {
        m_Flow.GlobalParameterPacks.Add(pack);
        return this;
    }

    /// <summary>A transition; conditions name a flow parameter, or a global one with a "global:" prefix.</summary>
    public FlowBuilder Go(string from, string to, bool immediate = false, params (string parameter, E_EVALUETE_TYPE op, object operand)[] conditions)
    {
        // Both state names are looked up at once, so a transition to a state added later throws.
        var transition = new Transition { m_ToStateId = StateId(to), m_IsImmediate = immediate };
        foreach (var (parameter, op, operand) in conditions) transition.m_Conditions.Add(Condition(parameter, op, operand));
        m_Flow.StateAssets[StateId(from)].m_Transitions.Add(transition);
        return this;
    }

    /// <summary>
    /// Returns the flow being built, not a copy; further calls on the builder would still change
    /// it.
    /// </summary>
    public FsmFlow Build() => m_Flow;

    /// <summary>A controller over the given flows, not yet ticked.</summary>
    public static FsmController Controller(params FsmFlow[] flows)
    {
        var fsm = new FsmController();
        fsm.SetFlow(flows);
        return fsm;
    }

    /// <summary>
    /// Adds straight to the list, so repeated names are kept, unlike with the pack's own
    /// AddParameters.
    /// </summary>
    public static FsmParameterPack MakePack(params (string name, E_PARAMETER_TYPE type)[] parameters)
    {
        var pack = new FsmParameterPack { Name = "pack" };
        foreach (var (name, type) in parameters) pack.Parameters.Add(new Parameter { m_Name = name, m_Type = type });
        return pack;
    }

    /// <summary>
    /// The id of a state is its index in the list; with duplicate names the first one wins. An
    /// unknown name throws here, so a typo shows up while the flow is built.
    /// </summary>
    private int StateId(string name)
    {
        int id = m_Flow.StateAssets.FindIndex(s => s.m_Name == name);
        return id >= 0 ? id : throw new ArgumentException($"no state {name}");
    }

    private Condition Condition(string parameter, E_EVALUETE_TYPE op, object operand)
    {
        var condition = new Condition { m_Evaluate = op };
        if (parameter.StartsWith("global:", StringComparison.Ordinal))
        {
            // An invalid id marks the condition as global, and the name is stored without its
            // prefix: "global:hp" becomes "hp". Whether a pack holds that name is not checked
            // here.
            condition.m_ParameterId = INVALID_INDEX;
            condition.m_GlobalParameterName = parameter["global:".Length..];
        }
        else
        {
            condition.m_ParameterId = m_Flow.m_Parameters.FindIndex(p => p.m_Name == parameter);
            if (condition.m_ParameterId < 0) throw new ArgumentException($"no parameter {parameter}");
        }
        // Fills just the field that matches the operand's type and leaves the others at their
        // defaults. The operand must therefore fit the parameter: a float given for an INT
        // parameter leaves the integer operand at 0, and a double throws.
        switch (operand)
        {
            case bool b: condition.m_BoolValue = b; break;
            case int i: condition.m_IntValue = i; break;
            case float f: condition.m_FloatValue = f; break;
            default: throw new ArgumentException("operand is a bool, int or float");
        }
        return condition;
    }
}
