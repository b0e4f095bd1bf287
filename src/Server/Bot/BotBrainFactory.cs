using Gomoku.Server.Play;

namespace Gomoku.Server.Bot;

/// <summary>Where the server gets a brain for each computer game: every game gets its own search brain.</summary>
internal static class BotBrainFactory
{
    /// <param name="seed">Varies the computer's early moves and its slips from game to game.</param>
    /// <param name="level">How well it plays.</param>
    /// <param name="threads">Threads its search may use for one move (the operator's setting).</param>
    public static IBotBrain Create(int seed, BotLevel level, int threads = 1) => new SearchBrain(seed, level, threads);
}
