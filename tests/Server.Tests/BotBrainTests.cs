/*
 * Checks how the server's computer player answers a position: which move it picks, and whether it
 * grants an undo or a draw. Each test gives its stones as two lists, which the Position helper
 * interleaves into a move record and hands over with the time budget. White, colour 2, is to move
 * throughout, so each black list is one stone longer than the white one.
 */
using Gomoku.Rules;
using Gomoku.Server.Bot;
using Gomoku.Server.Play;

namespace Gomoku.Server.Tests;

public sealed class BotBrainTests
{
    private static readonly TimeSpan Budget = TimeSpan.FromMilliseconds(200);

    [Fact]
    public void ServerBotGamesGetTheSearchBrain()
    {
        var brain = BotBrainFactory.Create(seed: 1, BotLevel.Master);
        var position = Position(
            black: [(5, 8), (6, 8), (7, 8), (12, 12), (1, 1)],
            white: [(5, 7), (6, 7), (7, 7), (8, 7)],
            toMove: 2);

        var move = brain.ChooseMove(position, CancellationToken.None);

        Assert.IsType<SearchBrain>(brain);
        // White's four covers x 5 to 8 on row 7 with both ends empty, so either end makes five at
        // once.
        Assert.Contains((move.X, move.Y), new[] { (4, 7), (9, 7) });
    }

    [Fact]
    public void VariesItsFirstReplyFromGameToGameButStaysNearTheStone()
    {
        var replies = new HashSet<(int X, int Y)>();
        for (var seed = 0; seed < 12; seed++)
        {
            var move = new SearchBrain(seed).ChooseMove(Position(black: [(7, 7)], white: [], toMove: 2), CancellationToken.None);
            // The larger of the two axis distances must be 1 or 2; the lower bound also rules out
            // the occupied (7, 7).
            Assert.InRange(Math.Max(Math.Abs(move.X - 7), Math.Abs(move.Y - 7)), 1, 2);
            replies.Add((move.X, move.Y));
        }

        Assert.True(replies.Count > 1, "every game began the same way");
    }

    [Fact]
    public void RefusesToTakeBackAStoneThatLetItWin()
    {
        // White's four stands open at (9, 7); Black's last stone went elsewhere.
        var position = Position(
            black: [(4, 7), (10, 10), (12, 2), (2, 12), (13, 13)],
            white: [(5, 7), (6, 7), (7, 7), (8, 7)],
            toMove: 2);

        Assert.False(new SearchBrain().AcceptUndo(position));
    }

    [Fact]
    public void GrantsAnUndoInAQuietPosition()
    {
        var position = Position(black: [(7, 7), (6, 8)], white: [(8, 8)], toMove: 2);

        Assert.True(new SearchBrain().AcceptUndo(position));
    }

    [Fact]
    public void DeclinesADrawEarlyInTheGame()
    {
        var position = Position(black: [(7, 7), (6, 8)], white: [(8, 8)], toMove: 2);

        Assert.False(new SearchBrain().AcceptDraw(position));
    }

    [Fact]
    public void TakesADrawWhenItIsLost()
    {
        // Black has two fours, (5, 1) and (5, 3); White can block only one.
        var position = Position(
            black: [(1, 1), (2, 1), (3, 1), (4, 1), (1, 3), (2, 3), (3, 3), (4, 3), (12, 3), (13, 6), (4, 11)],
            white: [(0, 1), (0, 3), (7, 7), (10, 8), (13, 9), (8, 11), (11, 12), (14, 13), (6, 14), (9, 5)],
            toMove: 2);
        // 11 black and 10 white stones make 21 moves; this guard keeps the test from failing
        // merely because the record is too short for a draw.
        Assert.True(position.Moves.Count >= SearchBrain.EarliestDraw);

        Assert.True(new SearchBrain().AcceptDraw(position));
    }

    /// <summary>A game record alternating from Black, ending with the last stone of the side not to move.</summary>
    private static BotPosition Position((int X, int Y)[] black, (int X, int Y)[] white, int toMove)
    {
        var moves = new List<BotStone>();
        // With 5 black and 4 white stones, the last pass adds only a black one.
        for (var i = 0; i < Math.Max(black.Length, white.Length); i++)
        {
            if (i < black.Length)
            {
                moves.Add(new BotStone(new GridPoint(black[i].X, black[i].Y), Stone.Black));
            }

            if (i < white.Length)
            {
                moves.Add(new BotStone(new GridPoint(white[i].X, white[i].Y), Stone.White));
            }
        }

        // 3 - toMove swaps 1 and 2, so with White to move the last stone must be Black's. Two
        // empty lists fail here, since there is no last stone.
        Assert.Equal((Stone)(3 - toMove), moves[^1].Colour);
        return new BotPosition(moves, (Stone)toMove, forbiddenMoves: true, Budget);
    }
}
