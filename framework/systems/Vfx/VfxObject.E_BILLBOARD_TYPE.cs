namespace VelmoLibrary;

public partial class VfxObject
{
    public enum E_BILLBOARD_TYPE
    {
        NONE = 0,

        /// <summary>Moves towards the camera and faces it.</summary>
        BILLBOARD = 1,

        /// <summary>Only moves towards the camera.</summary>
        POSITION_ONLY = 2,
    }
}
