/*
 * Plays a main sub-object and, once stopped, an optional end sub-object, while placing itself on
 * position and rotation targets. Play copies the setup into the fields, resolves the targets and
 * starts the main sub-object; the public setters can then change those values until the next Play.
 * VfxUpdate only gathers time, and VfxLateUpdate spends it: it follows the targets, steps the
 * sub-objects for the current phase and hands the effect back when they are finished. Stop and
 * ForceStop merely change state, so the late step must keep being called after them.
 */
using System.Numerics;
using Engine;
using Engine.Particles;

namespace VelmoLibrary;

/// <summary>
/// One playing effect, on a scene object of its own, built once from a <see cref="VfxSetup"/> and reused through the
/// pools of <see cref="VfxSystem"/>. It gets no engine callback: whoever played it calls <see cref="VfxUpdate"/> each
/// frame and <see cref="VfxLateUpdate"/> after it while <see cref="IsActive"/> holds; it hands itself back once its
/// sub-objects have finished.
/// </summary>
public partial class VfxObject : Behaviour
{
    public const string ROOT_JOINT_NAME = "Root";

    internal E_PHASE m_Phase;
    /// <summary>
    /// Null on a stand-by object, which is how Play and the setup-based SetConstraint recognise
    /// one.
    /// </summary>
    internal VfxSetup? m_VfxSetup;
    internal E_CONSTRAINT_TYPE m_ConstraintType;
    internal E_DELTA_TIME_TYPE m_DeltaTimeType;
    private VfxSubObject? m_SubObject;
    /// <summary>
    /// Null when the setup has no end template; the late step then counts it as finished.
    /// </summary>
    private VfxSubObject? m_EndSubObject;
    internal Transform? m_PositionConstraintTarget;
    internal Transform? m_RotationConstraintTarget;
    /// <summary>
    /// Null means that VfxUpdate falls back to master time.
    /// </summary>
    internal DeltaTimeController? m_DeltaTimeController;
    /// <summary>
    /// Time gathered by VfxUpdate and not yet spent; VfxLateUpdate sets it back to zero.
    /// </summary>
    internal float m_DeltaTimeSecondAccumulated;
    internal Vector3 m_PositionOffset;
    internal Quaternion m_RotatinoOffset = Quaternion.Identity;
    internal Vector3 m_ScaleOffset = Vector3.One;
    internal E_OFFSET_ORDER m_OffsetOrder;
    internal bool m_IsIgnoreParentScale;
    internal E_BILLBOARD_TYPE m_BillboardType;
    internal float m_BillboardOffset;
    internal float m_Duration;
    /// <summary>
    /// Time left before the automatic stop; it counts down only when m_Duration is above zero.
    /// </summary>
    internal float m_Timer;
    internal E_STOP_TYPE m_StopType;
    internal bool m_IsActive;
    /// <summary>
    /// Null until CacheRenderers has run; SetLayer and SetSortingOrder do nothing before that.
    /// </summary>
    internal List<ParticleSystemRenderer>? m_ParticleSystems;

    // ---- building --------------------------------------------------------------------------------

    public static VfxObject GenerateVfxObject(VfxSetup setup)
    {
        string baseName = VfxSetup.GetBaseName(setup);
        var vfxObject = new Entity(baseName).AddComponent<VfxObject>();
        vfxObject.m_VfxSetup = setup;
        // Without a main template the effect gets an empty sub-object, and an end template is not
        // built either. With no clips to wait for, it finishes in its first step, so a played
        // effect hands itself back at once.
        if (!IsAlive(setup.m_Prefab))
        {
            vfxObject.m_SubObject = GenerateDummyVfxSubObject();
            return vfxObject;
        }
        vfxObject.m_SubObject = GenerateVfxSubObject(vfxObject, setup.m_Prefab!);
        if (IsAlive(setup.m_EndPrefab)) vfxObject.m_EndSubObject = GenerateVfxSubObject(vfxObject, setup.m_EndPrefab!);
        vfxObject.m_IsActive = false;
        vfxObject.m_Phase = E_PHASE.POOLED;
        return vfxObject;
    }

    private static VfxSubObject GenerateVfxSubObject(VfxObject vfxObject, Entity template)
    {
        var instance = Instantiate(template);
        var subObject = instance.AddComponent<VfxSubObject>();
        // Done before parenting, so each clip reads its authored active state from the instance
        // alone and not through the effect's hierarchy. This call also hides the instance until it
        // is played.
        subObject.SetupVfxClips();
        instance.Transform.SetParent(vfxObject.Transform, true);
        return subObject;
    }

