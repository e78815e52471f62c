namespace Game;

/// <summary>Tap pattern chosen in the developer panel; saved under "USER_TAP_PATTERN_TYPE".</summary>
public enum E_TAP_PATTERN_TYPE
{
    TAP_START = 0,
    TAP_END = 1,
}
