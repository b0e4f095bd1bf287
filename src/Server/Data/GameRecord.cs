namespace Gomoku.Server.Data;

/// <summary>
/// A finished game to book. <see cref="Winner"/> is 1 Black, 2 White or 0 for a draw; the moves
/// are the stones in playing order as "x,y" pairs separated by ';' (a pass is "-").
/// </summary>
public sealed record GameRecord(
    string GameId,
    int BlackId,
    int WhiteId,
    int Winner,
    string Reason,
    string Moves,
    DateTimeOffset StartedAt,
    DateTimeOffset EndedAt);