    /// <summary>A stand-by object with no setup: playing it does nothing and it never hands itself back.</summary>
    public static VfxObject GenerateDummyVfxObject() => new Entity("dummy").AddComponent<VfxObject>();

    private static VfxSubObject GenerateDummyVfxSubObject()
    {
        var subObject = new Entity("dummy").AddComponent<VfxSubObject>();
        subObject.SetupVfxClips();
        return subObject;
    }

    protected override void OnDestroy()
    {
        // the placeholder is not parented to the effect, so it would outlive it
        if (IsAlive(m_SubObject) && !m_SubObject!.Transform.IsChildOf(Transform)) Destroy(m_SubObject.Entity);
    }

    // ---- per frame -------------------------------------------------------------------------------

    public void VfxUpdate()
    {
        float deltaTime;
        // The effect's own controller wins, then the master system, and the engine clock serves
        // only when neither exists.
        if (m_DeltaTimeController != null) deltaTime = m_DeltaTimeController.GetDeltaTimeSecond();
        else if (MasterDeltaTimeSystem.GetInstance() is { } master) deltaTime = master.GetDeltaTimeSecond();
        else deltaTime = Engine.Time.DeltaTime;
        // Added up rather than replaced, so two updates of 0.02 before one late step advance the
        // effect by 0.04.
        m_DeltaTimeSecondAccumulated += deltaTime;
    }

    public void VfxLateUpdate()
    {
        // With no living target the effect stays where it was last placed, and its billboard is
        // not refreshed either.
        if (IsAlive(m_PositionConstraintTarget) || IsAlive(m_RotationConstraintTarget))
        {
            // Moved before the sub-objects are stepped, so this step's particles are simulated
            // from the new position.
            FollowConstraintTarget();
            if (m_ConstraintType == E_CONSTRAINT_TYPE.INSTANT)
            {
                m_PositionConstraintTarget = null;
                m_RotationConstraintTarget = null;
            }
        }

        float deltaTime = m_DeltaTimeSecondAccumulated;
        bool isFinished;
        switch (m_Phase)
        {
            case E_PHASE.PLAYING:
                // If the main sub-object finishes by itself, the effect is handed back without its
                // end effect, which only Stop starts.
                isFinished = UpdateSubObject(m_SubObject, deltaTime);
                // A duration of zero or less means no time limit. With a duration of 1 and steps
                // of 0.5, the timer reaches 0 in the second step and Stop runs there.
                if (m_Duration > 0f)
                {
                    m_Timer -= deltaTime;
                    if (m_Timer <= 0f) Stop();
                }
                break;
            case E_PHASE.STOPED:
                // Both results are taken before they are combined; calling the second inside the
                // && would leave the end effect unstepped while the main one still runs.
                bool mainFinished = UpdateSubObject(m_SubObject, deltaTime);
                bool endFinished = UpdateSubObject(m_EndSubObject, deltaTime);
                isFinished = mainFinished && endFinished;
                break;
            default:
                isFinished = true;
                break;
        }
        m_DeltaTimeSecondAccumulated = 0f;

        // The active flag also guards against handing back twice: it is cleared before the return,
        // and an inactive effect leaves here.
        if (!isFinished || !m_IsActive) return;
        m_IsActive = false;
        HideEndSubObject();
        var system = VfxSystem.GetInstance();
        if (system != null) system.ReturnVfxObject(this);
        else Destroy(Entity); // no pool can take it back
    }

    /// <summary>Steps a sub-object and tells whether it has finished; an absent one has.</summary>
    private static bool UpdateSubObject(VfxSubObject? subObject, float deltaTime)
    {
        if (!IsAlive(subObject)) return true;
        subObject!.UpdateVfxSubObject(deltaTime);
        return subObject.IsFinished();
    }

    /// <summary>
    /// An end effect started in the step that hands the effect back would otherwise stay switched on, unstepped,
    /// and show again under the next play.
    /// </summary>
    private void HideEndSubObject()
    {
        if (!IsAlive(m_EndSubObject) || !m_EndSubObject!.Entity.ActiveSelf) return;
        // ForceStop only marks the clips as finished; the zero-length step after it is what hides
        // the sub-object and sets its phase.
        m_EndSubObject.ForceStop();
        m_EndSubObject.UpdateVfxSubObject(0f);
    }

