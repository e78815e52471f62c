namespace VelmoLibrary;

public partial class FsmController
{
    /// <summary>An enter, update or leave listener.</summary>
    public delegate void FsmEventHandler(FsmController fsm);
}
