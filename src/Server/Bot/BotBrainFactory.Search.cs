using Gomoku.Server.Bot;

namespace Gomoku.Server.Play;

internal static partial class BotBrainFactory
{
    // Every bot game gets its own search brain; the seed varies its early moves.
    static partial void CreateSearchBrain(int seed, ref IBotBrain? brain) => brain = new SearchBrain(seed);
}
