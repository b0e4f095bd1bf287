/*
 * Prints which types fill a process's heap, by asking its runtime for a heap snapshot and adding
 * up the objects in it. Opening the EventPipe session triggers the snapshot. A reader thread then
 * fills three dictionaries keyed by type id, and the first collection's end schedules the
 * session's stop, which ends the reader. The calling thread waits for that and prints the largest
 * types.
 */
using System.Diagnostics.Tracing;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Parsers;

namespace Gomoku.LoadRun;

/// <summary>
/// With LOAD_HEAP_CENSUS=1, after the moves (and after memory was read): the server's live
/// objects by type, from a heap snapshot through the runtime's diagnostics port (the same
/// events a gcdump takes). It forces a full collection, so it comes last.
/// </summary>
internal static class HeapCensus
{
    public static void PrintIfAsked(int pid, int top = 30)
    {
        if (Environment.GetEnvironmentVariable("LOAD_HEAP_CENSUS") != "1")
        {
            return;
        }

        // GCHeapCollect makes the runtime collect when the session opens, GCHeapDump sends the
        // surviving objects, and the type keywords send the names for their ids.
        const ClrTraceEventParser.Keywords Snapshot = ClrTraceEventParser.Keywords.GC | ClrTraceEventParser.Keywords.GCHeapCollect
            | ClrTraceEventParser.Keywords.GCHeapDump | ClrTraceEventParser.Keywords.Type | ClrTraceEventParser.Keywords.GCHeapAndTypeNames;
        // Objects carry just a type id and the names come in events of their own, so the two are
        // joined only when printing.
        var names = new Dictionary<ulong, string>();
        var bytes = new Dictionary<ulong, long>();
        var counts = new Dictionary<ulong, long>();
        try
        {
            using EventPipeSession session = new DiagnosticsClient(pid).StartEventPipeSession(
                new EventPipeProvider(ClrTraceEventParser.ProviderName, EventLevel.Verbose, (long)Snapshot), requestRundown: false);
            using var source = new EventPipeEventSource(session.EventStream);
            source.Clr.TypeBulkType += e =>
            {
                for (int i = 0; i < e.Count; i++)
                {
                    names[e.Values(i).TypeID] = e.Values(i).TypeName;
                }
            };
            source.Clr.GCBulkNode += e =>
            {
                for (int i = 0; i < e.Count; i++)
                {
                    var node = e.Values(i);
                    // Three objects of 24 bytes add 72 bytes and a count of 3 to their type.
                    bytes[node.TypeID] = bytes.GetValueOrDefault(node.TypeID) + (long)node.Size;
                    counts[node.TypeID] = counts.GetValueOrDefault(node.TypeID) + 1;
                }
            };

            // The snapshot's events follow its collection; a moment after it ends they are all in.
            int stopping = 0;
            source.Clr.GCStop += end =>
            {
                // The exchange returns 0 only the first time, so later collections do not schedule
                // another stop.
                if (Interlocked.Exchange(ref stopping, 1) == 0)
                {
                    // The delay runs off the reader thread, which has to keep draining events
                    // until the stop closes the stream.
                    Task.Delay(3000).ContinueWith(_ => session.Stop(), TaskScheduler.Default);
                }
            };
            var reader = new Thread(() =>
            {
                try
                {
                    source.Process();
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException)
                {
                }
            }) { IsBackground = true };
            reader.Start();
            // Bounds the wait if no collection end ever arrives.
            reader.Join(TimeSpan.FromSeconds(60));
        }
        catch (Exception e) when (e is ServerNotAvailableException or UnsupportedCommandException or TimeoutException or IOException)
        {
            Console.WriteLine($"server heap census: not taken ({e.Message})");
            return;
        }

        Console.WriteLine($"server heap census: {counts.Values.Sum()} live objects, {bytes.Values.Sum() / 1048576.0:0.0} MiB");
        // Bytes and counts are filled together, so the count is there for each type; a name may be
        // missing and prints as "?".
        foreach ((ulong type, long size) in bytes.OrderByDescending(b => b.Value).Take(top))
        {
            Console.WriteLine($"  {size / 1048576.0,7:0.00} MiB {counts[type],9}  {names.GetValueOrDefault(type, "?")}");
        }
    }
}
