using VelmoLibrary;

namespace Game;

/// <summary>The camera that follows the player.</summary>
public class CameraManager : Singleton<CameraManager>
{
    public virtual void ManagerInitialize()
    {
    }

    public virtual void ManagerUpdate()
    {
    }
}
