namespace VelmoLibrary;

public partial class FsmFlow
{
    [Serializable]
    public class Transition
    {
        public int m_ToStateId;

        /// <summary>Also tried at once after each entry into a state and after each parameter change.</summary>
        public bool m_IsImmediate;

        /// <summary>All must hold; an empty list always holds.</summary>
        public List<Condition> m_Conditions = new();
    }
}
