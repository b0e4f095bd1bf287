using System.Globalization;
using System.Text.Json;

namespace Gomoku.Server.Data;

/// <summary>
/// What the user centre shows of a player beyond the account: the place in the ranking (ordered as
/// the ranking list is, so it also holds for players below its last row), the record of booked games
/// and the latest of them.
/// </summary>
public sealed record PlayerProfile(int Place, int Wins, int Losses, int Draws, IReadOnlyList<ProfileGame> Recent)
{
    /// <summary>The JSON text that 2/9 carries (docs/server.md).</summary>
    public string ToJson() => JsonSerializer.Serialize(new
    {
        place = Place,
        wins = Wins,
        losses = Losses,
        draws = Draws,
        recent = Recent.Select(g => new
        {
            at = g.EndedAt.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm'Z'", CultureInfo.InvariantCulture),
            opponent = g.Opponent,
            computer = g.OpponentIsComputer,
            result = g.Result,
            black = g.PlayedBlack,
            moves = g.Moves,
        }),
    });

    /// <summary>Counts the stones of a booked move record ("x,y" a stone, "-" a pass, "undo x,y" a stone taken back).</summary>
    public static int CountStones(string record)
    {
        int stones = 0;
        foreach (string entry in record.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            if (entry.StartsWith("undo", StringComparison.Ordinal))
            {
                stones--;
            }
            else if (entry != "-")
            {
                stones++;
            }
        }

        return Math.Max(0, stones);
    }

    /// <summary>The result of a booked game for one of its players: 1 won, 0 lost, 2 drawn (as 5/9's winUserID).</summary>
    public static int ResultFor(int winner, bool playedBlack) => winner == 0 ? 2 : (winner == 1) == playedBlack ? 1 : 0;
}

/// <summary>One of the player's latest games.</summary>
public sealed record ProfileGame(DateTimeOffset EndedAt, string Opponent, bool OpponentIsComputer, int Result, bool PlayedBlack, int Moves);
