/*
 * Keeps the registered animators and steps them on each PreLateUpdate. Add and Remove edit only
 * the list and mark it dirty; the loop runs over an array rebuilt from the list at the start of
 * the next call. Animators can therefore be added or removed during a step without disturbing the
 * loop.
 */
namespace Engine.Animation;

/// <summary>Steps the enabled animators of a world after the update hooks and routines, before late update.</summary>
internal sealed class AnimatorModule : IWorldModule
{
    private readonly List<Animator> m_Animators = new();
    private Animator[] m_Snapshot = [];
    private bool m_Dirty;

    public void Add(Animator animator)
    {
        if (m_Animators.Contains(animator)) return;
        m_Animators.Add(animator);
        m_Dirty = true;
    }

    public void Remove(Animator animator)
    {
        if (m_Animators.Remove(animator)) m_Dirty = true;
    }

    public void PreLateUpdate(World world)
    {
        if (m_Dirty)
        {
            m_Snapshot = m_Animators.ToArray();
            m_Dirty = false;
        }
        var clock = world.Clock;
        foreach (var animator in m_Snapshot)
        {
            // An animator removed during this pass is still in the array; only this check can skip
            // it.
            if (!animator.IsActiveAndEnabled || animator.UpdateMode == AnimatorUpdateMode.Manual) continue;
            float dt = animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime;
            // Caught per animator, so one failure is logged and the rest still step.
            try
            {
                animator.Step(dt);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Animator of '{animator.Entity.Name}' failed");
            }
        }
    }
}
