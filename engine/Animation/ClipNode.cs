namespace Engine.Animation;

/// <summary>A clip played at its own time and speed; loops wrap, one-shot clips hold their last pose.</summary>
public sealed class ClipNode : AnimationNode
{
    internal ClipNode(AnimationGraph graph, AnimationClip clip) : base(graph, 0) => Clip = clip;

    public AnimationClip Clip { get; }

    /// <summary>Seconds into the clip (not wrapped).</summary>
    public float Time { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>A flag for the owner; the graph does not set it.</summary>
    public bool IsDone { get; set; }

    internal override void Advance(float deltaTime)
    {
        float step = deltaTime * Speed;
        if (float.IsFinite(step)) Time += step;
    }

    internal override void Prepare(AnimationBindings bindings) => bindings.SlotsOf(Clip);

    internal override void Evaluate(AnimationBindings bindings, float[] baseValues, Pose into)
    {
        float length = Clip.Duration;
        float t = Time;
        if (length <= 0f) t = 0f;
        else if (Clip.Loop)
        {
            t %= length;
            if (t < 0f) t += length;
        }
        else t = Math.Clamp(t, 0f, length);
        bindings.Sample(Clip, t, into);
    }
}
