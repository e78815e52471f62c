using Engine.UI;

namespace Game;

/// <summary>The loss screen; its button ends the battle (advert when due) and returns home to the same stage.</summary>
public class UiResultGameOver : UiResultScreen
{
    public Button m_RetryButton = null!;

    protected override Button ResultButton => m_RetryButton;

    protected override void OnResultButton() => BattleManager.GetInstance()!.BattleEnd();
}
