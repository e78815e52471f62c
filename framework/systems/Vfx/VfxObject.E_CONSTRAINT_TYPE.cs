namespace VelmoLibrary;

public partial class VfxObject
{
    public enum E_CONSTRAINT_TYPE
    {
        /// <summary>No position target.</summary>
        NONE = 0,

        /// <summary>Follows the targets every late step.</summary>
        CONTINUOUS = 1,

        /// <summary>Follows the targets at play and in the next late step, then drops them.</summary>
        INSTANT = 2,
    }
}
