using Engine.UI;
using VelmoLibrary;

namespace Game;

/// <summary>The win screen; its button ends the battle (advert when due) and returns home.</summary>
public class UiResultClear : UiObject
{
    public Button m_NextButton = null!;

    public override void UiInitialize()
    {
        base.UiInitialize();
        m_NextButton.OnClick.AddListener(() => BattleManager.GetInstance()!.BattleEnd());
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
