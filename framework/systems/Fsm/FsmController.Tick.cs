/*
 * Moves the state machine on by one tick: Run calls the update listeners, picks a target, then
 * either shifts or lets the clocks run on. A shift goes through leave listeners, trigger reset,
 * change of ids and enter listeners, in that order, because the trigger and clock helpers work on
 * whichever flow is current. Entering a state can start a chain of immediate transitions, which
 * runs as a loop in the same tick. Facts looked up per flow are stored on first use and stay until
 * ResetCaches replaces the tables.
 */
using Engine;

namespace VelmoLibrary;

public partial class FsmController
{
    /// <summary>
    /// A state shift fills in only the state id, while a flow shift fills in both ids.
    /// </summary>
    private bool IsRequestPending => m_ExternalNextFlowId != INVALID_ID || m_ExternalNextStateId != INVALID_ID;

    private void ClearRequest()
    {
        m_ExternalNextFlowId = INVALID_ID;
        m_ExternalNextStateId = INVALID_ID;
        // The lowest possible priority lets the next request pass the comparison in CanRequest,
        // whatever its own priority is.
        m_ExternalNextStatePriority = int.MinValue;
    }

    /// <summary>
    /// A requested flow change goes first, then a requested state, then the target that the
    /// transitions left in m_NextStateId.
    /// </summary>
    private void Run()
    {
        if (!m_IsFinishStartup)
        {
            // The first state is entered while m_IsFinishStartup is still false, so
            // UpdateImmediateTransition does not loop here. Its immediate transitions are first
            // tested by UpdateTransition below, together with the ordinary ones.
            RunEnter();
            m_IsFinishStartup = true;
        }
        // Update listeners go before the decision, so a request they make is carried out in this
        // same tick.
        RunUpdate();
        UpdateTransition();

        // The target is fixed before the leave listeners run, so nothing they do can redirect this shift.
        int nextFlow = m_ExternalNextFlowId;
        int requestedState = m_ExternalNextStateId;
        int nextState = m_NextStateId;
        if (nextFlow != INVALID_ID)
        {
            RunLeave();
            // Triggers are reset after the leave listeners, which can still read them, and before
            // the flow id changes, since UpdateTrigger looks at the current flow. Coming before
            // RunEnter, it also leaves alone a trigger set by an enter listener.
            UpdateTrigger();
            ExecuteShiftFlow(nextFlow, requestedState);
            RunEnter();
        }
        else if (requestedState != INVALID_ID)
        {
            RunLeave();
            UpdateTrigger();
            ExecuteShiftState(requestedState);
            RunEnter();
        }
        else if (nextState == m_CurrentStateId)
        {
            // A transition that leads back to the current state also ends up here: nothing is left
            // or entered, and the clocks keep running.
            UpdateTime();
            UpdateTrigger();
        }
        else
        {
            RunLeave();
            UpdateTrigger();
            ExecuteShiftState(nextState);
            RunEnter();
        }
    }

    /// <summary>
    /// The immediate chain starts only when the state was really entered by this call, not when it
    /// had been entered before.
    /// </summary>
    private void RunEnter()
    {
        if (!EnterCurrentState()) return;
        UpdateImmediateTransition();
    }

    /// <summary>Marks the current state entered and calls the enter listeners; false when it already was.</summary>
    private bool EnterCurrentState()
    {
        if (m_IsStateEntered) return false;
        // Set before the listeners run, so a nested call from one of them cannot enter the state a
        // second time.
        m_IsStateEntered = true;
        m_OnEnterState?.Invoke(this);
        return true;
    }

    private void RunUpdate() => m_OnUpdateState?.Invoke(this);

    private void RunLeave()
    {
        if (m_IsStateLeaved) return;
        m_IsStateLeaved = true;
        m_IsLeaving = true;
        try
        {
            m_OnLeaveState?.Invoke(this);
        }
        finally
        {
            // Reset even when a listener throws; otherwise CanRequest would go on refusing
            // requests and immediate transitions would stop.
            m_IsLeaving = false;
        }
    }

