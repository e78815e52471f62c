using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game;

/// <summary>
/// A stage object that shakes in place while inside a vacuum range and, once it has endured it long enough,
/// switches its colliders off so that it can be drawn away. Its owner drives it: <see cref="ObjInitilize"/>
/// once, <see cref="ObjActivate"/> when placed, <see cref="ObjUpdate"/> each frame.
/// </summary>
public class VacuumableObject : Behaviour
{
    public enum E_OBJ_STATE
    {
        Placement = 0,
        EndureVacuum = 1,
        Vacuum = 2,
        VauumEnd = 3,
    }

    public const string VACUUM_RANGE_TAG = "VacuumRange";


    public float m_LifeTime = 1f;
    public float m_VibrateRangeRadius = 0.3f;
    [NotSerialized] public bool m_IsInVacuumRange;
    [NotSerialized] public List<Collider> m_ColliderList = new();
    public Action? m_OnVacuumEnd;
    [NotSerialized] public E_OBJ_STATE m_State;
    [NotSerialized] public Vector3 m_DefaultPos;
    [NotSerialized] public Quaternion m_DefaultRotation = Quaternion.Identity;
    [NotSerialized] public Vector3 m_DefaultLocalScale = Vector3.One;
    // Until the owner has stored a default pose there is none to go back to.
    private bool m_HasDefaults;

    public void ObjInitilize()
    {
        m_DefaultPos = Transform.Position;
        m_DefaultRotation = Transform.Rotation;
        m_DefaultLocalScale = Transform.LocalScale;
        m_HasDefaults = true;
        m_ColliderList = GetComponentsInChildren<Collider>().Where(c => c.Enabled).ToList();
    }

    public void ObjActivate()
    {
        m_IsInVacuumRange = false;
        m_State = E_OBJ_STATE.Placement;
        ResetTransform();
        Entity.SetActive(true);
        foreach (var collider in m_ColliderList) collider.Enabled = true;
    }

    public void ObjUpdate()
    {
        switch (m_State)
        {
            case E_OBJ_STATE.Placement:
                if (m_IsInVacuumRange) m_State = E_OBJ_STATE.EndureVacuum;
                break;
            case E_OBJ_STATE.EndureVacuum:
                if (!m_IsInVacuumRange)
                {
                    m_State = E_OBJ_STATE.Placement;
                    break;
                }
                m_LifeTime -= Time.DeltaTime;
                Vibrate();
                if (m_LifeTime <= 0f)
                {
                    m_State = E_OBJ_STATE.Vacuum;
                    foreach (var collider in m_ColliderList) collider.Enabled = false;
                }
                break;
        }
    }

    public void ResetTransform()
    {
        if (!m_HasDefaults) return;
        Transform.Position = m_DefaultPos;
        Transform.Rotation = m_DefaultRotation;
        Transform.LocalScale = m_DefaultLocalScale;
    }

    public void Vibrate()
    {
        float angle = Randomness.Current.Next(0, 360) * MathUtil.Deg2Rad;
        float radius = (float)Randomness.Current.NextDouble() * m_VibrateRangeRadius;
        Transform.Position = m_DefaultPos + new Vector3(radius * MathF.Cos(angle), 0f, radius * MathF.Sin(angle));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(VACUUM_RANGE_TAG)) m_IsInVacuumRange = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(VACUUM_RANGE_TAG)) return;
        m_IsInVacuumRange = false;
        ResetTransform();
    }
}
