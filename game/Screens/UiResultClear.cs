using Engine.UI;

namespace Game;

/// <summary>The win screen; its button ends the battle (advert when due) and returns home for the next stage.</summary>
public class UiResultClear : UiResultScreen
{
    public Button m_NextButton = null!;

    protected override Button ResultButton => m_NextButton;

    protected override void OnResultButton() => BattleManager.GetInstance()!.BattleEnd();
}
