/*
 * Tells the late step which sub-objects to step.
 */
namespace VelmoLibrary;

public partial class VfxObject
{
    public enum E_PHASE
    {
        PLAYING = 0,
        STOPED = 1,
        POOLED = 2,
    }
}
