using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Client.Tests;
using Gomoku.Client;
using Protocol;

namespace Gomoku.Bench;

/// <summary>
/// A long fuzz run at the client's receive path: one million hostile packets, bounded in count,
/// reporting time, allocation and the peak working set, and that the heap returns to its size
/// once the peers are gone (nothing the stream did is kept).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class ProtocolFuzzRun
{
    private const int Packets = 1_000_000;

    [Benchmark]
    public int MillionHostilePackets()
    {
        // The decode failures go to the console by design; keep the run's output readable.
        TextWriter console = Console.Out;
        Console.SetOut(TextWriter.Null);
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var input = new NetFuzzInput(seed: 7);
        var peer = new ClientPeer();
        int messages = 0, corruptions = 0;
        var watch = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < Packets && watch.Elapsed < TimeSpan.FromMinutes(10); i++)
            {
                if (i % 50 == 0)
                {
                    peer = new ClientPeer();
                }

                foreach (ArraySegment<byte> receive in input.Receives(input.NextPacket()))
                {
                    if (peer.OnBytesReceived(receive) is not null)
                    {
                        corruptions++;
                        peer = new ClientPeer();
                        break;
                    }
                }

                while (peer.TryTakeMessage(out _))
                {
                    messages++;
                }
            }
        }
        finally
        {
            Console.SetOut(console);
        }

        peer = null!;
        long heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine(
            $"// fuzz: {Packets} packets in {watch.Elapsed.TotalSeconds:0.0} s, {messages} messages, {corruptions} corrupt streams, " +
            $"peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MiB, heap {heapBefore / 1024} KiB before, {heapAfter / 1024} KiB after");
        return messages;
    }
}
