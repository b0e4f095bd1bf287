namespace Gomoku.Rules;

/// <summary>
/// The four lines through an intersection, in the order every scan over all axes takes them.
/// Each axis runs from its negative side to its positive side.
/// </summary>
public enum Axis
{
    /// <summary>Positive side up (0, +1), negative side down.</summary>
    Vertical = 0,

    /// <summary>Positive side up-right (+1, +1), negative side down-left.</summary>
    RisingDiagonal = 1,

    /// <summary>Positive side right (+1, 0), negative side left.</summary>
    Horizontal = 2,

    /// <summary>Positive side down-right (+1, -1), negative side up-left.</summary>
    FallingDiagonal = 3,
}
