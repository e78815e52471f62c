using Engine;
using Engine.Physics;

namespace Game;

/// <summary>Kills the player when this object's collider hits one of the player's colliders, while enabled.</summary>
public class HitPlayerKillObject : Behaviour
{
    public bool m_IsEnable;
    public Action? m_OnHit;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!m_IsEnable) return;
        // A slashing player is on another layer and passes unharmed.
        if (collision.Collider.Entity.Layer != Layers.NameToLayer(Player.LAYER_PLAYER)) return;
        CharacterManager.GetInstance()?.PlayerKilled(collision.GetContact(0).Point);
        m_OnHit?.Invoke();
    }
}
