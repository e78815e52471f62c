namespace Game;

/// <summary>Camera anchors on the player.</summary>
public enum E_CAMERA_POS
{
    FIGHT = 0,
    MOVE = 1,
    MOVE_NEAR = 2,
    WIN_FOCUS = 3,
    LOSE_FOCUS = 4,
    VIEW_MODEL = 5,
}