    private void UpdateTransition()
    {
        // A pending request wins over the flow's own transitions, which are not even evaluated in
        // this tick.
        if (IsRequestPending) return;
        var transition = FindHoldingTransition(immediateOnly: false);
        if (transition != null) SetNextStateId(transition);
    }

    /// <summary>
    /// Takes the first holding immediate transition of the current state (then of the ANY states) and repeats
    /// from the state it leads to. A chain that keeps holding is stopped after as many shifts as the
    /// controller has states, since by then it has come back to a state it already passed.
    /// </summary>
    private void UpdateImmediateTransition()
    {
        if (m_IsLeaving) return;
        // Only the outermost call resets the count. A nested call made through a listener shares
        // it, so nesting cannot get around the limit.
        if (m_ImmediateDepth == 0) m_ImmediateShiftCount = 0;
        m_ImmediateDepth++;
        try
        {
            // A request made by an enter listener ends the chain and stays pending until Run picks
            // it up.
            while (m_IsImmediate && m_IsFinishStartup && !IsRequestPending)
            {
                var transition = FindHoldingTransition(immediateOnly: true);
                if (transition == null) return;
                int limit = ImmediateShiftLimit();
                // With 3 states in all, the shifts at counts 0, 1 and 2 go through; a fourth
                // holding transition finds the count at 3 and is stopped.
                if (m_ImmediateShiftCount >= limit)
                {
                    var flow = CurrentRuntimeFlow.FsmFlow;
                    flow.TryGetStateAsset(m_CurrentStateId, out var state);
                    Log.Error($"Immediate transitions kept holding after {limit} shifts; stopped in state '{state?.m_Name}' of flow '{flow.Name}'.");
                    return;
                }
                m_ImmediateShiftCount++;
                SetNextStateId(transition);
                // An EXTERNAL target comes back as a flow request and other targets in
                // m_NextStateId, so both are read after SetNextStateId.
                int nextFlow = m_ExternalNextFlowId;
                int requestedState = m_ExternalNextStateId;
                int nextState = m_NextStateId;
                // Unlike in Run, a target equal to the current state is left and entered again.
                // Triggers are not reset between the steps of the chain.
                RunLeave();
                if (nextFlow != INVALID_ID) ExecuteShiftFlow(nextFlow, requestedState);
                else ExecuteShiftState(nextState);
                // Calls EnterCurrentState rather than RunEnter, so the next step is taken by this
                // loop and not by recursion.
                EnterCurrentState();
            }
        }
        finally
        {
            // Without this on an exception, the depth would stay above zero, the count would no
            // longer be reset and later chains would stop too early.
            m_ImmediateDepth--;
        }
    }

    /// <summary>
    /// Counts the states of all flows, since an EXTERNAL state can carry a chain from one flow to
    /// another: flows of 3 and 4 states give 7.
    /// </summary>
    private int ImmediateShiftLimit()
    {
        int states = 0;
        foreach (var flow in m_RuntimeFlows!) states += flow.FsmFlow.m_StateAssets.Count;
        return Math.Max(states, 1);
    }

    /// <summary>
    /// The first match wins: the current state's transitions in list order, then those of the ANY
    /// states in state order. Later ones are not evaluated.
    /// </summary>
    private FsmFlow.Transition? FindHoldingTransition(bool immediateOnly)
    {
        var runtime = CurrentRuntimeFlow;
        var current = StateAt(runtime, m_CurrentStateId);
        foreach (var transition in current.m_Transitions)
        {
            if ((!immediateOnly || transition.m_IsImmediate) && Evaluate(transition)) return transition;
        }
        foreach (var any in FetchChachedAnyStates(runtime))
        {
            foreach (var transition in any.m_Transitions)
            {
                if ((!immediateOnly || transition.m_IsImmediate) && Evaluate(transition)) return transition;
            }
        }
        return null;
    }

