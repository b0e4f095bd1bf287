using System.Diagnostics;

namespace Gomoku.Server.Bot;

/// <summary>
/// The computer opponent's brain: given the stones on the board, the colour to move and the
/// forbidden-move switch, it chooses an intersection within a time budget.
/// </summary>
/// <remarks>
/// One instance keeps a transposition table of a few megabytes; calls on one instance are
/// serialised, so a game should own its instance for the best speed.
/// </remarks>
public sealed class GomokuBot
{
    private readonly Lock _gate = new();
    private readonly BotBoard _board;
    private readonly BotSearch _search;

    /// <param name="tableBits">Size of the transposition table as a power of two (entries).</param>
    /// <param name="openingSeed">
    /// When given, the bot's first move after the opening stones (three stones or fewer on the
    /// board) is drawn from its three best candidates, so games against it vary; otherwise it
    /// plays the same way every time.
    /// </param>
    public GomokuBot(int tableBits = 18, int? openingSeed = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(tableBits, 10);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(tableBits, 26);
        _board = new BotBoard();
        _search = new BotSearch(_board, tableBits);
        if (openingSeed is { } seed)
        {
            _search.OpeningRandom = new Random(seed);
        }
    }

    /// <summary>A bot with parts of its search switched off, for measuring what each part is worth.</summary>
    internal GomokuBot(bool useVct, bool useThreatReplies, int[]? windowValues = null, int[]? moveLimits = null, int tableBits = 18)
    {
        _board = windowValues is null ? new BotBoard() : new BotBoard(windowValues);
        _search = new BotSearch(_board, tableBits);
        _search.UseVct = useVct;
        _search.UseThreatReplies = useThreatReplies;
        _search.MoveLimits = moveLimits ?? _search.MoveLimits;
    }

    /// <summary>Chooses a move.</summary>
    /// <param name="stones">225 colours, row-major (index y * 15 + x): 0 empty, 1 Black, 2 White.</param>
    /// <param name="colour">The colour to move, 1 Black or 2 White.</param>
    /// <param name="forbidden">Whether Black's overline, double three and double four lose.</param>
    /// <param name="budget">Thinking time; the search stops soon after it runs out.</param>
    /// <param name="cancel">Stops the search early; the best move so far is returned.</param>
    /// <exception cref="ArgumentException">The board has the wrong size, unknown colours or no empty intersection.</exception>
    public BotDecision ChooseMove(ReadOnlySpan<byte> stones, int colour, bool forbidden, TimeSpan budget, CancellationToken cancel = default) =>
        ChooseMove(stones, colour, forbidden, budget, int.MaxValue, cancel);

    /// <summary>As the public overload, with the alpha-beta search stopped after <paramref name="maxDepth"/> plies (for measuring).</summary>
    internal BotDecision ChooseMove(ReadOnlySpan<byte> stones, int colour, bool forbidden, TimeSpan budget, int maxDepth, CancellationToken cancel = default)
    {
        if (stones.Length != BotBoard.Size * BotBoard.Size)
        {
            throw new ArgumentException($"a board has {BotBoard.Size * BotBoard.Size} intersections, not {stones.Length}", nameof(stones));
        }

        if (colour is not (BotBoard.Black or BotBoard.White))
        {
            throw new ArgumentOutOfRangeException(nameof(colour), colour, "the colour to move is 1 (Black) or 2 (White)");
        }

        lock (_gate)
        {
            var started = Stopwatch.GetTimestamp();
            Load(stones);
            if (_board.IsFull)
            {
                throw new ArgumentException("the board has no empty intersection", nameof(stones));
            }

            var (move, score, reason) = _search.Choose(colour, forbidden, budget, cancel, maxDepth);
            var elapsed = Stopwatch.GetElapsedTime(started);
            return new BotDecision(BotBoard.XOf(move), BotBoard.YOf(move), score, _search.CompletedDepth, _search.Nodes, elapsed, reason);
        }
    }

    /// <summary>Forgets the transposition table and kept proofs, so that a measured search starts cold.</summary>
    internal void Forget()
    {
        lock (_gate)
        {
            _search.Forget();
        }
    }

    private void Load(ReadOnlySpan<byte> stones)
    {
        while (_board.StoneCount > 0)
        {
            _board.Remove(_board.LastMove);
        }

        for (var i = 0; i < stones.Length; i++)
        {
            var value = stones[i];
            if (value == BotBoard.Empty)
            {
                continue;
            }

            if (value is not (BotBoard.Black or BotBoard.White))
            {
                throw new ArgumentException($"intersection ({i % BotBoard.Size}, {i / BotBoard.Size}) holds the unknown colour {value}", nameof(stones));
            }

            _board.Place(BotBoard.Index(i % BotBoard.Size, i / BotBoard.Size), value);
        }
    }
}
