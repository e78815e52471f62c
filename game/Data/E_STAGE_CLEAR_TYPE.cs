namespace Game;

/// <summary>How a stage is won.</summary>
public enum E_STAGE_CLEAR_TYPE
{
    Extermination = 0,
    ArrivedGoal = 1,
}
