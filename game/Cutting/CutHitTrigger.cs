/*
 * Turns contact between the blade and a cuttable object into a single cut. OnTriggerEnter filters
 * by tag and component, gives CharacterCut the closest point and the blade's up axis as plane
 * normal, then pushes the halves. ResetTargetList has to run between slashes, since listed pieces
 * are ignored until then.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game;

/// <summary>The sword's cut trigger: every cuttable object it enters during a slash is cut once along the blade's plane.</summary>
public class CutHitTrigger : Behaviour
{
    private const float PUSH = 5f;

    public Entity? m_CutHitEffectPrefab;
    [NotSerialized] public List<Entity> m_HitCuttableObjListAtOnce = new();
    public Action? m_OnCutHit;

    public void ResetTargetList() => m_HitCuttableObjListAtOnce.Clear();

    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.Entity;
        if (!target.CompareTag(Definition.CUTTABLE_MESH_TAG) || target.GetComponent<CuttableMesh>() == null) return;
        if (m_HitCuttableObjListAtOnce.Contains(target)) return;
        var characters = CharacterManager.GetInstance();
        if (characters == null) return;

        var origin = Transform.Position;
        var hit = other.ClosestPointOnBounds(origin);
        var results = characters.CharacterCut(target, Transform.Up, hit);
        if (results == null) return;

        var swing = hit - origin;
        var d = swing.LengthSquared() > 1e-12f ? Vector3.Normalize(swing) : Vector3.Zero;
        foreach (var half in new[] { results.LeftResult.HalfObject, results.RightResult.HalfObject })
        {
            var body = half.GetComponent<Rigidbody>();
            if (body == null) continue;
            var away = half.Transform.Position - hit;
            // Two directions of length one or zero are added, away from the hit and along the
            // swing, so the velocity change ranges from 0 to 10 and does not depend on mass.
            var push = (away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.Zero) + d;
            body.AddForce(push * PUSH, ForceMode.VelocityChange);
        }
        if (m_CutHitEffectPrefab != null) Instantiate(m_CutHitEffectPrefab, hit, Quaternion.Identity);
        m_OnCutHit?.Invoke();
        // Both halves are listed so that a piece entering the trigger again during this slash is
        // not cut a second time.
        m_HitCuttableObjListAtOnce.Add(results.LeftResult.HalfObject);
        m_HitCuttableObjListAtOnce.Add(results.RightResult.HalfObject);
        // nothing keeps the vertex lists: the pieces' arrays are reused as soon as the pieces go
        results.LetGo();
    }
}
