namespace VelmoLibrary;

public partial class VfxObject
{
    public enum E_STOP_TYPE
    {
        /// <summary>The main sub-object is stopped and runs out.</summary>
        DEFAULT = 0,

        /// <summary>The main sub-object ends at once.</summary>
        FORCE_STOP = 1,
    }
}
