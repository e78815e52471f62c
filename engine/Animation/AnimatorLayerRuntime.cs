namespace Engine.Animation;

/// <summary>The running state of one controller layer on one animator.</summary>
internal sealed class AnimatorLayerRuntime
{
    public AnimatorLayerRuntime(AnimatorLayer layer)
    {
        Layer = layer;
        Weight = layer.Weight;
        var start = layer.StartState;
        if (start != null) Current = new StatePlayback(start, 0f);
    }

    public AnimatorLayer Layer { get; }
    public float Weight;
    public StatePlayback? Current;

    /// <summary>The state being faded in; null when no transition runs.</summary>
    public StatePlayback? Next;
    public float FadeElapsed;
    public float FadeDuration;

    public float FadeWeight => Next == null || FadeDuration <= 0f ? 0f : Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f);

    public void Enter(AnimatorState state, float normalizedTime, float fade)
    {
        var playback = new StatePlayback(state, normalizedTime * state.Length);
        if (fade <= 0f || Current == null)
        {
            Current = playback;
            Next = null;
            return;
        }
        // a fade that interrupts a fade continues from the state that was coming in
        if (Next != null) Current = Next;
        Next = playback;
        FadeElapsed = 0f;
        FadeDuration = fade;
    }
}
