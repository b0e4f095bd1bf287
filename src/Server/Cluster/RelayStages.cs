using System.Diagnostics;
using System.Text;

namespace Gomoku.Server.Cluster;

/// <summary>
/// Where a relayed move's time goes, stage by stage, when the node runs with
/// <c>GOMOKU_RELAY_STAGES=1</c> (off otherwise: one read of a static flag per message). Each stage
/// is a histogram of 50 µs buckets up to 200 ms, filled without locks; the node prints them as it
/// stops. Stages that span two nodes compare the two processes' monotonic clocks, which only means
/// something while both nodes run on one machine (as in the load runs).
/// </summary>
internal static class RelayStages
{
    public static readonly bool On = Environment.GetEnvironmentVariable("GOMOKU_RELAY_STAGES") == "1";

    public enum Stage
    {
        /// <summary>Origin: the move read from the player's socket → handed to the serving node.</summary>
        OriginQueued,

        /// <summary>Between nodes: handed over at the origin → taken up by the serving node (one way).</summary>
        HopToServing,

        /// <summary>Serving node: taken up → the game applied it (the journal's write started).</summary>
        Applied,

        /// <summary>Serving node: a journal write started → Redis answered it (every game's writes).</summary>
        JournalWrite,

        /// <summary>Serving node: what the session wrote for a relayed player → handed to the origin.</summary>
        ServingQueued,

        /// <summary>Between nodes: handed over at the serving node → taken up by the origin (one way).</summary>
        HopToOrigin,

        /// <summary>Origin: a move's handing over → the serving node's acknowledgement (a round trip).</summary>
        OriginRoundTrip,
    }

    private const int BucketMicros = 50;
    private const int Buckets = 4000;
    private static readonly int StageCount = Enum.GetValues<Stage>().Length;
    private static readonly long[] s_counts = new long[StageCount * (Buckets + 1)];
    private static readonly long[] s_max = new long[StageCount];
    private static readonly double s_microsPerTick = 1_000_000.0 / Stopwatch.Frequency;

    public static long Now() => On ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Counts the time from <paramref name="since"/> (a <see cref="Now"/>) to now; nothing when off or unstamped.</summary>
    public static void Record(Stage stage, long since)
    {
        if (!On || since == 0)
        {
            return;
        }

        long micros = (long)((Stopwatch.GetTimestamp() - since) * s_microsPerTick);
        if (micros < 0)
        {
            micros = 0;
        }

        int bucket = (int)Math.Min(micros / BucketMicros, Buckets);
        Interlocked.Increment(ref s_counts[((int)stage * (Buckets + 1)) + bucket]);
        long max;
        while (micros > (max = Volatile.Read(ref s_max[(int)stage])) && Interlocked.CompareExchange(ref s_max[(int)stage], micros, max) != max)
        {
        }
    }

    /// <summary>Whether a framed packet batch starts with a relayed move (5/7), the moves the stages count on the way back.</summary>
    public static bool IsMoveRelayed(ReadOnlySpan<byte> packets) =>
        packets.Length >= Protocol.PacketFraming.HeaderLength + 8
        && System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(packets[Protocol.PacketFraming.HeaderLength..]) == Protocol.WireCode.Fight.MoveRelayed.Op
        && System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(packets[(Protocol.PacketFraming.HeaderLength + 4)..]) == Protocol.WireCode.Fight.MoveRelayed.Sub;

    /// <summary>One line per stage that counted anything: count, p50, p90, p99, p99.9 and max in ms.</summary>
    public static string Report(string node)
    {
        var text = new StringBuilder();
        for (int s = 0; s < StageCount; s++)
        {
            long total = 0;
            for (int b = 0; b <= Buckets; b++)
            {
                total += Volatile.Read(ref s_counts[(s * (Buckets + 1)) + b]);
            }

            if (total == 0)
            {
                continue;
            }

            text.Append("relay stage ").Append(node).Append(' ').Append(((Stage)s).ToString().PadRight(16))
                .Append(" n=").Append(total);
            foreach ((string name, double q) in (ReadOnlySpan<(string, double)>)[("p50", 0.5), ("p90", 0.9), ("p99", 0.99), ("p99.9", 0.999)])
            {
                long rank = (long)Math.Ceiling(total * q), seen = 0;
                int b = 0;
                for (; b <= Buckets; b++)
                {
                    seen += s_counts[(s * (Buckets + 1)) + b];
                    if (seen >= rank)
                    {
                        break;
                    }
                }

                text.Append(' ').Append(name).Append('<').Append(((b + 1) * BucketMicros / 1000.0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
            }

            text.Append(" max=").Append((s_max[s] / 1000.0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)).Append(" ms").AppendLine();
        }

        return text.ToString();
    }
}
