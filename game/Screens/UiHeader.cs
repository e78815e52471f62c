using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using VelmoLibrary;

namespace Game;

/// <summary>
/// The screen on top for the whole game: the coin counter, which counts toward the saved total, the stage strip,
/// and the developer panel whose saved choices are applied when the header is first set up.
/// </summary>
public class UiHeader : UiObject
{
    private const float COIN_COUNT_SPEED = 5f;

    public Button m_DebugButton = null!;
    public Entity m_DebugRoot = null!;
    public RectTransform m_CoinImageRect = null!;
    public Text m_CoinText = null!;
    public UiStageProcess m_UiStageProcess = null!;
    private float m_CoinImageDefaultOffsetX;
    private float m_ViewCoinCount;
    private int m_TargetViewCoinCount;
    public Button m_DebugVisibleButton = null!;
    public Dropdown m_BgPatternDropdown = null!;
    public List<SkyBoxInfo> m_SkyboxInfoList = new();
    public Dropdown m_AttackPatternDropdown = null!;
    public Dropdown m_TapPatternDropdown = null!;
    public Dropdown m_EnemyMovePatternDropdown = null!;
    public Toggle m_AutoAimToggle = null!;
    public InputField m_StageInputField = null!;
    public Button m_MoveToDebugStageBtn = null!;
    public InputField m_AddCoinInputField = null!;
    public Dropdown m_SkillTriggerDropdown = null!;
    public Toggle m_SkillTriggerDebugOnToggle = null!;
    public Button m_ChangeCameraBtn = null!;

    /// <summary>The coin count being shown (before rounding).</summary>
    public float ViewCoinCount => m_ViewCoinCount;

    /// <summary>The coin count the counter moves toward.</summary>
    public int TargetViewCoinCount => m_TargetViewCoinCount;

    public override void UiInitialize()
    {
        base.UiInitialize();
        var userData = UserDataManager.GetInstance()!;

        m_DebugButton.OnClick.AddListener(() => SetDebugMenuActive(!m_DebugRoot.ActiveSelf));
        m_DebugRoot.SetActive(false);
        m_DebugVisibleButton.OnClick.AddListener(() =>
        {
            SetDebugMenuActive(false);
            var group = m_DebugButton.GetComponent<CanvasGroup>() ?? m_DebugButton.Entity.AddComponent<CanvasGroup>();
            group.Alpha = group.Alpha == 1f ? 0f : 1f;
        });

        SetupDropdown<E_SKY_BOX_TYPE>(m_BgPatternDropdown, value => ApplySkyBox((E_SKY_BOX_TYPE)value), (int)userData.GetBgType());
        SetupDropdown<E_ATTACK_PATTERN_TYPE>(m_AttackPatternDropdown,
            value => UserDataManager.GetInstance()!.SetMovePatternType((E_ATTACK_PATTERN_TYPE)value), (int)userData.GetMovePatternType());
        SetupDropdown<E_TAP_PATTERN_TYPE>(m_TapPatternDropdown,
            value => UserDataManager.GetInstance()!.SetTapPatternType((E_TAP_PATTERN_TYPE)value), (int)userData.GetTapPatternType());
        SetupDropdown<E_ENEMY_MOVE_PATTERN>(m_EnemyMovePatternDropdown, null, 0);

        m_StageInputField.Text = userData.GetStageNum().ToString(CultureInfo.InvariantCulture);
        m_StageInputField.OnEndEdit.AddListener(OnStageInputEnd);
        m_MoveToDebugStageBtn.OnClick.AddListener(() =>
        {
            SetDebugMenuActive(false);
            DebugManager.GetInstance()!.m_IsUsingDebugStage = true;
            UserDataManager.GetInstance()!.SetStageNum(1);
            BattleManager.GetInstance()!.RetryGame();
        });
        m_AddCoinInputField.Text = "0";
        m_AddCoinInputField.OnEndEdit.AddListener(OnAddCoinInputEnd);

        SetupDropdown<E_SKILL_TRIGGER_TYPE>(m_SkillTriggerDropdown, value =>
        {
            var data = UserDataManager.GetInstance()!;
            data.SetSkillTriggerTypeForDebug((E_SKILL_TRIGGER_TYPE)value);
            if (data.GetUsingSkillTriggerTypeForDebugFlag()) CharacterManager.GetInstance()!.SetPlayerSkillTriggerType(data.GetSkillTriggerTypeForDebug());
        }, (int)userData.GetSkillTriggerTypeForDebug());
        m_SkillTriggerDebugOnToggle.OnValueChanged.AddListener(isOn =>
        {
            var data = UserDataManager.GetInstance()!;
            data.SetUsingSkillTriggerTypeForDebugFlag(isOn);
            if (isOn) CharacterManager.GetInstance()!.SetPlayerSkillTriggerType(data.GetSkillTriggerTypeForDebug());
        });
        m_SkillTriggerDebugOnToggle.IsOn = userData.GetUsingSkillTriggerTypeForDebugFlag();

        m_ChangeCameraBtn.OnClick.AddListener(() =>
        {
            SetDebugMenuActive(false);
            CameraManager.GetInstance()!.ChangeCameraState(CameraManager.E_CAMERA_STATE.ChaseNear);
        });

        m_CoinImageDefaultOffsetX = m_CoinImageRect.AnchoredPosition.X;
        m_DebugButton.Entity.SetActive(false);

        m_TargetViewCoinCount = userData.GetCoinCount();
        m_ViewCoinCount = m_TargetViewCoinCount;
    }

