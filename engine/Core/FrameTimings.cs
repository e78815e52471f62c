using System.Diagnostics;

namespace Engine;

/// <summary>
/// How long the world's last frame took, in all and per <see cref="FramePhaseKind"/>, for frame reports and
/// benchmarks. Read it after <see cref="World.Step"/> returns; the next frame starts from zero.
/// </summary>
public sealed class FrameTimings
{
    private static readonly int ms_Kinds = Enum.GetValues<FramePhaseKind>().Length;

    private readonly long[] m_Current = new long[ms_Kinds];
    private readonly long[] m_Last = new long[ms_Kinds];
    private readonly long[] m_CurrentCpu = new long[ms_Kinds];
    private readonly long[] m_LastCpu = new long[ms_Kinds];
    private long m_FrameStart;
    private long m_LastFrame;

    /// <summary>Milliseconds of the last whole frame.</summary>
    public double FrameMilliseconds => ToMilliseconds(m_LastFrame);

    /// <summary>Milliseconds the last frame spent in <paramref name="kind"/> (0 when the phase did not run).</summary>
    public double Milliseconds(FramePhaseKind kind) => ToMilliseconds(m_Last[(int)kind]);

    /// <summary>
    /// Milliseconds of the thread's own CPU time inside <paramref name="kind"/> in the last frame; the rest of
    /// <see cref="Milliseconds"/> was spent waiting (0 where <see cref="ThreadCpuClock.IsAvailable"/> is false).
    /// </summary>
    public double CpuMilliseconds(FramePhaseKind kind) => ToMilliseconds(m_LastCpu[(int)kind]);

    /// <summary>Starts timing a phase of the current frame; dispose the span to end it. Spans of one phase add up.</summary>
    public FramePhase Begin(FramePhaseKind kind) => new(this, kind);

    internal void Add(FramePhaseKind kind, long ticks, long cpuTicks)
    {
        m_Current[(int)kind] += ticks;
        m_CurrentCpu[(int)kind] += cpuTicks;
    }

    internal void BeginFrame()
    {
        Array.Clear(m_Current);
        Array.Clear(m_CurrentCpu);
        m_FrameStart = Stopwatch.GetTimestamp();
    }

    internal void EndFrame()
    {
        m_LastFrame = Stopwatch.GetTimestamp() - m_FrameStart;
        Array.Copy(m_Current, m_Last, ms_Kinds);
        Array.Copy(m_CurrentCpu, m_LastCpu, ms_Kinds);
    }

    private static double ToMilliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
