namespace VelmoLibrary;

public partial class FsmController
{
    /// <summary>Asks for a shift to the state <paramref name="name"/> of the current flow; true when accepted.</summary>
    public bool ShiftState(string name, int priority)
    {
        if (!TryReady()) return false;
        // Replaces any pending request as a whole, so a pending flow change is dropped.
        return CanRequest(m_CurrentFlowId, name, priority, out var stateId) && Accept(INVALID_ID, stateId, priority);
    }

    /// <summary>Asks for a shift to the state <paramref name="name"/> of flow <paramref name="flowIndex"/>; true when accepted.</summary>
    public bool ShiftFlowToState(int flowIndex, string name, int priority)
    {
        if (!TryReady()) return false;
        RuntimeFlowAt(flowIndex);
        return CanRequest(flowIndex, name, priority, out var stateId) && Accept(flowIndex, stateId, priority);
    }

    public bool ShiftFlowToState(string tag, string name, int priority)
    {
        if (!TryGetFlowId(tag, out var flowId)) return false;
        return ShiftFlowToState(flowId, name, priority);
    }

    private bool Accept(int flowId, int stateId, int priority)
    {
        m_ExternalNextFlowId = flowId;
        m_ExternalNextStateId = stateId;
        m_ExternalNextStatePriority = priority;
        return true;
    }

    /// <summary>
    /// Equal priority replaces a pending request, a lower one is refused; only NORMAL states can be asked for.
    /// A leave listener's request is refused, as the shift under way would drop it.
    /// </summary>
    private bool CanRequest(int flowIndex, string name, int priority, out int stateId)
    {
        stateId = INVALID_ID;
        if (m_IsLeaving) return false;
        if (priority < m_ExternalNextStatePriority) return false;
        int id = GetStateId(flowIndex, name);
        if (id == INVALID_ID) return false;
        if (StateAt(m_RuntimeFlows![flowIndex], id).m_Type != FsmFlow.E_STATE_TYPE.NORMAL) return false;
        stateId = id;
        return true;
    }
}
