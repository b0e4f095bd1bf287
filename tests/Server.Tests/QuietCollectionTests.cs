using Gomoku.Server.Net;
using Microsoft.Extensions.DependencyInjection;

namespace Gomoku.Server.Tests;

[Collection(CollectorCollection.Name)]
public sealed class QuietCollectionTests
{
    private const long MiB = 1 << 20;

    /// <summary>
    /// Steps of (milliseconds passed, packets that came in, bytes allocated meanwhile) with a look
    /// after each, and whether that look collected: only a quiet span of the set length after enough
    /// allocation collects, once, and any packet starts the span again.
    /// </summary>
    public static TheoryData<string, (int Ms, int Packets, long Bytes, bool Collects)[]> Cases => new()
    {
        {
            "quiet after a burst: once, and not again while nothing more is made",
            [(0, 50, 8 * MiB, false), (100, 0, 0, false), (150, 0, 0, true), (300, 0, 0, false), (5000, 0, 0, false)]
        },
        {
            "packets never stop: never",
            [(0, 1, 8 * MiB, false), (200, 1, MiB, false), (200, 1, MiB, false), (200, 1, MiB, false)]
        },
        {
            "a packet in the span starts it again",
            [(0, 5, 8 * MiB, false), (200, 1, 0, false), (200, 0, 0, false), (60, 0, 0, true)]
        },
        {
            "quiet, but too little made since the last time",
            [(0, 5, MiB - 1, false), (1000, 0, 0, false), (1000, 0, 1, true)]
        },
        {
            "a second burst after the first collection: a second one",
            [(0, 5, 4 * MiB, false), (250, 0, 0, true), (10, 9, 4 * MiB, false), (250, 0, 0, true)]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void It_collects_once_in_each_quiet_span_after_enough_was_allocated(string story, (int Ms, int Packets, long Bytes, bool Collects)[] steps)
    {
        long now = 1_000_000, allocated = 0;
        int collected = 0;
        var quiet = new QuietCollection(250, () => now, () => allocated, () => collected++);
        foreach ((int ms, int packets, long bytes, bool collects) in steps)
        {
            now += ms;
            allocated += bytes;
            for (int p = 0; p < packets; p++)
            {
                quiet.Packet();
            }

            int before = collected;
            Assert.True(collects == quiet.Check(), story);
            Assert.Equal(collects ? before + 1 : before, collected);
        }
    }

    [Fact]
    public void Switched_off_it_never_collects()
    {
        long now = 0;
        int collected = 0;
        var quiet = new QuietCollection(0, () => now, () => 64 * MiB, () => collected++);
        for (int i = 0; i < 10; i++)
        {
            now += 10_000;
            quiet.Check();
        }

        Assert.Equal(0, collected);
    }

    private static bool InTheOldGeneration(byte[] kept) => GC.GetGeneration(kept) == GC.MaxGeneration;

    /// <summary>
    /// A real server after a burst of account creations, then quiet: it collects by itself within a
    /// few quiet spans, and what was made during the burst is in the old generation afterwards, where
    /// a young collection does not copy it.
    /// </summary>
    [Fact]
    public async Task After_a_burst_of_logins_the_quiet_server_leaves_the_young_generations_empty()
    {
        await using TestServer server = await TestServer.StartAsync(o => o.QuietCollectionMilliseconds = 200);
        QuietCollection quiet = server.Host.Services.GetRequiredService<QuietCollection>();
        var keptFromTheBurst = new List<byte[]>();
        for (int i = 0; i < 6; i++)
        {
            await server.NewPlayerAsync();
            keptFromTheBurst.Add(new byte[16 * 1024]);
        }

        // Each round makes enough for a collection to be worth a pause and waits for the quiet server's
        // next one. A look that was already collecting when a round began may have collected before the
        // burst's last allocations (it counts once it is done), and in a process shared with other tests'
        // servers the collector's own choices vary: a few rounds are allowed, each one the server's own.
        for (int round = 0; round == 0 || (round < 4 && !keptFromTheBurst.TrueForAll(InTheOldGeneration)); round++)
        {
            int before = quiet.Collections;
            GC.KeepAlive(new byte[QuietCollection.MinAllocatedBytes]);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (quiet.Collections == before && waited.Elapsed < TimeSpan.FromSeconds(10))
            {
                await Task.Delay(50);
            }

            Assert.True(quiet.Collections > before, $"the quiet server did not collect (round {round})");
        }

        Assert.All(keptFromTheBurst, kept => Assert.Equal(GC.MaxGeneration, GC.GetGeneration(kept)));
    }
}
