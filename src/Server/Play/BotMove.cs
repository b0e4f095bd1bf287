namespace Gomoku.Server.Play;

/// <summary>An intersection chosen by a bot: column and row, 0..14.</summary>
public readonly record struct BotMove(int X, int Y);