    // ---- play and stop ---------------------------------------------------------------------------

    public void Play(Transform? parent, DeltaTimeController? deltaTimeController)
    {
        // Everything below is reloaded from the setup, so constraints, offsets and billboard
        // values set before this call are lost.
        var setup = m_VfxSetup;
        if (!IsAlive(setup)) return;
        m_IsIgnoreParentScale = setup!.m_IgnoreParentScale;
        m_Duration = setup.m_Duration;
        m_Timer = setup.m_Duration;
        m_StopType = setup.m_StopType;
        m_DeltaTimeType = setup.m_DeltaTimeType;

        // Yields no targets when the parent is null or the setup asks for no constraint; the
        // effect is then placed by its offsets alone.
        ResolveConstraintTargets(setup, parent, out var positionTarget, out var rotationTarget);
        m_ConstraintType = setup.m_ConstraintType;
        m_PositionConstraintTarget = m_ConstraintType == E_CONSTRAINT_TYPE.NONE ? null : positionTarget;
        m_RotationConstraintTarget = rotationTarget;
        m_DeltaTimeController = m_DeltaTimeType switch
        {
            E_DELTA_TIME_TYPE.DEFAULT => deltaTimeController,
            E_DELTA_TIME_TYPE.GAME => VfxSystem.GetInstance()?.GetGameDeltaTimeController(),
            // master time: a controller stored before the first play must not drive it
            _ => null,
        };

        m_PositionOffset = setup.m_PositionOffset;
        m_RotatinoOffset = MathUtil.FromEulerDegrees(setup.m_RotationOffset);
        // A scale left at (0, 0, 0) becomes (1, 1, 1) instead of making the effect vanish.
        m_ScaleOffset = ReplaceZeroWithOne(setup.m_ScaleOffset);
        m_OffsetOrder = setup.m_OffsetOrder;
        m_BillboardType = setup.m_BillboardType;
        m_BillboardOffset = setup.m_BillboardOffset;

        // Placed before the sub-object starts, so nothing is first shown or emitted at the
        // position of the previous play.
        FollowConstraintTarget();

        m_IsActive = true;
        m_Phase = E_PHASE.PLAYING;
        if (IsAlive(m_SubObject)) m_SubObject!.Play();
    }

    public void Stop()
    {
        // Only a playing effect can be stopped; a second call would otherwise start the end effect
        // again.
        if (m_Phase != E_PHASE.PLAYING) return;
        if (IsAlive(m_SubObject))
        {
            if (m_StopType == E_STOP_TYPE.FORCE_STOP) m_SubObject!.ForceStop();
            else m_SubObject!.Stop();
        }
        // The end effect starts at once and overlaps the main one, which may still be running out.
        PlayEndVfx();
        m_Phase = E_PHASE.STOPED;
    }

    /// <summary>
    /// Ends both sub-objects without starting the end effect. The effect is handed back by the next
    /// VfxLateUpdate, not here.
    /// </summary>
    public void ForceStop()
    {
        if (m_Phase == E_PHASE.POOLED) return;
        if (IsAlive(m_SubObject)) m_SubObject!.ForceStop();
        // Needed even if the end effect never played: its clips would stay idle, which does not
        // count as finished, and the STOPED phase would wait for them for ever.
        if (IsAlive(m_EndSubObject)) m_EndSubObject!.ForceStop();
        m_Phase = E_PHASE.STOPED;
    }

    /// <summary>
    /// Stays true after Stop until the late step has found the sub-objects finished, so the caller
    /// keeps stepping the effect.
    /// </summary>
    public bool IsActive() => m_IsActive;

    private void PlayEndVfx()
    {
        if (IsAlive(m_EndSubObject)) m_EndSubObject!.Play();
    }

    // ---- targets, offsets, billboard, time -------------------------------------------------------

    public void SetConstraint(Transform? parent) => SetConstraint(parent, m_DeltaTimeController);

    /// <summary>
    /// Resolves the targets again from the setup's joint and rotation rules, but leaves the
    /// transform as it is until the next late step.
    /// </summary>
    public void SetConstraint(Transform? parent, DeltaTimeController? deltaTimeController)
    {
        // a stand-by object has no setup to resolve the targets from
        var setup = m_VfxSetup;
        if (!IsAlive(setup)) return;
        ResolveConstraintTargets(setup!, parent, out var positionTarget, out var rotationTarget);
        SetConstraint(setup!.m_ConstraintType, positionTarget, rotationTarget, deltaTimeController, false);
    }

