namespace Gomoku.Server.Play;

/// <summary>
/// Where the server gets a brain for each bot game. The search engine plugs in by implementing
/// <see cref="CreateSearchBrain"/> in a part of this class of its own; until then every bot plays
/// the plain <see cref="LegalMoveBrain"/>.
/// </summary>
internal static partial class BotBrainFactory
{
    public static IBotBrain Create(int seed)
    {
        IBotBrain? brain = null;
        CreateSearchBrain(seed, ref brain);
        return brain ?? new LegalMoveBrain(seed);
    }

    static partial void CreateSearchBrain(int seed, ref IBotBrain? brain);
}
