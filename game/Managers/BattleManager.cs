/*
 * Runs stage after stage as a state machine: Home, BattleReady, Battle, then ResultWin or
 * ResultLose, and back to Home through RetryGame. ManagerInitialize must come first, as it hooks
 * this class to the character and stage managers; the frame methods then pass each tick on to
 * both. Cleared waves, a reached goal and the player's win motion come back as callbacks.
 * ChangeGameState does the entry work of a state, ManagerUpdate starts waves, and m_IsStageEnded
 * blocks further waves once the stage is over.
 */
using Engine;
using Engine.Services;
using VelmoLibrary;

namespace Game;

/// <summary>
/// The game's flow: home with the stage prepared, the ready phase after the first touch, the battle with its
/// waves, the win (extermination or goal) or the loss, the result screens, the advert and the return home.
/// </summary>
public class BattleManager : Singleton<BattleManager>
{
    public enum E_GAME_STATE
    {
        Home = 0,
        BattleReady = 1,
        Battle = 2,
        ResultWin = 3,
        ResultLose = 4,
    }

    public E_GAME_STATE m_GameState;
    // No designer setting: the ready phase and the wait between waves take no time.
    private readonly float m_BattleReadyDuration = 0f;
    private float m_BattleReadyTimer;
    private float m_NextWaveWaitTimer;
    private readonly float m_NextWaveWaitTime = 0f;
    /// <summary>
    /// Set when a wave is cleared and consumed by ManagerUpdate. The timer alone would not do,
    /// since it keeps falling below zero throughout the battle.
    /// </summary>
    private bool m_IsNextWaveWait;
    /// <summary>
    /// Read from the user data on entering Home, so it still names the stage just played after
    /// StageClear has advanced the saved number.
    /// </summary>
    public int m_CurStageNum;
    /// <summary>
    /// The physics step at normal speed. ChangeTimeScale multiplies this and not the current step,
    /// so repeated calls do not compound.
    /// </summary>
    private float m_DefaultFixedDeltaTime;
    private bool m_IsStageEnded;

    public E_GAME_STATE GetGameState() => m_GameState;
    public int GetCurStageNum() => m_CurStageNum;

    /// <summary>
    /// Looked up on each access. A scene without this or the stage manager fails here with a clear
    /// message, whereas the UI may be absent and is called with a null check.
    /// </summary>
    private static CharacterManager Characters => CharacterManager.GetInstance() ?? throw new InvalidOperationException("The scene holds no CharacterManager.");
    private static StageManager Stages => StageManager.GetInstance() ?? throw new InvalidOperationException("The scene holds no StageManager.");
    private static UiSystem? Ui => UiSystem.GetInstance();

    public virtual void ManagerInitialize()
    {
        m_DefaultFixedDeltaTime = Time.FixedDeltaTime;
        Characters.ManagerInitialize();
        Stages.OnStageEnd = OnStageEnd;
        Stages.ManagerInitialize();

        var characters = Characters;
        characters.m_OnArrivedPlayerGoal = OnArrivedGoal;
        characters.m_OnPlayerMoveStart = () =>
        {
            Ui?.GetUiObject<UiBattle>()?.SetSpeedEffectVisible(false);
            ChangeTimeScale(1f);
        };
        characters.m_OnPlayerFightStart = () => Ui?.GetUiObject<UiBattle>()?.SetSpeedEffectVisible(true);
        // PlayerWin is called while the state is still Battle; this callback and the next one end
        // the battle later through StageClear.
        characters.m_OnPlayerWinMotionStart = () => StageClear(true);
        characters.m_OnPlayerWarpEnd = () => StageClear(false);

        ChangeGameState(E_GAME_STATE.Home);
        Ui?.ExecuteTransition(new List<Type> { typeof(UiHome), typeof(UiHeader) }, null);
    }

