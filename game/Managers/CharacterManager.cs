/*
 * Runs the characters of a battle. ManagerInitialize replaces the player and empties the wave,
 * SetWaveEnemyList brings in a wave's enemies, and the update methods step the player first and
 * then the enemies. Character events reach the battle flow through the public hooks, which are
 * read at the moment an event fires, so they may be assigned before or after the player is built.
 * ManagerLateUpdate ends with the wave-cleared check, once the characters have had their turn.
 * Without a player, player commands do nothing and player queries give null or a fallback.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using VelmoLibrary;

namespace Game;

/// <summary>
/// Owns the player and the enemies of the current wave: builds the player for every battle, updates the
/// characters, relays their events to the battle flow, answers position queries and performs cuts.
/// </summary>
public partial class CharacterManager : Singleton<CharacterManager>
{
    public Material? m_CutMaterial;
    public Player? m_PlayerPrefab;
    public Entity? m_PlayerRoot;
    private Player? m_Player;
    private List<Enemy> m_WaveEnemyList = new();
    /// <summary>
    /// Skill points carried from one player object to the next: stored when the goal is reached,
    /// handed over and zeroed in ManagerInitialize, dropped when the win motion starts.
    /// </summary>
    private int m_TakeOverSkillPoint;
    public Transform? m_CutPartsRoot;
    public Action? m_OnEnemyDeath;
    /// <summary>
    /// One-shot: ExistEnemyCheck clears it before calling it, so it has to be assigned again for
    /// each wave that should report its end.
    /// </summary>
    public Action? m_OnAllEnemyDestroy;
    public Action? m_OnArrivedPlayerMoveTargetPos;
    public Action? m_OnArrivedPlayerGoal;
    public Action? m_OnPlayerMoveStart;
    public Action? m_OnPlayerFightStart;
    public Action? m_OnPlayerWinMotionStart;
    public Action? m_OnPlayerWarpEnd;

    public Player? GetPlayer() => m_Player;
    public IReadOnlyList<Enemy> GetWaveEnemyList() => m_WaveEnemyList;
    public int GetTakeOverSkillPoint() => m_TakeOverSkillPoint;

    public virtual void ManagerInitialize()
    {
        if (m_Player != null)
        {
            m_Player.PlayerFinalize();
            Destroy(m_Player.Entity);
        }
        if (m_PlayerPrefab == null) throw new InvalidOperationException("CharacterManager has no player template.");
        m_Player = Instantiate(m_PlayerPrefab, m_PlayerRoot?.Transform);
        m_Player.CharacterInitialize();
        // The carried points are spent here and then zeroed, so they count once: a goal reached
        // with 3 points gives the next player 3, and another ManagerInitialize without a new goal
        // adds 0.
        m_Player.AddSkillPoint(m_TakeOverSkillPoint);
        m_TakeOverSkillPoint = 0;

        // The callbacks capture this local rather than the field, so the goal callback reads the
        // points of the player that raised it even if m_Player has been replaced.
        var player = m_Player;
        player.m_OnDead = () => BattleManager.GetInstance()?.GameOver();
        player.m_OnArrivedGoalAtOnce = () =>
        {
            m_TakeOverSkillPoint = player.m_CurSkillPoint;
            m_OnArrivedPlayerGoal?.Invoke();
        };
        player.m_OnFightStart = () => m_OnPlayerFightStart?.Invoke();
        player.m_OnMoveStart = () => m_OnPlayerMoveStart?.Invoke();
        player.m_OnWinMotionStart = () =>
        {
            m_TakeOverSkillPoint = 0;
            m_OnPlayerWinMotionStart?.Invoke();
        };
        player.m_OnWarpEnd = () => m_OnPlayerWarpEnd?.Invoke();

        m_WaveEnemyList = new List<Enemy>();
        ClearCutParts();
    }

    public virtual void ManagerUpdate()
    {
        m_Player?.CharacterUpdate();
        // Loops over a copy, so a change to the wave list during an enemy's update cannot break
        // the enumeration.
        foreach (var enemy in m_WaveEnemyList.ToArray()) enemy.CharacterUpdate();
    }

    public virtual void ManagerFixedUpdate()
    {
        m_Player?.CharacterFixedUpdate();
        foreach (var enemy in m_WaveEnemyList.ToArray()) enemy.CharacterFixedUpdate();
    }

    public virtual void ManagerLateUpdate()
    {
        m_Player?.CharacterLateUpdate();
        foreach (var enemy in m_WaveEnemyList.ToArray()) enemy.CharacterLateUpdate();
        ExistEnemyCheck();
    }

    /// <summary>
    /// Takes a copy of the list, so later changes to the caller's list do not alter the wave. Each
    /// enemy is initialised before its handlers are attached.
    /// </summary>
    public void SetWaveEnemyList(List<Enemy> list)
    {
        m_WaveEnemyList = new List<Enemy>(list);
        foreach (var enemy in m_WaveEnemyList)
        {
            enemy.CharacterInitialize();
            var self = enemy;
            enemy.OnAttackHit = position =>
            {
                // A hit that lands after its attacker has died does not kill the player.
                if (!self.CheckIsDead()) PlayerKilled(position);
            };
            enemy.m_OnDead = () => m_OnEnemyDeath?.Invoke();
        }
    }

    /// <summary>
    /// Fires the wave-cleared hook once, when every enemy of the wave is dead. A wave without enemies counts as
    /// cleared, so a stage cannot wait forever, except in a bonus stage, which ends when its target falls.
    /// </summary>
    public void ExistEnemyCheck()
    {
        if (m_OnAllEnemyDestroy == null) return;
        // With no stage manager or no current stage, an empty wave is treated like one in a bonus
        // stage and the hook stays armed.
        if (m_WaveEnemyList.Count == 0 && (StageManager.GetInstance()?.GetCurStage()?.m_IsBonusStage ?? true)) return;
        foreach (var enemy in m_WaveEnemyList)
        {
            if (!enemy.CheckIsDead()) return;
        }
        var hook = m_OnAllEnemyDestroy;
        // Cleared before the call so that the handler can arm the hook for the next wave; clearing
        // it afterwards would erase that new hook.
        m_OnAllEnemyDestroy = null;
        hook?.Invoke();
    }

    public List<Enemy> GetExistEnemyList() => m_WaveEnemyList.Where(e => !e.CheckIsDead()).ToList();

    public Vector3 GetPlayerPos() => m_Player?.Transform.Position ?? Vector3.Zero;

    /// <summary>
    /// No player counts as dead.
    /// </summary>
    public bool GetIsPlayerDeath() => m_Player?.GetIsDead() ?? true;

    /// <summary>
    /// Converts the point into the local space of the player's view model, where Z runs forward; a
    /// point exactly level with the player (Z = 0) counts as in front.
    /// </summary>
    public bool GetIsForwardFromPlayer(Vector3 point)
    {
        if (m_Player == null) return false;
        return m_Player.GetViewModelTransform().InverseTransformPoint(point).Z >= 0f;
    }

    /// <summary>
    /// Skips dead enemies and keeps the smallest distance, the earlier enemy winning a tie. With no
    /// living enemy it returns the player's own position, so a caller sees a distance of 0.
    /// </summary>
    public Vector3 GetNearestEnemyPos()
    {
        var playerPos = GetPlayerPos();
        var best = playerPos;
        float bestDistance = float.PositiveInfinity;
        foreach (var enemy in m_WaveEnemyList)
        {
            if (enemy.CheckIsDead()) continue;
            var position = enemy.Transform.Position;
            float distance = Vector3.Distance(playerPos, position);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = position;
            }
        }
        return best;
    }

    /// <summary>
    /// Needs an active stage: with a stage manager but no current stage, the position query throws.
    /// </summary>
    public void SetPlayerGeneratePos()
    {
        var stages = StageManager.GetInstance();
        if (m_Player == null || stages == null) return;
        m_Player.Teleport(stages.GetPlayerGeneratePos());
    }

    public void MoveStart() => m_Player?.MoveStart();

    public void EnemyMoveStart()
    {
        foreach (var enemy in m_WaveEnemyList) enemy.MoveStart();
    }

    public void EnemyMoveStop()
    {
        foreach (var enemy in m_WaveEnemyList) enemy.MoveStop();
    }

    public Transform? GetPlayerCameraPos(E_CAMERA_POS pos) => m_Player?.GetCameraPos(pos);

    /// <summary>
    /// Extermination and reaching the goal each have their own ending; another clear type leaves
    /// the player as it is.
    /// </summary>
    public void PlayerWin(E_STAGE_CLEAR_TYPE clearType)
    {
        if (m_Player == null) return;
        switch (clearType)
        {
            case E_STAGE_CLEAR_TYPE.Extermination:
                m_Player.PlayerWinWait();
                break;
            case E_STAGE_CLEAR_TYPE.ArrivedGoal:
                m_Player.PlayerWarp();
                break;
        }
    }

    public void PlayerKilled(Vector3 killerPos) => m_Player?.Killed(killerPos);

    public void SetPlayerSkillTriggerType(E_SKILL_TRIGGER_TYPE type) => m_Player?.SetSkillTriggerType(type);

    public E_SKILL_TRIGGER_TYPE GetPlayerSkillTriggerType() => m_Player?.GetSkillTriggerType() ?? E_SKILL_TRIGGER_TYPE.AUTO;

    /// <summary>Every active object below the cut-parts root, however deep, goes at the end of the frame; the root stays.</summary>
    private void ClearCutParts()
    {
        if (m_CutPartsRoot == null) return;
        foreach (var entity in m_CutPartsRoot.Entity.Walk(includeInactive: false).ToArray())
        {
            if (entity != m_CutPartsRoot.Entity) Destroy(entity);
        }
    }
}
