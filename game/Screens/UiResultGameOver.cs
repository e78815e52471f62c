using Engine.UI;
using VelmoLibrary;

namespace Game;

/// <summary>The loss screen; its button ends the battle (advert when due) and returns home to the same stage.</summary>
public class UiResultGameOver : UiObject
{
    public Button m_RetryButton = null!;

    public override void UiInitialize()
    {
        base.UiInitialize();
        m_RetryButton.OnClick.AddListener(() => BattleManager.GetInstance()!.BattleEnd());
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