    public virtual void ManagerUpdate()
    {
        if (m_GameState == E_GAME_STATE.Battle)
        {
            m_NextWaveWaitTimer -= Time.DeltaTime;
            // OnAllEnemyDestroy sets the timer to a wait of 0, so the first battle update after a
            // cleared wave already passes.
            if (m_NextWaveWaitTimer <= 0f && m_IsNextWaveWait)
            {
                m_IsNextWaveWait = false;
                // Entering Battle again sets the player and enemies moving. SetNextWave has to
                // follow, because it stops the enemies when no wave is left and this call would
                // undo that.
                ChangeGameState(E_GAME_STATE.Battle);
                SetNextWave();
            }
        }
        if (m_GameState == E_GAME_STATE.BattleReady)
        {
            m_BattleReadyTimer += Time.DeltaTime;
            // With a duration of 0 the first update in this state passes: after a 0.016 s frame, 0
            // <= 0.016 holds.
            if (m_BattleReadyDuration <= m_BattleReadyTimer) ChangeGameState(E_GAME_STATE.Battle);
        }
        // Comes after the state changes above, so a wave set in this frame is also updated in it.
        Characters.ManagerUpdate();
        Stages.ManagerUpdate();
    }

    public virtual void ManagerFixedUpdate()
    {
        Characters.ManagerFixedUpdate();
        Stages.ManagerFixedUpdate();
    }

    public virtual void ManagerLateUpdate()
    {
        Characters.ManagerLateUpdate();
        Stages.ManagerLateUpdate();
    }

    /// <summary>
    /// Switches without checking the previous state, so callers such as GameOver and StageClear do
    /// that themselves. Passing the current state repeats its entry work, which the wave change
    /// relies on.
    /// </summary>
    public void ChangeGameState(E_GAME_STATE state)
    {
        m_GameState = state;
        switch (state)
        {
            case E_GAME_STATE.Home:
                // Must precede PrepareStage, which activates the stage with this number.
                m_CurStageNum = UserDataManager.GetInstance()?.GetStageNum() ?? UserDataManager.DEFAULT_STAGE_NUM;
                Time.TimeScale = 1f;
                CameraManager.GetInstance()?.ChangeCameraState(CameraManager.E_CAMERA_STATE.None);
                PrepareStage();
                break;
            case E_GAME_STATE.BattleReady:
                LogLevelEvent("level_start");
                Time.TimeScale = 1f;
                CameraManager.GetInstance()?.ChangeCameraState(CameraManager.E_CAMERA_STATE.Chase);
                m_BattleReadyTimer = 0f;
                break;
            case E_GAME_STATE.Battle:
                Time.TimeScale = 1f;
                Characters.MoveStart();
                Characters.EnemyMoveStart();
                break;
            case E_GAME_STATE.ResultWin:
                LogLevelEvent("level_succeed");
                LogingBattleEnd(true);
                Time.TimeScale = 1f;
                CameraManager.GetInstance()?.ChangeCameraState(CameraManager.E_CAMERA_STATE.ZoomPlayerWin);
                if (m_CurStageNum == Definition.STORE_REVIEW_REQUEST_STAGE_NUM) GameManager.GetInstance()?.RequestReview();
                break;
            case E_GAME_STATE.ResultLose:
                LogLevelEvent("level_fail");
                LogingBattleEnd(false);
                Time.TimeScale = 1f;
                break;
        }
    }

    /// <summary>The home screen's one-shot touch: the ready phase, which ends within this frame.</summary>
    public void BattleReady()
    {
        ChangeGameState(E_GAME_STATE.BattleReady);
        Ui?.ExecuteTransition(new List<Type> { typeof(UiBattle) }, new List<Type> { typeof(UiHome) });
    }

    /// <summary>The player died. Only the first outcome of a battle counts.</summary>
    public void GameOver()
    {
        if (m_GameState != E_GAME_STATE.Battle)
        {
            Log.Info($"Loss ignored: the battle already ended ({m_GameState}).");
            return;
        }
        ChangeGameState(E_GAME_STATE.ResultLose);
        Ui?.ExecuteTransition(new List<Type> { typeof(UiResultGameOver) }, new List<Type> { typeof(UiBattle) });
    }

