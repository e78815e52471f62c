/*
 * Maps animated properties under one root to integer slots, so that poses, the base array and
 * scene targets can be indexed by the same number. Sampling a clip binds it on first use: each
 * curve is resolved to a slot, and the resulting array is cached per clip. A frame would read the
 * scene into the base array, sample clips into poses, and write a finished pose back. Slots are
 * appended and never removed or renumbered, so a number stays valid, but Count can grow whenever a
 * new clip is bound. Arrays indexed by slot must therefore cover the current Count.
 */
using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// The animated properties under one root transform, numbered as slots. Clips are bound to slots lazily
/// (once per clip); poses are read from and written to the scene through here.
/// </summary>
internal sealed class AnimationBindings
{
    /// <summary>
    /// Slot numbers for one transform, indexed by axis; -1 marks a channel that no bound curve
    /// animates.
    /// </summary>
    private sealed class TransformTarget
    {
        public required Transform Transform;
        public readonly int[] Position = { -1, -1, -1 };
        public readonly int[] Rotation = { -1, -1, -1, -1 };
        public readonly int[] Euler = { -1, -1, -1 };
        public readonly int[] Scale = { -1, -1, -1 };
        public int Active = -1;
    }

    private readonly record struct MemberSlot(int Slot, Component Component, MemberAccessor Accessor);

    private readonly Transform m_Root;
    private readonly string m_Owner;
    /// <summary>
    /// Keyed by path and property, so clips animating the same property share one slot and their
    /// values line up for blending.
    /// </summary>
    private readonly Dictionary<(string Path, string Property), int> m_Slots = new();
    /// <summary>
    /// A path that was not found is stored as null, so the search is not repeated; a child added
    /// there later stays unbound.
    /// </summary>
    private readonly Dictionary<string, TransformTarget?> m_Targets = new();
    private readonly List<TransformTarget> m_TargetList = new();
    private readonly List<MemberSlot> m_Members = new();
    private readonly List<string> m_SlotPaths = new();
    private readonly List<bool> m_SlotAngles = new();
    private readonly List<bool> m_SlotStepped = new();
    /// <summary>
    /// Keyed by instance, so two clips with equal contents are bound separately.
    /// </summary>
    private readonly Dictionary<AnimationClip, int[]> m_ClipSlots = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> m_Warned = new();
    private readonly Stack<Pose> m_PosePool = new();
    private float[] m_Base = new float[16];

    public AnimationBindings(Transform root, string owner)
    {
        m_Root = root;
        m_Owner = owner;
    }

    public Transform Root => m_Root;
    public int Count => m_SlotPaths.Count;
    public string PathOf(int slot) => m_SlotPaths[slot];
    public bool IsAngle(int slot) => m_SlotAngles[slot];

    /// <summary>
    /// Resets the pose to the current Count, since a pooled one may date from before more slots
    /// were bound.
    /// </summary>
    public Pose RentPose()
    {
        var pose = m_PosePool.Count > 0 ? m_PosePool.Pop() : new Pose();
        pose.Reset(Count);
        return pose;
    }

    public void ReturnPose(Pose pose) => m_PosePool.Push(pose);

    /// <summary>The slot of each curve of the clip, -1 where the target does not exist.</summary>
    public int[] SlotsOf(AnimationClip clip)
    {
        if (m_ClipSlots.TryGetValue(clip, out var slots)) return slots;
        var curves = clip.CurveList;
        slots = new int[curves.Count];
        // An entry without a curve gets -1 but keeps its place, so index i means the same curve in
        // both lists.
        for (int i = 0; i < slots.Length; i++) slots[i] = curves[i]?.Curve == null ? -1 : Resolve(clip, curves[i]);
        m_ClipSlots[clip] = slots;
        return slots;
    }

    /// <summary>Sets the slots the clip animates to its values at <paramref name="time"/> (already wrapped or clamped).</summary>
    public void Sample(AnimationClip clip, float time, Pose into)
    {
        var slots = SlotsOf(clip);
        // Must follow SlotsOf, because binding a clip can raise Count and the pose needs room for
        // the new slots.
        into.Reset(Count);
        var curves = clip.CurveList;
        // The slots are fixed at first binding while the curve list may change size later, so the
        // loop stops at the shorter one.
        for (int i = 0; i < slots.Length && i < curves.Count; i++)
        {
            int s = slots[i];
            var curve = curves[i]?.Curve;
            if (s < 0 || curve == null) continue;
            // If two curves of a clip share a slot, the later one wins.
            into.Values[s] = m_SlotStepped[s] ? curve.EvaluateStepped(time) : curve.Evaluate(time);
            into.Has[s] = true;
        }
    }

