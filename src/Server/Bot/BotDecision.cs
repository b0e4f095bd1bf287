using Gomoku.Rules;

namespace Gomoku.Server.Bot;

/// <summary>The bot's chosen intersection and what the search saw.</summary>
/// <param name="Point">The chosen intersection.</param>
/// <param name="Score">Search score from the mover's side; above 999 000 is a forced win.</param>
/// <param name="Depth">Deepest alpha-beta iteration completed (0 when a threat decided the move).</param>
/// <param name="Nodes">Positions searched.</param>
/// <param name="Elapsed">Thinking time.</param>
/// <param name="Reason">Why this move: "five", "block", "vcf", "depth N", ….</param>
public readonly record struct BotDecision(GridPoint Point, int Score, int Depth, long Nodes, TimeSpan Elapsed, string Reason)
{
    /// <summary>True when the search proved a win for the mover.</summary>
    public bool IsForcedWin => Score > BotSearch.WinThreshold;
}
