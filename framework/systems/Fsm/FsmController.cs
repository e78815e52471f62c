using Engine;

namespace VelmoLibrary;

/// <summary>
/// Runs one state machine made of one or more flows, with exactly one current flow and state. The owner hands
/// it its flows, registers listeners, sets parameters and calls <see cref="CallUpdate"/> once per tick.
/// Main thread only.
/// </summary>
public partial class FsmController
{
    public const int INVALID_ID = -1;

    private List<FsmFlowRuntime>? m_RuntimeFlows;
    private int m_CurrentFlowId;
    private int m_ExternalNextFlowId = INVALID_ID;
    private int m_CurrentStateId;
    private int m_NextStateId;
    private int m_LastStateId;
    private int m_ExternalNextStateId = INVALID_ID;
    private int m_ExternalNextStatePriority = int.MinValue;
    private bool m_IsFinishStartup;
    private bool m_IsStateEntered;
    private bool m_IsStateLeaved;
    private bool m_IsImmediate;
    private FsmEventHandler? m_OnEnterState;
    private FsmEventHandler? m_OnUpdateState;
    private FsmEventHandler? m_OnLeaveState;
    private readonly Dictionary<string, FsmFlow.Parameter> m_GlobalParameterTable = new(StringComparer.Ordinal);
    private Dictionary<FsmFlow.Parameter, FsmFlow.Parameter?> m_ParameterReferenceParameterTable = new(ReferenceEqualityComparer.Instance);
    private Dictionary<FsmFlowRuntime, bool> m_ExistImmediateTransitionTable = new(ReferenceEqualityComparer.Instance);
    private Dictionary<FsmFlowRuntime, List<FsmFlow.State>> m_FlowAnyStateTable = new(ReferenceEqualityComparer.Instance);
    private readonly List<FsmFlow.Parameter> m_GlobalTriggerParameters = new();
    private readonly List<FsmFlow.Parameter> m_GlobalTimeReferenceParameters = new();
    private readonly List<FsmFlow.Parameter> m_GlobalUnscaledTimeReferenceParameters = new();
    private Dictionary<FsmFlowRuntime, List<FsmFlow.Parameter>> m_FlowTriggerReferenceParameterTable = new(ReferenceEqualityComparer.Instance);
    private Dictionary<FsmFlowRuntime, List<FsmFlow.Parameter>> m_FlowTimeReferenceParameterTable = new(ReferenceEqualityComparer.Instance);
    private Dictionary<FsmFlowRuntime, List<FsmFlow.Parameter>> m_FlowUnscaledTimeReferenceParameterTable = new(ReferenceEqualityComparer.Instance);
    private bool m_IsReady;

    // Leave listeners run just before a shift that is already decided: requests and immediate tests made from
    // them would be thrown away by that shift or would shift a state that is being left.
    private bool m_IsLeaving;

    // Immediate chains run as a loop; these bound a chain that keeps coming back to a state whose
    // immediate transition still holds.
    private int m_ImmediateDepth;
    private int m_ImmediateShiftCount;

    private static IEqualityComparer<T> ByIdentity<T>() where T : class => ReferenceEqualityComparer.Instance;

    // ---- tick and readiness ----------------------------------------------------------------------

    /// <summary>The owner's per-tick call.</summary>
    public void CallUpdate()
    {
        if (!TryReady()) return;
        if (m_RuntimeFlows != null) Run();
    }

    public void Init()
    {
        if (m_RuntimeFlows == null || m_RuntimeFlows.Count == 0 || m_IsReady) return;
        ClearRequest();
        ResetCaches();
        m_IsImmediate = IsFlowIdValid(m_CurrentFlowId) && CheckImmediateTransitionExist(m_RuntimeFlows[m_CurrentFlowId]);
        m_IsReady = true;
    }

    public bool IsReady() => m_IsReady;

    private bool TryReady()
    {
        if (m_IsReady) return true;
        Init();
        return m_IsReady;
    }

