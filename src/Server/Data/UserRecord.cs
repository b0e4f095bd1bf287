namespace Gomoku.Server.Data;

/// <summary>A player as stored: gold is kept whole and split into the wire's two parts on sending.</summary>
public sealed record UserRecord(int Id, int GameNumber, string Name, long Gold, int Boxes, int Score, bool IsBot);
