namespace Gomoku.Client;

/// <summary>
/// What stands on an intersection. <see cref="Error"/> is what a look-up beyond the edge of the
/// board yields; no intersection ever holds it. The numbers are the colours sent to the server.
/// </summary>
public enum ChessPiecesType
{
    None = 0,
    Black = 1,
    White = 2,
    Error = 3,
}
