namespace VelmoLibrary;

public partial class FsmFlow
{
    /// <summary>The function of a <see cref="E_PARAMETER_TYPE.CALLBACK"/> parameter: the current state and the tested target.</summary>
    public delegate bool ConditionEventHandler(int fromStateId, int ToStateId);
}
