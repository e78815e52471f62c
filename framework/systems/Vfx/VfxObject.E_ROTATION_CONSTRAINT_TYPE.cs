namespace VelmoLibrary;

public partial class VfxObject
{
    public enum E_ROTATION_CONSTRAINT_TYPE
    {
        /// <summary>The rotation target is the position target.</summary>
        DEFAULT = 0,

        /// <summary>No rotation target.</summary>
        NO_CONSTRAINT = 1,

        /// <summary>The rotation target is the joint named "Root".</summary>
        ROOT_JOINT = 2,
    }
}
