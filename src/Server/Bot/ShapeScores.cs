namespace Gomoku.Server.Bot;

/// <summary>
/// What the shapes a stone would make on the four lines through a cell are worth: to the move
/// ordering, and to the evaluation, once as the side to move's cell and once as the other side's.
/// The four shapes are combined into one index and every combination is scored in advance, so a
/// cell is scored with one look-up; a cell where two shapes meet (four and open three, two open
/// threes, two fours) is worth more than its lines added up.
/// </summary>
internal sealed class ShapeScores
{
    public const byte MakesFour = 1;
    public const byte MakesOpenThree = 2;
    public const byte LooksForbidden = 4;
    /// <summary>The stone may make five (a superset of the real fives: see <see cref="LineShapes"/>).</summary>
    public const byte MakesFive = 8;

    /// <summary>The stone may leave two cells that complete five (a superset of the real double threats).</summary>
    public const byte MakesOpenFour = 16;

    private const int Shapes = 9;
    private const int Combinations = Shapes * Shapes * Shapes * Shapes;

    public static readonly ShapeScores Default = new(ShapeWeights.Default);

    // [forbidden for Black ? 1 : 0][combination]
    private readonly CellScore[][] _cells = [new CellScore[Combinations], new CellScore[Combinations]];

    public ShapeScores(ShapeWeights weights)
    {
        Weights = weights;
        Span<int> counts = stackalloc int[Shapes];
        for (var combination = 0; combination < Combinations; combination++)
        {
            counts.Clear();
            var rest = combination;
            for (var axis = 0; axis < 4; axis++)
            {
                counts[rest % Shapes]++;
                rest /= Shapes;
            }

            for (var black = 0; black < 2; black++)
            {
                _cells[black][combination] = Score(weights, counts, black == 1);
            }
        }
    }

    public ShapeWeights Weights { get; }

    /// <summary>The index of four line shapes.</summary>
    public static int Combine(LineShape a, LineShape b, LineShape c, LineShape d) =>
        (((int)a * Shapes + (int)b) * Shapes + (int)c) * Shapes + (int)d;

    /// <summary>The scores of a combination; <paramref name="forbiddenForBlack"/> when the stone is Black's and forbidden moves count.</summary>
    public CellScore Of(int combination, bool forbiddenForBlack) => _cells[forbiddenForBlack ? 1 : 0][combination];

    /// <summary>How a cell's shapes add up, and which threats they are.</summary>
    internal static CellKind Kind(ReadOnlySpan<int> counts, bool forbiddenForBlack)
    {
        var fives = counts[(int)LineShape.Five];
        var openFours = counts[(int)LineShape.OpenFour];
        var fours = counts[(int)LineShape.Four] + openFours;
        var openThrees = counts[(int)LineShape.OpenThree];
        if (forbiddenForBlack && counts[(int)LineShape.Overline] > 0)
        {
            return CellKind.Forbidden;
        }

        if (fives > 0)
        {
            return CellKind.Five;
        }

        if (forbiddenForBlack && (fours >= 2 || (openThrees >= 2 && fours == 0)))
        {
            return CellKind.Forbidden;
        }

        if (openFours > 0 || fours >= 2)
        {
            return CellKind.OpenFour;
        }

        if (fours == 1 && openThrees > 0)
        {
            return CellKind.FourThree;
        }

        if (fours == 1)
        {
            return CellKind.Four;
        }

        if (openThrees >= 2)
        {
            return CellKind.DoubleThree;
        }

        return openThrees == 1 ? CellKind.OpenThree : CellKind.Quiet;
    }

    private static CellScore Score(ShapeWeights weights, ReadOnlySpan<int> counts, bool forbiddenForBlack)
    {
        var kind = Kind(counts, forbiddenForBlack);
        if (kind == CellKind.Forbidden)
        {
            return new CellScore(0, 0, 0, LooksForbidden);
        }

        int order = 0, mine = 0, theirs = 0;
        for (var shape = 0; shape < Shapes; shape++)
        {
            order += counts[shape] * weights.Order[shape];
            mine += counts[shape] * weights.Mine[shape];
            theirs += counts[shape] * weights.Theirs[shape];
        }

        order += weights.OrderBonus[(int)kind];
        mine += weights.MineBonus[(int)kind];
        theirs += weights.TheirsBonus[(int)kind];
        var threats = kind switch
        {
            CellKind.Five or CellKind.OpenFour or CellKind.Four => MakesFour,
            CellKind.FourThree => MakesFour | MakesOpenThree,
            CellKind.DoubleThree or CellKind.OpenThree => MakesOpenThree,
            _ => 0,
        };
        return new CellScore(order, mine, theirs, (byte)threats);
    }
}

/// <summary>What one cell's shapes are worth, and which threats a stone there would make.</summary>
internal readonly record struct CellScore(int Order, int Mine, int Theirs, byte Threats);

/// <summary>How the shapes of one cell add up, weakest first.</summary>
internal enum CellKind
{
    Quiet,
    OpenThree,
    DoubleThree,
    Four,
    FourThree,
    OpenFour,
    Five,
    Forbidden,
}

/// <summary>
/// Values by <see cref="LineShape"/> (None, Two, OpenTwo, Three, OpenThree, Four, OpenFour, Five,
/// Overline) and bonuses by <see cref="CellKind"/> (Quiet, OpenThree, DoubleThree, Four, FourThree,
/// OpenFour, Five, Forbidden), for the ordering and for the two sides of the evaluation.
/// </summary>
internal sealed record ShapeWeights(int[] Order, int[] Mine, int[] Theirs, int[] OrderBonus, int[] MineBonus, int[] TheirsBonus)
{
    public static readonly ShapeWeights Default = new(
        Order: [0, 3, 10, 8, 40, 45, 400, 5000, 0],
        Mine: [0, 0, 1, 1, 12, 15, 150, 0, 0],
        Theirs: [0, 0, 1, 1, 8, 8, 50, 0, 0],
        OrderBonus: [0, 0, 150, 0, 300, 400, 20000, 0],
        MineBonus: [0, 0, 150, 0, 300, 300, 0, 0],
        TheirsBonus: [0, 0, 50, 0, 80, 40, 0, 0]);
}
