using VelmoLibrary;

namespace Game;

/// <summary>Interstitial adverts.</summary>
public class AdManager : Singleton<AdManager>
{
    public virtual void AdInitialize()
    {
    }
}
