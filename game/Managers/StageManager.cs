using VelmoLibrary;

namespace Game;

/// <summary>The stage list and the current stage.</summary>
public class StageManager : Singleton<StageManager>
{
    public virtual void ManagerInitialize()
    {
    }
}
