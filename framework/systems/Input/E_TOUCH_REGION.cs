namespace VelmoLibrary;

/// <summary>Where a touch began: over the game area or over a UI element.</summary>
public enum E_TOUCH_REGION
{
    GAME = 0,
    UI = 1,
    MAX = 2,
}
