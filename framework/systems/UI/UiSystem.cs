namespace VelmoLibrary;

/// <summary>Registry of screens and their transitions.</summary>
public class UiSystem : Singleton<UiSystem>
{
    public virtual void UiInitialize()
    {
    }

    public virtual void UiUpdate()
    {
    }

    public virtual void UiLateUpdate()
    {
    }
}
