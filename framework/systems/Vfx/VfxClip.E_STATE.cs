namespace VelmoLibrary;

public partial class VfxClip
{
    /// <summary>The state of one track of a clip.</summary>
    public enum E_STATE
    {
        /// <summary>No such component on the scene object; never changes and counts as finished.</summary>
        NONE = 0,
        IDLE = 1,

        /// <summary>Played while the scene object was authored inactive; waits until it is active in the hierarchy.</summary>
        WAIT_ACTIVATE = 2,
        START = 3,
        ACTIVE = 4,
        WAIT_FINISH = 5,
        FINISHED = 6,
    }
}
