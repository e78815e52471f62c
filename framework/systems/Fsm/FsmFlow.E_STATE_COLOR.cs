namespace VelmoLibrary;

public partial class FsmFlow
{
    /// <summary>Colours the authoring tool paints states with.</summary>
    public enum E_STATE_COLOR
    {
        BLUE = 0,
        CYAN = 1,
        GREEN = 2,
        YELLOW = 3,
    }
}
