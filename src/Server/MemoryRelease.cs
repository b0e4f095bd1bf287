namespace Gomoku.Server;

/// <summary>
/// What a quiet server does with the memory a burst left behind. The collector keeps the pages it
/// filled during a burst of logins and seatings committed for later allocations: at 2,000 players
/// about 40 MiB committed for less than 20 MiB of live objects, for as long as the process runs.
/// At a quiet moment, once the young generations have been moved to the old one, it is asked to
/// compact and give back what it holds beyond its heap, when that is more than
/// <see cref="SpareBytes"/>; when it is not (the usual case after the first time), nothing more
/// is done, so a server that is often quiet does not pay for a full collection each time.
/// </summary>
internal static class MemoryRelease
{
    /// <summary>Committed beyond the heap below this is not worth a full collection.</summary>
    public const long SpareBytes = 8 << 20;

    private static int s_releases;
    private static long s_releaseCpuTicks;

    /// <summary>How many times the spare pages were given back, and the process's CPU time that took.</summary>
    public static (int Count, TimeSpan Cpu) Releases => (Volatile.Read(ref s_releases), TimeSpan.FromTicks(Interlocked.Read(ref s_releaseCpuTicks)));

    /// <summary>The collection of a quiet moment: the young generations to the old one, then the spare pages back; true when they were.</summary>
    public static bool AtQuietMoment() => AtQuietMoment(Net.QuietCollection.PromoteYoung, Spare, Release);

    /// <summary>The same with its parts given (tests); true when the spare pages were given back.</summary>
    internal static bool AtQuietMoment(Action promoteYoung, Func<long> spare, Action release)
    {
        promoteYoung();
        if (spare() <= SpareBytes)
        {
            return false;
        }

        release();
        return true;
    }

    /// <summary>The same, giving pages back only when <paramref name="spacing"/> says one is due.</summary>
    public static bool AtQuietMoment(ReleaseSpacing spacing) =>
        AtQuietMoment(Net.QuietCollection.PromoteYoung, () => spacing.Due ? Spare() : 0, () =>
        {
            Release();
            spacing.Released();
        });

    /// <summary>What the collector held committed at its last collection beyond the heap it left.</summary>
    internal static long Spare()
    {
        GCMemoryInfo last = GC.GetGCMemoryInfo();
        return last.TotalCommittedBytes - last.HeapSizeBytes;
    }

    /// <summary>Compacts the old generation and returns every page the collector does not need.</summary>
    internal static void Release()
    {
        TimeSpan cpu = Environment.CpuUsage.TotalTime;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Interlocked.Add(ref s_releaseCpuTicks, (Environment.CpuUsage.TotalTime - cpu).Ticks);
        Interlocked.Increment(ref s_releases);
    }
}

/// <summary>
/// At most one release of spare pages in a gap: a release compacts the whole heap (hundreds of
/// milliseconds at 10,000 players), and a server that goes quiet between the bursts of a storm (the
/// connections of a restart, say, which send nothing while they open) would pay one after each.
/// One that is not due waits for the next quiet moment after the gap.
/// </summary>
internal sealed class ReleaseSpacing(int gapSeconds, Func<long> nowMilliseconds)
{
    private long _last;
    private bool _any;

    public bool Due => !_any || nowMilliseconds() - _last >= gapSeconds * 1000L;

    public void Released()
    {
        _last = nowMilliseconds();
        _any = true;
    }
}
