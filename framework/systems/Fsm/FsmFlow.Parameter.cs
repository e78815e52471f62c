namespace VelmoLibrary;

public partial class FsmFlow
{
    [Serializable]
    public class Parameter
    {
        public string m_Name = "";
        public E_PARAMETER_TYPE m_Type;

        /// <summary>Value of BOOL and TRIGGER.</summary>
        public bool m_BoolValue;

        /// <summary>Value of INT.</summary>
        public int m_IntValue;

        /// <summary>Value of FLOAT; accumulated seconds of TIME and TIME_UNSCALE.</summary>
        public float m_FloatValue;

        /// <summary>The function of CALLBACK; supplied at run time, never authored.</summary>
        public ConditionEventHandler? m_CallbackFunction;

        /// <summary>-1: holds its own value; otherwise the id of the flow whose same-named parameter this one stands for.</summary>
        public int m_ReferenceIndex = INVALID_INDEX;

        /// <summary>A member-wise copy; a callback is shared, not duplicated.</summary>
        public Parameter Copy() => (Parameter)MemberwiseClone();
    }
}
