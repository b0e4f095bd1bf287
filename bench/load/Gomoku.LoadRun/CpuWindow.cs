using System.Diagnostics;

namespace Gomoku.LoadRun;

/// <summary>
/// The CPU time processes use between two instants of the moves' schedule, read from /proc at those
/// instants by a thread of its own (so the thread pool's delays do not move the edges). The
/// window is the schedule itself: the quiet moments before the first move and after the last are
/// outside it.
/// </summary>
internal sealed class CpuWindow
{
    private readonly Thread _thread;
    private readonly double[] _from;
    private readonly double[] _to;

    private CpuWindow(int[] pids, long fromTicks, long toTicks)
    {
        _from = new double[pids.Length];
        _to = new double[pids.Length];
        _thread = new Thread(() =>
        {
            SleepUntil(fromTicks);
            for (int i = 0; i < pids.Length; i++)
            {
                _from[i] = Program.ServerUsage(pids[i]).CpuSeconds;
            }

            SleepUntil(toTicks);
            for (int i = 0; i < pids.Length; i++)
            {
                _to[i] = Program.ServerUsage(pids[i]).CpuSeconds;
            }
        })
        { IsBackground = true, Priority = ThreadPriority.AboveNormal, Name = "cpu window" };
        _thread.Start();
    }

    /// <summary>Seconds of the window.</summary>
    public double Seconds { get; private init; }

    /// <param name="fromTicks">The window's start, a Stopwatch timestamp.</param>
    /// <param name="toTicks">Its end, a Stopwatch timestamp.</param>
    public static CpuWindow Start(int[] pids, long fromTicks, long toTicks) =>
        new(pids, fromTicks, toTicks) { Seconds = (toTicks - fromTicks) / (double)Stopwatch.Frequency };

    /// <summary>Each process's CPU seconds in the window (waits for its end).</summary>
    public double[] Used()
    {
        _thread.Join();
        return [.. _to.Zip(_from, (to, from) => to - from)];
    }

    private static void SleepUntil(long ticks)
    {
        while (true)
        {
            long wait = ticks - Stopwatch.GetTimestamp();
            if (wait <= 0)
            {
                return;
            }

            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait / (double)Stopwatch.Frequency, 0.5)));
        }
    }
}
