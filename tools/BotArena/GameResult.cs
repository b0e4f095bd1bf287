using Gomoku.Server.Bot;

namespace Gomoku.BotArena;

internal sealed record GameResult(int Opening, int BotColour, int Winner, int Moves, bool EndedByForbidden, List<double> MoveMilliseconds, List<(int Depth, double NodesPerSecond)> Searches, string Record)
{
    public string Describe()
    {
        var colour = BotColour == BotBoard.Black ? "Black" : "White";
        var outcome = Winner == BotBoard.Empty ? "draw" : Winner == BotColour ? "win" : "LOSS";
        var how = EndedByForbidden ? " (forbidden move)" : string.Empty;
        var slowest = MoveMilliseconds.Count == 0 ? 0 : MoveMilliseconds.Max();
        return $"opening {Opening,3} bot {colour}: {outcome}{how} after {Moves} stones, slowest move {slowest:F0} ms  {Record}";
    }
}
