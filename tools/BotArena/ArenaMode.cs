namespace Gomoku.BotArena;

internal enum ArenaMode
{
    /// <summary>The bot against the greedy one-ply baseline.</summary>
    Greedy,

    /// <summary>The bot against a second instance of itself.</summary>
    Self,

    /// <summary>Each level against the next weaker one.</summary>
    Ladder,

    /// <summary>The bot against the bot of another build.</summary>
    Build,

    /// <summary>The search speed of this build (and of another's) on the same positions, to the same depth.</summary>
    Speed,

    /// <summary>The two searches for a win by fours and threes on the same positions.</summary>
    Threats,
}