    /// <summary>The scene's current values of every slot, the base that poses blend over.</summary>
    public float[] ReadBase()
    {
        int count = Count;
        // At least doubles: with 16 entries and 17 slots it becomes 32. The same array is returned
        // on each call until it grows, so a caller's values are overwritten by the next read, and
        // it may be longer than Count.
        if (m_Base.Length < count) m_Base = new float[Math.Max(count, m_Base.Length * 2)];
        foreach (var t in m_TargetList)
        {
            if (!EngineObject.IsAlive(t.Transform)) continue;
            var tr = t.Transform;
            Put(t.Position, tr.LocalPosition);
            Put(t.Scale, tr.LocalScale);
            Put(t.Euler, tr.LocalEulerAngles);
            var q = tr.LocalRotation;
            PutAt(t.Rotation, 0, q.X); PutAt(t.Rotation, 1, q.Y); PutAt(t.Rotation, 2, q.Z); PutAt(t.Rotation, 3, q.W);
            if (t.Active >= 0) m_Base[t.Active] = tr.Entity.ActiveSelf ? 1f : 0f;
        }
        foreach (var m in m_Members)
        {
            if (EngineObject.IsAlive(m.Component)) m_Base[m.Slot] = m.Accessor.Get(m.Component);
        }
        return m_Base;
    }

    /// <summary>Writes the set slots of the pose to the scene.</summary>
    public void Write(Pose pose)
    {
        var v = pose.Values;
        var has = pose.Has;
        foreach (var t in m_TargetList)
        {
            var tr = t.Transform;
            if (!EngineObject.IsAlive(tr)) continue;
            // unchanged values are not written, so a still pose does not mark transforms as moved
            if (Any(t.Position, has))
            {
                var p = Compose(t.Position, tr.LocalPosition, v, has);
                if (p != tr.LocalPosition) tr.LocalPosition = p;
            }
            // Quaternion curves take precedence: when any of their slots is set, Euler slots of
            // the same transform are ignored.
            if (Any(t.Rotation, has))
            {
                var q = tr.LocalRotation;
                var r = new Quaternion(Pick(t.Rotation, 0, q.X, v, has), Pick(t.Rotation, 1, q.Y, v, has), Pick(t.Rotation, 2, q.Z, v, has), Pick(t.Rotation, 3, q.W, v, has));
                // Components are sampled and blended separately, so the result is rarely of unit
                // length; one too short to normalize becomes the identity.
                r = r.LengthSquared() > 1e-12f ? Quaternion.Normalize(r) : Quaternion.Identity;
                if (!Same(r, q)) tr.LocalRotation = r;
            }
            else if (Any(t.Euler, has))
            {
                // Axes without a set slot keep their current angle, so a clip may turn a single
                // axis.
                var r = MathUtil.FromEulerDegrees(Compose(t.Euler, tr.LocalEulerAngles, v, has));
                if (!Same(r, tr.LocalRotation)) tr.LocalRotation = r;
            }
            if (Any(t.Scale, has))
            {
                var sc = Compose(t.Scale, tr.LocalScale, v, has);
                if (sc != tr.LocalScale) tr.LocalScale = sc;
            }
            // Blending can leave a fraction here; above 0.5 counts as active, exactly 0.5 does
            // not.
            if (t.Active >= 0 && has[t.Active]) tr.Entity.SetActive(v[t.Active] > 0.5f);
        }
        foreach (var m in m_Members)
        {
            if (has[m.Slot] && EngineObject.IsAlive(m.Component)) m.Accessor.Set(m.Component, v[m.Slot]);
        }
    }

