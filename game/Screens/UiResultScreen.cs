using Engine.UI;
using VelmoLibrary;

namespace Game;

/// <summary>Base of the result screens: one button, listened to from the screen's first activation, that leaves the result.</summary>
public abstract class UiResultScreen : UiObject
{
    protected abstract Button ResultButton { get; }

    protected abstract void OnResultButton();

    public override void UiInitialize()
    {
        base.UiInitialize();
        ResultButton.OnClick.AddListener(OnResultButton);
    }

    public override void UiActivate()
    {
        base.UiActivate();
        Entity.SetActive(true);
    }

    public override void UiDeactivate()
    {
        base.UiDeactivate();
        Entity.SetActive(false);
    }
}
