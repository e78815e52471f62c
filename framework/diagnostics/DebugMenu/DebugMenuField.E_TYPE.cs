namespace VelmoLibrary;

public partial class DebugMenuField
{
    /// <summary>How a field is edited in the menu.</summary>
    public enum E_TYPE
    {
        NONE = 0,
        BOOL = 1,
        INT = 2,
        FLOAT = 3,
        STRING = 4,
        ACTION = 5,
        DROPDOWN = 6,
        RECORDER = 7,
    }
}
