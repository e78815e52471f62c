namespace Game;

/// <summary>How the fever skill starts when the gauge is full.</summary>
public enum E_SKILL_TRIGGER_TYPE
{
    AUTO = 0,
    BUTTON = 1,
}
