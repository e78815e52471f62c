using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game;

/// <summary>
/// A turret's homing bullet: harmless and kinematic while loaded, homing on the player and lethal once shot,
/// harmless and falling once cut or broken with its turret.
/// </summary>
public class Bullet : Behaviour
{
    private const float AIM_HEIGHT = 1.7f;
    private const float HOMING_FACTOR = 0.1f;
    private const float SPEED = 5f;

    public HitPlayerKillObject? m_HitPlayerKillObj;
    public CuttableMesh? m_CuttableMesh;
    public Entity? m_HitEffect;
    public Entity? m_TrailEffect;
    [NotSerialized] public Rigidbody? m_RigidBody;
    [NotSerialized] public bool m_IsShooting;
    public Action? m_OnHitPlayer;
    // A broken bullet stays broken: a turret must not shoot what is left of it.
    private bool m_IsBroken;

    public bool GetIsBroken() => m_IsBroken;

    protected override void OnStart()
    {
        m_RigidBody = GetComponent<Rigidbody>();
        m_IsShooting = false;
        if (m_RigidBody != null) m_RigidBody.IsKinematic = true;
        if (m_HitPlayerKillObj != null) m_HitPlayerKillObj.m_IsEnable = false;
        m_HitEffect?.SetActive(false);
        m_TrailEffect?.SetActive(false);

        if (m_CuttableMesh != null)
        {
            m_CuttableMesh.m_OnCutted = () =>
            {
                m_IsShooting = false;
                if (m_RigidBody != null) m_RigidBody.IsKinematic = false;
                Broken();
            };
        }
        if (m_HitPlayerKillObj != null)
        {
            m_HitPlayerKillObj.m_OnHit = () =>
            {
                m_TrailEffect?.SetActive(false);
                if (m_HitEffect != null)
                {
                    m_HitEffect.Transform.SetParent(null, true);
                    m_HitEffect.SetActive(true);
                }
                Entity.SetActive(false);
            };
        }
    }

    public void Shoot()
    {
        if (m_IsBroken) return;
        m_TrailEffect?.SetActive(true);
        m_IsShooting = true;
        if (m_RigidBody != null) m_RigidBody.IsKinematic = false;
        if (m_HitPlayerKillObj != null) m_HitPlayerKillObj.m_IsEnable = true;
    }

    public void Broken()
    {
        m_IsBroken = true;
        m_TrailEffect?.SetActive(false);
        if (m_HitPlayerKillObj != null) m_HitPlayerKillObj.m_IsEnable = false;
        if (m_RigidBody != null) m_RigidBody.IsKinematic = false;
    }

    protected override void OnFixedUpdate()
    {
        if (!m_IsShooting) return;
        var characters = CharacterManager.GetInstance();
        if (characters?.GetPlayer() != null)
        {
            var aim = characters.GetPlayerPos() + Vector3.UnitY * AIM_HEIGHT;
            var toAim = aim - Transform.Position;
            // At the aim point itself there is no direction to turn to: keep the heading.
            if (toAim.LengthSquared() > 1e-12f)
            {
                Transform.Rotation = Quaternion.Lerp(Transform.Rotation, MathUtil.LookRotation(toAim, Vector3.UnitY), HOMING_FACTOR);
            }
        }
        if (m_RigidBody != null) m_RigidBody.Velocity = Transform.Forward * SPEED;
    }
}
