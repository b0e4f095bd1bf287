namespace Gomoku.Server.Data;

/// <summary>The login side of an account. Bots have no password and cannot log in.</summary>
public sealed record AccountRecord(int Id, string Account, PasswordHash? Password, bool Barred, bool IsBot);
