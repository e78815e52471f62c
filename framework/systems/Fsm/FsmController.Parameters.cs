/*
 * Keeps the named values that steer the controller's transitions and tests transitions against
 * them. Global parameters are copied out of a flow's packs into one table; a name is looked up in
 * a flow's own runtime list first and in that table second. The typed getters and setters make the
 * controller ready, resolve the name through GetParameter and follow a reference to the parameter
 * that really holds the value. Each setter then asks for immediate transitions, while Evaluate
 * reads the same parameter objects to decide whether a transition's conditions hold. Resolved
 * references are cached in a table that both paths share.
 */
using System.Numerics;

namespace VelmoLibrary;

public partial class FsmController
{
    // ---- global parameters -----------------------------------------------------------------------

    /// <summary>The first pack, of the first flow, to bring a name wins; later ones of that name are ignored.</summary>
    private void MergeGlobalParameters(FsmFlow flow)
    {
        if (flow.m_GlobalParameterPacks == null) return;
        foreach (var pack in flow.m_GlobalParameterPacks)
        {
            // A pack that is no longer alive is passed over, so the remaining packs of the flow
            // still contribute.
            if (!Engine.EngineObject.IsAlive(pack)) continue;
            foreach (var parameter in pack.m_Parameters)
            {
                // Testing the name before copying also keeps the lists below in step with the
                // table: a parameter that loses to an earlier one enters neither.
                if (m_GlobalParameterTable.ContainsKey(parameter.m_Name)) continue;
                // The table holds a copy, so later writes to m_BoolValue, m_IntValue or
                // m_FloatValue land on the controller's object and not on the pack's.
                var copy = parameter.Copy();
                m_GlobalParameterTable[copy.m_Name] = copy;
                // The lists receive the same object as the table, so a change made through either
                // is seen by both. The other types are reachable by name only.
                switch (copy.m_Type)
                {
                    case FsmFlow.E_PARAMETER_TYPE.TRIGGER: m_GlobalTriggerParameters.Add(copy); break;
                    case FsmFlow.E_PARAMETER_TYPE.TIME: m_GlobalTimeReferenceParameters.Add(copy); break;
                    case FsmFlow.E_PARAMETER_TYPE.TIME_UNSCALE: m_GlobalUnscaledTimeReferenceParameters.Add(copy); break;
                }
            }
        }
    }

    // ---- lookup ----------------------------------------------------------------------------------

    /// <summary>The flow's parameter of that name, else the global one, else null.</summary>
    private FsmFlow.Parameter? FindParameterByName(int flowIndex, string name)
    {
        // A linear scan in list order: with duplicate names the earliest entry answers. The
        // runtime flow's Parameters must already be built when this runs.
        foreach (var parameter in RuntimeFlowAt(flowIndex).Parameters!)
        {
            if (string.Equals(parameter.m_Name, name, StringComparison.Ordinal)) return parameter;
        }
        return m_GlobalParameterTable.GetValueOrDefault(name);
    }

    /// <summary>
    /// The parameter a referring parameter stands for (one step, cached per parameter object); null when the
    /// name exists neither in the referred flow nor among the globals, which callers treat as no parameter.
    /// </summary>
    private FsmFlow.Parameter? FindReferenceParameter(FsmFlow.Parameter parameter, bool isWarning)
    {
        // A parameter without a reference stands for itself and is not cached.
        if (parameter.m_ReferenceIndex == FsmFlow.INVALID_INDEX) return parameter;
        // A hit may carry null: a failed lookup is remembered too, so a name that appears later
        // stays unresolved for this parameter as long as its entry remains.
        if (m_ParameterReferenceParameterTable.TryGetValue(parameter, out var resolved)) return resolved;
        // The result is not followed further: if A refers to B and B refers to C, A resolves to B.
        resolved = FindParameterByName(parameter.m_ReferenceIndex, parameter.m_Name);
        m_ParameterReferenceParameterTable[parameter] = resolved;
        return resolved;
    }

