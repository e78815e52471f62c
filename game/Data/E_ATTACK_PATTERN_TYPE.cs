namespace Game;

/// <summary>The player's lunge on attack; saved under "USER_ATTACK_PATTERN_TYPE".</summary>
public enum E_ATTACK_PATTERN_TYPE
{
    IN_PLACE = 0,
    SLIDE = 1,
}
