/*
 * Holds a character's state and offers the movement, ground and delay helpers that subclasses
 * build on. State changes go through the virtual ChangeCharaState, so a subclass can react to a
 * change or refuse it. CharacterInitialize sets the WAIT state and looks up the collider, which
 * stays null if the entity has none.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game;

/// <summary>
/// Common base of the player and the enemies: state, death hook, ground probes, a grounded step and delayed
/// actions. Its owner calls the character operations; it receives no per-frame hooks of its own.
/// </summary>
public class Character : Behaviour
{
    public enum E_CHARA_STATE
    {
        WAIT = 0,
        MOVE = 1,
        FIGHT = 2,
        DYING = 3,
        DEAD = 4,
        PLAYER_WIN_WAIT = 5,
        PLAYER_WIN = 6,
        PLAYER_WARP = 7,
        ENEMY_VACUUMED = 8,
    }

    public const string GROUND_TAG = "Ground";

    public Action? m_OnDead;
    protected CapsuleCollider? m_Collider;
    protected E_CHARA_STATE m_CharaState;

    public E_CHARA_STATE GetCharaState() => m_CharaState;

    public virtual void CharacterInitialize()
    {
        ChangeCharaState(E_CHARA_STATE.WAIT);
        m_Collider = GetComponent<CapsuleCollider>();
    }

    public virtual void CharacterUpdate()
    {
    }

    public virtual void CharacterFixedUpdate()
    {
    }

    public virtual void CharacterLateUpdate()
    {
    }

    /// <summary>
    /// Enemy overrides this to ignore changes once dying, so MoveStart and MoveStop may have no
    /// effect.
    /// </summary>
    protected virtual void ChangeCharaState(E_CHARA_STATE state) => m_CharaState = state;

    public void MoveStart() => ChangeCharaState(E_CHARA_STATE.MOVE);

    public void MoveStop() => ChangeCharaState(E_CHARA_STATE.WAIT);

    /// <summary>
    /// Callbacks run last and so see the DEAD state and an inactive entity.
    /// </summary>
    protected virtual void Death()
    {
        ChangeCharaState(E_CHARA_STATE.DEAD);
        Entity.SetActive(false);
        m_OnDead?.Invoke();
    }

    /// <summary>One step toward the target, taken only where ground tagged "Ground" lies below (or when forced).</summary>
    protected void MovePosition(Vector3 target, float speed, bool force)
    {
        var position = Transform.Position;
        var toTarget = target - position;
        float step = Time.DeltaTime * speed;
        // With speed 1.5 and a frame of 0.02 s the step is 0.03: a target 2 away is approached by
        // 0.03, one 0.02 away is reached exactly, without overshoot. The tiny-length test keeps
        // Normalize from dividing by zero.
        var candidate = toTarget.Length() <= step || toTarget.LengthSquared() < 1e-12f ? target : position + Vector3.Normalize(toTarget) * step;
        // Probing from one unit above the candidate still finds ground slightly higher than the
        // pivot; ground at any depth below counts.
        if (force || HitsGround(candidate + Vector3.UnitY, float.PositiveInfinity)) Transform.Position = candidate;
    }

    protected bool IsGround() => HitsGround(Transform.Position, 0.5f);

    /// <summary>
    /// Unlike IsGround, which needs ground within 0.5 below the pivot, this accepts it at any
    /// depth.
    /// </summary>
    protected bool GetIsGround() => HitsGround(Transform.Position, float.PositiveInfinity);

    protected void DelayMethod(float waitTime, Action action) => StartRoutine(DelayMethodCorutine(waitTime, action));

    protected IEnumerator DelayMethodCorutine(float waitTime, Action action)
    {
        yield return new WaitSeconds(waitTime);
        action();
    }

    private static bool HitsGround(Vector3 origin, float length)
    {
        // All hits are examined, so an untagged collider lying above the ground does not hide it;
        // no hits gives false.
        foreach (var hit in Physics.RaycastAll(origin, -Vector3.UnitY, length))
        {
            if (hit.Collider.Entity.CompareTag(GROUND_TAG)) return true;
        }
        return false;
    }
}
