/*
 * Splits one cuttable object in two and settles the consequences. CharacterCut has MeshCut divide
 * the target, which lives on as the left half while a new entity becomes the right one. That new
 * half takes its body settings, mark and pose from the target. The main root then decides whether
 * an enemy loses a life or the bodies are released to move.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using VelmoLibrary;

namespace Game;

public partial class CharacterManager
{
    /// <summary>
    /// One cut: feedback, the mesh cut, a body and a collider for the new half, the cuttable mark, placement,
    /// and one life taken from the enemy the object belongs to. Null when the target cannot be cut.
    /// </summary>
    public MeshCutResults? CharacterCut(Entity target, Vector3 normal, Vector3 hitPos)
    {
        HapticsManager.GetInstance()?.Vibrate(Definition.VIBE_TIME_CUT);
        AudioSystem.GetInstance()?.Play(AudioDefinition.SE_KATANA_2);

        var cuttable = target.GetComponent<CuttableMesh>();
        if (cuttable == null) return null;
        var capMaterial = cuttable.m_CutMaterial ?? m_CutMaterial;
        // The cut below works on a plain mesh, so a skinned target is baked in its current pose
        // first; baking clears m_IsSkinMesh, so later cuts skip this.
        if (cuttable.m_IsSkinMesh) cuttable.ChangeSkinnedMeshToMeshRender();

        var results = MeshCut.CutMeshRenderer(target, hitPos, normal, capMaterial);
        if (results == null) return null;
        var right = results.RightResult.HalfObject;

        var targetBody = target.GetComponent<Rigidbody>();
        if (targetBody == null)
        {
            // Every cuttable object should carry a body; without one both halves get a default falling one.
            Log.Warning($"Cut object '{target.Name}' has no physics body; giving both halves a default one.");
            targetBody = target.AddComponent<Rigidbody>();
        }
        var rightBody = right.AddComponent<Rigidbody>();
        rightBody.IsKinematic = targetBody.IsKinematic;
        rightBody.UseGravity = targetBody.UseGravity;
        rightBody.Mass = targetBody.Mass;
        rightBody.AngularDrag = targetBody.AngularDrag;
        rightBody.Drag = targetBody.Drag;

        // A half needs more than 0.001 on all three axes and over two vertices to get a collider;
        // a sliver of 1 by 1 by 0.0005 is deactivated instead.
        if (CuttableMesh.PassesSizeTest(results.RightResult.Mesh))
        {
            var collider = right.AddComponent<MeshCollider>();
            collider.SharedMesh = results.RightResult.Mesh;
            collider.Convex = true;
        }
        else
        {
            right.SetActive(false);
        }

        var targetCollider = target.GetComponent<MeshCollider>();
        if (targetCollider != null)
        {
            if (CuttableMesh.PassesSizeTest(results.LeftResult.Mesh))
            {
                targetCollider.SharedMesh = results.LeftResult.Mesh;
                targetCollider.Convex = true;
            }
            else
            {
                target.SetActive(false);
            }
        }

        var rightCuttable = right.AddComponent<CuttableMesh>();
        cuttable.m_OnCutted?.Invoke();
        // Passing the root on lets a later cut of this half reach the same enemy.
        rightCuttable.m_MainRoot = cuttable.m_MainRoot;
        rightCuttable.m_CutMaterial = capMaterial;
        right.Tag = Definition.CUTTABLE_MESH_TAG;

        var targetTransform = target.Transform;
        right.Transform.Position = targetTransform.Position;
        // World scale is written before parenting, because SetParent with true then preserves the
        // world pose.
        right.Transform.LocalScale = targetTransform.LossyScale;
        right.Transform.Rotation = targetTransform.Rotation;
        right.Layer = target.Layer;
        right.Transform.SetParent(targetTransform.Parent, true);
        // Both halves share one position until this shift, and CutHitTrigger derives its push
        // direction from each half's position.
        right.Transform.Position += new Vector3(0.1f);

        var mainRoot = cuttable.m_MainRoot ?? targetTransform;
        var enemy = mainRoot.Entity.GetComponent<Enemy>();
        if (enemy != null)
        {
            enemy.m_Life--;
            if (enemy.m_Life <= 0) enemy.Death();
        }
        else
        {
            foreach (var body in mainRoot.Entity.GetComponentsInChildren<Rigidbody>()) body.IsKinematic = false;
            // The new half is a sibling of the target, so the loop above misses it when the target
            // is itself the root.
            rightBody.IsKinematic = false;
            targetBody.IsKinematic = false;
        }
        return results;
    }
}
