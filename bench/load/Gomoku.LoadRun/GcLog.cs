/*
 * Follows another process's garbage collector over an EventPipe session and prints one line for
 * each collection it saw start. StartIfAsked opens the session and starts a background thread.
 * That thread's callbacks add an Entry at a collection's start and fill it from the mark,
 * heap-statistics and restart events that follow. MarkOrigin has to come before Report, which ends
 * the session, waits for the thread and prints. The lock guards the entries because Report's wait
 * can time out with the reader still at work.
 */
using System.Diagnostics.Tracing;
using System.Text;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Parsers;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Gomoku.LoadRun;

/// <summary>
/// With <c>LOAD_GC_LOG=1</c>: every collection of the server from the first player's login to the
/// end of the moves, one line each: when (seconds before or after the first move), generation,
/// reason and kind, the pause, what the mark found alive from each kind of root (the stacks, the
/// handles, the older generations' cards, ...), what survived it out of gen0 and gen1, and the
/// generations' sizes after it. This says what a young collection in the moves had to copy and
/// where its live objects were found.
/// </summary>
internal sealed class GcLog : IDisposable
{
    /// <summary>
    /// Indexed by the mark event's type number: type 3 prints as "cards", while a number past the
    /// end prints as "root 9" and so on.
    /// </summary>
    private static readonly string[] RootNames = ["stack", "finalizer queue", "handles", "cards", "sized refs", "overflow", "dependent handles", "new finalizer queue", "steal"];

    private readonly EventPipeSession _session;
    private readonly Thread _reader;
    private readonly object _gate = new();
    private readonly List<Entry> _entries = [];
    /// <summary>
    /// The entry that later events are credited to. It is null until the first start event, so what
    /// arrives before that is dropped.
    /// </summary>
    private Entry? _current;
    /// <summary>
    /// Milliseconds since the session began, or -1 when no suspension is open. Only the reader
    /// thread touches it, so it needs no lock.
    /// </summary>
    private double _suspendedAt = -1;
    private DateTime _originWall;

    private GcLog(EventPipeSession session)
    {
        _session = session;
        _reader = new Thread(Read) { IsBackground = true, Name = "gc log" };
        _reader.Start();
    }

    /// <summary>
    /// Null means either not asked for or not possible to attach; the load run goes on in both
    /// cases.
    /// </summary>
    public static GcLog? StartIfAsked(int pid)
    {
        if (Environment.GetEnvironmentVariable("LOAD_GC_LOG") != "1")
        {
            return null;
        }

        try
        {
            var client = new DiagnosticsClient(pid);
            EventPipeSession session = client.StartEventPipeSession(
                new EventPipeProvider(ClrTraceEventParser.ProviderName, EventLevel.Verbose, (long)ClrTraceEventParser.Keywords.GC),
                requestRundown: false);
            return new GcLog(session);
        }
        catch (Exception e) when (e is ServerNotAvailableException or UnsupportedCommandException or TimeoutException or IOException)
        {
            Console.WriteLine($"server collection log: not kept ({e.Message})");
            return null;
        }
    }

    /// <summary>The moment the times are told from (the first move).</summary>
    public void MarkOrigin(DateTime firstMove) => _originWall = firstMove;

    public void Report()
    {
        // Stopping comes first: it ends the event stream, which lets Process return and the reader
        // finish. Joining before it would just use up the ten seconds.
        _session.Stop();
        _reader.Join(TimeSpan.FromSeconds(10));
        lock (_gate)
        {
            Console.WriteLine($"server collections from the first login on: {_entries.Count}");
            foreach (Entry e in _entries)
            {
                var roots = new StringBuilder();
                foreach ((int type, long bytes) in e.MarkedBy.OrderBy(r => r.Key))
                {
                    string name = type >= 0 && type < RootNames.Length ? RootNames[type] : $"root {type}";
                    roots.Append($" {name} {bytes / 1048576.0:0.00}");
                }

                // Subtracting DateTimes ignores their kind, and At is UTC, so the origin must be
                // UTC too. A collection 1.5 s before the first move prints as -1.500.
                double at = (e.At - _originWall).TotalSeconds;
                Console.WriteLine(
                    $"  #{e.Number} {at,8:+0.000;-0.000} s gen{e.Generation} {e.Reason}/{e.Type} paused {e.PauseMs:0.0} ms; marked (MiB):{roots}; "
                    + $"survived gen0 {e.Promoted0 / 1048576.0:0.00} gen1 {e.Promoted1 / 1048576.0:0.00} MiB; after: gen0 {e.Size0 / 1048576.0:0.0} gen1 {e.Size1 / 1048576.0:0.0} gen2 {e.Size2 / 1048576.0:0.0} large {e.Size3 / 1048576.0:0.0} MiB, pinned {e.Pinned}");
            }
        }
    }

    public void Dispose() => _session.Dispose();

    private void Read()
    {
        try
        {
            using var source = new EventPipeEventSource(_session.EventStream);
            source.Clr.GCStart += e =>
            {
                lock (_gate)
                {
                    _current = new Entry { Number = e.Count, Generation = e.Depth, Reason = e.Reason.ToString(), Type = e.Type.ToString(), At = e.TimeStamp.ToUniversalTime() };
                    _entries.Add(_current);
                }
            };
            // The suspension precedes the collection's start event, so its time waits here until
            // the restart, when the entry exists.
            source.Clr.GCSuspendEEStart += e => _suspendedAt = e.TimeStampRelativeMSec;
            source.Clr.GCRestartEEStop += e =>
            {
                lock (_gate)
                {
                    // Only the first pause is kept, as a background collection suspends more than
                    // once. Suspended at 100.0 and restarted at 103.5 gives 3.5 ms.
                    if (_suspendedAt >= 0 && _current is not null && _current.PauseMs == 0)
                    {
                        _current.PauseMs = e.TimeStampRelativeMSec - _suspendedAt;
                    }
                }

                _suspendedAt = -1;
            };
            source.Clr.GCMarkWithType += e =>
            {
                lock (_gate)
                {
                    if (_current is not null)
                    {
                        // Added up because each heap of a server collector reports its own roots:
                        // 1 MiB and 2 MiB of one type make 3.
                        _current.MarkedBy[e.Type] = _current.MarkedBy.GetValueOrDefault(e.Type) + e.Promoted;
                    }
                }
            };
            source.Clr.GCHeapStats += e =>
            {
                lock (_gate)
                {
                    if (_current is not null)
                    {
                        _current.Promoted0 = e.TotalPromotedSize0;
                        _current.Promoted1 = e.TotalPromotedSize1;
                        _current.Size0 = e.GenerationSize0;
                        _current.Size1 = e.GenerationSize1;
                        _current.Size2 = e.GenerationSize2;
                        _current.Size3 = e.GenerationSize3;
                        _current.Pinned = e.PinnedObjectCount;
                    }
                }
            };
            source.Process();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException)
        {
        }
    }

    /// <summary>
    /// Filled piece by piece as events arrive, so a figure whose event never came stays zero. Sizes
    /// are in bytes.
    /// </summary>
    private sealed class Entry
    {
        public int Number;
        public int Generation;
        public string Reason = "";
        public string Type = "";
        public DateTime At;
        public double PauseMs;
        public readonly Dictionary<int, long> MarkedBy = [];
        public long Promoted0;
        public long Promoted1;
        public long Size0;
        public long Size1;
        public long Size2;
        public long Size3;
        public long Pinned;
    }
}