    /// <summary>
    /// Null covers an invalid flow, an unknown name, a dangling reference and a type outside the
    /// requested family; callers can't tell these apart.
    /// </summary>
    private FsmFlow.Parameter? GetParameter(int flowIndex, string name, FsmFlow.E_PARAMETER_TYPE type, bool isWarning)
    {
        // The default is replaced before the validity check, so a current flow id that is itself
        // invalid ends in null on the next line.
        if (flowIndex == INVALID_ID) flowIndex = m_CurrentFlowId;
        if (!IsFlowIdValid(flowIndex)) return null;
        var parameter = FindParameterByName(flowIndex, name);
        if (parameter == null) return null;
        parameter = FindReferenceParameter(parameter, isWarning);
        if (parameter == null) return null;
        // The type is checked after the reference is followed, so the referred parameter's type
        // decides: a BOOL entry referring to an INT one is found when INT is requested and not
        // when BOOL is.
        return IsInFamily(type, parameter.m_Type) ? parameter : null;
    }

    /// <summary>
    /// Types that share a value field form a family: BOOL and TRIGGER use m_BoolValue, FLOAT and
    /// both TIME types use m_FloatValue. INT stands apart, so a FLOAT request never finds an INT
    /// parameter.
    /// </summary>
    private static bool IsInFamily(FsmFlow.E_PARAMETER_TYPE requested, FsmFlow.E_PARAMETER_TYPE kind) => requested switch
    {
        FsmFlow.E_PARAMETER_TYPE.INT => kind == FsmFlow.E_PARAMETER_TYPE.INT,
        FsmFlow.E_PARAMETER_TYPE.BOOL or FsmFlow.E_PARAMETER_TYPE.TRIGGER
            => kind is FsmFlow.E_PARAMETER_TYPE.BOOL or FsmFlow.E_PARAMETER_TYPE.TRIGGER,
        FsmFlow.E_PARAMETER_TYPE.FLOAT or FsmFlow.E_PARAMETER_TYPE.TIME or FsmFlow.E_PARAMETER_TYPE.TIME_UNSCALE
            => kind is FsmFlow.E_PARAMETER_TYPE.FLOAT or FsmFlow.E_PARAMETER_TYPE.TIME or FsmFlow.E_PARAMETER_TYPE.TIME_UNSCALE,
        FsmFlow.E_PARAMETER_TYPE.CALLBACK => kind == FsmFlow.E_PARAMETER_TYPE.CALLBACK,
        _ => true,
    };

    /// <summary>The parameter of that family in the flow (-1: current), after making the controller ready.</summary>
    private FsmFlow.Parameter? GetReadyParameter(int flowId, string name, FsmFlow.E_PARAMETER_TYPE type)
        => TryReady() ? GetParameter(flowId, name, type, true) : null;

    // ---- typed operations ------------------------------------------------------------------------

    public bool IsBoolParameterExist(string name, int flowId = INVALID_ID) => GetReadyParameter(flowId, name, FsmFlow.E_PARAMETER_TYPE.BOOL) != null;
    public bool IsBoolParameterExist(string name, string tag) => TryGetFlowId(tag, out var id) && IsBoolParameterExist(name, id);

    public bool IsIntParameterExist(string name, int flowId = INVALID_ID) => GetReadyParameter(flowId, name, FsmFlow.E_PARAMETER_TYPE.INT) != null;
    public bool IsIntParameterExist(string name, string tag) => TryGetFlowId(tag, out var id) && IsIntParameterExist(name, id);

    public bool IsFloatParameterExist(string name, int flowId = INVALID_ID) => GetReadyParameter(flowId, name, FsmFlow.E_PARAMETER_TYPE.FLOAT) != null;
    public bool IsFloatParameterExist(string name, string tag) => TryGetFlowId(tag, out var id) && IsFloatParameterExist(name, id);

    public bool IsCallbackParameterExist(string name, int flowId = INVALID_ID) => GetReadyParameter(flowId, name, FsmFlow.E_PARAMETER_TYPE.CALLBACK) != null;
    public bool IsCallbackParameterExist(string name, string tag) => TryGetFlowId(tag, out var id) && IsCallbackParameterExist(name, id);

    /// <summary>
    /// False means either a stored false or no such parameter; IsBoolParameterExist separates the
    /// two. A TRIGGER can be read here as well.
    /// </summary>
    public bool GetBoolParameter(string name, int flowId = INVALID_ID) => GetReadyParameter(flowId, name, FsmFlow.E_PARAMETER_TYPE.BOOL)?.m_BoolValue ?? false;
    public bool GetBoolParameter(string name, string tag) => TryGetFlowId(tag, out var id) && GetBoolParameter(name, id);

    /// <summary>
    /// No conversion takes place: a FLOAT parameter holding 2.5 reads as 0 here, the same as a
    /// missing one.
    /// </summary>
    public int GetIntParameter(string name, int flowId = INVALID_ID) => GetReadyParameter(flowId, name, FsmFlow.E_PARAMETER_TYPE.INT)?.m_IntValue ?? 0;
    public int GetIntParameter(string name, string tag) => TryGetFlowId(tag, out var id) ? GetIntParameter(name, id) : 0;

