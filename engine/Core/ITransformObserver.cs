namespace Engine;

/// <summary>
/// Told when a transform's world pose changes (its own change or a parent's), so that a system keeping a copy of
/// the pose (physics bodies) need not compare versions of every transform it knows each frame.
/// </summary>
internal interface ITransformObserver
{
    void TransformChanged(Transform transform);
}
