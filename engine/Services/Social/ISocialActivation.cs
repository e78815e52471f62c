namespace Engine.Services;

/// <summary>A social network SDK as far as the game uses it: initialisation and the app-activation report.</summary>
public interface ISocialActivation
{
    bool IsInitialized { get; }

    void Initialize(Action onInitialized);

    void ActivateApp();
}
