using System.Diagnostics;

namespace Engine;

/// <summary>
/// A timed span of one frame phase: started by <see cref="FrameTimings.Begin"/>, it adds its elapsed time to the
/// phase when disposed. A struct over Stopwatch timestamps, so timing a phase allocates nothing.
/// </summary>
public readonly struct FramePhase : IDisposable
{
    private readonly FrameTimings? m_Timings;
    private readonly FramePhaseKind m_Kind;
    private readonly long m_Start;

    internal FramePhase(FrameTimings timings, FramePhaseKind kind)
    {
        m_Timings = timings;
        m_Kind = kind;
        m_Start = Stopwatch.GetTimestamp();
    }

    public void Dispose() => m_Timings?.Add(m_Kind, Stopwatch.GetTimestamp() - m_Start);
}
