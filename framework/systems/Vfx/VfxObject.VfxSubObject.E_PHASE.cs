/*
 * Separates a sub-object still being stepped from one already hidden.
 */
namespace VelmoLibrary;

public partial class VfxObject
{
    private sealed partial class VfxSubObject
    {
        public enum E_PHASE
        {
            PLAYING = 0,
            FINISHED = 1,
        }
    }
}
