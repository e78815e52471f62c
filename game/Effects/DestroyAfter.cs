using Engine;

namespace Game;

/// <summary>Removes a one-off effect some seconds after it appears, so effects spawned with no parent do not pile up.</summary>
public class DestroyAfter : Behaviour
{
    public float m_Seconds = 2f;

    protected override void OnStart() => Destroy(Entity, m_Seconds);
}
