namespace Game;

/// <summary>How an enemy moves toward or away from the player.</summary>
public enum E_ENEMY_MOVE_PATTERN
{
    AlwaysApproach = 0,
    ApproachFromBehind = 1,
    RunAwayAndApproach = 2,
    AlwaysRunAway = 3,
}
