/*
 * Supplies a running count of seconds for timing work, read from the thread's CPU clock through
 * libc where a probe at type initialisation succeeds, and from a stopwatch otherwise, so that only
 * differences between two readings mean anything.
 */
using System.Runtime.InteropServices;

namespace Gomoku.BotArena;

/// <summary>CPU time of the calling thread (Linux, CLOCK_THREAD_CPUTIME_ID); wall time elsewhere.</summary>
internal static class ThreadCpu
{
    private const int ThreadCpuClock = 3;
    private static readonly System.Diagnostics.Stopwatch Wall = System.Diagnostics.Stopwatch.StartNew();

    public static bool IsCpuTime { get; } = OperatingSystem.IsLinux() && TryRead(out _);

    /// <summary>Seconds of CPU the calling thread has used so far.</summary>
    public static double Seconds() => IsCpuTime && TryRead(out var seconds) ? seconds : Wall.Elapsed.TotalSeconds;

    /// <summary>
    /// Reports failure as false with zero seconds, whether the call returns non-zero or the library
    /// or its entry point can't be found.
    /// </summary>
    private static bool TryRead(out double seconds)
    {
        try
        {
            if (clock_gettime(ThreadCpuClock, out var time) == 0)
            {
                seconds = time.Seconds + time.Nanoseconds / 1e9;
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }

        seconds = 0;
        return false;
    }

    /// <summary>
    /// The native call fills this memory directly, so the order and width of the two fields must
    /// match its timespec.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
