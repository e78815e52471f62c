using VelmoLibrary;

namespace Game;

/// <summary>Analytics and remote configuration.</summary>
public class AnalyticsManager : Singleton<AnalyticsManager>
{
    public virtual void AnalyticsInitialize()
    {
    }
}
