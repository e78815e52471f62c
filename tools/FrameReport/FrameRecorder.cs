/*
 * Measures what each frame of a replayed run costs the game's thread and prints the figures after
 * the run. The frame loop calls BeginFrame just before a frame and EndFrame just after it, on the
 * same thread, because the counters read are that thread's own. BeginFrame stores running totals
 * in fields, and EndFrame subtracts them from fresh readings and appends one record to the list.
 * EndFrame also notes where in that list the stage began. Print needs that index to choose the
 * measured frames, then summarises them and lists the costliest.
 */
using System.Diagnostics;
using System.Runtime;
using Engine;
using Engine.Rendering;
using Game;

namespace FrameReport;

/// <summary>Each frame's cost with its phases, compilation and collections; the frames of the first second of the stage are left out of the figures.</summary>
internal sealed class FrameRecorder(JitLog? jitLog)
{
    private const int SKIPPED_STAGE_FRAMES = 60;

    // room for a long run made up front: growing the list past the large-object size mid-run would bring a full
    // collection into the frames it measures
    private readonly List<Frame> m_Frames = new(16384);
    /// <summary>
    /// An index into m_Frames, not a frame number; -1 until a stage has been seen.
    /// </summary>
    private int m_StageStart = -1;
    private int m_WarmedByStage;
    private TimeSpan m_Jit;
    private long m_Methods;
    private int m_Gen0, m_Gen1, m_Gen2;
    private long m_Allocated;
    private long m_Start;
    private long m_CpuStart;
    private DateTime m_StartUtc;

    /// <summary>
    /// Phases and CpuPhases hold one value per FramePhaseKind, in the order Enum.GetValues gives.
    /// </summary>
    private readonly record struct Frame(int Number, double Milliseconds, double CpuMilliseconds, double[] Phases, double[] CpuPhases, double JitMilliseconds, long Methods,
        int Gen0, int Gen1, int Gen2, long Allocated, int ShadowDraws, int SceneDraws, bool Drew3D, string State, DateTime Start, DateTime End);

    public void BeginFrame()
    {
        // The UTC time is taken first and the stopwatch last, so the other readings stay out of
        // the measured milliseconds while the UTC span still encloses the whole frame for the
        // lookup in the compilation log.
        m_StartUtc = DateTime.UtcNow;
        m_Jit = JitInfo.GetCompilationTime(currentThread: true);
        m_Methods = JitInfo.GetCompiledMethodCount(currentThread: true);
        // A collection of an older generation also counts for the younger ones, so a single full
        // collection shows up as 1/1/1 in the report.
        m_Gen0 = GC.CollectionCount(0);
        m_Gen1 = GC.CollectionCount(1);
        m_Gen2 = GC.CollectionCount(2);
        m_Allocated = GC.GetAllocatedBytesForCurrentThread();
        m_CpuStart = ThreadCpuClock.Now();
        m_Start = Stopwatch.GetTimestamp();
    }

    public void EndFrame(World world, RenderStats? stats, bool drew3D)
    {
        // Time and allocation are read before anything else, so the phase arrays built below do
        // not count towards the frame.
        double ms = Stopwatch.GetElapsedTime(m_Start).TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - m_Allocated;
        // The conversion relies on the thread clock counting in Stopwatch ticks.
        double cpu = (ThreadCpuClock.Now() - m_CpuStart) * 1000.0 / Stopwatch.Frequency;
        var timings = world.Timings;
        var phases = Enum.GetValues<FramePhaseKind>().Select(k => timings.Milliseconds(k)).ToArray();
        var cpuPhases = Enum.GetValues<FramePhaseKind>().Select(k => timings.CpuMilliseconds(k)).ToArray();
        var state = BattleManager.GetInstance()?.m_GameState;
        // The state is null while there is no battle manager. The first frame that ends in a state
        // other than Home marks the start, once only; it is appended below, so the current count
        // is its index.
        if (m_StageStart < 0 && state is not null and not BattleManager.E_GAME_STATE.Home)
        {
            m_StageStart = m_Frames.Count;
            m_WarmedByStage = CodeWarmer.CompiledMethods;
        }
        // Without render statistics, as in a headless run, both draw counts are 0.
        m_Frames.Add(new Frame(world.Clock.FrameCount, ms, cpu, phases, cpuPhases,
            (JitInfo.GetCompilationTime(currentThread: true) - m_Jit).TotalMilliseconds, JitInfo.GetCompiledMethodCount(currentThread: true) - m_Methods,
            GC.CollectionCount(0) - m_Gen0, GC.CollectionCount(1) - m_Gen1, GC.CollectionCount(2) - m_Gen2,
            allocated, stats?.ShadowDrawCalls ?? 0, stats?.SceneDrawCalls ?? 0, drew3D,
            state?.ToString() ?? "-", m_StartUtc, DateTime.UtcNow));
    }