    /// <summary>A won stage: by extermination (the clear screen follows) or at the goal (straight home). Only the first outcome counts.</summary>
    public void StageClear(bool isBossStage)
    {
        if (m_GameState != E_GAME_STATE.Battle)
        {
            Log.Info($"Win ignored: the battle already ended ({m_GameState}).");
            return;
        }
        CameraManager.GetInstance()?.ChangeCameraState(CameraManager.E_CAMERA_STATE.ZoomPlayerWin);
        UserDataManager.GetInstance()?.AddStageNum();
        ChangeGameState(E_GAME_STATE.ResultWin);
        if (isBossStage)
        {
            Ui?.ExecuteTransition(new List<Type> { typeof(UiResultClear) }, new List<Type> { typeof(UiBattle) });
            return;
        }
        var ui = Ui;
        // Without a UI there is no transition end to wait for, so the return home happens at once.
        if (ui == null)
        {
            BattleEnd();
            return;
        }
        // Subscribed before the transition starts, so its end is caught even if it comes
        // immediately.
        ui.m_OnceTransitionEnd += BattleEnd;
        ui.ExecuteTransition(null, new List<Type> { typeof(UiBattle) });
    }

    public void BattleEnd()
    {
        // Decided before RetryGame, whose switch to Home reloads m_CurStageNum and activates the
        // stage for the next run.
        if (GetIsShowAdAtCurStage()) AdManager.GetInstance()?.ShowInterstitial();
        RetryGame();
    }

    /// <summary>
    /// Both managers are initialised before Home is entered, because that step activates the stage
    /// and hands over its enemies. GameOver does not advance the saved stage number, so a loss
    /// leads back to the same stage.
    /// </summary>
    public void RetryGame()
    {
        Characters.ManagerInitialize();
        Stages.ManagerInitialize();
        ChangeGameState(E_GAME_STATE.Home);
        Ui?.ExecuteTransition(
            new List<Type> { typeof(UiHome), typeof(UiHeader) },
            new List<Type> { typeof(UiResultClear), typeof(UiResultGameOver), typeof(UiBattle), typeof(UiHome) });
    }

    /// <summary>
    /// Two conditions must hold. If the first advert stage is 3, stage 2 returns false at once,
    /// while stage 3 leaves the answer to the stage manager.
    /// </summary>
    public bool GetIsShowAdAtCurStage()
    {
        int firstStage = AnalyticsManager.GetInstance()?.GetRemoteConfigInt(RemoteConfigDefinition.INTERSTITIAL_AD_SHOW_FIRST_STAGE_KEY)
            ?? (int)RemoteConfigDefinition.INTERSTITIAL_AD_SHOW_FIRST_STAGE_DEFAULT;
        if (m_CurStageNum < firstStage) return false;
        return Stages.GetIsCurStageShowAd();
    }

    /// <summary>
    /// The header shows the total returned by the user data, or 0 when there is no UserDataManager.
    /// </summary>
    public void AddCoin(int addCoin)
    {
        int count = UserDataManager.GetInstance()?.AddCoin(addCoin) ?? 0;
        Ui?.GetUiObject<UiHeader>()?.SetViewCoin(count, false);
    }

    /// <summary>
    /// Scales the physics step along with time: with a default step of 0.02, a scale of 0.5 gives
    /// 0.01, so the steps per real second stay the same. Needs the default captured by
    /// ManagerInitialize.
    /// </summary>
    public void ChangeTimeScale(float timeScale)
    {
        Time.TimeScale = timeScale;
        Time.FixedDeltaTime = m_DefaultFixedDeltaTime * timeScale;
    }

