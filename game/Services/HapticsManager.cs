using VelmoLibrary;

namespace Game;

/// <summary>Vibration on cuts, coins and the goal.</summary>
public class HapticsManager : Singleton<HapticsManager>
{
    public virtual void ManagerInitialize()
    {
    }
}
