/*
 * Adds up a process's collection, allocation, exception and thread-pool events into totals and
 * prints them. TryStart opens an EventPipe session and a reader thread, on which Process calls the
 * handlers one after another. The handlers count only what falls in the window CountBetween set,
 * and they add to the shared totals under the lock. Events are not kept, so a window set late
 * cannot take back what was already counted. Report ends the session, waits for the reader and
 * prints.
 */
using System.Diagnostics.Tracing;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Parsers;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Gomoku.LoadRun;

/// <summary>
/// Watches the server process's garbage collector through the runtime's diagnostics port while
/// the moves are played: collections by generation and with their reasons, the time the
/// runtime was suspended for them, and what was allocated (the runtime samples an allocation
/// event about every 100 KB, with the type that crossed the mark).
/// </summary>
internal sealed class GcWatch : IDisposable
{
    private readonly EventPipeSession _session;
    private readonly Thread _reader;
    private readonly object _gate = new();
    /// <summary>
    /// Slots for gen0, gen1 and full collections; OnStart clamps the depth so that it always fits.
    /// </summary>
    private readonly int[] _byGeneration = new int[3];
    private readonly Dictionary<string, int> _fullReasons = new();
    private readonly Dictionary<string, long> _allocatedByType = new();
    private readonly Dictionary<string, int> _exceptions = new();
    private readonly Dictionary<string, int> _poolAdjustments = new();
    private int _mostPoolThreads;
    private long _allocated;
    private long _allocatedLarge;
    private double _pausedMs;
    private double _longestPauseMs;
    /// <summary>
    /// Start of the suspension being timed, in milliseconds since the session began, or -1 when
    /// there is none to count. Only the reader thread uses it, hence no lock.
    /// </summary>
    private double _suspendedAt = -1;
    /// <summary>
    /// Generation of the last counted collection, to which OnRestarted charges the pause; -1 before
    /// the first one.
    /// </summary>
    private int _depth = -1;
    private readonly double[] _pausedByGeneration = new double[3];
    private readonly double[] _longestByGeneration = new double[3];
    private long _promoted0;
    private long _promoted1;
    /// <summary>
    /// Divided by _heapStats in Report to give gen0's average size: 30 MiB over 3 collections
    /// prints 10.0.
    /// </summary>
    private long _gen0SizeSum;
    private int _heapStats;
    /// <summary>
    /// The window in UTC ticks. The extreme defaults let everything count until CountBetween is
    /// called.
    /// </summary>
    private long _startTicks = long.MinValue;
    private long _endedAtTicks = long.MaxValue;

    private GcWatch(EventPipeSession session)
    {
        _session = session;
        _reader = new Thread(Read) { IsBackground = true, Name = "gc watch" };
        _reader.Start();
    }

    public static GcWatch? TryStart(int pid)
    {
        try
        {
            var client = new DiagnosticsClient(pid);
            // The three keywords bring the collection and allocation events, the exceptions and
            // the pool's adjustments. Allocation samples are sent only at the verbose level. No
            // rundown is asked for, since no method names have to be resolved.
            EventPipeSession session = client.StartEventPipeSession(
                new EventPipeProvider(ClrTraceEventParser.ProviderName, EventLevel.Verbose, (long)(ClrTraceEventParser.Keywords.GC | ClrTraceEventParser.Keywords.Exception | ClrTraceEventParser.Keywords.Threading)),
                requestRundown: false);
            return new GcWatch(session);
        }
        catch (Exception e) when (e is ServerNotAvailableException or UnsupportedCommandException or TimeoutException or IOException)
        {
            Console.WriteLine($"server garbage collections: not watched ({e.Message})");
            return null;
        }
    }

