using Gomoku.Rules;
using Gomoku.Server.Play;

namespace Gomoku.Server.Bot;

/// <summary>
/// The server's computer opponent: the threat and alpha-beta search of <see cref="GomokuBot"/>,
/// with every chosen stone checked against the referee's own rules before it is played.
/// </summary>
/// <remarks>
/// Undo: granted unless the stone to be taken back has just let the bot win by force.
/// Draw: accepted when the bot stands worse, or when the board is nearly full and the bot has no
/// clear edge; refused early in the game.
/// </remarks>
internal sealed class SearchBrain : IBotBrain
{
    /// <summary>A draw is never taken before this many stones: too early to judge.</summary>
    internal const int EarliestDraw = 20;

    /// <summary>From this many stones on, a level position is worth a draw.</summary>
    internal const int LateGame = 150;

    /// <summary>Score below which the bot counts itself worse (a few open twos behind).</summary>
    internal const int WorseScore = -300;

    private static readonly TimeSpan AssessmentBudget = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan MinimumBudget = TimeSpan.FromMilliseconds(20);

    // Tables of 3 MB and 0.4 MB: a server may hold many bot games at once.
    private readonly GomokuBot _bot;

    // Requests can arrive while the bot is thinking about its move; a second, smaller engine answers
    // them at once instead of waiting for the first to finish.
    private readonly GomokuBot _assessor = new(tableBits: 14);
    private volatile int _colour;

    /// <param name="seed">Varies the bot's early moves from game to game.</param>
    /// <param name="level">How well the bot plays.</param>
    /// <param name="threads">Threads its search may use for one move.</param>
    public SearchBrain(int seed = 0, BotLevel level = BotLevel.Master, int threads = 1) => _bot = new GomokuBot(level, seed, tableBits: 17, threads);

    public BotLevel Level => _bot.Level;

    /// <summary>Deepest alpha-beta iteration of a move's search; a fixed depth on an ample budget makes a move the same on any machine.</summary>
    internal int MaxDepth { get; init; } = int.MaxValue;

    public GridPoint ChooseMove(BotPosition position, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(position);
        _colour = (int)position.ToMove;
        var stones = Stones(position);
        var budget = position.TimeBudget > MinimumBudget ? position.TimeBudget : MinimumBudget;
        var decision = _bot.ChooseMove(stones, position.ToMove, position.ForbiddenMoves, budget, MaxDepth, cancellationToken);
        var board = RulesBoard(position);
        if (IsLegal(board, decision.Point.X, decision.Point.Y, (int)position.ToMove, position.ForbiddenMoves))
        {
            return decision.Point;
        }

        return FirstLegal(board, (int)position.ToMove, position.ForbiddenMoves);
    }

    public bool AcceptUndo(BotPosition position)
    {
        ArgumentNullException.ThrowIfNull(position);
        if (position.Moves.Count == 0)
        {
            return false;
        }

        var colour = BotColour(position);
        var decision = Assess(position, colour);
        return decision is not { IsForcedWin: true };
    }

    public bool AcceptDraw(BotPosition position)
    {
        ArgumentNullException.ThrowIfNull(position);
        var stones = position.Moves.Count;
        if (stones < EarliestDraw)
        {
            return false;
        }

        var colour = BotColour(position);
        var decision = Assess(position, colour);
        if (decision is null)
        {
            return true;
        }

        var score = decision.Value.Score;
        return score < WorseScore || (stones >= LateGame && score < -WorseScore);
    }

    /// <summary>
    /// The bot's colour: known once it has moved; before that, the colour of the stone the request
    /// does not concern (requests come from the player who placed the last stone).
    /// </summary>
    private int BotColour(BotPosition position) =>
        _colour != 0 ? _colour : BotBoard.Opponent((int)position.Moves[^1].Colour);

    /// <summary>A short search from the bot's side, as if it were to move; null on a full board.</summary>
    private BotDecision? Assess(BotPosition position, int colour)
    {
        var stones = Stones(position);
        if (Array.IndexOf(stones, Stone.None) < 0)
        {
            return null;
        }

        return _assessor.ChooseMove(stones, (Stone)colour, position.ForbiddenMoves, AssessmentBudget);
    }

    private static Stone[] Stones(BotPosition position)
    {
        var stones = new Stone[BotPosition.Size * BotPosition.Size];
        for (var y = 0; y < BotPosition.Size; y++)
        {
            for (var x = 0; x < BotPosition.Size; x++)
            {
                stones[y * BotPosition.Size + x] = position[x, y];
            }
        }

        return stones;
    }

    private static GameBoard RulesBoard(BotPosition position)
    {
        var board = new GameBoard();
        for (var y = 0; y < BotPosition.Size; y++)
        {
            for (var x = 0; x < BotPosition.Size; x++)
            {
                board[x, y] = position[x, y];
            }
        }

        return board;
    }

    private static bool IsLegal(GameBoard board, int x, int y, int colour, bool forbidden) =>
        GameBoard.Contains(x, y)
        && board[x, y] == Stone.None
        && Referee.JudgeIfPlaced(board, x, y, (Stone)colour, forbidden).Winner != (Stone)BotBoard.Opponent(colour);

    /// <summary>
    /// Safety net should the search ever disagree with the referee: the first intersection, from the
    /// centre outward, that the referee lets this colour play.
    /// </summary>
    private static GridPoint FirstLegal(GameBoard board, int colour, bool forbidden)
    {
        const int centre = BotPosition.Size / 2;
        GridPoint? any = null;
        for (var ring = 0; ring <= centre; ring++)
        {
            for (var y = centre - ring; y <= centre + ring; y++)
            {
                for (var x = centre - ring; x <= centre + ring; x++)
                {
                    if (Math.Max(Math.Abs(x - centre), Math.Abs(y - centre)) != ring || board[x, y] != Stone.None)
                    {
                        continue;
                    }

                    if (IsLegal(board, x, y, colour, forbidden))
                    {
                        return new GridPoint(x, y);
                    }

                    any ??= new GridPoint(x, y);
                }
            }
        }

        return any ?? throw new InvalidOperationException("the board is full");
    }
}