    /// <summary>
    /// Uses the parent itself for both position and rotation, without the setup's joint search, and
    /// moves the effect at once.
    /// </summary>
    public void SetConstraint(E_CONSTRAINT_TYPE constraintType, Transform? parent, DeltaTimeController? deltaTimeController)
        => SetConstraint(constraintType, parent, parent, deltaTimeController, true);

    public void SetConstraint(E_CONSTRAINT_TYPE constraintType, Transform? parent, DeltaTimeController? deltaTimeController,
        Vector3 positionOffset, Quaternion rotationOffset, Vector3 scaleOffset, E_OFFSET_ORDER offsetOrder)
    {
        // The transform update is held back here and done by the next call, so the effect is
        // placed once, with the new target and the new offsets together.
        SetConstraint(constraintType, parent, parent, deltaTimeController, false);
        SetOffsets(positionOffset, rotationOffset, scaleOffset, offsetOrder, true);
    }

    public void SetConstraint(E_CONSTRAINT_TYPE constraintType, Transform? parent, DeltaTimeController? deltaTimeController,
        Vector3 positionOffset, Vector3 rotationOffset, Vector3 scaleOffset, E_OFFSET_ORDER offsetOrder)
        => SetConstraint(constraintType, parent, deltaTimeController, positionOffset, MathUtil.FromEulerDegrees(rotationOffset), scaleOffset, offsetOrder);

    public void SetConstraint(E_CONSTRAINT_TYPE constraintType, Transform? parent, DeltaTimeController? deltaTimeController,
        E_BILLBOARD_TYPE billboardType, float billboardOffset)
    {
        SetConstraint(constraintType, parent, parent, deltaTimeController, false);
        SetBillboard(billboardType, billboardOffset, true);
    }

    public void SetConstraint(E_CONSTRAINT_TYPE constraintType, Transform? parent, DeltaTimeController? deltaTimeController,
        Vector3 positionOffset, Quaternion rotationOffset, Vector3 scaleOffset, E_OFFSET_ORDER offsetOrder,
        E_BILLBOARD_TYPE billboardType, float billboardOffset)
    {
        // Only the last of these three calls moves the effect, so no mix of old and new values is
        // ever applied.
        SetConstraint(constraintType, parent, parent, deltaTimeController, false);
        SetOffsets(positionOffset, rotationOffset, scaleOffset, offsetOrder, false);
        SetBillboard(billboardType, billboardOffset, true);
    }

    public void SetConstraint(E_CONSTRAINT_TYPE constraintType, Transform? parent, DeltaTimeController? deltaTimeController,
        Vector3 positionOffset, Vector3 rotationOffset, Vector3 scaleOffset, E_OFFSET_ORDER offsetOrder,
        E_BILLBOARD_TYPE billboardType, float billboardOffset)
        => SetConstraint(constraintType, parent, deltaTimeController, positionOffset, MathUtil.FromEulerDegrees(rotationOffset), scaleOffset,
            offsetOrder, billboardType, billboardOffset);

    public void SetOffsets(Vector3 positionOffset, Quaternion rotationOffset, Vector3 scaleOffset, E_OFFSET_ORDER offsetOreder)
        => SetOffsets(positionOffset, rotationOffset, scaleOffset, offsetOreder, true);

    public void SetOffsets(Vector3 positionOffset, Vector3 rotationOffset, Vector3 scaleOffset, E_OFFSET_ORDER offsetOreder)
        => SetOffsets(positionOffset, MathUtil.FromEulerDegrees(rotationOffset), scaleOffset, offsetOreder, true);

    public void SetOffsets(Vector3 positionOffset, Quaternion rotationOffset, Vector3 scaleOffset, E_OFFSET_ORDER offsetOreder,
        E_BILLBOARD_TYPE billboardType, float billboardOffset)
    {
        SetOffsets(positionOffset, rotationOffset, scaleOffset, offsetOreder, false);
        SetBillboard(billboardType, billboardOffset, true);
    }

    public void SetOffsets(Vector3 positionOffset, Vector3 rotationOffset, Vector3 scaleOffset, E_OFFSET_ORDER offsetOreder,
        E_BILLBOARD_TYPE billboardType, float billboardOffset)
        => SetOffsets(positionOffset, MathUtil.FromEulerDegrees(rotationOffset), scaleOffset, offsetOreder, billboardType, billboardOffset);

