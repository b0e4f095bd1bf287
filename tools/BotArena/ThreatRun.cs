using System.Diagnostics;
using Gomoku.Rules;
using Gomoku.Server.Bot;

namespace Gomoku.BotArena;

/// <summary>
/// The searches for a win by fours and threes on the same positions: the depth-first one and the
/// one by proof numbers, each with the master's node budget, for both colours of every position
/// (the speed mode's mid-game positions, played on to 16 to 40 stones). Prints how many wins each
/// found, the wins only one of them found, and the time each took.
/// </summary>
internal static class ThreatRun
{
    public static void Run(ArenaOptions options, TextWriter output)
    {
        var style = options.Tuning.Length == 0 ? BotStyle.For(BotLevel.Master) : LocalBot.Tuned(BotStyle.For(BotLevel.Master), options.Tuning);
        var depthFirstDepth = 9;
        output.WriteLine($"mode threats: {options.Openings} positions × 2 colours; depth first {depthFirstDepth} threats, proof numbers {style.VctDepth} threats; {style.VctNodes} positions each; forbidden moves {(options.Forbidden ? "on" : "off")}");
        int dfsWins = 0, pnWins = 0, onlyDfs = 0, onlyPn = 0;
        double dfsMs = 0, pnMs = 0;
        long dfsNodes = 0, pnNodes = 0;
        for (var i = 0; i < options.Openings; i++)
        {
            var (stones, toMove) = SpeedRun.Position(options.Seed, i, 16, 41);
            foreach (var attacker in new[] { 1, 2 })
            {
                var board = new BotBoard();
                board.Forbidden = options.Forbidden;
                for (var c = 0; c < stones.Length; c++)
                {
                    if (stones[c] != Stone.None)
                    {
                        board.Place(BotBoard.Index(c % BotBoard.Size, c / BotBoard.Size), (int)stones[c]);
                    }
                }

                var defender = BotBoard.Opponent(attacker);
                if (board.HasFivePoint(attacker, options.Forbidden) || board.HasFivePoint(defender, options.Forbidden))
                {
                    continue;
                }

                var dfs = new ThreatSearch(board) { WindowCandidates = true };
                dfs.Begin(options.Forbidden, default);
                var start = Stopwatch.GetTimestamp();
                var a = dfs.TryVct(attacker, depthFirstDepth, style.VctNodes, long.MaxValue, out var dfsMove);
                dfsMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                dfsNodes += dfs.Nodes;
                var pn = new ThreatSearch(board) { WindowCandidates = true, ProofNumbers = true };
                pn.Begin(options.Forbidden, default);
                start = Stopwatch.GetTimestamp();
                var b = pn.TryVct(attacker, style.VctDepth, style.VctNodes, long.MaxValue, out var pnMove);
                pnMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                pnNodes += pn.Nodes;
                dfsWins += a ? 1 : 0;
                pnWins += b ? 1 : 0;
                if (a != b)
                {
                    onlyDfs += a ? 1 : 0;
                    onlyPn += b ? 1 : 0;
                    output.WriteLine($"position {i} {(attacker == 1 ? "Black" : "White")}: depth first {(a ? Name(dfsMove) : "-")}, proof numbers {(b ? Name(pnMove) : "-")}");
                    for (var y = 0; y < BotBoard.Size; y++)
                    {
                        output.WriteLine(string.Join(' ', Enumerable.Range(0, BotBoard.Size).Select(x => stones[y * BotBoard.Size + x] switch { Stone.Black => 'X', Stone.White => 'O', _ => '.' })));
                    }
                }
            }
        }

        output.WriteLine($"depth first: {dfsWins} wins, {dfsNodes} positions, {dfsMs:F0} ms; proof numbers: {pnWins} wins, {pnNodes} positions, {pnMs:F0} ms; found by one only: depth first {onlyDfs}, proof numbers {onlyPn}");
    }

    private static string Name(int cell) => $"{(char)('a' + BotBoard.XOf(cell))}{BotBoard.YOf(cell) + 1}";
}
