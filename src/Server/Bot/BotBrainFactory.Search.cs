using Gomoku.Server.Bot;

namespace Gomoku.Server.Play;

internal static partial class BotBrainFactory
{
    // Every bot game gets its own search brain; the seed is not needed, the search is deterministic
    // up to its clock.
    static partial void CreateSearchBrain(int seed, ref IBotBrain? brain) => brain = new SearchBrain();
}
