namespace Engine.Animation;

/// <summary>A state being played on a layer: its unbounded time in seconds (loops keep counting).</summary>
internal sealed class StatePlayback
{
    private const float EPSILON = 1e-5f;

    public StatePlayback(AnimatorState state, float time)
    {
        State = state;
        Time = time;
    }

    public AnimatorState State { get; }
    public float Time { get; private set; }
    public float PreviousTime { get; private set; }

    /// <summary>The first advance also fires events at the start time itself.</summary>
    private bool m_Fresh = true;

    public float Length => State.Length;
    public bool Loop => State.Loop;

    public float NormalizedTime => Normalize(Time);
    public float PreviousNormalizedTime => Normalize(PreviousTime);

    /// <summary>
    /// Time over length, snapped to a whole number of passes when within rounding of it, so that
    /// 5 steps of 0.02 s through a 0.1 s clip read as 1, as they do for events.
    /// </summary>
    private float Normalize(float time)
    {
        float length = Length;
        if (length <= 0f) return 1f;
        float n = time / length;
        float whole = MathF.Round(n);
        return MathF.Abs(n - whole) * length <= EPSILON ? whole : n;
    }

    /// <summary>Clip time to sample: wrapped for loops, clamped otherwise.</summary>
    public float SampleTime
    {
        get
        {
            float length = Length;
            if (length <= 0f) return 0f;
            if (!Loop) return Math.Clamp(Time, 0f, length);
            float t = Time % length;
            return t < 0f ? t + length : t;
        }
    }

    public AnimatorStateInfo Info(float speed)
        => new(State.Name, AnimatorStateInfo.StringToHash(State.Name), NormalizedTime, Length, speed, Loop);

    /// <summary>
    /// Moves time on and fires the clip's events whose times were crossed. Stops early when
    /// <paramref name="stillCurrent"/> turns false (an event changed the state or destroyed the animator).
    /// </summary>
    public void Advance(float delta, Action<AnimationEvent>? fire, Func<bool>? stillCurrent)
    {
        bool inclusive = m_Fresh;
        m_Fresh = false;
        PreviousTime = Time;
        Time += delta;
        var clip = State.Clip;
        if (fire == null || clip == null || clip.EventList.Count == 0 || delta < 0f) return;
        if (delta == 0f && !inclusive) return;

        float from = PreviousTime, to = Time;
        var events = clip.SortedEvents;
        float length = clip.Duration;
        if (!clip.Loop || length <= 0f)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (!Crossed(e.Time, from, to, inclusive)) continue;
                fire(e);
                if (stillCurrent != null && !stillCurrent()) return;
            }
            return;
        }

        long first = (long)MathF.Floor(from / length);
        long last = (long)MathF.Floor((to + EPSILON) / length);
        if (last - first > 64) first = last - 64; // a huge step fires the last passes only
        for (long k = first; k <= last; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.Time > length) continue;
                if (!Crossed(k * length + e.Time, from, to, inclusive)) continue;
                fire(e);
                if (stillCurrent != null && !stillCurrent()) return;
            }
        }
    }

    private static bool Crossed(float t, float from, float to, bool inclusive)
        => (inclusive ? t >= from - EPSILON : t > from + EPSILON) && t <= to + EPSILON;
}