    /// <summary>
    /// Finds or creates the slot for a curve, or warns and returns -1. A failure is remembered in
    /// the clip's slot array, not in m_Slots, so another clip with the same curve tries again.
    /// </summary>
    private int Resolve(AnimationClip clip, ClipCurve curve)
    {
        string path = curve.Path ?? "";
        if (m_Slots.TryGetValue((path, curve.Property), out int existing)) return existing;
        if (!PropertyPath.TryParse(curve.Property, out var property, out string error))
        {
            Warn($"clip '{clip.Name}' has a bad property: {error}");
            return -1;
        }
        var target = TargetAt(path);
        if (target == null)
        {
            Warn($"clip '{clip.Name}' animates '{path}', which is not below '{m_Root.Entity.Name}'.");
            return -1;
        }

        // The next free number; it is taken once m_SlotPaths grows below, so the failure returns
        // in the switch leave no gap.
        int slot = Count;
        switch (property.Kind)
        {
            case PropertyKind.Position: target.Position[property.Axis] = slot; break;
            case PropertyKind.Rotation: target.Rotation[property.Axis] = slot; break;
            case PropertyKind.Euler: target.Euler[property.Axis] = slot; break;
            case PropertyKind.Scale: target.Scale[property.Axis] = slot; break;
            case PropertyKind.Active: target.Active = slot; break;
            default:
                // Any other kind names a member of a component, which is looked up once here and
                // then kept in the slot.
                var component = FindComponent(target.Transform.Entity, property.TypeName);
                if (component == null)
                {
                    Warn($"clip '{clip.Name}' animates {property.TypeName}.{property.Member} at '{path}', which has no {property.TypeName}.");
                    return -1;
                }
                var accessor = MemberAccessor.Find(component.GetType(), property.Member, property.Part, out error);
                if (accessor == null)
                {
                    Warn($"clip '{clip.Name}' cannot animate '{curve.Property}' at '{path}': {error}");
                    return -1;
                }
                m_Members.Add(new MemberSlot(slot, component, accessor));
                break;
        }
        m_Slots[(path, curve.Property)] = slot;
        // These three lists are indexed by slot and must grow together.
        m_SlotPaths.Add(path);
        m_SlotAngles.Add(property.Kind == PropertyKind.Euler);
        m_SlotStepped.Add(property.Kind == PropertyKind.Active);
        return slot;
    }

    private TransformTarget? TargetAt(string path)
    {
        if (m_Targets.TryGetValue(path, out var target)) return target;
        var transform = path.Length == 0 ? m_Root : m_Root.Find(path);
        target = transform == null ? null : new TransformTarget { Transform = transform };
        m_Targets[path] = target;
        if (target != null) m_TargetList.Add(target);
        return target;
    }

    /// <summary>
    /// Compares the short or full name with each component's type and its bases below Component, so
    /// a curve naming a base class binds a derived component. The first match in component order
    /// wins.
    /// </summary>
    private static Component? FindComponent(Entity entity, string typeName)
    {
        foreach (var c in entity.Components)
        {
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            {
                if (t.Name == typeName || t.FullName == typeName) return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Logs each distinct message once per instance.
    /// </summary>
    private void Warn(string message)
    {
        if (m_Warned.Add(message)) Log.Warning($"{m_Owner}: {message}");
    }

    private void Put(int[] slots, Vector3 value)
    {
        PutAt(slots, 0, value.X);
        PutAt(slots, 1, value.Y);
        PutAt(slots, 2, value.Z);
    }

    private void PutAt(int[] slots, int axis, float value)
    {
        if (slots[axis] >= 0) m_Base[slots[axis]] = value;
    }

    /// <summary>Equal up to float noise, either sign (Euler angles read back come out a few bits off).</summary>
    private static bool Same(Quaternion a, Quaternion b)
    {
        const float TOLERANCE = 1e-6f;
        // q and -q are the same rotation, so one is flipped when they lie in opposite halves;
        // otherwise equal rotations would differ in all signs.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return MathF.Abs(a.X - b.X) < TOLERANCE && MathF.Abs(a.Y - b.Y) < TOLERANCE && MathF.Abs(a.Z - b.Z) < TOLERANCE && MathF.Abs(a.W - b.W) < TOLERANCE;
    }

    private static bool Any(int[] slots, bool[] has)
    {
        foreach (int s in slots)
        {
            if (s >= 0 && has[s]) return true;
        }
        return false;
    }

    /// <summary>
    /// Takes the pose's value if the axis has a slot and it is set, otherwise the current one.
    /// </summary>
    private static float Pick(int[] slots, int axis, float current, float[] v, bool[] has)
        => slots[axis] >= 0 && has[slots[axis]] ? v[slots[axis]] : current;

    /// <summary>
    /// With Y alone bound, to slot 4, and v[4] = 2 set, a current (1, 5, 3) gives (1, 2, 3).
    /// </summary>
    private static Vector3 Compose(int[] slots, Vector3 current, float[] v, bool[] has)
        => new(Pick(slots, 0, current.X, v, has), Pick(slots, 1, current.Y, v, has), Pick(slots, 2, current.Z, v, has));
}
