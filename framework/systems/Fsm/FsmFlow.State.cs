using Engine;

namespace VelmoLibrary;

public partial class FsmFlow
{
    [Serializable]
    public class State
    {
        public string m_Name = "";
        public E_STATE_TYPE m_Type = E_STATE_TYPE.NORMAL;

        /// <summary>The state's action data, handed to callers in a state description.</summary>
        public FsmStateData? m_Data;

        /// <summary>Further per-state data for the game; the runtime does not read it.</summary>
        public List<Asset> m_Datas = new();

        /// <summary>Outgoing transitions in priority order: the first whose conditions hold is taken.</summary>
        public List<Transition> m_Transitions = new();

        public int m_ParentStateIndex = INVALID_INDEX;

        public static State CreateRootState() => new() { m_Name = "Root" };

        public static State CreateAnyState() => new() { m_Name = "Any", m_Type = E_STATE_TYPE.ANY };
    }
}