    // ---- flow management -------------------------------------------------------------------------

    public void SetFlow(FsmFlow[] flowArray)
    {
        ArgumentNullException.ThrowIfNull(flowArray);
        SetFlow(new List<FsmFlow>(flowArray));
    }

    public void SetFlow(List<FsmFlow> flowList)
    {
        ArgumentNullException.ThrowIfNull(flowList);
        for (int i = 0; i < flowList.Count; i++) CheckFlow(flowList[i], $"{nameof(flowList)}[{i}]");
        CheckKeepsPlace(flowList.Count, i => flowList[i], nameof(flowList));
        m_RuntimeFlows = new List<FsmFlowRuntime>(flowList.Count);
        foreach (var flow in flowList) AddFlowInstance(flow);
        OnFlowsChanged();
    }

    /// <summary>Replaces the flow whose tag is <paramref name="tag"/>, or appends the flow under that tag.</summary>
    public void AddOrReplaceFlow(FsmFlow fsmFlow, string tag)
    {
        CheckFlow(fsmFlow, nameof(fsmFlow));
        var flows = m_RuntimeFlows ?? throw new InvalidOperationException("Give the controller its flows with SetFlow first.");
        bool replaces = TryGetFlowId(tag, out var flowId);
        if (replaces) CheckKeepsPlace(flows.Count, i => i == flowId ? fsmFlow : flows[i].FsmFlow, nameof(fsmFlow));
        var runtime = CreateRuntimeFlow(fsmFlow);
        runtime.Tag = tag;
        if (replaces) flows[flowId] = runtime;
        else flows.Add(runtime);
        OnFlowsChanged();
    }

    public void ReplaceFlow(FsmFlow fsmFlow, int index)
    {
        if (!IsFlowIdValid(index)) return;
        CheckFlow(fsmFlow, nameof(fsmFlow));
        var flows = m_RuntimeFlows!;
        CheckKeepsPlace(flows.Count, i => i == index ? fsmFlow : flows[i].FsmFlow, nameof(fsmFlow));
        flows[index] = CreateRuntimeFlow(fsmFlow);
        OnFlowsChanged();
    }

    private void AddFlowInstance(FsmFlow flow) => m_RuntimeFlows!.Add(CreateRuntimeFlow(flow));

    private FsmFlowRuntime CreateRuntimeFlow(FsmFlow flow)
    {
        var runtime = new FsmFlowRuntime(flow);
        MergeGlobalParameters(flow);
        return runtime;
    }

    private static void CheckFlow(FsmFlow? flow, string argument)
    {
        if (!EngineObject.IsAlive(flow)) throw new ArgumentException("A flow list must not hold an absent or destroyed flow.", argument);
    }

    /// <summary>
    /// A controller that has started keeps its current flow and state ids across a flow change, so the new
    /// flows must hold them, and the targets of a pending shift; otherwise every later tick would fail. Such a
    /// change is refused before anything changes. One that has not started begins at state 0 of flow 0.
    /// </summary>
    private void CheckKeepsPlace(int count, Func<int, FsmFlow> newFlowAt, string argument)
    {
        if (!m_IsReady) return;
        Check(m_CurrentFlowId, m_CurrentStateId, "current state");
        if (m_NextStateId != m_CurrentStateId) Check(m_CurrentFlowId, m_NextStateId, "next state");
        if (m_ExternalNextStateId != INVALID_ID)
        {
            int flowId = m_ExternalNextFlowId != INVALID_ID ? m_ExternalNextFlowId : m_CurrentFlowId;
            Check(flowId, m_ExternalNextStateId, "requested state");
        }

        void Check(int flowId, int stateId, string what)
        {
            if (flowId >= 0 && flowId < count && stateId >= 0 && stateId < newFlowAt(flowId).m_StateAssets.Count) return;
            throw new ArgumentException(
                $"The new flows have no place for the {what}, {DescribeState(flowId, stateId)}: move the controller " +
                $"to a state the new flows keep before changing them. Nothing was changed.", argument);
        }
    }

