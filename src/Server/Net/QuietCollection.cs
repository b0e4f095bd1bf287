using Microsoft.Extensions.Hosting;

namespace Gomoku.Server.Net;

/// <summary>
/// What a burst of logins and seatings makes and keeps (sessions, games, their boards and seats) sits
/// in the young generations until the collector next runs out of its young budget, and that
/// collection, in the middle of play, copies it all to the old generation: one pause of tens of
/// milliseconds at 10,000 players, and every move that arrives in it waits (docs/server.md, "The
/// young collection after a burst"). When no packet has come in from any connection for
/// <c>quietCollectionMilliseconds</c> and the server has allocated at least
/// <see cref="MinAllocatedBytes"/> since it last did this, it moves the young generations' live
/// objects to the old one itself, at that moment when nobody waits for an answer. In steady play
/// packets never stop for that long, so this never runs there.
/// </summary>
internal sealed class QuietCollection : IHostedService, IDisposable
{
    /// <summary>Less than this allocated since the last time leaves too little to be worth a pause.</summary>
    public const long MinAllocatedBytes = 1 << 20;

    private readonly int _quietMilliseconds;
    private readonly Func<long> _now;
    private readonly Func<long> _allocated;
    private readonly Action _collect;
    private int _packets;
    private int _seenPackets;
    private long _lastPacketSeenAt;
    private long _allocatedAtLast;
    private Timer? _timer;
    private int _checking;

    public QuietCollection(ServerOptions options)
        : this(options.QuietCollectionMilliseconds, () => Environment.TickCount64, () => GC.GetTotalAllocatedBytes(), PromoteYoung)
    {
    }

    internal QuietCollection(int quietMilliseconds, Func<long> now, Func<long> allocated, Action collect)
    {
        _quietMilliseconds = quietMilliseconds;
        _now = now;
        _allocated = allocated;
        _collect = collect;
        _lastPacketSeenAt = now();
    }

    /// <summary>How many times the server has collected at a quiet moment.</summary>
    public int Collections { get; private set; }

    /// <summary>The process's CPU time while it collected at its quiet moments (every other thread waits then).</summary>
    public TimeSpan CollectionCpu { get; private set; }

    /// <summary>A packet came in (on any connection's thread; only the change is read).</summary>
    public void Packet() => _packets++;

    /// <summary>One look (the timer's); true when it collected.</summary>
    internal bool Check()
    {
        if (_quietMilliseconds <= 0)
        {
            return false;
        }

        long now = _now();
        int packets = Volatile.Read(ref _packets);
        if (packets != _seenPackets)
        {
            _seenPackets = packets;
            _lastPacketSeenAt = now;
            return false;
        }

        if (now - _lastPacketSeenAt < _quietMilliseconds || _allocated() - _allocatedAtLast < MinAllocatedBytes)
        {
            return false;
        }

        TimeSpan cpu = Environment.CpuUsage.TotalTime;
        _collect();
        CollectionCpu += Environment.CpuUsage.TotalTime - cpu;
        _allocatedAtLast = _allocated();
        Collections++;
        return true;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        if (_quietMilliseconds > 0)
        {
            // A look four times in each quiet span: the collection comes at most a quarter of it late.
            int period = Math.Clamp(_quietMilliseconds / 4, 10, 1000);
            _timer = new Timer(_ => Tick(), null, period, period);
        }

        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        Dispose();
        return Task.CompletedTask;
    }

    public void Dispose() => _timer?.Dispose();

    private void Tick()
    {
        // A look that is still collecting when the next one is due is not overtaken.
        if (Interlocked.Exchange(ref _checking, 1) == 0)
        {
            try
            {
                Check();
            }
            finally
            {
                Volatile.Write(ref _checking, 0);
            }
        }
    }

    // A young collection puts gen1's survivors in gen2 and gen0's in gen1: the second puts those in
    // gen2 too, so that both young generations are left empty. When the collector makes one of them
    // a background collection of the whole heap (its old generation's budget is spent), what was
    // young may still be there afterwards: one more then.
    internal static void PromoteYoung()
    {
        for (int pass = 0; pass < 3; pass++)
        {
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
            GCMemoryInfo last = GC.GetGCMemoryInfo(GCKind.Ephemeral);
            ReadOnlySpan<GCGenerationInfo> generations = last.GenerationInfo;
            if (pass >= 1 && generations[0].SizeAfterBytes + generations[1].SizeAfterBytes < 256 * 1024)
            {
                break;
            }
        }
    }
}
