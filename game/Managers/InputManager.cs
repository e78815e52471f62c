using VelmoLibrary;

namespace Game;

/// <summary>Turns the first touch of the UI or game region into start, current and end positions and events.</summary>
public class InputManager : Singleton<InputManager>
{
    public virtual void ManagerInitialize()
    {
        Entity.AddComponent<InputSystem>();
    }

    public virtual void ManagerUpdate()
    {
    }
}
