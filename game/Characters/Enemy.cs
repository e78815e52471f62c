using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;

namespace Game;

/// <summary>
/// A foot soldier of a wave: approaches the player when near, attacks when close, loses a life per cut and
/// collapses at zero, dropping a coin, then vanishes part by part.
/// </summary>
public class Enemy : Character
{
    public Animator? m_Animator;
    public float m_MoveSpeed = 1.5f;
    public Coin? m_GetCoinPrefab;
    public Material? m_CuttableMat;
    private E_ENEMY_MOVE_PATTERN m_MovePattern = E_ENEMY_MOVE_PATTERN.AlwaysApproach;
    private float m_DyingTimer = 3f;
    public int m_DefaultLife = 5;
    public int m_Life;
    public Entity? m_DeathEffectPrefab;
    public Action<Vector3>? OnAttackHit;

    private const float VANISH_STEP = 0.02f;

    public E_ENEMY_MOVE_PATTERN GetMovePattern() => m_MovePattern;

    public override void CharacterInitialize()
    {
        base.CharacterInitialize();
        foreach (var skinned in GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            AddCuttable(skinned.Entity);
        }
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>())
        {
            renderer.Entity.Tag = Definition.CUTTABLE_MESH_TAG;
            AddCuttable(renderer.Entity);
        }
        m_Life = m_DefaultLife;
    }

    private void AddCuttable(Entity part)
    {
        var cuttable = part.GetComponent<CuttableMesh>() ?? part.AddComponent<CuttableMesh>();
        cuttable.m_MainRoot = Transform;
        cuttable.m_CutMaterial = m_CuttableMat;
    }

    public override void CharacterUpdate()
    {
        var characters = CharacterManager.GetInstance();
        switch (m_CharaState)
        {
            case E_CHARA_STATE.MOVE:
                if (characters != null && Vector3.Distance(Transform.Position, characters.GetPlayerPos()) <= Definition.ENEMY_FIGHT_DISTANCE && !characters.GetIsPlayerDeath())
                {
                    ChangeCharaState(E_CHARA_STATE.FIGHT);
                }
                break;
            case E_CHARA_STATE.FIGHT:
                if (characters != null) LookAtFlat(characters.GetPlayerPos());
                break;
            case E_CHARA_STATE.DYING:
                m_DyingTimer -= Time.UnscaledDeltaTime;
                if (m_DyingTimer < 0f) ChangeCharaState(E_CHARA_STATE.DEAD);
                break;
        }
    }

    public override void CharacterFixedUpdate()
    {
        if (m_CharaState == E_CHARA_STATE.MOVE) MoveUpdate();
    }

    public override void CharacterLateUpdate()
    {
    }

    protected override void ChangeCharaState(E_CHARA_STATE state)
    {
        // Dying leads only to dead. The battle starts and stops the whole wave list, which still holds the
        // enemies just killed: a revived one would count as alive and drop another coin when cut again.
        if (m_CharaState is E_CHARA_STATE.DYING or E_CHARA_STATE.DEAD && state != E_CHARA_STATE.DEAD) return;
        m_CharaState = state;
        switch (state)
        {
            case E_CHARA_STATE.FIGHT:
                m_Animator?.SetTrigger("DoAttack");
                break;
            case E_CHARA_STATE.DEAD:
                var bodies = GetComponentsInChildren<Rigidbody>();
                float delay = 0f;
                foreach (var body in bodies)
                {
                    var part = body.Entity;
                    DelayMethod(delay, () =>
                    {
                        var at = part.Transform.Position;
                        part.SetActive(false);
                        if (m_DeathEffectPrefab != null) Instantiate(m_DeathEffectPrefab, at, Quaternion.Identity);
                    });
                    delay += VANISH_STEP;
                }
                DelayMethod(delay, () => Entity.SetActive(false));
                break;
        }
    }

    public bool CheckIsDead() => m_CharaState is E_CHARA_STATE.DYING or E_CHARA_STATE.DEAD || !Entity.ActiveInHierarchy;

    public void SetMovePattern(E_ENEMY_MOVE_PATTERN pattern) => m_MovePattern = pattern;

    public void BreakParts(Entity? breakMesh)
    {
        m_Life--;
        if (m_Life <= 0) Death();
    }

    /// <summary>
    /// A set-up tool for templates: every rendered part gets a body and a hinge that holds it to the world at its
    /// pivot (a second run adds neither again); colliders on other objects are removed.
    /// </summary>
    public void RemoveBoneCollider()
    {
        foreach (var entity in Entity.Walk().ToArray())
        {
            if (entity.GetComponent<MeshRenderer>() != null)
            {
                if (entity.GetComponent<Rigidbody>() == null) entity.AddComponent<Rigidbody>();
                if (entity.GetComponent<HingeJoint>() == null) entity.AddComponent<HingeJoint>();
                continue;
            }
            var collider = entity.GetComponent<Collider>();
            if (collider == null) continue;
            Engine.Log.Info(entity.Name + "'s collider is removed.");
            DestroyImmediate(collider);
        }
    }

    /// <summary>Animation event at the end of the attack animation: the attack lands on a player still within reach.</summary>
    public void OnAttackAnimEnd()
    {
        var characters = CharacterManager.GetInstance();
        if (characters != null && Vector3.Distance(Transform.Position, characters.GetPlayerPos()) <= Definition.ENEMY_FIGHT_DISTANCE)
        {
            OnAttackHit?.Invoke(Transform.Position);
        }
        ChangeCharaState(E_CHARA_STATE.MOVE);
    }

    private void MoveUpdate()
    {
        var characters = CharacterManager.GetInstance();
        if (characters == null) return;
        var playerPos = characters.GetPlayerPos();
        var position = Transform.Position;
        var target = new Vector3(playerPos.X, position.Y, playerPos.Z);
        var flat = new Vector2(target.X - position.X, target.Z - position.Z);
        if (m_MovePattern == E_ENEMY_MOVE_PATTERN.AlwaysApproach && !characters.GetIsPlayerDeath() && flat.Length() <= Definition.PLAYER_APPROACH_RANGE)
        {
            MovePosition(target, m_MoveSpeed, false);
            LookAtFlat(target);
            m_Animator?.SetBool("IsWalk", true);
        }
        else
        {
            m_Animator?.SetBool("IsWalk", false);
        }
    }

    /// <summary>Turns to face a point at its own height; a point straight above or below keeps the facing.</summary>
    private void LookAtFlat(Vector3 point)
    {
        var look = new Vector3(point.X, Transform.Position.Y, point.Z) - Transform.Position;
        if (look.LengthSquared() > 1e-12f) Transform.Rotation = MathUtil.LookRotation(look, Vector3.UnitY);
    }

    /// <summary>The last life is gone: freeze, bake skinned parts, let every part fall, drop a coin.</summary>
    public new void Death()
    {
        if (CheckIsDead()) return;
        ChangeCharaState(E_CHARA_STATE.DYING);
        if (m_Animator != null && m_Animator.Entity == Entity) m_Animator.Enabled = false;
        foreach (var cuttable in GetComponentsInChildren<CuttableMesh>())
        {
            if (cuttable.m_IsSkinMesh) cuttable.ChangeSkinnedMeshToMeshRender();
        }
        foreach (var body in GetComponentsInChildren<Rigidbody>()) body.IsKinematic = false;
        if (m_GetCoinPrefab != null)
        {
            var coin = Instantiate(m_GetCoinPrefab, Transform.Position + Vector3.UnitY * 2f, Quaternion.Identity);
            var stage = StageManager.GetInstance()?.GetCurStage();
            if (stage != null) coin.Transform.SetParent(stage.Transform, true);
            coin.GetStart();
        }
        m_OnDead?.Invoke();
    }
}
