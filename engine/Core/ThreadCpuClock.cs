using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The CPU time the calling thread has used, so a frame report can tell the work a phase did on the game's thread
/// from the time it spent waiting (for the graphics driver, for instance). Linux only; elsewhere
/// <see cref="IsAvailable"/> is false and <see cref="Now"/> reads 0.
/// </summary>
public static partial class ThreadCpuClock
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;
    private static readonly bool ms_Available = OperatingSystem.IsLinux() && Probe();

    public static bool IsAvailable => ms_Available;

    /// <summary>The calling thread's CPU time in <see cref="Stopwatch"/> ticks.</summary>
    public static long Now()
    {
        if (!ms_Available || clock_gettime(CLOCK_THREAD_CPUTIME_ID, out var t) != 0) return 0;
        long nanoseconds = t.Seconds * 1_000_000_000L + t.Nanoseconds;
        return Stopwatch.Frequency == 1_000_000_000L ? nanoseconds : (long)(nanoseconds * (Stopwatch.Frequency / 1e9));
    }

    private static bool Probe()
    {
        try
        {
            return clock_gettime(CLOCK_THREAD_CPUTIME_ID, out _) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
