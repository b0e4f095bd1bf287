using Gomoku.Rules;
using Gomoku.Server.Bot;

namespace Gomoku.Server.Tests;

/// <summary>
/// Builds bot positions from stone lists and plays them out. Positions are balanced with far-away
/// filler stones so that the colour under test is the one to move.
/// </summary>
internal static class BotFixture
{
    private static readonly (int X, int Y)[] Fillers = [(0, 0), (14, 14), (0, 14), (14, 0), (7, 0), (0, 7), (14, 7), (7, 14)];

    public static byte[] Position(int toMove, IEnumerable<(int X, int Y)> own, IEnumerable<(int X, int Y)> other)
    {
        var stones = new byte[BotBoard.Size * BotBoard.Size];
        var opponent = BotBoard.Opponent(toMove);
        foreach (var (x, y) in own)
        {
            stones[y * BotBoard.Size + x] = (byte)toMove;
        }

        foreach (var (x, y) in other)
        {
            stones[y * BotBoard.Size + x] = (byte)opponent;
        }

        // Black moves when the counts are equal, White when Black has one more.
        var filler = 0;
        while (true)
        {
            var black = stones.Count(s => s == BotBoard.Black);
            var white = stones.Count(s => s == BotBoard.White);
            var balanced = toMove == BotBoard.Black ? black == white : black == white + 1;
            if (balanced)
            {
                return stones;
            }

            var needed = toMove == BotBoard.Black ? (black > white ? BotBoard.White : BotBoard.Black) : (black > white + 1 ? BotBoard.White : BotBoard.Black);
            var (fx, fy) = Fillers[filler++];
            Assert.Equal(0, stones[fy * BotBoard.Size + fx]);
            stones[fy * BotBoard.Size + fx] = (byte)needed;
        }
    }

    /// <summary>A board drawn as 15 rows of 15 cells: '.' empty, 'X' Black, 'O' White.</summary>
    public static byte[] Diagram(string rows)
    {
        var lines = rows.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(BotBoard.Size, lines.Length);
        var stones = new byte[BotBoard.Size * BotBoard.Size];
        for (var y = 0; y < BotBoard.Size; y++)
        {
            var cells = lines[y].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(BotBoard.Size, cells.Length);
            for (var x = 0; x < BotBoard.Size; x++)
            {
                stones[y * BotBoard.Size + x] = cells[x] switch
                {
                    "X" => BotBoard.Black,
                    "O" => BotBoard.White,
                    _ => BotBoard.Empty,
                };
            }
        }

        return stones;
    }

    /// <summary>The bot on a board kept as colour numbers: 0 empty, 1 Black, 2 White.</summary>
    public static BotDecision ChooseMove(this GomokuBot bot, byte[] stones, int colour, bool forbidden, TimeSpan budget, int maxDepth = int.MaxValue) =>
        bot.ChooseMove(Stones(stones), (Stone)colour, forbidden, budget, maxDepth);

    public static Stone[] Stones(byte[] stones) => [.. stones.Select(s => (Stone)s)];

    public static BotBoard Board(byte[] stones)
    {
        var board = new BotBoard();
        for (var i = 0; i < stones.Length; i++)
        {
            if (stones[i] != 0)
            {
                board.Place(BotBoard.Index(i % BotBoard.Size, i / BotBoard.Size), stones[i]);
            }
        }

        return board;
    }

    public static GameBoard RulesBoard(byte[] stones)
    {
        var board = new GameBoard();
        for (var i = 0; i < stones.Length; i++)
        {
            board[i % BotBoard.Size, i / BotBoard.Size] = (Stone)stones[i];
        }

        return board;
    }

    /// <summary>The referee's judgement of a stone of <paramref name="colour"/> at the empty (x, y).</summary>
    public static Verdict Judge(byte[] stones, int x, int y, int colour, bool forbidden) =>
        Referee.JudgeIfPlaced(RulesBoard(stones), x, y, (Stone)colour, forbidden);

    /// <summary>Cells where <paramref name="colour"/> would win at once, by the referee.</summary>
    public static List<(int X, int Y)> FivePoints(byte[] stones, int colour, bool forbidden)
    {
        var board = RulesBoard(stones);
        var points = new List<(int X, int Y)>();
        for (var y = 0; y < BotBoard.Size; y++)
        {
            for (var x = 0; x < BotBoard.Size; x++)
            {
                if (board[x, y] == Stone.None && Referee.JudgeIfPlaced(board, x, y, (Stone)colour, forbidden).Finding == Finding.Five)
                {
                    points.Add((x, y));
                }
            }
        }

        return points;
    }

    /// <summary>True when some single legal move gives <paramref name="colour"/> two cells that win at once.</summary>
    public static bool HasDoubleThreatMove(byte[] stones, int colour, bool forbidden)
    {
        var board = RulesBoard(stones);
        for (var i = 0; i < stones.Length; i++)
        {
            var (x, y) = (i % BotBoard.Size, i / BotBoard.Size);
            if (stones[i] != 0 || Referee.JudgeIfPlaced(board, x, y, (Stone)colour, forbidden).Winner == (Stone)BotBoard.Opponent(colour))
            {
                continue;
            }

            stones[i] = (byte)colour;
            var threats = FivePoints(stones, colour, forbidden).Count;
            stones[i] = 0;
            if (threats >= 2)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Plays the bot, as <paramref name="attacker"/>, against a defender that only ever blocks the
    /// attacker's threat of five. Returns the winner and the number of attacker moves, checking every
    /// stone with the referee.
    /// </summary>
    public static (int Winner, int AttackerMoves) PlayAgainstBlocker(byte[] stones, int attacker, bool forbidden, int maxAttackerMoves, TimeSpan budget) =>
        Play(stones, attacker, forbidden, maxAttackerMoves, budget, defenderBot: null);

    /// <summary>As <see cref="PlayAgainstBlocker"/>, with a second bot defending as well as it can.</summary>
    public static (int Winner, int AttackerMoves) PlayAgainstBot(byte[] stones, int attacker, bool forbidden, int maxAttackerMoves, TimeSpan budget) =>
        Play(stones, attacker, forbidden, maxAttackerMoves, budget, new GomokuBot());

    private static (int Winner, int AttackerMoves) Play(byte[] stones, int attacker, bool forbidden, int maxAttackerMoves, TimeSpan budget, GomokuBot? defenderBot)
    {
        var bot = new GomokuBot();
        var defender = BotBoard.Opponent(attacker);
        var colour = attacker;
        var attackerMoves = 0;
        while (attackerMoves < maxAttackerMoves)
        {
            int x, y;
            if (colour == attacker)
            {
                var decision = bot.ChooseMove(stones, attacker, forbidden, budget);
                (x, y) = (decision.Point.X, decision.Point.Y);
                attackerMoves++;
            }
            else if (defenderBot is not null)
            {
                var decision = defenderBot.ChooseMove(stones, defender, forbidden, budget);
                (x, y) = (decision.Point.X, decision.Point.Y);
            }
            else
            {
                var threats = FivePoints(stones, attacker, forbidden);
                Assert.True(threats.Count > 0, $"attacker move {attackerMoves} threatened nothing");
                (x, y) = threats[0];
            }

            Assert.Equal(0, stones[y * BotBoard.Size + x]);
            var verdict = Judge(stones, x, y, colour, forbidden);
            stones[y * BotBoard.Size + x] = (byte)colour;
            if (verdict.EndsGame)
            {
                return ((int)verdict.Winner, attackerMoves);
            }

            colour = BotBoard.Opponent(colour);
        }

        return (BotBoard.Empty, attackerMoves);
    }
}
