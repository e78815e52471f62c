/*
 * Forwards its properties to one wrapped state and stores no copies, so a change made through
 * either is seen by both.
 */
using Engine;

namespace VelmoLibrary;

/// <summary>One entry of a flow's run-time state table: a designer asset wrapping a <see cref="FsmFlow.State"/>.</summary>
public class FsmStateAsset : Asset
{
    /// <summary>
    /// Must not be null: the forwarding properties below dereference it without a check.
    /// </summary>
    public FsmFlow.State m_State = new();

    public FsmFlow.State State
    {
        get => m_State;
        set => m_State = value;
    }

    public string m_Name
    {
        get => m_State.m_Name;
        set => m_State.m_Name = value;
    }

    public FsmFlow.E_STATE_TYPE m_Type => m_State.m_Type;

    public FsmStateData? m_Data
    {
        get => m_State.m_Data;
        set => m_State.m_Data = value;
    }

    public List<Asset> m_Datas => m_State.m_Datas;

    /// <summary>
    /// The state's own list, so adding or removing here changes the state itself.
    /// </summary>
    public List<FsmFlow.Transition> m_Transitions => m_State.m_Transitions;

    public int m_ParentStateIndex
    {
        get => m_State.m_ParentStateIndex;
        internal set => m_State.m_ParentStateIndex = value;
    }
}
