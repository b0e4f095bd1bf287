/*
 * Checks the text in which a game keeps its course, by calling Game directly without a server or
 * connections. The calls return null when an action is accepted, so each step is asserted to be
 * legal before the record is compared. NewGame builds the game with time limits that allow
 * immediate passes, and SilentLink stands in for both players' connections.
 */
using Gomoku.Server.Data;
using Gomoku.Server.Play;
using Microsoft.Extensions.Logging.Abstractions;

namespace Gomoku.Server.Tests;

public sealed class GameRecordTests
{
    /// <summary>
    /// The booked record: "x,y" per stone, "-" per pass, "undo x,y" per stone taken back, in order,
    /// separated by ';', also for a game far longer than most (passes past a few hundred entries).
    /// </summary>
    [Fact]
    public void The_record_lists_stones_passes_and_undos_in_order_however_long_the_game()
    {
        Game game = NewGame();
        Assert.Equal("", game.MoveRecord);

        Assert.Null(game.Move(game.Black, 1, 7, 7, 0));
        Assert.Null(game.Move(game.White, 2, 14, 0, 0));
        Assert.Null(game.Pass(game.Black));
        Assert.Null(game.Move(game.White, 2, 0, 14, 0));
        // White has just placed (0,14), so White may ask. The accepted undo gives White the turn
        // again, which is why White also plays (3,12). The record keeps both the stone and its
        // removal.
        Assert.Null(game.AskUndo(game.White));
        Assert.Null(game.AnswerUndo(game.Black, accept: true));
        Assert.Null(game.Move(game.White, 2, 3, 12, 0));
        Assert.Equal("7,7;14,0;-;0,14;undo 0,14;3,12", game.MoveRecord);

        // Black is on turn after (3,12), so even steps are Black's. 300 is even, which leaves
        // Black on turn for the closing stone.
        for (int i = 0; i < 300; i++)
        {
            Assert.Null(game.Pass(i % 2 == 0 ? game.Black : game.White));
        }

        Assert.Null(game.Move(game.Black, 1, 14, 14, 0));
        Assert.Equal("7,7;14,0;-;0,14;undo 0,14;3,12;" + string.Concat(Enumerable.Repeat("-;", 300)) + "14,14", game.MoveRecord);
    }

    private static Game NewGame()
    {
        // With a minimum of 0 the passes in the loop are accepted one right after another; a
        // positive minimum would refuse them as too early.
        var options = new ServerOptions { MinPassSeconds = 0, OpeningSeconds = 0 };
        var black = new UserRecord(1, 10000001, "黑", 200_000, 0, 1000, false);
        var white = new UserRecord(2, 10000002, "白", 200_000, 0, 1000, false);
        return new Game(black, new SilentLink(), white, new SilentLink(), forbiddenMoves: true, options, TimeProvider.System, NullLogger.Instance, _ => { });
    }

    /// <summary>
    /// Ignores every notice and reports a player who is never away, so the game's state depends
    /// only on the calls the test makes.
    /// </summary>
    private sealed class SilentLink : ISeatLink
    {
        public DateTimeOffset? AwaySince => null;

        public void Deliver(SeatNotice notice)
        {
        }

        public void TurnBegins(Game game, long turn)
        {
        }

        public void Acted()
        {
        }

        public void GameEnded()
        {
        }
    }
}