    /// <summary>Stops watching and prints what was seen; <paramref name="moves"/> relays share the allocations.</summary>
    public void Report(long moves, string who = "server")
    {
        // Ending the session closes the stream, so that Process returns and the join can succeed.
        // The join has a limit, and the lock below keeps the totals steady if the reader is still
        // running.
        _session.Stop();
        _reader.Join(TimeSpan.FromSeconds(10));
        lock (_gate)
        {
            string reasons = _fullReasons.Count == 0 ? "none" : string.Join(", ", _fullReasons.OrderByDescending(r => r.Value).Select(r => $"{r.Key} {r.Value}"));
            Console.WriteLine($"{who} garbage collections during the moves: {_byGeneration.Sum()} (gen0 {_byGeneration[0]}, gen1 {_byGeneration[1]}, full {_byGeneration[2]}; full ones caused by: {reasons}), paused {_pausedMs:0.0} ms in all, longest {_longestPauseMs:0.0} ms");
            Console.WriteLine($"{who} pauses by generation: gen0 {_pausedByGeneration[0]:0.0} ms (longest {_longestByGeneration[0]:0.0}), gen1 {_pausedByGeneration[1]:0.0} ms (longest {_longestByGeneration[1]:0.0}), full {_pausedByGeneration[2]:0.0} ms (longest {_longestByGeneration[2]:0.0}); survived {_promoted0 / 1048576.0:0.0} MiB out of gen0 and {_promoted1 / 1048576.0:0.0} MiB out of gen1 in all, gen0 {(_heapStats > 0 ? _gen0SizeSum / (double)_heapStats / 1048576.0 : 0):0.0} MiB after a collection on average");
            // Zero moves print 0 instead of dividing by zero. As an example, 50 MiB sampled over
            // 10,000 moves is 5243 bytes a move.
            Console.WriteLine($"{who} allocations during the moves: {_allocated / 1048576.0:0.0} MiB sampled, {(moves > 0 ? _allocated / (double)moves : 0):0} bytes per relayed move, {_allocatedLarge / 1048576.0:0.0} MiB of it on the large-object heap");
            // Only the eight largest types are listed, so their sum can be less than the total
            // above.
            foreach ((string type, long bytes) in _allocatedByType.OrderByDescending(t => t.Value).Take(8))
            {
                Console.WriteLine($"  {bytes / 1048576.0,8:0.0} MiB  {type}");
            }

            // Threads the pool added because its queue stood still ("Starvation") are the sign of
            // pool threads blocked in a wait.
            string adjustments = _poolAdjustments.Count == 0 ? "none" : string.Join(", ", _poolAdjustments.OrderByDescending(r => r.Value).Select(r => $"{r.Key} {r.Value}"));
            Console.WriteLine($"{who} thread pool during the moves: at most {_mostPoolThreads} worker threads; adjustments by reason: {adjustments}");
            Console.WriteLine($"{who} exceptions thrown during the moves: {_exceptions.Values.Sum()}");
            foreach ((string what, int count) in _exceptions.OrderByDescending(t => t.Value).Take(5))
            {
                Console.WriteLine($"  {count,8}  {what}");
            }
        }
    }

    public void Dispose() => _session.Dispose();

    /// <summary>
    /// When the moves begin and end: what the server does before the first (a collection of its own
    /// once the pairing has gone quiet, say) or after the last is not counted as the moves'. Set
    /// before the moves: the events are read as they come.
    /// </summary>
    public void CountBetween(DateTime start, DateTime end)
    {
        // Ticks are taken as they are, so both times must be UTC to match the events' times in
        // OutsideTheMoves. The exchange makes each write atomic and visible to the reader thread.
        Interlocked.Exchange(ref _startTicks, start.Ticks);
        Interlocked.Exchange(ref _endedAtTicks, end.Ticks);
    }

    /// <summary>
    /// Both edges belong to the window: an event exactly at the start or the end is counted.
    /// </summary>
    private bool OutsideTheMoves(TraceEvent e)
    {
        long at = e.TimeStamp.ToUniversalTime().Ticks;
        return at < Interlocked.Read(ref _startTicks) || at > Interlocked.Read(ref _endedAtTicks);
    }

    private void Read()
    {
        try
        {
            using var source = new EventPipeEventSource(_session.EventStream);
            // The handlers are attached before Process, which blocks this thread and calls them
            // until the stream ends.
            source.Clr.GCStart += OnStart;
            // The suspension's start decides for the whole pause. One that begins before the
            // window is marked -1 and skipped at its restart; one that begins inside counts in
            // full, even if it ends after the window.
            source.Clr.GCSuspendEEStart += e => _suspendedAt = OutsideTheMoves(e) ? -1 : e.TimeStampRelativeMSec;
            source.Clr.GCRestartEEStop += OnRestarted;
            source.Clr.GCAllocationTick += OnAllocation;
            source.Clr.GCHeapStats += OnHeapStats;
            source.Clr.ExceptionStart += OnException;
            source.Clr.ThreadPoolWorkerThreadAdjustmentAdjustment += OnPoolAdjusted;
            source.Process();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException)
        {
        }
    }

