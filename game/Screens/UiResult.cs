using Engine.UI;

namespace Game;

/// <summary>A plain result screen; its button returns home without an advert.</summary>
public class UiResult : UiResultScreen
{
    public Button m_NextButton = null!;

    protected override Button ResultButton => m_NextButton;

    protected override void OnResultButton() => BattleManager.GetInstance()!.RetryGame();
}
