using VelmoLibrary;

namespace Game;

/// <summary>Placeholder until the battle screen is built.</summary>
public class UiBattle : UiObject
{
    public Action? m_OnSkillButtonTapped;

    public void SetSkillGauge(float ratio) { }
    public void SetSkillFeverGauge(float ratio) { }
    public void SetSkillGaugeType(E_SKILL_TRIGGER_TYPE triggerType) { }
    public void SetComboCount(int comboCount) { }
    public void SetComboAlpha(float alpha) { }
    public void ComboPunchScale() { }
    public void ShowNext() { }
    public void SetSpeedEffectVisible(bool isVisible) { }
}