    public float GetFloatParameter(string name, int flowId = INVALID_ID) => GetReadyParameter(flowId, name, FsmFlow.E_PARAMETER_TYPE.FLOAT)?.m_FloatValue ?? 0f;
    public float GetFloatParameter(string name, string tag) => TryGetFlowId(tag, out var id) ? GetFloatParameter(name, id) : 0f;

    /// <summary>
    /// Null means either that no such parameter exists or that it has no function set.
    /// </summary>
    public FsmFlow.ConditionEventHandler? GetCallbackParameter(string name, int flowId = INVALID_ID)
        => GetReadyParameter(flowId, name, FsmFlow.E_PARAMETER_TYPE.CALLBACK)?.m_CallbackFunction;
    public FsmFlow.ConditionEventHandler? GetCallbackParameter(string name, string tag)
        => TryGetFlowId(tag, out var id) ? GetCallbackParameter(name, id) : null;

    // A write may make an immediate transition hold, so each one tries them at once, also when nothing was found.
    public void SetParameter(string name, bool value, int flowId = INVALID_ID)
    {
        if (!TryReady()) return;
        var parameter = GetParameter(flowId, name, FsmFlow.E_PARAMETER_TYPE.BOOL, true);
        // The object written is the resolved one, so setting a referring parameter changes the
        // value for everything that refers to the same target.
        if (parameter != null) parameter.m_BoolValue = value;
        // This has to follow the write, or the conditions would be tested against the old value.
        UpdateImmediateTransition();
    }

    /// <summary>
    /// The argument's static type picks the overload: passing 1 for a FLOAT parameter lands here,
    /// finds no INT and writes nothing, whereas 1f reaches the float version.
    /// </summary>
    public void SetParameter(string name, int value, int flowId = INVALID_ID)
    {
        if (!TryReady()) return;
        var parameter = GetParameter(flowId, name, FsmFlow.E_PARAMETER_TYPE.INT, true);
        if (parameter != null) parameter.m_IntValue = value;
        UpdateImmediateTransition();
    }

    public void SetParameter(string name, float value, int flowId = INVALID_ID)
    {
        if (!TryReady()) return;
        var parameter = GetParameter(flowId, name, FsmFlow.E_PARAMETER_TYPE.FLOAT, true);
        if (parameter != null) parameter.m_FloatValue = value;
        UpdateImmediateTransition();
    }

    /// <summary>
    /// Passing null removes the function, after which conditions on this parameter fail.
    /// </summary>
    public void SetParameter(string name, FsmFlow.ConditionEventHandler? value, int flowId = INVALID_ID)
    {
        if (!TryReady()) return;
        var parameter = GetParameter(flowId, name, FsmFlow.E_PARAMETER_TYPE.CALLBACK, true);
        if (parameter != null) parameter.m_CallbackFunction = value;
        UpdateImmediateTransition();
    }

    // A tag that names no flow writes nothing and tests nothing.
    public void SetParameter(string name, bool value, string tag) { if (TryGetFlowId(tag, out var id)) SetParameter(name, value, id); }
    public void SetParameter(string name, int value, string tag) { if (TryGetFlowId(tag, out var id)) SetParameter(name, value, id); }
    public void SetParameter(string name, float value, string tag) { if (TryGetFlowId(tag, out var id)) SetParameter(name, value, id); }
    public void SetParameter(string name, FsmFlow.ConditionEventHandler? value, string tag) { if (TryGetFlowId(tag, out var id)) SetParameter(name, value, id); }

    // ---- conditions ------------------------------------------------------------------------------

