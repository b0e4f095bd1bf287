using Gomoku.Server.Play;

namespace Gomoku.Server.Bot;

/// <summary>Where the server gets a brain for each computer game: every game gets its own search brain.</summary>
internal static class BotBrainFactory
{
    /// <param name="seed">Varies the computer's early moves and its slips from game to game.</param>
    /// <param name="level">How well it plays.</param>
    public static IBotBrain Create(int seed, BotLevel level) => new SearchBrain(seed, level);
}
