using System.Diagnostics;

namespace Engine;

/// <summary>
/// A timed span of one frame phase: started by <see cref="FrameTimings.Begin"/>, it adds its elapsed time and the thread's
/// CPU time to the phase when disposed. A struct over Stopwatch timestamps, so timing a phase allocates nothing.
/// </summary>
public readonly struct FramePhase : IDisposable
{
    private readonly FrameTimings? m_Timings;
    private readonly FramePhaseKind m_Kind;
    private readonly long m_Start;
    private readonly long m_CpuStart;

    internal FramePhase(FrameTimings timings, FramePhaseKind kind)
    {
        m_Timings = timings;
        m_Kind = kind;
        m_CpuStart = ThreadCpuClock.Now();
        m_Start = Stopwatch.GetTimestamp();
    }

    public void Dispose() => m_Timings?.Add(m_Kind, Stopwatch.GetTimestamp() - m_Start, ThreadCpuClock.Now() - m_CpuStart);
}
