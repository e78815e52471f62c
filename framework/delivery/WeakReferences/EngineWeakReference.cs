using Engine;

namespace VelmoLibrary;

/// <summary>A weak pointer that also treats a destroyed engine object as gone.</summary>
public sealed class EngineWeakReference<T> where T : class
{
    private readonly WeakReference<T> m_Reference;

    public EngineWeakReference(T target) => m_Reference = new WeakReference<T>(target);

    public bool TryGetTarget(out T? target)
    {
        if (!m_Reference.TryGetTarget(out target)) return false;
        if (target is EngineObject engineObject && !EngineObject.IsAlive(engineObject))
        {
            target = null;
            return false;
        }
        return true;
    }
}
