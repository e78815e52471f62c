using VelmoLibrary;

namespace Game;

/// <summary>The player and the enemies of the current wave.</summary>
public class CharacterManager : Singleton<CharacterManager>
{
    public virtual void ManagerInitialize()
    {
    }
}
