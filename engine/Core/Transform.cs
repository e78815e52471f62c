/*
 * Stores a local pose and the parent and child links, and derives the world pose from them on
 * demand. Setters of local values call MarkDirty, which flags the whole subtree and tells
 * observers; the world matrix is rebuilt only when next read, pulling in the parents' matrices as
 * needed. World-space setters convert into the parent's space and then go through the local ones.
 * Transforms without a parent are ordered by their scene's root list instead of a parent's child
 * list, so reparenting has to keep both lists in step.
 */
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of an entity, relative to its parent; every entity has exactly one.</summary>
public class Transform : Component
{
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    private Transform? m_Parent;
    private readonly List<Transform> m_Children = new();
    private Matrix4x4 m_LocalToWorld = Matrix4x4.Identity;
    /// <summary>
    /// True while m_LocalToWorld is out of date; it starts true so that the first read computes the
    /// matrix.
    /// </summary>
    private bool m_Dirty = true;
    private List<ITransformObserver>? m_Observers;

    /// <summary>Bumped on every change of the world pose of this transform, for caches kept by other systems.</summary>
    public int Version { get; private set; }

    public Transform? Parent => m_Parent;
    public int ChildCount => m_Children.Count;
    public IReadOnlyList<Transform> Children => m_Children;
    public Transform GetChild(int index) => m_Children[index];
    public Transform Root => m_Parent == null ? this : m_Parent.Root;

    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set { m_LocalPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set { m_LocalRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set { m_LocalScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(m_LocalRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// Row vectors apply the leftmost factor first: scale, then rotation, then translation.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);

    /// <summary>Row-vector matrix: a local point p maps to the world as Vector3.Transform(p, LocalToWorldMatrix).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (m_Dirty)
            {
                // Reading the parent's matrix refreshes any outdated ancestors first. The parent
                // stands on the right because its transform is applied after the local one.
                m_LocalToWorld = m_Parent == null ? LocalMatrix : LocalMatrix * m_Parent.LocalToWorldMatrix;
                m_Dirty = false;
            }
            return m_LocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inverse);
            return inverse;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            // Under an unrotated parent at x = 10 with scale 2, a world x of 14 is stored as local
            // x = 2.
            if (m_Parent == null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, m_Parent.WorldToLocalMatrix);
        }
    }

    public Quaternion Rotation
    {
        // Built from rotations alone rather than taken from the matrix, so scale cannot distort
        // it. The right-hand quaternion applies first: local, then parent.
        get => m_Parent == null ? m_LocalRotation : Quaternion.Normalize(m_Parent.Rotation * m_LocalRotation);
        set => LocalRotation = m_Parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(m_Parent.Rotation) * value);
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => m_Parent == null ? m_LocalScale : m_LocalScale * m_Parent.LossyScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>
    /// Rotation only, so length is kept; TransformVector also applies scale. With a scale of 2, (1,
    /// 0, 0) keeps length 1 here and gets length 2 there.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    /// <summary>
    /// By default delta runs along this transform's own axes, but its length is in world units,
    /// since it is added to the world position.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>
    /// Multiplying on the right turns about the transform's own axes, not the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = m_LocalRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    /// <summary>Turns local +Z toward the target.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        // A target at this very position gives no direction, so the rotation stays as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public int SiblingIndex
    {
        get => m_Parent?.m_Children.IndexOf(this) ?? (Entity.Scene?.IndexOfRoot(Entity) ?? 0);
        set
        {
            if (m_Parent == null) { Entity.Scene?.SetRootIndex(Entity, value); return; }
            // Removed before clamping, so the index refers to the list without this child: of four
            // children, int.MaxValue gives 3, the last place. Order does not affect the pose, so
            // nothing is marked dirty.
            m_Parent.m_Children.Remove(this);
            m_Parent.m_Children.Insert(Math.Clamp(value, 0, m_Parent.m_Children.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_Parent) return;
        for (var p = parent; p != null; p = p.m_Parent)
        {
            // The walk starts at the new parent itself, so parenting to itself is refused too. A
            // cycle would make Root and MarkDirty recurse without end.
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Entity.Name}' under its own descendant.");
        }

        // The world pose and active state depend on the parent, so they must be read before the
        // link changes.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasActive = Entity.ActiveInHierarchy;

        if (m_Parent != null) m_Parent.m_Children.Remove(this);
        else Entity.Scene?.RemoveRoot(Entity);
        m_Parent = parent;
        if (parent != null)
        {
            parent.m_Children.Add(this);
            // A child has to belong to its parent's scene, so crossing scenes moves the entity as
            // well.
            if (parent.Entity.Scene != Entity.Scene) Entity.MoveToScene(parent.Entity.Scene);
        }
        else
        {
            Entity.Scene?.AddRoot(Entity);
        }

        if (worldPositionStays)
        {
            MarkDirty();
            // The setters now convert against the new parent.
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // A world scale of 2 under a parent of scale 4 becomes 0.5 locally. The field is
            // written directly because the MarkDirty below covers it.
            m_LocalScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }
        // Needed even when the local pose is kept, since the same local values now mean another
        // world pose.
        MarkDirty();
        if (wasActive != Entity.ActiveInHierarchy) Entity.RefreshActiveState();
    }

    /// <summary>Finds a descendant by a slash-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.m_Children)
            {
                // The first child with the name is followed; later ones of the same name are not
                // tried if the rest of the path fails.
                if (child.Entity.Name == part) { next = child; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in m_Children)
        {
            // Each child is tested before its own subtree; this transform itself is not a
            // candidate.
            if (child.Entity.Name == name) return child;
            var found = child.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// True for any ancestor, and for the transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.m_Parent)
        {
            if (p == other) return true;
        }
        return false;
    }

    internal void DetachFromParent()
    {
        m_Parent?.m_Children.Remove(this);
        m_Parent = null;
    }

    /// <summary>
    /// Links without converting the pose, so local values now count relative to the parent.
    /// World.AddToScene sets the scene before this call and refreshes the active state after it.
    /// </summary>
    internal void AttachClone(Transform parent)
    {
        m_Parent = parent;
        parent.m_Children.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// Descends even into children already dirty, because Version and the observers must register
    /// each change.
    /// </summary>
    private void MarkDirty()
    {
        m_Dirty = true;
        Version++;
        if (m_Observers != null)
        {
            // The flag is already set, so an observer reading this transform gets the new pose;
            // children are marked only afterwards and may still return the old one. Observers must
            // not be added to or removed from this transform during the callback, as that breaks
            // the enumeration.
            foreach (var observer in m_Observers) observer.TransformChanged(this);
        }
        foreach (var child in m_Children) child.MarkDirty();
    }

    /// <summary>Tells <paramref name="observer"/> of every later change of the world pose, until removed.</summary>
    internal void AddObserver(ITransformObserver observer) => (m_Observers ??= new()).Add(observer);

    internal void RemoveObserver(ITransformObserver observer) => m_Observers?.Remove(observer);

    /// <summary>
    /// A divisor near zero returns a unchanged, which keeps infinities out of the local scale.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
