/*
 * Holds one finished game as seen from the tested bot's side and sums it up in a line of text.
 */
using Gomoku.Server.Bot;

namespace Gomoku.BotArena;

internal sealed record GameResult(int Opening, int BotColour, int Winner, int Moves, bool EndedByForbidden, List<double> MoveMilliseconds, List<double> RivalMilliseconds, double[] CpuSeconds, List<(int Depth, double NodesPerSecond, double Milliseconds)> Searches, List<string> Reasons, string Record)
{
    public string Describe()
    {
        var colour = BotColour == BotBoard.Black ? "Black" : "White";
        var outcome = Winner == BotBoard.Empty ? "draw" : Winner == BotColour ? "win" : "LOSS";
        var how = EndedByForbidden ? " (forbidden move)" : string.Empty;
        // Max throws on an empty list, so a game without a bot move shows 0.
        var slowest = MoveMilliseconds.Count == 0 ? 0 : MoveMilliseconds.Max();
        // Finds the first move with a proved win; the index counts from 0, so a "vct" at index 2
        // reads "from its move 3".
        var proved = Reasons.FindIndex(r => r is "vcf" or "vct");
        var claim = proved >= 0 ? $", forced win from its move {proved + 1} ({Reasons[proved]})" : string.Empty;
        return $"opening {Opening,3} bot {colour}: {outcome}{how} after {Moves} stones{claim}, slowest move {slowest:F0} ms  {Record}";
    }
}
