using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using VelmoLibrary;

namespace Game;

/// <summary>
/// The screen shown while a stage is played: skill gauge or skill button, fever glow, combo digits, speed lines
/// and the next-wave banner. It keeps no game state; the player and the battle flow push values into it.
/// </summary>
public class UiBattle : UiObject
{
    public const string APPEAR_NEXT_ANIM = "UiBattleAppearNext";
    public const string BOUND_VACUUM_COUNT_ANIM = "UiBattleBoundVacuumCount";

    private const float COMBO_PUNCH_START_SCALE = 0.5f;
    private const float COMBO_PUNCH_TIME = 0.1f;

    public Animator m_Animator = null!;
    public Entity m_ComboTextRoot = null!;
    public CanvasGroup m_ComboCanvasGroup = null!;
    public Transform m_ComboNumRoot = null!;
    public UiCommonNumber m_ComboNumPrefab = null!;
    public Entity m_SpeedEffect = null!;
    public Entity m_SkillGaugeRoot = null!;
    public Image m_SkillGaugeFillImage = null!;
    public Image m_SkillGaugeFeverFillImage = null!;
    public Image m_SkillGaugeFillLightImage = null!;
    public Entity m_UiParticleGaugeFull = null!;
    public Entity m_SkillButtonRoot = null!;
    public Button m_SkillButton = null!;
    public Image m_SkillButtonFillImage = null!;
    public Image m_SkillButtonFeverFillImage = null!;
    public Image m_SkillButtonLightImage = null!;

    /// <summary>Set by the player; read at click time.</summary>
    [NotSerialized] public Action? m_OnSkillButtonTapped;

    private readonly List<UiCommonNumber> m_ComboNumList = new();

    /// <summary>The digit objects made so far, left to right.</summary>
    public IReadOnlyList<UiCommonNumber> ComboNumList => m_ComboNumList;

    public override void UiInitialize()
    {
        base.UiInitialize();
        m_SkillButton.OnClick.AddListener(() => m_OnSkillButtonTapped?.Invoke());
    }

    public override void UiActivate()
    {
        base.UiActivate();
        SetSkillGauge(0f);
        m_SpeedEffect.SetActive(false);
        m_UiParticleGaugeFull.SetActive(false);
        Entity.SetActive(true);
    }

    public override void UiDeactivate()
    {
        base.UiDeactivate();
        Entity.SetActive(false);
    }

    public void SetSkillGauge(float ratio)
    {
        m_SkillGaugeFillImage.FillAmount = ratio;
        m_SkillButtonFillImage.FillAmount = ratio;
    }

    public void SetSkillFeverGauge(float ratio)
    {
        bool isFever = ratio > 0f;
        m_SkillGaugeFeverFillImage.FillAmount = ratio;
        m_SkillGaugeFillLightImage.Entity.SetActive(isFever);
        m_UiParticleGaugeFull.SetActive(isFever);
        m_SkillButtonFeverFillImage.FillAmount = ratio;
        m_SkillButtonLightImage.Entity.SetActive(isFever);
    }

    public void SetSkillGaugeType(E_SKILL_TRIGGER_TYPE triggerType)
    {
        m_SkillGaugeRoot.SetActive(triggerType == E_SKILL_TRIGGER_TYPE.AUTO);
        m_SkillButtonRoot.SetActive(triggerType == E_SKILL_TRIGGER_TYPE.BUTTON);
    }

    public void SetComboCount(int comboCount)
    {
        if (comboCount > 0) CreateComboText(comboCount);
    }

    public void SetComboAlpha(float alpha) => m_ComboCanvasGroup.Alpha = alpha;

    /// <summary>Pops the combo display from half size back to full; a new punch restarts from half size.</summary>
    public void ComboPunchScale()
    {
        var root = m_ComboTextRoot.Transform;
        root.LocalScale = new Vector3(COMBO_PUNCH_START_SCALE);
        ScaleTween.ScaleTo(root, Vector2.One, COMBO_PUNCH_TIME, Ease.OutBack);
    }

    public void ShowNext() => m_Animator.Play(APPEAR_NEXT_ANIM);

    /// <summary>Bounces the vacuum counter; the count itself is not shown.</summary>
    public void SetVacuumCount(int count) => m_Animator.Play(BOUND_VACUUM_COUNT_ANIM, 1);

    public void SetSpeedEffectVisible(bool isVisible) => m_SpeedEffect.SetActive(isVisible);

    private void CreateComboText(int comboCount)
    {
        var digits = comboCount.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < digits.Length; i++)
        {
            if (m_ComboNumList.Count < i + 1) m_ComboNumList.Add(Instantiate(m_ComboNumPrefab, m_ComboNumRoot));
            m_ComboNumList[i].SetNumSprite(digits[i] - '0');
        }
        for (int i = 0; i < m_ComboNumList.Count; i++) m_ComboNumList[i].Entity.SetActive(i < digits.Length);
    }
}
