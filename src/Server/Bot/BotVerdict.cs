namespace Gomoku.Server.Bot;

/// <summary>What the game's rules make of one new stone.</summary>
public enum BotVerdict
{
    /// <summary>Play goes on.</summary>
    None,

    /// <summary>The stone makes five: its colour wins.</summary>
    Win,

    /// <summary>A Black overline, double three or double four with forbidden moves on: Black loses.</summary>
    Forbidden,
}