    /// <summary>True when every condition holds (or there are none); the first failing one ends the test.</summary>
    private bool Evaluate(FsmFlow.Transition transition)
    {
        // Order matters where callbacks are involved: one placed after a failing condition is not
        // called.
        foreach (var condition in transition.m_Conditions)
        {
            FsmFlow.Parameter? parameter;
            if (condition.IsGlobal)
            {
                // Global conditions go straight to the table, so a flow parameter of the same name
                // does not hide the global one here, unlike in FindParameterByName.
                parameter = m_GlobalParameterTable.GetValueOrDefault(condition.m_GlobalParameterName);
            }
            else
            {
                var parameters = CurrentRuntimeFlow.Parameters!;
                // Flow conditions name their parameter by position, so the runtime list must keep
                // the order the ids were given for. With 3 parameters, ids 0 to 2 pass and -1 or 3
                // throws.
                if (condition.m_ParameterId < 0 || condition.m_ParameterId >= parameters.Count)
                {
                    throw new ArgumentOutOfRangeException(nameof(transition), condition.m_ParameterId,
                        $"A condition of flow '{CurrentRuntimeFlow.FsmFlow.Name}' tests a parameter the flow does not have ({parameters.Count} parameters).");
                }
                parameter = FindReferenceParameter(parameters[condition.m_ParameterId], false);
            }
            // An unresolved parameter blocks the transition whatever the operator, NOT included.
            if (parameter == null) return false;

            // The resolved parameter's type, not the condition, chooses which value fields are
            // compared.
            bool holds = parameter.m_Type switch
            {
                FsmFlow.E_PARAMETER_TYPE.INT => EvaluateInt(condition, parameter),
                FsmFlow.E_PARAMETER_TYPE.FLOAT or FsmFlow.E_PARAMETER_TYPE.TIME or FsmFlow.E_PARAMETER_TYPE.TIME_UNSCALE => EvaluateFloat(condition, parameter),
                FsmFlow.E_PARAMETER_TYPE.BOOL or FsmFlow.E_PARAMETER_TYPE.TRIGGER => EvaluateBool(condition, parameter),
                FsmFlow.E_PARAMETER_TYPE.CALLBACK => EvaluateCallback(condition, parameter, m_CurrentStateId, transition.m_ToStateId),
                _ => true,
            };
            if (!holds) return false;
        }
        return true;
    }

    private static bool EvaluateInt(FsmFlow.Condition condition, FsmFlow.Parameter parameter)
        => Compare(condition.m_Evaluate, parameter.m_IntValue, condition.m_IntValue);

    // IEEE comparisons: a NaN fails every test but NOT.
    private static bool EvaluateFloat(FsmFlow.Condition condition, FsmFlow.Parameter parameter)
        => Compare(condition.m_Evaluate, parameter.m_FloatValue, condition.m_FloatValue);

    /// <summary>
    /// The parameter is the left operand: with a parameter of 3 and a condition value of 5, LESS
    /// holds and GREATER fails. Floats are compared exactly, without tolerance, and an operator
    /// outside the list holds.
    /// </summary>
    private static bool Compare<T>(FsmFlow.E_EVALUETE_TYPE evaluate, T p, T c) where T : IComparisonOperators<T, T, bool> => evaluate switch
    {
        FsmFlow.E_EVALUETE_TYPE.EQUAL => p == c,
        FsmFlow.E_EVALUETE_TYPE.NOT => p != c,
        FsmFlow.E_EVALUETE_TYPE.LESS => p < c,
        FsmFlow.E_EVALUETE_TYPE.LESS_EQUAL => p <= c,
        FsmFlow.E_EVALUETE_TYPE.GREATER => p > c,
        FsmFlow.E_EVALUETE_TYPE.GREATER_EQUAL => p >= c,
        _ => true,
    };

    // Ordering operators have no meaning for a bool: they hold.
    private static bool EvaluateBool(FsmFlow.Condition condition, FsmFlow.Parameter parameter) => condition.m_Evaluate switch
    {
        FsmFlow.E_EVALUETE_TYPE.EQUAL => parameter.m_BoolValue == condition.m_BoolValue,
        FsmFlow.E_EVALUETE_TYPE.NOT => parameter.m_BoolValue != condition.m_BoolValue,
        _ => true,
    };

    private static bool EvaluateCallback(FsmFlow.Condition condition, FsmFlow.Parameter parameter, int fromStateId, int toStateId)
    {
        var function = parameter.m_CallbackFunction;
        // Without a function the condition fails even under NOT, since the operator is not
        // consulted yet.
        if (function == null) return false;
        // The function runs once per test, before the operator is looked at, so its side effects
        // occur even when the operator ignores the result.
        bool result = function(fromStateId, toStateId);
        // The result is matched against the expected value: a function returning false satisfies
        // EQUAL when m_BoolValue is false.
        return condition.m_Evaluate switch
        {
            FsmFlow.E_EVALUETE_TYPE.EQUAL => result == condition.m_BoolValue,
            FsmFlow.E_EVALUETE_TYPE.NOT => result != condition.m_BoolValue,
            _ => true,
        };
    }
}
