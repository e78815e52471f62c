/*
 * Chooses whether the rotation and scale offsets affect the position offset.
 */
namespace VelmoLibrary;

public partial class VfxObject
{
    public enum E_OFFSET_ORDER
    {
        ROTATION_POSITION = 0,
        POSITION_ROTATION = 1,
    }
}