    public void SetBillboard(E_BILLBOARD_TYPE billboardType, float billboardOffset) => SetBillboard(billboardType, billboardOffset, true);

    public void SetDeltaTimeController(DeltaTimeController? deltaTimeController)
    {
        // Effects set to game or master time keep their source, whatever controller the caller
        // passes.
        if (m_DeltaTimeType == E_DELTA_TIME_TYPE.DEFAULT) m_DeltaTimeController = deltaTimeController;
    }

    /// <summary>Drops the rotation target; false keeps it (no earlier target is remembered that it could restore).</summary>
    public void IgnoreParentRotation(bool ignore)
    {
        if (ignore) m_RotationConstraintTarget = null;
    }

    /// <summary>Takes effect at the next follow; <see cref="Play"/> overwrites it from the setup.</summary>
    public void IgnoreParentScale(bool ignore) => m_IsIgnoreParentScale = ignore;

    private void SetConstraint(E_CONSTRAINT_TYPE constraintType, Transform? parent, Transform? rotationParent,
        DeltaTimeController? deltaTimeController, bool shouldUpdateTransform)
    {
        m_ConstraintType = constraintType;
        // Without a position constraint the rotation target below is still kept, so the effect can
        // turn with the parent while its position comes from the offset alone.
        m_PositionConstraintTarget = constraintType == E_CONSTRAINT_TYPE.NONE ? null : parent;
        m_RotationConstraintTarget = rotationParent;
        // Goes through the setter so that the delta-time type still decides whether the controller
        // is accepted.
        SetDeltaTimeController(deltaTimeController);
        if (shouldUpdateTransform) FollowConstraintTarget();
    }

    private void SetOffsets(Vector3 positionOffset, Quaternion rotationOffset, Vector3 scaleOffset, E_OFFSET_ORDER offsetOrder,
        bool shouldUpdateTransform)
    {
        m_PositionOffset = positionOffset;
        m_RotatinoOffset = rotationOffset;
        m_ScaleOffset = ReplaceZeroWithOne(scaleOffset);
        m_OffsetOrder = offsetOrder;
        if (shouldUpdateTransform) FollowConstraintTarget();
    }

    private void SetBillboard(E_BILLBOARD_TYPE billboardType, float billboardOffset, bool shouldUpdateTransform)
    {
        m_BillboardType = billboardType;
        m_BillboardOffset = billboardOffset;
        if (shouldUpdateTransform) FollowConstraintTarget();
    }

    /// <summary>
    /// Works per axis: (2, 0, 1) becomes (2, 1, 1). An exact zero scale therefore cannot be
    /// requested, while tiny values pass unchanged.
    /// </summary>
    private static Vector3 ReplaceZeroWithOne(Vector3 v)
        => new(v.X == 0f ? 1f : v.X, v.Y == 0f ? 1f : v.Y, v.Z == 0f ? 1f : v.Z);

    /// <summary>
    /// The targets the setup asks for on <paramref name="parent"/>: the last node of its subtree named like the joint
    /// (else the parent) for position, and for rotation that same node, none, or the first node named "Root".
    /// </summary>
    private static void ResolveConstraintTargets(VfxSetup setup, Transform? parent, out Transform? positionTarget, out Transform? rotationTarget)
    {
        positionTarget = null;
        rotationTarget = null;
        if (!IsAlive(parent) || setup.m_ConstraintType == E_CONSTRAINT_TYPE.NONE) return;

        bool findJoint = !string.IsNullOrEmpty(setup.m_ConstraintJointName);
        bool findRoot = setup.m_RotationConstraintType == E_ROTATION_CONSTRAINT_TYPE.ROOT_JOINT;
        positionTarget = parent;
        Transform? root = null;
        // The subtree is walked only when a name has to be found.
        if (findJoint || findRoot)
        {
            foreach (var transform in parent!.GetComponentsInChildren<Transform>(includeInactive: true))
            {
                string name = transform.Entity.Name;
                // There is no break, so a later node of the same name replaces an earlier one,
                // whereas the root below keeps its first match.
                if (findJoint && name == setup.m_ConstraintJointName) positionTarget = transform;
                if (findRoot && root == null && name == ROOT_JOINT_NAME) root = transform;
            }
        }
        // Chosen after the walk, so DEFAULT gets the joint just found rather than the parent. A
        // missing root node gives no rotation target.
        rotationTarget = setup.m_RotationConstraintType switch
        {
            E_ROTATION_CONSTRAINT_TYPE.DEFAULT => positionTarget,
            E_ROTATION_CONSTRAINT_TYPE.ROOT_JOINT => root,
            _ => null,
        };
    }