    private string DescribeState(int flowId, int stateId)
    {
        var flow = m_RuntimeFlows![flowId].FsmFlow;
        string state = flow.TryGetStateAsset(stateId, out var asset) && asset != null ? asset.Name : "?";
        return $"'{state}' (state {stateId}) of flow '{flow.Name}' (flow {flowId})";
    }

    // Per-flow facts and resolved references describe the old copies; they are rebuilt on demand for the new
    // ones, and the current flow's immediate flag follows the copy now in place.
    private void OnFlowsChanged()
    {
        if (!m_IsReady) return;
        ResetCaches();
        m_IsImmediate = IsFlowIdValid(m_CurrentFlowId) && CheckImmediateTransitionExist(m_RuntimeFlows![m_CurrentFlowId]);
    }

    private void ResetCaches()
    {
        m_ParameterReferenceParameterTable = new(ByIdentity<FsmFlow.Parameter>());
        m_ExistImmediateTransitionTable = new(ByIdentity<FsmFlowRuntime>());
        m_FlowAnyStateTable = new(ByIdentity<FsmFlowRuntime>());
        m_FlowTriggerReferenceParameterTable = new(ByIdentity<FsmFlowRuntime>());
        m_FlowTimeReferenceParameterTable = new(ByIdentity<FsmFlowRuntime>());
        m_FlowUnscaledTimeReferenceParameterTable = new(ByIdentity<FsmFlowRuntime>());
    }

    // ---- flow and state queries ------------------------------------------------------------------

    private int FlowCount => m_RuntimeFlows?.Count ?? 0;

    private bool IsFlowIdValid(int flowId) => flowId >= 0 && flowId < FlowCount;

    private FsmFlowRuntime RuntimeFlowAt(int flowId)
    {
        if (!IsFlowIdValid(flowId)) throw new ArgumentOutOfRangeException(nameof(flowId), flowId, $"The controller has {FlowCount} flows.");
        return m_RuntimeFlows![flowId];
    }

    private FsmFlowRuntime CurrentRuntimeFlow => RuntimeFlowAt(m_CurrentFlowId);

    public FsmFlow? GetFlowInstance()
    {
        if (FlowCount == 0) return null;
        return CurrentRuntimeFlow.FsmFlow;
    }

    public FsmFlow? GetFlowInstance(int flowId)
    {
        if (flowId >= FlowCount) return null;
        return RuntimeFlowAt(flowId).FsmFlow;
    }

    public FsmFlow? GetFlowInstance(string tag)
    {
        if (m_RuntimeFlows == null) return null;
        foreach (var flow in m_RuntimeFlows)
        {
            if (EngineObject.IsAlive(flow.FsmFlow) && string.Equals(flow.Tag, tag, StringComparison.Ordinal)) return flow.FsmFlow;
        }
        return null;
    }

    public bool TryGetFlowId(string tag, out int flowId)
    {
        for (int i = 0; i < FlowCount; i++)
        {
            if (string.Equals(m_RuntimeFlows![i].Tag, tag, StringComparison.Ordinal))
            {
                flowId = i;
                return true;
            }
        }
        flowId = INVALID_ID;
        return false;
    }

    public int GetFlowId(string tag) => TryGetFlowId(tag, out var flowId) ? flowId : INVALID_ID;

    public int GetCurrentFlowId() => m_CurrentFlowId;

    public string? GetCurrentFlowTag() => IsFlowIdValid(m_CurrentFlowId) ? CurrentRuntimeFlow.Tag : null;

    public int GetCurrentStateId() => m_CurrentStateId;

