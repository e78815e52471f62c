using VelmoLibrary;

namespace Game;

/// <summary>Placeholder until the screen is built.</summary>
public class UiResultClear : UiObject
{
}