    private void OnStart(GCStartTraceData e)
    {
        if (OutsideTheMoves(e))
        {
            return;
        }

        lock (_gate)
        {
            _byGeneration[Math.Clamp(e.Depth, 0, 2)]++;
            _depth = Math.Clamp(e.Depth, 0, 2);
            // Only full collections have their reasons kept, as "reason/type", so the same reason
            // in a blocking and a background collection makes two entries.
            if (e.Depth >= 2)
            {
                string reason = $"{e.Reason}/{e.Type}";
                _fullReasons[reason] = _fullReasons.GetValueOrDefault(reason) + 1;
            }
        }
    }

    private void OnRestarted(TraceEvent e)
    {
        // No counted suspension is open: it began outside the window, or its start was not seen.
        if (_suspendedAt < 0)
        {
            return;
        }

        double paused = e.TimeStampRelativeMSec - _suspendedAt;
        // Cleared at once, so that a restart without a new suspension is not measured from this
        // old start.
        _suspendedAt = -1;
        lock (_gate)
        {
            _pausedMs += paused;
            _longestPauseMs = Math.Max(_longestPauseMs, paused);
            // A pause before any counted start has no generation and goes into the total alone, so
            // the generations can add up to less. A second pause with no new start between goes to
            // the same generation again.
            if (_depth >= 0)
            {
                _pausedByGeneration[_depth] += paused;
                _longestByGeneration[_depth] = Math.Max(_longestByGeneration[_depth], paused);
            }
        }
    }

    // After each collection: what survived it out of gen0 and gen1, and gen0's size then (its budget
    // for the next one, roughly).
    private void OnHeapStats(GCHeapStatsTraceData e)
    {
        if (OutsideTheMoves(e))
        {
            return;
        }

        lock (_gate)
        {
            _promoted0 += e.TotalPromotedSize0;
            _promoted1 += e.TotalPromotedSize1;
            _gen0SizeSum += e.GenerationSize0;
            _heapStats++;
        }
    }

    private void OnPoolAdjusted(ThreadPoolWorkerThreadAdjustmentTraceData e)
    {
        if (OutsideTheMoves(e))
        {
            return;
        }

        lock (_gate)
        {
            string reason = e.Reason.ToString();
            _poolAdjustments[reason] = _poolAdjustments.GetValueOrDefault(reason) + 1;
            // The highest count any adjustment set. It stays 0 when the pool made no adjustment in
            // the window, whatever its size was.
            _mostPoolThreads = Math.Max(_mostPoolThreads, (int)e.NewWorkerThreadCount);
        }
    }

    private void OnException(ExceptionTraceData e)
    {
        if (OutsideTheMoves(e))
        {
            return;
        }

        string message = e.ExceptionMessage ?? "";
        // The cut keeps the printed lines short and also groups: messages of one type that differ
        // only after 120 characters are counted as one.
        string what = $"{e.ExceptionType}: {(message.Length > 120 ? message[..120] : message)}";
        lock (_gate)
        {
            _exceptions[what] = _exceptions.GetValueOrDefault(what) + 1;
        }
    }

    private void OnAllocation(GCAllocationTickTraceData e)
    {
        if (OutsideTheMoves(e))
        {
            return;
        }

        lock (_gate)
        {
            _allocated += e.AllocationAmount64;
            if (e.AllocationKind == GCAllocationKind.Large)
            {
                _allocatedLarge += e.AllocationAmount64;
            }

            // The whole sampled amount goes to the type that happened to cross the mark. A 100 KB
            // sample naming string adds 100 KB to string, even if other types used most of it, so
            // the shares are estimates that even out over many samples.
            string type = e.TypeName ?? "?";
            _allocatedByType[type] = _allocatedByType.GetValueOrDefault(type) + e.AllocationAmount64;
        }
    }
}
