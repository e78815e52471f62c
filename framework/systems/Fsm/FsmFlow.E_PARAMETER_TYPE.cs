namespace VelmoLibrary;

public partial class FsmFlow
{
    public enum E_PARAMETER_TYPE
    {
        INT = 0,
        FLOAT = 1,
        BOOL = 2,
        /// <summary>A bool that goes back to false at the end of every tick.</summary>
        TRIGGER = 3,
        /// <summary>Seconds spent in the current state, in frame time.</summary>
        TIME = 4,
        /// <summary>Seconds spent in the current state, in unscaled frame time.</summary>
        TIME_UNSCALE = 5,
        /// <summary>A function asked whenever a condition on it is tested.</summary>
        CALLBACK = 6,
    }
}
