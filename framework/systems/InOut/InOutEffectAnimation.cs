using System.Collections;
using Engine;
using Engine.Animation;

namespace VelmoLibrary;

/// <summary>
/// A screen or transition effect that plays an "in" clip and an "out" clip on layer 0 of a motion controller,
/// ticking it once per step. The controller is enabled only while a clip plays. The clips must be one-shot:
/// a looping clip never ends, so its routine never finishes.
/// </summary>
public class InOutEffectAnimation : IInOutEffect
{
    private MotionController? m_MotionController;
    private AnimationClip? m_AnimationClipIn;
    private AnimationClip? m_AnimationClipOut;

    public InOutEffectAnimation(MotionController? motionController, AnimationClip? animationClipIn, AnimationClip? animationClipOut)
    {
        m_MotionController = motionController;
        m_AnimationClipIn = animationClipIn;
        m_AnimationClipOut = animationClipOut;
    }

    public virtual void EffectFinalize()
    {
        m_MotionController = null;
        m_AnimationClipIn = null;
        m_AnimationClipOut = null;
    }

    public virtual IEnumerator PlayInAsync(Action? onceFinish)
    {
        yield return PlayAnimationAsync(m_AnimationClipIn);
        onceFinish?.Invoke();
    }

    /// <summary>Plays nothing between the two halves.</summary>
    public virtual IEnumerator PlayIntervalAsync(Action? onceFinish)
    {
        yield break;
    }

    public virtual IEnumerator PlayOutAsync(Action? onceFinish)
    {
        yield return PlayAnimationAsync(m_AnimationClipOut);
        onceFinish?.Invoke();
    }

    private IEnumerator PlayAnimationAsync(AnimationClip? clip)
    {
        var controller = m_MotionController;
        if (clip == null || !EngineObject.IsAlive(controller)) yield break;
        controller!.Enabled = true;
        controller.SetMotion(clip, 0f, null, 0, 0f);
        yield return null;

        bool ended;
        do
        {
            controller.UpdateMotionController();
            ended = controller.IsMotionEnd(0);
            yield return null;
        }
        while (!ended);

        // one more tick and step, so the graph is evaluated past the end before the controller stops
        controller.UpdateMotionController();
        yield return null;

        controller.Enabled = false;
    }
}