    /// <summary>
    /// Computes the whole transform afresh from targets, offsets and billboard, so repeated calls
    /// do not pile up offsets. A missing target contributes the origin, no rotation or a scale of
    /// one.
    /// </summary>
    private void FollowConstraintTarget()
    {
        var p = Vector3.Zero;
        var r = Quaternion.Identity;
        var s = Vector3.One;
        if (IsAlive(m_PositionConstraintTarget))
        {
            // The target's local scale is used, so scaling further up its hierarchy has no effect
            // here.
            if (!m_IsIgnoreParentScale) s = m_PositionConstraintTarget!.LocalScale;
            p = m_PositionConstraintTarget!.Position;
        }
        if (IsAlive(m_RotationConstraintTarget)) r = m_RotationConstraintTarget!.Rotation;

        switch (m_OffsetOrder)
        {
            case E_OFFSET_ORDER.ROTATION_POSITION:
                // The rotation offset acts in the target's own frame. With an unrotated target of
                // scale 1 at the origin, a 90 degree turn about Y, a position offset of (0, 0, 1)
                // and a scale offset of 2, the effect lands at (2, 0, 0).
                r *= m_RotatinoOffset;
                s = m_ScaleOffset * s;
                p += Vector3.Transform(s * m_PositionOffset, r);
                break;
            case E_OFFSET_ORDER.POSITION_ROTATION:
                // The position offset is applied before the other two, so it uses only the
                // target's rotation and scale. The same numbers as in the other order give (0, 0,
                // 1).
                p += Vector3.Transform(s * m_PositionOffset, r);
                r *= m_RotatinoOffset;
                s = m_ScaleOffset * s;
                break;
        }

        var b = Vector3.Zero;
        if (m_BillboardType is E_BILLBOARD_TYPE.BILLBOARD or E_BILLBOARD_TYPE.POSITION_ONLY)
        {
            // Asked for the position before the billboard shift; without an effect system the
            // camera counts as unrotated.
            var c = VfxSystem.GetInstance()?.GetCameraRotation(p) ?? Quaternion.Identity;
            // An unrotated camera and an offset of 0.5 give a shift of (0, 0, -0.5).
            b = Vector3.Transform(-Vector3.UnitZ, c) * m_BillboardOffset;
            // Done after the offsets have been applied, so the turn towards the camera does not
            // swing the position offset around.
            if (m_BillboardType == E_BILLBOARD_TYPE.BILLBOARD) r = MathExt.LookAtZ(r, -MathExt.GetAxisZ(c));
        }

        Transform.Rotation = r;
        Transform.Position = p + b;
        Transform.LocalScale = s;
    }

    // ---- renderers -------------------------------------------------------------------------------

    public void CacheRenderers()
    {
        // Collected only once; renderers added below the effect afterwards are not picked up.
        if (m_ParticleSystems != null) return;
        m_ParticleSystems = new List<ParticleSystemRenderer>();
        CorrectRenderers(Transform);
    }

    private void CorrectRenderers(Transform transform)
    {
        var renderer = transform.Entity.GetComponent<ParticleSystemRenderer>();
        if (renderer != null) m_ParticleSystems!.Add(renderer);
        // Recurses through the children, so renderers of both the main and the end sub-object end
        // up in the same list.
        for (int i = 0; i < transform.ChildCount; i++) CorrectRenderers(transform.GetChild(i));
    }

    public void SetLayer(int layer)
    {
        if (m_ParticleSystems == null) return;
        // Changes only the objects that carry a cached renderer, not the other nodes of the
        // effect.
        foreach (var renderer in m_ParticleSystems) renderer.Entity.Layer = layer;
    }

    /// <summary>Sets the sorting layer (not the order within it) of every cached renderer.</summary>
    public void SetSortingOrder(int sortingLayerId)
    {
        if (m_ParticleSystems == null) return;
        foreach (var renderer in m_ParticleSystems) renderer.SortingLayerId = sortingLayerId;
    }
}
