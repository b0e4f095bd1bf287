using Gomoku.Server.Data;

namespace Gomoku.Server.Bot;

/// <summary>
/// Which level the computer plays at against a player: a first guess from the player's ranking
/// score, then a staircase on the player's own results against the computer: two wins in a row
/// at a level move the next game one level up, two losses in a row one level down, anything else
/// keeps the level. The staircase stays within one level below and two above the score's guess.
/// </summary>
internal static class BotSeating
{
    /// <summary>How many of the player's latest games the staircase reads.</summary>
    public const int RecentGames = 2;

    /// <summary>The level the ranking score suggests, from the tier the score falls in.</summary>
    public static BotLevel ForScore(int score) => score switch
    {
        < 1300 => BotLevel.Beginner,
        < 2000 => BotLevel.Amateur,
        < 3000 => BotLevel.Expert,
        _ => BotLevel.Master,
    };

    /// <param name="score">The player's ranking score.</param>
    /// <param name="recent">The player's latest games against the computer, newest first.</param>
    public static BotLevel LevelFor(int score, IReadOnlyList<BotGameResult> recent)
    {
        var guess = (int)ForScore(score);
        if (recent.Count == 0)
        {
            return (BotLevel)guess;
        }

        var last = Math.Clamp(recent[0].Level, (int)BotLevel.Beginner, (int)BotLevel.Master);
        var step = 0;
        if (recent.Count >= 2 && recent[1].Level == recent[0].Level && recent[1].Outcome == recent[0].Outcome)
        {
            step = recent[0].Outcome switch
            {
                BotGameOutcome.Won => 1,
                BotGameOutcome.Lost => -1,
                _ => 0,
            };
        }

        var low = Math.Max((int)BotLevel.Beginner, guess - 1);
        var high = Math.Min((int)BotLevel.Master, guess + 2);
        return (BotLevel)Math.Clamp(last + step, low, high);
    }
}
