using Engine;
using Engine.Animation;
using Engine.Physics;

namespace Game;

/// <summary>A collectible coin: touched by the player (or dropped by a dying enemy), it plays its pick-up and then adds one coin.</summary>
public class Coin : Behaviour
{
    public Animator? m_Animator;
    public bool m_IsGot;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_IsGot) return;
        if (other.Entity.Layer == Layers.NameToLayer(Player.LAYER_PLAYER)) GetStart();
    }

    public void GetStart()
    {
        m_IsGot = true;
        HapticsManager.GetInstance()?.Vibrate(Definition.VIBE_TIME_GET_COIN);
        if (m_Animator != null && m_Animator.Controller != null) m_Animator.SetTrigger("GetCoin");
        else OnGetAnimEnd(); // no pick-up animation to wait for
    }

    /// <summary>Animation event at the end of the pick-up animation.</summary>
    public void OnGetAnimEnd()
    {
        BattleManager.GetInstance()?.AddCoin(1);
        Entity.SetActive(false);
    }
}
