namespace Gomoku.Rules;

/// <summary>
/// What stands on an intersection. The values match the colour numbers that travel on the wire
/// (1 Black, 2 White), and <see cref="Error"/> is what a look-up beyond the edge yields.
/// </summary>
public enum Stone : byte
{
    None = 0,
    Black = 1,
    White = 2,
    Error = 3,
}
