using System.Collections;

namespace VelmoLibrary;

/// <summary>What the UI system calls on a screen to initialise, activate, deactivate, update and finalise it.</summary>
public interface IUiObject
{
    void UiInitialize();
    IEnumerator UiInitializeAsync();
    void UiFinalize();
    void UiActivate();
    IEnumerator UiActivateAsync();
    void UiDeactivate();
    IEnumerator UiDeactivateAsync();
    void UiUpdate();
    void UiLateUpdate();
    void OnFinishTransition();
    void OnFinishInitialization();
    void OnStartActivation();
    void OnFinishActivation();
    void OnStartDeactivation();
    void OnFinishDeactivation();
    bool IsActive();
    bool IsInitialized();
    void SetUiTag(int uiTag);
    int GetUiTag();
    void ExecuteIn(Action? onceFinish);
    void ExecuteOut(Action? onceFinish);
}
