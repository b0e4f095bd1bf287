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
}
