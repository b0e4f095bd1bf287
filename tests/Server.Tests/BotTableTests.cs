using Gomoku.Server.Bot;

namespace Gomoku.Server.Tests;

public sealed class BotTableTests
{
    [Theory]
    [InlineData(0x1234_5678_9ABC_DEF0UL, 312, 999_990, 40, TranspositionTable.LowerBound)]
    [InlineData(0x8000_0000_0000_0001UL, -1, -999_990, 0, TranspositionTable.UpperBound)]
    [InlineData(0xFFFF_FFFF_FFFF_FFFFUL, 624, -17, 255, TranspositionTable.ExactBound)]
    public void GivesBackWhatWasStoredUnderItsKeyAndNothingUnderAnother(ulong key, int move, int score, int depth, byte bound)
    {
        var table = new TranspositionTable(10);

        table.Store(key, move, score, depth, bound);

        Assert.True(table.TryGet(key, out var m, out var s, out var d, out var b));
        Assert.Equal((move, score, depth, bound), (m, s, d, b));
        // Same slot, other key: a miss, not someone else's score.
        Assert.False(table.TryGet(key ^ (1UL << 40), out _, out _, out _, out _));
        table.Clear();
        Assert.False(table.TryGet(key, out _, out _, out _, out _));
    }

    [Fact]
    public void ADeepEntryOutlivesShallowOnesOfItsBucketAndTheNewestShallowOneIsKept()
    {
        var table = new TranspositionTable(10);
        const ulong deep = 0x0ABC_0000_0000_0100UL;
        table.Store(deep, 7, 55, 12, TranspositionTable.ExactBound);

        // Keys that differ above the table's index bits, and in the bucket's low bit, all land in the same bucket.
        ulong last = 0;
        for (var i = 1; i <= 200; i++)
        {
            last = deep ^ ((ulong)i << 20) ^ (ulong)(i & 1);
            table.Store(last, i % 200, -i, 1 + i % 3, TranspositionTable.LowerBound);
        }

        Assert.True(table.TryGet(deep, out var move, out var score, out var depth, out _));
        Assert.Equal((7, 55, 12), (move, score, depth));
        Assert.True(table.TryGet(last, out move, out _, out _, out _));
        Assert.Equal(0, move);

        // A deeper search of another position takes the deep slot; the old one moves down.
        const ulong deeper = deep ^ (1UL << 50);
        table.Store(deeper, 9, 1, 14, TranspositionTable.ExactBound);
        Assert.True(table.TryGet(deeper, out move, out _, out _, out _));
        Assert.Equal(9, move);
        Assert.True(table.TryGet(deep, out move, out _, out _, out _));
        Assert.Equal(7, move);
    }
}
