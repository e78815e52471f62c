using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A turret: during the battle its head turns towards the player, a bullet is loaded, fired after the
/// preparation time, and the next one loaded after the cooldown. Cutting any of its parts breaks it for good.
/// </summary>
public class ShootMachine : Behaviour
{
    public enum E_SHOOT_MACHINE_STATE
    {
        COOLDOWN = 0,
        PREPARE = 1,
        BROKEN = 2,
    }

    public List<CuttableMesh> m_CuttableMeshList = new();
    public Bullet? m_BulletPrefabBase;
    public Transform? m_BulletPos;
    public Entity? m_HeadObj;
    public float m_ShootPrepareTime = 5f;
    [NotSerialized] public float m_ShootPrepareTimer;
    public float m_ShootCooldownTime = 2f;
    [NotSerialized] public float m_ShootCooldownTimer;
    [NotSerialized] public Bullet? m_SettingBullet;
    [NotSerialized] public E_SHOOT_MACHINE_STATE m_State = E_SHOOT_MACHINE_STATE.PREPARE;

    protected override void OnStart()
    {
        if (!IsAlive(m_BulletPrefabBase) || !IsAlive(m_HeadObj))
        {
            Log.Error($"Turret '{Entity.Name}' has no {(!IsAlive(m_BulletPrefabBase) ? "bullet template" : "head")}; it stays idle.");
            Enabled = false;
            return;
        }
        m_BulletPrefabBase!.Entity.SetActive(false);
        SetBullet();
        foreach (var part in m_CuttableMeshList)
        {
            if (part == null) continue;
            part.m_OnCutted = () =>
            {
                m_State = E_SHOOT_MACHINE_STATE.BROKEN;
                if (IsAlive(m_SettingBullet)) m_SettingBullet!.Broken();
            };
        }
    }

    protected override void OnUpdate()
    {
        if (BattleManager.GetInstance()?.GetGameState() != BattleManager.E_GAME_STATE.Battle) return;
        switch (m_State)
        {
            case E_SHOOT_MACHINE_STATE.COOLDOWN:
                LookAtPlayer();
                m_ShootCooldownTimer -= Time.DeltaTime;
                if (m_ShootCooldownTimer <= 0f)
                {
                    SetBullet();
                    m_State = E_SHOOT_MACHINE_STATE.PREPARE;
                    m_ShootPrepareTimer = m_ShootPrepareTime;
                }
                break;
            case E_SHOOT_MACHINE_STATE.PREPARE:
                LookAtPlayer();
                m_ShootPrepareTimer -= Time.DeltaTime;
                // A bullet that was destroyed or broken (cut while loaded) is gone: nothing to fire.
                if (m_ShootPrepareTimer <= 0f && IsAlive(m_SettingBullet) && !m_SettingBullet!.GetIsBroken())
                {
                    ShootBullet();
                    m_State = E_SHOOT_MACHINE_STATE.COOLDOWN;
                    m_ShootCooldownTimer = m_ShootCooldownTime;
                }
                break;
        }
    }

    public void SetBullet()
    {
        if (!IsAlive(m_BulletPrefabBase) || !IsAlive(m_HeadObj)) return;
        var template = m_BulletPrefabBase!.Transform;
        var bullet = Instantiate(m_BulletPrefabBase, template.Position, template.Rotation, m_HeadObj!.Transform);
        bullet.Entity.SetActive(true);
        m_SettingBullet = bullet;
        m_ShootPrepareTimer = m_ShootPrepareTime;
    }

    /// <summary>Turns the head about the vertical axis towards the player, measured from the turret's own position.</summary>
    public void LookAtPlayer()
    {
        var characters = CharacterManager.GetInstance();
        if (!IsAlive(m_HeadObj) || characters?.GetPlayer() == null) return;
        var player = characters.GetPlayerPos();
        var origin = Transform.Position;
        var look = new Vector3(player.X - origin.X, 0f, player.Z - origin.Z);
        // The player straight above or below gives no direction: keep the last one.
        if (look.LengthSquared() < 1e-12f) return;
        m_HeadObj!.Transform.Rotation = MathUtil.LookRotation(look, Vector3.UnitY);
    }

    public void ShootBullet()
    {
        var bullet = m_SettingBullet;
        m_SettingBullet = null;
        if (!IsAlive(bullet)) return;
        bullet!.Transform.SetParent(Transform, true);
        bullet.Shoot();
    }
}