    public override void UiActivate()
    {
        base.UiActivate();
        m_AutoAimToggle.IsOn = true;
        Entity.SetActive(true);
    }

    public override void UiDeactivate()
    {
        base.UiDeactivate();
        Entity.SetActive(false);
    }

    public override void UiUpdate()
    {
        base.UiUpdate();
        CoinUpdate();
    }

    public void SetViewCoin(int coinCount, bool isImmediate)
    {
        m_TargetViewCoinCount = coinCount;
        if (isImmediate) m_ViewCoinCount = coinCount;
    }

    public void StageProgressUpdate() => m_UiStageProcess.InitializeStageProgress();

    /// <summary>
    /// Closes a fifth of the gap per 1/25 s (1/12 of it per frame at 60 frames per second). The step never passes
    /// the target, so a long frame shows the saved total instead of more coins than are owned.
    /// </summary>
    private void CoinUpdate()
    {
        m_CoinImageRect.AnchoredPosition = new Vector2(m_CoinImageDefaultOffsetX, m_CoinImageRect.AnchoredPosition.Y);
        float gap = m_TargetViewCoinCount - m_ViewCoinCount;
        m_ViewCoinCount += gap * MathF.Min(COIN_COUNT_SPEED * Time.DeltaTime, 1f);
        bool reached = MathF.Abs(m_TargetViewCoinCount - m_ViewCoinCount) < 1f;
        if (reached) m_ViewCoinCount = m_TargetViewCoinCount;
        // a float holds whole numbers exactly only up to 2^24: once reached, the saved total itself is shown
        m_CoinText.Value = reached
            ? m_TargetViewCoinCount.ToString(CultureInfo.InvariantCulture)
            : m_ViewCoinCount.ToString("f0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Whether a touch beginning at the screen point (pixels, bottom-left origin) begins on the open developer
    /// panel: the panel's own graphic is the top-most there. Such a touch belongs to the panel's controls only.
    /// </summary>
    public bool IsOnDebugMenu(Vector2 screenPosition)
    {
        if (m_DebugRoot == null || !m_DebugRoot.ActiveInHierarchy) return false;
        var hits = EventSystem.Current?.RaycastAll(screenPosition);
        return hits is { Count: > 0 } && hits[0].Graphic.Transform.IsChildOf(m_DebugRoot.Transform);
    }

    private void SetDebugMenuActive(bool isActive)
    {
        // The panel draws over every screen: as it opens it is lifted to the top of the canvas the screens share.
        if (isActive && Transform.Parent is { } canvas)
        {
            m_DebugRoot.Transform.SetParent(canvas, false);
            m_DebugRoot.Transform.SetAsLastSibling();
        }
        m_DebugRoot.SetActive(isActive);
        Time.TimeScale = isActive ? 0f : 1f;
    }

    /// <summary>Fills a dropdown with the member names of an enumeration, listens, then sets the saved value (which notifies when it is not the first).</summary>
    private static void SetupDropdown<TEnum>(Dropdown dropdown, Action<int>? onChanged, int value) where TEnum : struct, Enum
    {
        dropdown.ClearOptions();
        dropdown.AddOptions(Enum.GetNames<TEnum>());
        if (onChanged != null) dropdown.OnValueChanged.AddListener(onChanged);
        dropdown.Value = value;
    }

    private void ApplySkyBox(E_SKY_BOX_TYPE type)
    {
        UserDataManager.GetInstance()!.SetBgType(type);
        int index = (int)type;
        if (index < 0 || index >= m_SkyboxInfoList.Count || m_SkyboxInfoList[index] == null)
        {
            if (m_SkyboxInfoList.Count == 0 || m_SkyboxInfoList[0] == null)
            {
                Log.Warning($"UiHeader: no sky box record for {type} and no first record; the sky stays as it is.");
                return;
            }
            Log.Warning($"UiHeader: no sky box record for {type}; using the first record.");
            index = 0;
        }
        var info = m_SkyboxInfoList[index];
        var camera = Camera.Main;
        if (info.m_Mat != null)
        {
            RenderSettings.Skybox = info.m_Mat;
            if (camera != null) camera.ClearMode = CameraClearMode.Skybox;
        }
        else if (camera != null)
        {
            camera.ClearMode = CameraClearMode.SolidColor;
        }
    }

    private void OnStageInputEnd(string text)
    {
        DebugManager.GetInstance()!.m_IsUsingDebugStage = false;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int stageNum) || stageNum <= 0) return;
        UserDataManager.GetInstance()!.SetStageNum(stageNum);
        BattleManager.GetInstance()!.RetryGame();
    }

    /// <summary>Adds the entered coins; an entry that is not a whole number, or is negative, adds nothing.</summary>
    private void OnAddCoinInputEnd(string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int addCoin)) return;
        if (addCoin < 0)
        {
            Log.Warning($"UiHeader: {addCoin} coins refused; the coin field adds only amounts of 0 or more.");
            return;
        }
        BattleManager.GetInstance()!.AddCoin(addCoin);
    }
}