    private static FsmFlow.State StateAt(FsmFlowRuntime runtime, int stateId)
    {
        var states = runtime.FsmFlow.m_StateAssets;
        if (stateId < 0 || stateId >= states.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(stateId), stateId, $"Flow '{runtime.FsmFlow.Name}' has {states.Count} states.");
        }
        return states[stateId].State;
    }

    /// <summary>Makes the next decision step shift to the transition's target, following GHOST and EXTERNAL states.</summary>
    public void SetNextStateId(FsmFlow.Transition transition)
    {
        var runtime = CurrentRuntimeFlow;
        var target = StateAt(runtime, transition.m_ToStateId);
        m_NextStateId = transition.m_ToStateId;
        switch (target.m_Type)
        {
            case FsmFlow.E_STATE_TYPE.EXTERNAL:
                var parts = target.m_Name.Split('/');
                if (parts.Length < 2)
                {
                    Log.Error(string.Format("External Stateが正しく設定されていません Flow:{0} State:{1}", runtime.FsmFlow.Name, target.m_Name));
                    return;
                }
                // The name has the form tag/state, so "Battle/Idle" asks for state Idle of the
                // flow tagged Battle; further parts are ignored. Priority 1 is refused while a
                // request of higher priority is pending.
                ShiftFlowToState(parts[0], parts[1], 1);
                break;
            case FsmFlow.E_STATE_TYPE.GHOST:
                if (target.m_Transitions.Count == 0)
                {
                    throw new ArgumentOutOfRangeException(nameof(transition), $"Ghost state '{target.m_Name}' of flow '{runtime.FsmFlow.Name}' has no transition.");
                }
                // A ghost passes straight on to its first transition's target without testing the
                // condition: if that transition leads to state 7, the next state is 7. Only one
                // such step is taken.
                m_NextStateId = target.m_Transitions[0].m_ToStateId;
                break;
        }
    }

    private void ExecuteShiftState(int next)
    {
        ClearTime();
        m_LastStateId = m_CurrentStateId;
        // Both ids must match after a shift, or the next tick would read the difference as another
        // shift. The flow id needs no reset, as callers come here only when no flow change was
        // chosen.
        m_CurrentStateId = m_NextStateId = next;
        m_ExternalNextStateId = INVALID_ID;
        m_ExternalNextStatePriority = int.MinValue;
        m_IsStateEntered = m_IsStateLeaved = false;
    }

    private void ExecuteShiftFlow(int nextFlow, int nextState)
    {
        // Must come before the flow id changes, so that the clocks of the flow being left are
        // zeroed along with the global ones.
        ClearTime();
        m_CurrentFlowId = nextFlow;
        m_LastStateId = m_CurrentStateId;
        m_CurrentStateId = m_NextStateId = nextState;
        ClearRequest();
        m_IsStateEntered = m_IsStateLeaved = false;
        // Worked out after the flow id changes, as the flag belongs to the flow just entered.
        m_IsImmediate = CheckImmediateTransitionExist(CurrentRuntimeFlow);
    }

    // ---- time and triggers -----------------------------------------------------------------------

    private void UpdateTime()
    {
        // Runs after the transitions were tested, so a condition sees the time up to the previous
        // tick. With a delta of 0.5, the ticks after an entry test 0, 0.5 and 1.0.
        var runtime = CurrentRuntimeFlow;
        float delta = Time.DeltaTime;
        float unscaled = Time.UnscaledDeltaTime;
        foreach (var parameter in FetchChachedTimeRefernceParameters(runtime)) parameter.m_FloatValue += delta;
        foreach (var parameter in m_GlobalTimeReferenceParameters) parameter.m_FloatValue += delta;
        foreach (var parameter in FetchChachedUnscaledTimeRefernceParameters(runtime)) parameter.m_FloatValue += unscaled;
        foreach (var parameter in m_GlobalUnscaledTimeReferenceParameters) parameter.m_FloatValue += unscaled;
    }

    private void UpdateTrigger()
    {
        foreach (var parameter in FetchChachedTriggerRefernceParameters(CurrentRuntimeFlow)) parameter.m_BoolValue = false;
        foreach (var parameter in m_GlobalTriggerParameters) parameter.m_BoolValue = false;
    }

    /// <summary>
    /// Global clocks are zeroed as well, so they too restart at a shift.
    /// </summary>
    private void ClearTime()
    {
        var runtime = CurrentRuntimeFlow;
        foreach (var parameter in FetchChachedTimeRefernceParameters(runtime)) parameter.m_FloatValue = 0f;
        foreach (var parameter in FetchChachedUnscaledTimeRefernceParameters(runtime)) parameter.m_FloatValue = 0f;
        foreach (var parameter in m_GlobalTimeReferenceParameters) parameter.m_FloatValue = 0f;
        foreach (var parameter in m_GlobalUnscaledTimeReferenceParameters) parameter.m_FloatValue = 0f;
    }

    // ---- per-flow caches -------------------------------------------------------------------------

    private bool CheckImmediateTransitionExist(FsmFlowRuntime flow)
    {
        // The answer covers the whole flow, not just the current state, and false is stored too.
        // An immediate flag changed later goes unnoticed until ResetCaches.
        if (m_ExistImmediateTransitionTable.TryGetValue(flow, out var exists)) return exists;
        exists = false;
        foreach (var asset in flow.FsmFlow.m_StateAssets)
        {
            if (asset == null) continue;
            foreach (var transition in asset.m_Transitions)
            {
                if (transition.m_IsImmediate) exists = true;
            }
        }
        m_ExistImmediateTransitionTable[flow] = exists;
        return exists;
    }

    private List<FsmFlow.State> FetchChachedAnyStates(FsmFlowRuntime flow)
    {
        if (m_FlowAnyStateTable.TryGetValue(flow, out var states)) return states;
        states = new List<FsmFlow.State>();
        foreach (var asset in flow.FsmFlow.m_StateAssets)
        {
            // Keeps the order of the state list, which decides which ANY state is tested first.
            if (asset != null && asset.m_Type == FsmFlow.E_STATE_TYPE.ANY) states.Add(asset.State);
        }
        m_FlowAnyStateTable[flow] = states;
        return states;
    }

    private List<FsmFlow.Parameter> FetchChachedTriggerRefernceParameters(FsmFlowRuntime flow)
        => FetchParametersOfKind(m_FlowTriggerReferenceParameterTable, flow, FsmFlow.E_PARAMETER_TYPE.TRIGGER, m_GlobalTriggerParameters);

    private List<FsmFlow.Parameter> FetchChachedTimeRefernceParameters(FsmFlowRuntime flow)
        => FetchParametersOfKind(m_FlowTimeReferenceParameterTable, flow, FsmFlow.E_PARAMETER_TYPE.TIME, m_GlobalTimeReferenceParameters);

    private List<FsmFlow.Parameter> FetchChachedUnscaledTimeRefernceParameters(FsmFlowRuntime flow)
        => FetchParametersOfKind(m_FlowUnscaledTimeReferenceParameterTable, flow, FsmFlow.E_PARAMETER_TYPE.TIME_UNSCALE, m_GlobalUnscaledTimeReferenceParameters);

    /// <summary>
    /// The flow's parameters of one kind after following references. Each parameter is listed once, and not at
    /// all when it is a global one (the global list already advances it), so no clock runs twice as fast.
    /// </summary>
    private List<FsmFlow.Parameter> FetchParametersOfKind(
        Dictionary<FsmFlowRuntime, List<FsmFlow.Parameter>> table, FsmFlowRuntime flow, FsmFlow.E_PARAMETER_TYPE kind, List<FsmFlow.Parameter> globals)
    {
        // Tables are keyed by flow alone, so each table must be used with one kind only.
        if (table.TryGetValue(flow, out var list)) return list;
        list = new List<FsmFlow.Parameter>();
        foreach (var parameter in flow.Parameters!)
        {
            var resolved = FindReferenceParameter(parameter, false);
            // The kind is checked on the resolved parameter, so a reference counts as what it
            // points to.
            if (resolved == null || resolved.m_Type != kind) continue;
            if (ContainsByIdentity(list, resolved) || ContainsByIdentity(globals, resolved)) continue;
            list.Add(resolved);
        }
        table[flow] = list;
        return list;
    }

    /// <summary>
    /// Compares by reference because two parameters with equal contents are still separate clocks
    /// or triggers.
    /// </summary>
    private static bool ContainsByIdentity(List<FsmFlow.Parameter> list, FsmFlow.Parameter parameter)
    {
        foreach (var item in list)
        {
            if (ReferenceEquals(item, parameter)) return true;
        }
        return false;
    }
}
