namespace VelmoLibrary;

public partial class FsmFlow
{
    [Serializable]
    public class Condition
    {
        /// <summary>Id of the tested parameter in the current flow; -1: the global parameter named <see cref="m_GlobalParameterName"/>.</summary>
        public int m_ParameterId;
        public string m_GlobalParameterName = "";
        public E_EVALUETE_TYPE m_Evaluate;

        /// <summary>Operand for BOOL, TRIGGER and CALLBACK.</summary>
        public bool m_BoolValue;

        /// <summary>Operand for INT.</summary>
        public int m_IntValue;

        /// <summary>Operand for FLOAT, TIME and TIME_UNSCALE.</summary>
        public float m_FloatValue;

        public bool IsGlobal => m_ParameterId == INVALID_INDEX;
    }
}
