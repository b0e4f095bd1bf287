namespace Gomoku.Rules;

/// <summary>An intersection of the board: column <see cref="X"/> and row <see cref="Y"/>, each 0..14.</summary>
public readonly record struct GridPoint(int X, int Y)
{
    public override string ToString() => $"({X}, {Y})";
}
