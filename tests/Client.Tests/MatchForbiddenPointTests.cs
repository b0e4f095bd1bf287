/*
 * Checks the forbidden-point rule for black on hand-built boards: each case gives stones, a point
 * and the expected verdict, and the theory asks for it both as a single query and as membership in
 * the full list.
 */
using Gomoku.Client;

namespace Client.Tests;

public sealed class MatchForbiddenPointTests
{
    /// <summary>
    /// Type 1 is black and 2 is white. In the first case (9, 7) completes the row x 7 to 9 and the
    /// column y 7 to 9, two threes at once.
    /// </summary>
    public static TheoryData<string, (int X, int Y, int Type)[], int, int, bool> Cases => new()
    {
        { "double three", [(7, 7, 1), (8, 7, 1), (9, 8, 1), (9, 9, 1)], 9, 7, true },
        { "one open three only", [(7, 7, 1), (8, 7, 1)], 9, 7, false },
        { "overline", [(0, 0, 1), (1, 0, 1), (2, 0, 1), (4, 0, 1), (5, 0, 1)], 3, 0, true },
        { "five wins, no foul", [(0, 14, 1), (1, 14, 1), (2, 14, 1), (3, 14, 1)], 4, 14, false },
        { "double four", [(4, 4, 1), (5, 4, 1), (6, 4, 1), (7, 5, 1), (7, 6, 1), (7, 7, 1)], 7, 4, true },
        { "white stones do not count as black", [(7, 7, 2), (8, 7, 2), (9, 8, 2), (9, 9, 2)], 9, 7, false },
        { "an occupied point is no point to mark", [(7, 7, 1), (8, 7, 1), (9, 8, 1), (9, 9, 1), (9, 7, 2)], 9, 7, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APointIsForbiddenExactlyWhenBlackWouldLoseThere(string what, (int X, int Y, int Type)[] stones, int x, int y, bool forbidden)
    {
        Assert.True(forbidden == ForbiddenPoints.IsForbidden(stones, x, y), what);
        Assert.Equal(forbidden, ForbiddenPoints.Of(stones).Contains((x, y)));
    }
}
