namespace Gomoku.Server.Play;

/// <summary>One stone of a game record: column, row (0..14) and colour (1 Black, 2 White).</summary>
public readonly record struct BotStone(int X, int Y, int Colour);
