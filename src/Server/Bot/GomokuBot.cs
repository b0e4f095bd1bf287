using System.Diagnostics;
using Gomoku.Rules;

namespace Gomoku.Server.Bot;

/// <summary>
/// The computer opponent's brain: given the stones on the board, the colour to move and the
/// forbidden-move switch, it chooses an intersection within a time budget, playing at one of the
/// <see cref="BotLevel"/>s.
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
    private readonly List<BotBoard> _helperBoards = [];

    /// <param name="level">How well it plays.</param>
    /// <param name="seed">
    /// When given, early moves are drawn from those nearly as good as the best, and the weaker
    /// levels' slips happen, so games against it vary; otherwise it plays the same way every time.
    /// </param>
    /// <param name="tableBits">Size of the transposition table as a power of two (entries).</param>
    /// <param name="threads">
    /// Threads the alpha-beta search runs on, sharing one table (1: the calling thread only). More
    /// search deeper in the same time, at the cost of the other games' cores.
    /// </param>
    public GomokuBot(BotLevel level = BotLevel.Master, int? seed = null, int tableBits = 18, int threads = 1)
        : this(BotStyle.For(level), seed, tableBits, threads)
    {
        Level = level;
    }

    /// <summary>A bot of a style of its own, for measuring what each part of the search is worth.</summary>
    internal GomokuBot(BotStyle style, int? seed = null, int tableBits = 18, int threads = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(tableBits, 10);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(tableBits, 26);
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(threads, 64);
        var table = new TranspositionTable(tableBits);
        _board = new BotBoard(style.Shapes, style.KeepsShapes, style.KeepsWindowValues, style.WindowScores);
        _search = new BotSearch(_board, table, style);
        for (var i = 1; i < threads; i++)
        {
            var board = new BotBoard(style.Shapes, style.KeepsShapes, style.KeepsWindowValues, style.WindowScores);
            _helperBoards.Add(board);
            _search.Helpers.Add(new BotSearch(board, table, style));
        }

        if (seed is { } value)
        {
            // Seeded generators of neighbouring seeds start alike; the mix spreads them apart.
            _search.Random = new Random(Mix(value));
        }
    }

    private static int Mix(int seed)
    {
        var z = (ulong)seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) & int.MaxValue);
    }

    public BotLevel Level { get; } = BotLevel.Master;

    /// <summary>Chooses a move.</summary>
    /// <param name="stones">The 225 intersections, row-major (index y * 15 + x).</param>
    /// <param name="colour">The colour to move, 1 Black or 2 White.</param>
    /// <param name="forbidden">Whether Black's overline, double three and double four lose.</param>
    /// <param name="budget">Thinking time; the search stops soon after it runs out.</param>
    /// <param name="cancel">Stops the search early; the best move so far is returned.</param>
    /// <exception cref="ArgumentException">The board has the wrong size, unknown colours or no empty intersection.</exception>
    public BotDecision ChooseMove(ReadOnlySpan<Stone> stones, Stone colour, bool forbidden, TimeSpan budget, CancellationToken cancel = default) =>
        ChooseMove(stones, colour, forbidden, budget, int.MaxValue, cancel);

    /// <summary>As the public overload, with the alpha-beta search stopped after <paramref name="maxDepth"/> plies (for measuring).</summary>
    internal BotDecision ChooseMove(ReadOnlySpan<Stone> stones, Stone colour, bool forbidden, TimeSpan budget, int maxDepth, CancellationToken cancel = default)
    {
        if (stones.Length != BotBoard.Size * BotBoard.Size)
        {
            throw new ArgumentException($"a board has {BotBoard.Size * BotBoard.Size} intersections, not {stones.Length}", nameof(stones));
        }

        if (colour is not (Stone.Black or Stone.White))
        {
            throw new ArgumentOutOfRangeException(nameof(colour), colour, "the colour to move is Black or White");
        }

        lock (_gate)
        {
            var started = Stopwatch.GetTimestamp();
            Load(stones, forbidden);
            if (_board.IsFull)
            {
                throw new ArgumentException("the board has no empty intersection", nameof(stones));
            }

            var (move, score, reason) = _search.Choose((int)colour, forbidden, budget, cancel, maxDepth);
            var elapsed = Stopwatch.GetElapsedTime(started);
            return new BotDecision(new GridPoint(BotBoard.XOf(move), BotBoard.YOf(move)), score, _search.CompletedDepth, _search.Nodes, elapsed, reason);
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

    private void Load(ReadOnlySpan<Stone> stones, bool forbidden)
    {
        Load(_board, stones, forbidden);
        foreach (var board in _helperBoards)
        {
            Load(board, stones, forbidden);
        }
    }

    private static void Load(BotBoard board, ReadOnlySpan<Stone> stones, bool forbidden)
    {
        while (board.StoneCount > 0)
        {
            board.Remove(board.LastMove);
        }

        board.Forbidden = forbidden;

        for (var i = 0; i < stones.Length; i++)
        {
            var value = stones[i];
            if (value == Stone.None)
            {
                continue;
            }

            if (value is not (Stone.Black or Stone.White))
            {
                throw new ArgumentException($"intersection ({i % BotBoard.Size}, {i / BotBoard.Size}) holds {value}", nameof(stones));
            }

            board.Place(BotBoard.Index(i % BotBoard.Size, i / BotBoard.Size), (int)value);
        }
    }
}
