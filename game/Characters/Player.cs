/*
 * Turns touch input into movement and attacks, and keeps the combo, skill and fever counters that
 * the battle UI displays. CharacterInitialize wires the callbacks: a finger release calls
 * AttackStart, a hit by the cut trigger feeds the combo and the skill gauge, and a tap on the
 * skill button may start the fever. After that, CharacterUpdate runs the fall check, state timers
 * and gauges, while CharacterFixedUpdate drives the rigidbody. m_CharaState decides which of these
 * act, and ChangeCharaState applies what entering a state brings. A slash spans AttackStart to
 * AttackEnd, with m_IsAttacking set in between, and relies on the animation event to end it.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;
using VelmoLibrary;

namespace Game;

/// <summary>
/// The swordsman: runs while a finger is dragged (faster with a longer drag), slashes on release with the
/// sword's cut trigger on, fills a combo and a skill gauge, starts a timed fever, dies by falling or by an
/// attack, and wins by a pause and a win motion or by warping out at the goal.
/// </summary>
public class Player : Character
{
    /// <summary>
    /// The values must run from 0 without gaps: AttackStart casts a running count to this type and
    /// also passes the number to the animator as AttackType.
    /// </summary>
    public enum E_ATTACK_ANIM_TYPE
    {
        DOWN = 0,
        UP = 1,
        RIGHT = 2,
    }

    public enum E_DEATH_TYPE
    {
        FALL = 0,
        ATTACKED = 1,
    }

    public const string LAYER_PLAYER = "Player";
    public const string LAYER_PLAYER_IGNORE_ENEMY = "PlayerIgnoreEnemy";
    public const string GOAL_TAG = "Goal";
    internal const float FULL_SPEED = 12f;
    private const float FULL_SPEED_DRAG_PIXELS = 100f;
    /// <summary>
    /// The lunge speeds are added to the velocity at once, regardless of mass, and LUNGE_STOP_DELAY
    /// ends them. From rest and unhindered, a slide covers about 40 * 0.17 = 6.8 units and an
    /// in-place lunge about 15 * 0.17 = 2.55.
    /// </summary>
    internal const float LUNGE_SLIDE = 40f;
    private const float LUNGE_IN_PLACE = 15f;
    private const float LUNGE_STOP_DELAY = 0.17f;

    public Animator? m_Animator;
    public Entity? m_ViewModel;
    public ParticleSystem? m_DeathEffect;
    public Transform? m_ZoomWinCameraPos;
    public Transform? m_ZoomLoseCameraPos;
    public Transform? m_FightCameraPos;
    public Transform? m_MoveCameraPos;
    public Transform? m_MoveNearCameraPos;
    public TrailRenderer? m_SlashTrail;
    public Entity? m_SkillChargeEffectRoot;
    public Entity? m_WarpFlushEffect;
    public Entity? m_CutHitTriggerRoot;
    public CutHitTrigger? m_CutHitTrigger;
    public SkillInfo? m_CurSkillInfo;
    public E_SKILL_TRIGGER_TYPE m_SkillTriggerType;
    public int m_NeedSkillPoint = 50;
    /// <summary>
    /// May end above m_NeedSkillPoint, since AddSkillPoint adds without capping: a full refill of
    /// 50 on top of 30 gives 80. Tests for a full gauge therefore use &gt;=.
    /// </summary>
    public int m_CurSkillPoint;
    /// <summary>
    /// Seconds of fever left; a value above zero is what counts as being in a fever.
    /// </summary>
    public float m_FeverTimer;
    public float m_FeverTime = 5f;
    private Rigidbody? m_Rigid;
    public float m_WinWaitTime = 1f;
    public float m_WinWaitTimer;
    public Action? m_OnMoveStart;
    public Action? m_OnFightStart;
    public Action? m_OnWinMotionStart;
    /// <summary>
    /// Called at most once per assignment: OnTriggerEnter clears it on the first goal contact.
    /// </summary>
    public Action? m_OnArrivedGoalAtOnce;
    public Action? m_OnWarpEnd;
    public int m_CutCombo;
    public float m_ComboTimer;
    public bool m_IsAttacking;
    /// <summary>
    /// Chooses the slash type and also identifies a slash, so that a delayed stop can tell whether
    /// a newer one has begun.
    /// </summary>
    public int m_AttackCount;
    /// <summary>
    /// Roll of the hit trigger around Z in degrees. Each attack type needs an entry, because
    /// AttackStart cycles through the whole enum and the indexer throws on a missing key.
    /// </summary>
    private readonly Dictionary<E_ATTACK_ANIM_TYPE, float> m_CutHitTriggerRotationZTable = new()
    {
        [E_ATTACK_ANIM_TYPE.DOWN] = 90f,
        [E_ATTACK_ANIM_TYPE.UP] = 120f,
        [E_ATTACK_ANIM_TYPE.RIGHT] = 0f,
    };

    public Rigidbody? GetRigidbody() => m_Rigid;

    public override void CharacterInitialize()
    {
        base.CharacterInitialize();
        m_Rigid = GetComponent<Rigidbody>();

        var input = InputManager.GetInstance();
        if (input != null)
        {
            input.ClearTouchCallback();
            input.AddTouchEndCallback(_ => AttackStart());
        }

        var battle = Battle;
        if (battle != null)
        {
            // A tap counts only in BUTTON mode with a full gauge; in AUTO mode AddSkillPoint
            // starts the fever itself.
            battle.m_OnSkillButtonTapped = () =>
            {
                if (m_SkillTriggerType == E_SKILL_TRIGGER_TYPE.BUTTON && m_CurSkillPoint >= m_NeedSkillPoint) SkillFeverStart();
            };
        }
        if (m_CutHitTrigger != null)
        {
            m_CutHitTrigger.m_OnCutHit = () =>
            {
                AddCombo();
                AddSkillPoint(1);
            };
        }

        m_CurSkillPoint = 0;
        m_CutCombo = 0;
        m_AttackCount = 0;
        m_IsAttacking = false;
        InitializeSkillTrigger();

        m_CutHitTriggerRoot?.SetActive(false);
        if (m_SlashTrail != null) m_SlashTrail.Emitting = false;
        // Only the model is hidden for the entrance; the entity itself is active, and the model
        // appears together with the flash when the delay ends.
        m_ViewModel?.SetActive(false);
        Entity.SetActive(true);
        DelayMethod(0.5f, () =>
        {
            m_WarpFlushEffect?.SetActive(true);
            m_ViewModel?.SetActive(true);
        });
    }

    public override void CharacterUpdate()
    {
        // Tested in whatever state the player is in; PlayerDeath ignores the repeats while the
        // body stays below the line.
        if (Transform.Position.Y <= Definition.PLAYER_DEAD_LINE_Y) PlayerDeath(E_DEATH_TYPE.FALL);
        if (m_CharaState == E_CHARA_STATE.PLAYER_WIN_WAIT)
        {
            // Unscaled time keeps this countdown at real speed even when the game's time scale is
            // changed.
            m_WinWaitTimer -= Time.UnscaledDeltaTime;
            if (m_WinWaitTimer < 0f) ChangeCharaState(E_CHARA_STATE.PLAYER_WIN);
        }
        else if (m_CharaState == E_CHARA_STATE.FIGHT)
        {
            // With no enemy position available the player's own is used, which gives distance 0
            // and so keeps the FIGHT state.
            var nearest = CharacterManager.GetInstance()?.GetNearestEnemyPos() ?? Transform.Position;
            if (Vector3.Distance(Transform.Position, nearest) > Definition.PLAYER_FIGHT_RANGE) ChangeCharaState(E_CHARA_STATE.MOVE);
        }
        ComboUpdate();
        SkillUpdate();
    }

    public override void CharacterFixedUpdate()
    {
        if (m_CharaState != E_CHARA_STATE.MOVE || m_Rigid == null) return;
        var input = InputManager.GetInstance();
        // Returning without touching the velocity lets the lunge that began on release keep its
        // speed until its delayed stop.
        if (input == null || !input.GetIsInput())
        {
            m_Animator?.SetBool("IsRun", false);
            return;
        }
        var velocity = m_Rigid.Velocity;
        if (m_IsAttacking)
        {
            // A finger put down again during a slash holds the player in place; the vertical speed
            // is kept so that gravity still works.
            m_Rigid.Velocity = new Vector3(0f, velocity.Y, 0f);
            return;
        }
        var drag = input.GetTouchPosition(InputManager.TOUCH_POSITION_TYPE.CURRENT) - input.GetTouchPosition(InputManager.TOUCH_POSITION_TYPE.START);
        // Screen up becomes world +Z. A zero drag gets a zero direction, since normalizing it
        // would yield NaN.
        var flat = new Vector3(drag.X, 0f, drag.Y);
        var direction = flat.LengthSquared() > 0f ? Vector3.Normalize(flat) : Vector3.Zero;
        // A 50 pixel drag gives 12 * 0.5 = 6, and anything from 100 pixels up gives the full 12.
        float speed = FULL_SPEED * Math.Clamp(drag.Length() / FULL_SPEED_DRAG_PIXELS, 0f, 1f);
        m_Rigid.Velocity = new Vector3(speed * direction.X, velocity.Y, speed * direction.Z);
        if (m_ViewModel != null)
        {
            var view = m_ViewModel.Transform;
            var look = view.Position + new Vector3(speed * direction.X, 0f, speed * direction.Z) - view.Position;
            // A zero drag keeps the facing it had.
            if (look.LengthSquared() > 1e-12f) view.Rotation = MathUtil.LookRotation(look, Vector3.UnitY);
        }
        m_Animator?.SetBool("IsRun", drag.LengthSquared() >= 1e-10f);
        m_Animator?.SetBool("IsGround", IsGround());
    }

    public override void CharacterLateUpdate() => base.CharacterLateUpdate();

    /// <summary>
    /// Does not check the state being left, so callers must guard their transitions. The new state
    /// is stored first, so callbacks already see it; states without a case, such as DEAD, are only
    /// stored.
    /// </summary>
    protected override void ChangeCharaState(E_CHARA_STATE state)
    {
        m_CharaState = state;
        switch (state)
        {
            case E_CHARA_STATE.MOVE:
                m_OnMoveStart?.Invoke();
                CameraManager.GetInstance()?.ChangeCameraState(CameraManager.E_CAMERA_STATE.Chase);
                break;
            case E_CHARA_STATE.FIGHT:
                m_Animator?.SetBool("IsRun", false);
                m_OnFightStart?.Invoke();
                break;
            case E_CHARA_STATE.PLAYER_WIN_WAIT:
                m_Animator?.SetBool("IsRun", false);
                if (m_Rigid != null) m_Rigid.IsKinematic = true;
                m_WinWaitTimer = m_WinWaitTime;
                break;
            case E_CHARA_STATE.PLAYER_WIN:
                m_OnWinMotionStart?.Invoke();
                if (m_Rigid != null) m_Rigid.IsKinematic = true;
                m_Animator?.SetTrigger("Win");
                // Clearing the model's own turn first makes the half turn of the body alone decide
                // the facing, whichever way the player last ran.
                if (m_ViewModel != null) m_ViewModel.Transform.LocalRotation = Quaternion.Identity;
                Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                break;
            case E_CHARA_STATE.PLAYER_WARP:
                if (m_Rigid != null) m_Rigid.IsKinematic = true;
                m_ViewModel?.SetActive(false);
                m_WarpFlushEffect?.SetActive(true);
                // The callback is read when the delay ends, so one assigned during the warp is
                // still called.
                DelayMethod(1f, () => m_OnWarpEnd?.Invoke());
                break;
        }
    }

    /// <summary>
    /// Points are ignored during a fever and once the gauge is full, so SkillReady fires once per
    /// filling. At 49 of 50, adding 1 reaches 50 and vibrates; AUTO then starts the fever at once,
    /// while BUTTON waits for the tap.
    /// </summary>
    public void AddSkillPoint(int add)
    {
        if (IsSkillFever() || m_CurSkillPoint >= m_NeedSkillPoint) return;
        m_CurSkillPoint += add;
        if (m_CurSkillPoint < m_NeedSkillPoint) return;
        SkillReady();
        if (m_SkillTriggerType == E_SKILL_TRIGGER_TYPE.AUTO) SkillFeverStart();
    }

    public void AddSkillPointFull() => AddSkillPoint(m_NeedSkillPoint);

    public void SetSkillTriggerType(E_SKILL_TRIGGER_TYPE type)
    {
        m_SkillTriggerType = type;
        Battle?.SetSkillGaugeType(type);
    }

    public E_SKILL_TRIGGER_TYPE GetSkillTriggerType() => m_SkillTriggerType;
    public int GetCurSkillPoint() => m_CurSkillPoint;
    public bool IsCanableSkill() => m_CurSkillPoint >= m_NeedSkillPoint;

    public void SkillReady() => HapticsManager.GetInstance()?.Vibrate(Definition.VIBE_TIME_SKILL_READY);

    /// <summary>
    /// Checks nothing itself: the callers make sure the gauge is full. Emptying the gauge and
    /// setting the timer together makes AddSkillPoint refuse points until the fever has run out.
    /// </summary>
    public void SkillFeverStart()
    {
        m_SkillChargeEffectRoot?.SetActive(true);
        m_CurSkillPoint = 0;
        m_FeverTimer = m_FeverTime;
    }

    public void PlayerWinWait() => ChangeCharaState(E_CHARA_STATE.PLAYER_WIN_WAIT);

    public void PlayerWarp() => ChangeCharaState(E_CHARA_STATE.PLAYER_WARP);

    /// <summary>
    /// Has no effect on a player who is dead or already winning. The look target takes the model's
    /// own height, so the model turns towards the killer without tilting.
    /// </summary>
    public void Killed(Vector3 killerPos)
    {
        if (m_CharaState is E_CHARA_STATE.DEAD or E_CHARA_STATE.PLAYER_WIN_WAIT or E_CHARA_STATE.PLAYER_WIN) return;
        if (m_ViewModel != null)
        {
            var view = m_ViewModel.Transform;
            var look = new Vector3(killerPos.X, view.Position.Y, killerPos.Z) - view.Position;
            if (look.LengthSquared() > 1e-12f) view.Rotation = MathUtil.LookRotation(look, Vector3.UnitY);
        }
        PlayerDeath(E_DEATH_TYPE.ATTACKED);
    }

    public bool GetIsDead() => m_CharaState == E_CHARA_STATE.DEAD;

    public Transform GetViewModelTransform() => m_ViewModel?.Transform ?? Transform;

    /// <summary>
    /// A camera point that is not assigned falls back to the player's transform, so callers get a
    /// usable result; values not listed use the MOVE point.
    /// </summary>
    public Transform GetCameraPos(E_CAMERA_POS pos) => pos switch
    {
        E_CAMERA_POS.FIGHT => m_FightCameraPos ?? Transform,
        E_CAMERA_POS.MOVE_NEAR => m_MoveNearCameraPos ?? Transform,
        E_CAMERA_POS.WIN_FOCUS => m_ZoomWinCameraPos ?? Transform,
        E_CAMERA_POS.LOSE_FOCUS => m_ZoomLoseCameraPos ?? Transform,
        E_CAMERA_POS.VIEW_MODEL => m_Animator?.FindBone("Head") ?? GetViewModelTransform(),
        _ => m_MoveCameraPos ?? Transform,
    };

    public void PlayerFinalize()
    {
    }

    /// <summary>Animation event at the end of each slash animation.</summary>
    public void OnFightAnimationEnd() => AttackEnd();

    /// <summary>Places the player at a point with no velocity (wave spawn points).</summary>
    public void Teleport(Vector3 position)
    {
        Transform.Position = position;
        // The velocity is reset only on a body that physics moves, not on a kinematic one.
        if (m_Rigid != null && !m_Rigid.IsKinematic) m_Rigid.Velocity = Vector3.Zero;
        // a slash still under way would otherwise draw its ribbon across the jump
        m_SlashTrail?.Clear();
    }

    private static UiBattle? Battle => UiSystem.GetInstance()?.GetUiObject<UiBattle>();

    private void InitializeSkillTrigger()
    {
        long remote = AnalyticsManager.GetInstance()?.GetRemoteConfigInt(RemoteConfigDefinition.SKILL_TRIGGER_TYPE_KEY) ?? RemoteConfigDefinition.SKILL_TRIGGER_TYPE_DEFAULT;
        // The configured number is accepted only within the enum's count, which assumes values
        // from 0 without gaps; anything else becomes AUTO.
        var type = remote >= 0 && remote < Enum.GetValues<E_SKILL_TRIGGER_TYPE>().Length ? (E_SKILL_TRIGGER_TYPE)remote : E_SKILL_TRIGGER_TYPE.AUTO;
        var userData = UserDataManager.GetInstance();
        // The debug choice needs both the user's flag and a development build.
        if (userData != null && userData.GetUsingSkillTriggerTypeForDebugFlag() && Application.IsDevelopmentBuild)
        {
            type = userData.GetSkillTriggerTypeForDebug();
        }
        SetSkillTriggerType(type);
    }

    /// <summary>
    /// An expired combo is reset before the UI is updated, so the count shown drops to 0 in the
    /// same frame. AddCombo restarts the timer, giving each hit the full COMBO_VALID_TIME.
    /// </summary>
    private void ComboUpdate()
    {
        m_ComboTimer += Time.DeltaTime;
        if (m_ComboTimer >= Definition.COMBO_VALID_TIME)
        {
            m_CutCombo = 0;
            m_ComboTimer = 0f;
        }
        var battle = Battle;
        if (battle == null) return;
        battle.SetComboCount(m_CutCombo);
        float alpha = 0f;
        if (m_CutCombo > 0)
        {
            float fadeStart = Definition.COMBO_VALID_TIME - Definition.COMBO_UI_FADE_DURATION;
            // Fully opaque until the fade begins, then linear: halfway through the fade duration
            // gives 0.5.
            alpha = m_ComboTimer < fadeStart ? 1f : Math.Clamp(1f - (m_ComboTimer - fadeStart) / Definition.COMBO_UI_FADE_DURATION, 0f, 1f);
        }
        battle.SetComboAlpha(alpha);
    }

    private void AddCombo()
    {
        m_CutCombo++;
        m_ComboTimer = 0f;
        Battle?.ComboPunchScale();
    }

    private void SkillUpdate()
    {
        if (m_FeverTimer > 0f) m_FeverTimer -= Time.DeltaTime;
        var battle = Battle;
        if (battle == null) return;
        // The cast avoids integer division, which would turn 25 of 50 into 0 instead of 0.5.
        battle.SetSkillGauge((float)m_CurSkillPoint / m_NeedSkillPoint);
        // A full gauge shows as 1; otherwise this is the share of fever left, such as 0.4 with 2
        // of 5 seconds remaining.
        battle.SetSkillFeverGauge(m_CurSkillPoint >= m_NeedSkillPoint ? 1f : m_FeverTimer / m_FeverTime);
    }

    private bool IsSkillFever() => m_FeverTimer > 0f;

    /// <summary>
    /// The first death wins and later calls return early. DEAD is set before m_OnDead runs, so its
    /// handlers already get true from GetIsDead.
    /// </summary>
    private void PlayerDeath(E_DEATH_TYPE type)
    {
        if (m_CharaState == E_CHARA_STATE.DEAD) return;
        Log.Info($"The player died ({type}) at {Transform.Position} after {Time.TimeSinceStart:0.0} s.");
        m_Animator?.SetTrigger("DoDeath");
        if (type == E_DEATH_TYPE.FALL)
        {
            // Only X and Z are added to the existing constraints, so the body goes on falling
            // straight down; a death by attack freezes it completely.
            if (m_Rigid != null) m_Rigid.Constraints |= RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
        }
        else
        {
            m_DeathEffect?.Entity.SetActive(true);
            m_DeathEffect?.Play();
            if (m_Rigid != null) m_Rigid.Constraints = RigidbodyConstraints.FreezeAll;
            CameraManager.GetInstance()?.ChangeCameraState(CameraManager.E_CAMERA_STATE.ZoomPlayerLose);
        }
        ChangeCharaState(E_CHARA_STATE.DEAD);
        m_OnDead?.Invoke();
    }

    private void AttackStart()
    {
        // A release during a running slash is dropped, not queued.
        if (m_IsAttacking || m_CharaState is not (E_CHARA_STATE.MOVE or E_CHARA_STATE.FIGHT)) return;
        m_AttackCount++;
        int count = m_AttackCount;
        if (m_Rigid != null)
        {
            bool slide = UserDataManager.GetInstance()?.GetMovePatternType() == E_ATTACK_PATTERN_TYPE.SLIDE;
            m_Rigid.AddForce(GetViewModelTransform().Forward * (slide ? LUNGE_SLIDE : LUNGE_IN_PLACE), ForceMode.VelocityChange);
        }
        DelayMethod(LUNGE_STOP_DELAY, () =>
        {
            // If a newer slash started within the delay, the counts differ and this older stop
            // leaves the new lunge alone.
            if (m_AttackCount == count && m_Rigid != null) m_Rigid.Velocity = new Vector3(0f, m_Rigid.Velocity.Y, 0f);
        });
        // Counts 1, 2, 3 and 4 give DOWN, UP, RIGHT and DOWN again.
        var direction = (E_ATTACK_ANIM_TYPE)((m_AttackCount - 1) % Enum.GetValues<E_ATTACK_ANIM_TYPE>().Length);
        if (m_CutHitTriggerRoot != null)
        {
            m_CutHitTriggerRoot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, m_CutHitTriggerRotationZTable[direction] * MathUtil.Deg2Rad);
        }
        m_IsAttacking = true;
        Entity.Layer = Math.Max(0, Layers.NameToLayer(LAYER_PLAYER_IGNORE_ENEMY));
        m_Animator?.SetTrigger("DoAttack");
        m_Animator?.SetInteger("AttackType", (int)direction);
        // The target list is reset before the trigger is switched on, so that hits of this slash
        // are not judged by the previous one's targets.
        m_CutHitTrigger?.ResetTargetList();
        m_CutHitTriggerRoot?.SetActive(true);
        if (m_SlashTrail != null) m_SlashTrail.Emitting = true;
        if (IsSkillFever() && m_CurSkillInfo?.m_Prefab != null && m_ViewModel != null)
        {
            Instantiate(m_CurSkillInfo.m_Prefab, Transform.Position + Vector3.UnitY * 3f, m_ViewModel.Transform.LocalRotation);
        }
    }

    /// <summary>
    /// Undoes what AttackStart switched on. Until it runs, further slashes are refused and a held
    /// finger cannot move the player.
    /// </summary>
    private void AttackEnd()
    {
        m_IsAttacking = false;
        Entity.Layer = Math.Max(0, Layers.NameToLayer(LAYER_PLAYER));
        m_CutHitTriggerRoot?.SetActive(false);
        if (m_SlashTrail != null) m_SlashTrail.Emitting = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Entity.CompareTag(GOAL_TAG)) return;
        // Taken and cleared before the call, so a second goal contact does nothing and a handler
        // assigned during the callback is not wiped out.
        var once = m_OnArrivedGoalAtOnce;
        m_OnArrivedGoalAtOnce = null;
        once?.Invoke();
    }
}