    private void PrepareStage()
    {
        Ui?.GetUiObject<UiHeader>()?.StageProgressUpdate();
        // A flag left over from the last run would make OnAllEnemyDestroy return early, and no
        // second wave would start.
        m_IsStageEnded = false;
        m_IsNextWaveWait = false;
        Stages.StageActivate(m_CurStageNum);
        Characters.SetPlayerGeneratePos();
        Characters.SetWaveEnemyList(Stages.GetCurWaveEnemyList());
        // Holds the enemies still until the Battle state calls EnemyMoveStart.
        Characters.EnemyMoveStop();
        Characters.m_OnAllEnemyDestroy = OnAllEnemyDestroy;
    }

    private void SetNextWave()
    {
        // A stage that has already ended (a bonus target fell) starts no further wave.
        if (m_IsStageEnded) return;
        // Advances first, because the end check and the enemy list below refer to the wave just
        // reached.
        Stages.NextWave();
        if (Stages.GetIsEndWave())
        {
            Characters.EnemyMoveStop();
            return;
        }
        CameraManager.GetInstance()?.ChangeCameraState(CameraManager.E_CAMERA_STATE.Chase);
        Characters.SetWaveEnemyList(Stages.GetCurWaveEnemyList());
        Characters.EnemyMoveStart();
        Characters.SetPlayerGeneratePos();
        Characters.m_OnAllEnemyDestroy = OnAllEnemyDestroy;
        Ui?.GetUiObject<UiBattle>()?.ShowNext();
    }

    /// <summary>
    /// On a goal stage this only ends the waves; the win still waits for OnArrivedGoal, which does
    /// not look at the flag.
    /// </summary>
    private void OnStageEnd()
    {
        m_IsStageEnded = true;
        if (m_GameState == E_GAME_STATE.Battle && Stages.GetCurStageClearType() == E_STAGE_CLEAR_TYPE.Extermination)
        {
            Characters.PlayerWin(E_STAGE_CLEAR_TYPE.Extermination);
        }
    }

    private void OnArrivedGoal()
    {
        if (m_GameState != E_GAME_STATE.Battle || Stages.GetCurStageClearType() != E_STAGE_CLEAR_TYPE.ArrivedGoal) return;
        // Won: a wave cleared during the warp must not pull the player out of it into the next wave.
        m_IsStageEnded = true;
        HapticsManager.GetInstance()?.Vibrate(Definition.VIBE_TIME_WARP);
        Characters.PlayerWin(E_STAGE_CLEAR_TYPE.ArrivedGoal);
    }

    /// <summary>
    /// Only records the cleared wave; the change itself happens in ManagerUpdate, outside this
    /// callback.
    /// </summary>
    private void OnAllEnemyDestroy()
    {
        if (m_IsStageEnded) return;
        m_IsNextWaveWait = true;
        m_NextWaveWaitTimer = m_NextWaveWaitTime;
    }

    /// <summary>
    /// Without an AnalyticsManager the null-conditional call skips its arguments too, so nothing is
    /// looked up.
    /// </summary>
    private void LogLevelEvent(string eventName)
    {
        AnalyticsManager.GetInstance()?.LogEventForFirebase(eventName,
            new AnalyticsParameter("stage_id", m_CurStageNum),
            new AnalyticsParameter("skill_trigger_type", Characters.GetPlayerSkillTriggerType().ToString()));
    }

    /// <summary>
    /// Sent for losses as well, despite the event's name; the result parameter is 1 for a win and 0
    /// for a loss.
    /// </summary>
    private void LogingBattleEnd(bool isWin)
    {
        var analytics = AnalyticsManager.GetInstance();
        analytics?.LogEventForFirebase("stage_clear",
            new AnalyticsParameter("game_id", Definition.FIREBASE_GAME_ID),
            new AnalyticsParameter("user_id", analytics.m_FirebaseUserId),
            new AnalyticsParameter("stage_id", m_CurStageNum),
            new AnalyticsParameter("stage_name", Stages.GetStageName(m_CurStageNum).Replace("(Clone)", "")),
            new AnalyticsParameter("stage_mode", "normal"),
            new AnalyticsParameter("result", isWin ? 1 : 0),
            new AnalyticsParameter("skill_trigger_type", Characters.GetPlayerSkillTriggerType().ToString()));
    }
}
