namespace Gomoku.Server.Data;

/// <summary>How a game against the computer ended for the player.</summary>
public enum BotGameOutcome
{
    Lost = -1,
    Drawn = 0,
    Won = 1,
}

/// <summary>One game a player played against the computer: the computer's level (0 weakest) and the player's result.</summary>
public sealed record BotGameResult(int Level, BotGameOutcome Outcome, DateTimeOffset EndedAt);
