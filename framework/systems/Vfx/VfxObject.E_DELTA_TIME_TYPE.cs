namespace VelmoLibrary;

public partial class VfxObject
{
    public enum E_DELTA_TIME_TYPE
    {
        /// <summary>The delta-time controller given by the caller.</summary>
        DEFAULT = 0,

        /// <summary>The effect system's game controller.</summary>
        GAME = 1,

        /// <summary>No controller: master time.</summary>
        MASTER = 2,
    }
}
