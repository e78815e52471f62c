namespace VelmoLibrary;

/// <summary>Touches split into UI and game regions.</summary>
public class InputSystem : Singleton<InputSystem>
{
}
