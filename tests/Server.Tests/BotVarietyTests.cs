using Gomoku.Rules;
using Gomoku.Server.Bot;
using Gomoku.Server.Play;

namespace Gomoku.Server.Tests;

public sealed class BotVarietyTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void GamesAgainstTheSamePlayerDifferBeyondTheFirstReply(int playerColour)
    {
        // The player answers every position the same way, so any difference is the bot's. Both sides
        // search to a fixed depth on an ample budget, so that a move is the same on a slow machine and a
        // fast one and only the seed's draw differs.
        var games = new HashSet<string>();
        for (var seed = 0; seed < 8; seed++)
        {
            var record = PlayOut(new SearchBrain(seed) { MaxDepth = Depth }, new GomokuBot(BotLevel.Amateur), playerColour, botMoves: 5);
            games.Add(string.Join(' ', record));
        }

        Assert.True(games.Count >= 4, "games against one player were alike:\n" + string.Join('\n', games));
    }

    [Fact]
    public void VariesPastTheOpeningStonesInAQuietPositionAndStaysNearThem()
    {
        // Five stones: past the opening picks, nothing forced yet.
        var stones = BotFixture.Position(BotBoard.White, [(8, 7), (8, 6)], [(7, 7), (6, 8), (7, 9)]);
        var replies = new HashSet<(int X, int Y)>();
        for (var seed = 0; seed < 8; seed++)
        {
            // A fixed depth on an ample budget: the same scores on any machine, only the draw differs.
            var decision = new GomokuBot(BotLevel.Master, seed).ChooseMove(stones, BotBoard.White, true, TimeSpan.FromSeconds(20), maxDepth: 6);
            Assert.False(decision.IsForcedWin || decision.Score < -BotSearch.WinThreshold, decision.ToString());
            Assert.InRange(Math.Max(Math.Abs(decision.Point.X - 7), Math.Abs(decision.Point.Y - 7)), 0, 3);
            replies.Add((decision.Point.X, decision.Point.Y));
        }

        Assert.True(replies.Count >= 2, $"every seed played {replies.First()}");
    }

    /// <summary>The bot's search depth: deep enough for its variety margin to see real differences between moves.</summary>
    private const int Depth = 4;

    /// <summary>
    /// A thinking budget no search here comes near (each takes well under two seconds on a loaded
    /// machine), so that the depth and node limits end every search and the clock never does: the
    /// search deadlines are shares of it. Nothing waits on it.
    /// </summary>
    private static readonly TimeSpan Ample = TimeSpan.FromHours(1);

    private static List<string> PlayOut(IBotBrain brain, GomokuBot player, int playerColour, int botMoves)
    {
        var moves = new List<BotStone>();
        var stones = new Stone[BotBoard.Size * BotBoard.Size];
        var record = new List<string>();
        var colour = 1;
        while (botMoves > 0)
        {
            int x, y;
            if (colour == playerColour)
            {
                (x, y) = player.ChooseMove(stones, (Stone)colour, true, Ample).Point;
            }
            else
            {
                var move = brain.ChooseMove(new BotPosition([.. moves], (Stone)colour, true, Ample), CancellationToken.None);
                (x, y) = (move.X, move.Y);
                record.Add($"{x},{y}");
                botMoves--;
            }

            moves.Add(new BotStone(new GridPoint(x, y), (Stone)colour));
            stones[y * BotBoard.Size + x] = (Stone)colour;
            colour = 3 - colour;
        }

        return record;
    }
}
