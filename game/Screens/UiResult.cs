using Engine.UI;
using VelmoLibrary;

namespace Game;

/// <summary>A plain result screen; its button returns home without an advert.</summary>
public class UiResult : UiObject
{
    public Button m_NextButton = null!;

    public override void UiInitialize()
    {
        base.UiInitialize();
        m_NextButton.OnClick.AddListener(() => BattleManager.GetInstance()!.RetryGame());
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
