namespace Gomoku.Server.Tests;

/// <summary>
/// The collector is the process's: a collection that another test's server makes meanwhile (its own
/// quiet moment, say) would take the burst's pages before this test can, so these run by themselves.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CollectorCollection
{
    public const string Name = "the process's collector";
}

[Collection(CollectorCollection.Name)]
public sealed class MemoryReleaseTests
{
    private const long MiB = 1 << 20;

    [Theory]
    [InlineData(0, false)]
    [InlineData(MemoryRelease.SpareBytes, false)]
    [InlineData(MemoryRelease.SpareBytes + 1, true)]
    [InlineData(200 * MiB, true)]
    public void A_quiet_moment_moves_the_young_generations_first_and_gives_pages_back_only_when_enough_is_spare(long spare, bool releases)
    {
        var steps = new List<string>();
        bool released = MemoryRelease.AtQuietMoment(() => steps.Add("promote"), () => { steps.Add("measure"); return spare; }, () => steps.Add("release"));

        Assert.Equal(releases, released);
        Assert.Equal(releases ? ["promote", "measure", "release"] : new[] { "promote", "measure" }, steps);
    }

    /// <summary>
    /// What a burst made and let go of sits in the old generation, where the young collections of
    /// a quiet moment do not reach it: the collector holds its pages until the release gives them back.
    /// </summary>
    [Fact]
    public void After_a_burst_the_quiet_moment_returns_its_pages_to_the_system()
    {
        long held = Burst();
        Assert.True(held > 192 * MiB, $"the burst's {held / MiB} MiB committed");

        // The collector finds the burst dead at its next full collection, which it starts itself once
        // the old generation's budget is spent: often during the quiet moment's young collections, but
        // when depends on what the process did before (a whole test run's servers, here). One plain
        // full collection brings that state about at once: the heap is small again and the pages stay
        // committed, which is what the release is for.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);

        Assert.True(MemoryRelease.AtQuietMoment(), "nothing was spare after the burst");
        long after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        Assert.True(after < held - 96 * MiB, $"{held / MiB} MiB committed before, {after / MiB} MiB after");
    }

    /// <summary>Makes 192 MiB that outlive two young collections, then lets go of them; what the collector held.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static long Burst()
    {
        var burst = new List<byte[]>();
        for (int i = 0; i < 3072; i++)
        {
            burst.Add(new byte[64 * 1024]);
        }

        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        GC.KeepAlive(burst);
        return GC.GetGCMemoryInfo().TotalCommittedBytes;
    }
}