    public void Print(ReportOptions options, TextWriter output)
    {
        if (m_StageStart < 0)
        {
            output.WriteLine($"The stage never started in {m_Frames.Count} frames; nothing to report.");
            return;
        }
        // With the stage starting at index 100, the figures begin at index 160; a run that ends
        // sooner leaves this list empty.
        var measured = m_Frames.Skip(m_StageStart + SKIPPED_STAGE_FRAMES).ToList();
        // Searches the whole run, skipped frames included; State holds the enum member's name,
        // which is why nameof matches it.
        string outcome = m_Frames.Any(f => f.State == nameof(BattleManager.E_GAME_STATE.ResultWin)) ? "won"
            : m_Frames.Any(f => f.State == nameof(BattleManager.E_GAME_STATE.ResultLose)) ? "lost" : "undecided";
        output.WriteLine($"{(options.Lose ? "lost battle" : options.ScriptPath)}, {(options.Window ? "window" : "headless")}: {m_Frames.Count} frames, " +
            $"stage from frame {m_Frames[m_StageStart].Number} ({outcome}), measured {measured.Count} frames from frame {(measured.Count > 0 ? measured[0].Number : 0)}");
        if (!options.NoWarmUp)
        {
            output.WriteLine($"code warm-up: {m_WarmedByStage} methods compiled when the stage started, {CodeWarmer.CompiledMethods} in all" +
                (CodeWarmer.Seconds > 0 ? $", finished after {CodeWarmer.Seconds:0.0} s" : ", still running at the end"));
        }
        if (measured.Count == 0) return;
        // Each half is summarised on its own, since mixing frames with and without the pass would
        // blur both medians.
        if (options.Alternate3D)
        {
            Summary(output, "with the 3D pass", measured.Where(f => f.Drew3D).ToList(), options.Window);
            Summary(output, "without it", measured.Where(f => !f.Drew3D).ToList(), options.Window);
        }
        else
        {
            Summary(output, "frames", measured, options.Window);
        }
        output.WriteLine($"costliest {Math.Min(options.Top, measured.Count)} frames (ms; phases: {string.Join(" ", Enum.GetNames<FramePhaseKind>())}):");
        foreach (var f in measured.OrderByDescending(f => f.Milliseconds).Take(options.Top))
        {
            output.WriteLine($"  frame {f.Number,5} {f.State,-10} {f.Milliseconds,7:0.00} | {string.Join(" ", f.Phases.Select(p => p.ToString("0.00")))}" +
                $" | jit {f.JitMilliseconds:0.00} ms, {f.Methods} methods | gc {f.Gen0}/{f.Gen1}/{f.Gen2} | {f.Allocated / 1024.0:0.0} KB" +
                (options.Window ? $" | draws {f.ShadowDraws}+{f.SceneDraws}" : ""));
            if (jitLog == null) continue;
            // Matches by time, both ends included, and lists at most JitLines names, so the method
            // count printed above can be larger.
            foreach (var method in jitLog.Between(f.Start, f.End).Take(options.JitLines)) output.WriteLine($"      compiled {method}");
        }
    }

    private static void Summary(TextWriter output, string title, List<Frame> frames, bool window)
    {
        // The maximum and the averages below need at least one frame; one half of an alternating
        // run can be empty.
        if (frames.Count == 0) return;
        var sorted = frames.Select(f => f.Milliseconds).Order().ToArray();
        // Nearest rank: with 10 frames p95 gives ceiling(9.5) - 1 = index 9, the slowest frame,
        // and the median gives index 4. The clamp keeps the index inside the array.
        double Percentile(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        output.WriteLine($"{title}: {frames.Count} frames, max {sorted[^1]:0.00} ms, p99 {Percentile(0.99):0.00} ms, p95 {Percentile(0.95):0.00} ms, " +
            $"median {Percentile(0.5):0.00} ms, mean {sorted.Average():0.00} ms; over 4 ms: {sorted.Count(ms => ms > 4.0)}; " +
            $"gen0/1/2 collections {frames.Sum(f => f.Gen0)}/{frames.Sum(f => f.Gen1)}/{frames.Sum(f => f.Gen2)}, " +
            $"allocated {frames.Average(f => f.Allocated) / 1024.0:0.0} KB per frame (median {Median(frames.Select(f => (double)f.Allocated)) / 1024.0:0.0} KB)");
        if (ThreadCpuClock.IsAvailable)
        {
            output.WriteLine($"  the game thread's CPU time per frame: median {Median(frames.Select(f => f.CpuMilliseconds)):0.00} ms, mean {frames.Average(f => f.CpuMilliseconds):0.00} ms" +
                (window ? " (the rest of the frame it waited, mostly for the graphics driver)" : ""));
        }
        if (!window) return;
        output.WriteLine($"  draws per frame: mean {frames.Average(f => f.ShadowDraws + f.SceneDraws):0} (shadow {frames.Average(f => f.ShadowDraws):0} + scene {frames.Average(f => f.SceneDraws):0}), " +
            $"max {frames.Max(f => f.ShadowDraws + f.SceneDraws)}");
        output.WriteLine($"  {PhaseLine(frames, FramePhaseKind.Scene3D, "3D pass")}; {PhaseLine(frames, FramePhaseKind.Render, "all drawing with the buffer swap")}");
    }

    /// <summary>A phase's mean wall time, split into the game thread's CPU time and its waiting where the thread's clock can be read.</summary>
    private static string PhaseLine(List<Frame> frames, FramePhaseKind kind, string name)
    {
        // Indexing by the enum's value works only while the FramePhaseKind values run from 0
        // without gaps.
        double wall = frames.Average(f => f.Phases[(int)kind]);
        if (!ThreadCpuClock.IsAvailable) return $"{name} mean {wall:0.00} ms (wall time)";
        double cpu = frames.Average(f => f.CpuPhases[(int)kind]);
        // Wall and CPU time come from different clocks, so the difference can fall slightly below
        // zero and is cut off there; 5.00 ms wall with 3.20 ms CPU gives 1.80 ms waiting.
        return $"{name} mean {wall:0.00} ms wall = {cpu:0.00} ms game-thread CPU + {Math.Max(0.0, wall - cpu):0.00} ms waiting";
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        // For an even count this takes the lower of the two middle values, index 1 of 4, as
        // Percentile(0.5) does.
        return sorted.Length == 0 ? 0.0 : sorted[(sorted.Length - 1) / 2];
    }
}
