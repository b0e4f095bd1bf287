namespace Gomoku.Rules;

/// <summary>What the verdict found for a newly placed stone.</summary>
public enum Finding
{
    /// <summary>Nothing that ends the game; play goes on.</summary>
    None = 0,

    /// <summary>The stone completes five; its colour wins.</summary>
    Five = 1,

    /// <summary>The stone makes an overline (forbidden moves on). Black loses; for White play goes on.</summary>
    Overline = 2,

    /// <summary>The stone makes a double three with no four (forbidden moves on). Black loses.</summary>
    DoubleThree = 3,

    /// <summary>The stone makes more than one four (forbidden moves on). Black loses.</summary>
    DoubleFour = 4,

    /// <summary>The position is no intersection of the board; nothing was judged.</summary>
    NotAnIntersection = 5,
}
