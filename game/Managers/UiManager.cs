using VelmoLibrary;

namespace Game;

/// <summary>Creates every screen and registers it with the UI system.</summary>
public class UiManager : Singleton<UiManager>
{
    public virtual void UiInitialize()
    {
    }
}
