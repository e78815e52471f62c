namespace Engine;

/// <summary>
/// The world's time: scaled and unscaled frame deltas, time scale, the fixed step and frame count. Every value
/// follows the frames the host runs, never the wall clock, so a replay on a fixed frame time repeats exactly.
/// </summary>
public sealed class FrameClock
{
    private float m_TimeScale = 1f;
    private float m_FixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of the current frame, or the fixed step while a fixed step runs.</summary>
    public float DeltaTime => InFixedStep ? m_FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeSinceStart { get; private set; }
    public float UnscaledTimeSinceStart { get; private set; }
    public float FixedTimeSinceStart { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>
    /// Real seconds the frames have covered, those of a held world included (each frame's delta, capped at
    /// <see cref="MaximumDeltaTime"/>). Touch sources run on it, so a touch script goes on while an advert holds the game.
    /// </summary>
    public float RealtimeSinceStartup { get; private set; }

    /// <summary>Largest real delta one frame may advance time by, so a stall does not flood fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Upper bound of fixed steps in one frame.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public float TimeScale
    {
        get => m_TimeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or more.");
            m_TimeScale = value;
        }
    }

    /// <summary>Fixed step in scaled seconds; 0 turns fixed stepping off.</summary>
    public float FixedDeltaTime
    {
        get => m_FixedDeltaTime;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "Fixed step must be zero or more.");
            m_FixedDeltaTime = value;
        }
    }

    internal float Accumulator;

    internal void BeginFrame(float realDelta)
    {
        realDelta = BeginHeldFrame(realDelta);
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        FrameDeltaTime = realDelta * m_TimeScale;
        UnscaledTimeSinceStart += realDelta;
        TimeSinceStart += FrameDeltaTime;
        Accumulator += FrameDeltaTime;
    }

    /// <summary>A frame of a held world: real time passes, game time does not. Returns the frame's capped delta.</summary>
    internal float BeginHeldFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        realDelta = MathF.Min(realDelta, MaximumDeltaTime);
        RealtimeSinceStartup += realDelta;
        return realDelta;
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        FixedTimeSinceStart += m_FixedDeltaTime;
    }
}