    /// <summary>The id of the first state of the flow named <paramref name="name"/>; -1 when there is none.</summary>
    public int GetStateId(int flowIndex, string name)
    {
        var states = RuntimeFlowAt(flowIndex).FsmFlow.m_StateAssets;
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i] != null && string.Equals(states[i].m_Name, name, StringComparison.Ordinal)) return i;
        }
        return INVALID_ID;
    }

    /// <summary>Whether the flow (-1: the current one) has a state named <paramref name="name"/>.</summary>
    public bool IsStateExist(string name, int flowId = INVALID_ID)
    {
        if (flowId == INVALID_ID) flowId = m_CurrentFlowId;
        if (flowId >= FlowCount) return false;
        return GetStateId(flowId, name) != INVALID_ID;
    }

    private FsmFlow.State? GetState(string name)
    {
        int id = GetStateId(m_CurrentFlowId, name);
        return id == INVALID_ID ? null : CurrentRuntimeFlow.FsmFlow.m_StateAssets[id].State;
    }

    // ---- state descriptions ----------------------------------------------------------------------

    public FsmStateInfo GetCurrentStateInfo() => CreateInfoByIndex(m_CurrentFlowId, m_CurrentStateId);

    public FsmStateInfo GetNextStateInfo() => CreateInfoByIndex(m_CurrentFlowId, m_NextStateId);

    /// <summary>The state left at the last shift, described in the current flow.</summary>
    public FsmStateInfo GetLastStateInfo() => CreateInfoByIndex(m_CurrentFlowId, m_LastStateId);

    public FsmStateInfo GetCurrentParentStateInfo()
    {
        if (!IsFlowIdValid(m_CurrentFlowId) || !CurrentRuntimeFlow.FsmFlow.TryGetStateAsset(m_CurrentStateId, out var current) || current == null)
        {
            return CreateInfoByIndex(INVALID_ID, INVALID_ID);
        }
        return CreateInfoByIndex(m_CurrentFlowId, current.m_ParentStateIndex);
    }

    public FsmStateInfo CreateInfo(int stateId) => CreateInfoByIndex(m_CurrentFlowId, stateId);

    private FsmStateInfo CreateInfoByIndex(int stateIndex) => CreateInfoByIndex(m_CurrentFlowId, stateIndex);

    public FsmStateInfo GetStateByName(int flowId, string name) => CreateInfoByIndex(flowId, GetStateId(flowId, name));

    private FsmStateInfo CreateInfoByIndex(int flowIndex, int stateIndex)
    {
        if (IsFlowIdValid(flowIndex) && m_RuntimeFlows![flowIndex].FsmFlow.TryGetStateAsset(stateIndex, out var asset) && asset != null)
        {
            var state = asset.State;
            var targets = new List<int>(state.m_Transitions.Count);
            foreach (var transition in state.m_Transitions) targets.Add(transition.m_ToStateId);
            return new FsmStateInfo
            {
                m_StateIndex = stateIndex,
                m_ConnectingStateIndexList = targets,
                m_FlowIndex = flowIndex,
                m_Name = state.m_Name,
                m_Action = state.m_Data,
            };
        }
        return new FsmStateInfo { m_StateIndex = INVALID_ID, m_FlowIndex = INVALID_ID };
    }

    // ---- listeners -------------------------------------------------------------------------------

    public void AddListenerOnEnterState(FsmEventHandler listener) => m_OnEnterState += listener;
    public void AddListenerOnUpdateState(FsmEventHandler listener) => m_OnUpdateState += listener;
    public void AddListenerOnLeaveState(FsmEventHandler listener) => m_OnLeaveState += listener;

    // Removing from a multicast delegate drops the last occurrence.
    public void RemoveListenerOnEnterState(FsmEventHandler listener) => m_OnEnterState -= listener;
    public void RemoveListenerOnUpdateState(FsmEventHandler listener) => m_OnUpdateState -= listener;
    public void RemoveListenerOnLeaveState(FsmEventHandler listener) => m_OnLeaveState -= listener;

    public void RemoveAllListenersOnEnterState() => m_OnEnterState = null;
    public void RemoveAllListenersOnUpdateState() => m_OnUpdateState = null;
    public void RemoveAllListenersOnLeaveState() => m_OnLeaveState = null;
}
