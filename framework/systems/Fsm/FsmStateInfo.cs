namespace VelmoLibrary;

/// <summary>Describes one state to callers; the invalid description has both indices -1 and the rest null.</summary>
public struct FsmStateInfo
{
    public int m_StateIndex;

    /// <summary>The target id of each of the state's transitions, in transition order.</summary>
    public List<int>? m_ConnectingStateIndexList;

    public int m_FlowIndex;
    public string? m_Name;
    public FsmStateData? m_Action;
}
