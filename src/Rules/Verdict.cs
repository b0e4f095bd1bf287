namespace Gomoku.Rules;

/// <summary>
/// The outcome of judging one newly placed stone, with what the scans saw on the way (the
/// client writes a log line for each detector that fired, also when it decided nothing).
/// </summary>
public readonly record struct Verdict
{
    internal Verdict(GridPoint stone, Stone mover, bool forbiddenMoves, Finding finding)
    {
        Stone = stone;
        Mover = mover;
        ForbiddenMoves = forbiddenMoves;
        Finding = finding;
    }

    /// <summary>The judged stone.</summary>
    public GridPoint Stone { get; }

    /// <summary>The colour of the judged stone.</summary>
    public Stone Mover { get; }

    /// <summary>Whether the forbidden-move rules were on for this judgement.</summary>
    public bool ForbiddenMoves { get; }

    /// <summary>The deciding finding.</summary>
    public Finding Finding { get; }

    /// <summary>True when an overline was found (only looked for with forbidden moves on).</summary>
    public bool SawOverline => Finding == Finding.Overline;

    /// <summary>Matching open-three (shape, axis) pairs; counted only when forbidden moves are on and there is no five.</summary>
    public int OpenThreeCount { get; init; }

    /// <summary>Fours through the stone; counted only when forbidden moves are on and there is no five.</summary>
    public int FourCount { get; init; }

    /// <summary>True when more than one open three matched, whatever was decided.</summary>
    public bool SawManyOpenThrees => OpenThreeCount > 1;

    /// <summary>True when more than one four was counted, whatever was decided.</summary>
    public bool SawManyFours => FourCount > 1;

    /// <summary>The axis of the five, when <see cref="Finding"/> is <see cref="Finding.Five"/>.</summary>
    public Axis FiveAxis { get; init; }

    /// <summary>Own stones found on the positive side of the five's axis.</summary>
    public int FivePositive { get; init; }

    /// <summary>Own stones found on the negative side of the five's axis.</summary>
    public int FiveNegative { get; init; }

    /// <summary>True for a forbidden shape (overline, double three or double four), whoever made it.</summary>
    public bool IsForbiddenShape => Finding is Finding.Overline or Finding.DoubleThree or Finding.DoubleFour;

    /// <summary>
    /// The winner this stone decides: the mover on a five, White on a forbidden shape of Black,
    /// otherwise <see cref="Rules.Stone.None"/> (play goes on; a White overline is no win).
    /// </summary>
    public Stone Winner => Finding switch
    {
        Finding.Five => Mover,
        Finding.Overline or Finding.DoubleThree or Finding.DoubleFour when Mover == Rules.Stone.Black => Rules.Stone.White,
        _ => Rules.Stone.None,
    };

    /// <summary>True when the stone ends the game.</summary>
    public bool EndsGame => Winner != Rules.Stone.None;

    /// <summary>
    /// The five's line as the five test lists it (the stone, the positive side outward, the
    /// negative side outward); empty when there is no five. It can hold six points.
    /// </summary>
    public GridPoint[] GetFiveLine() =>
        Finding == Finding.Five ? LineScans.FiveLine(Stone.X, Stone.Y, FiveAxis, FivePositive, FiveNegative) : [];
}
