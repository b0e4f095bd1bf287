/*
 * Compares two ways of searching for a forced win by running both on the same generated positions
 * and printing the differences and totals. Run rebuilds a board for each position and attacking
 * colour, gives it to a depth-first ThreatSearch and then to one using proof numbers, and adds up
 * wins, nodes and time. When only the proof-number search wins and a rival tuning is given, Defend
 * works out which replies stop that win and whether two tuned bots find one. Defend adds to Run's
 * counters by reference, and Run prints them at the end.
 */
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
        // The main tuning shapes both searches' node budget here and the first bot in Defend;
        // empty means the plain master style.
        var style = options.Tuning.Length == 0 ? BotStyle.For(BotLevel.Master) : LocalBot.Tuned(BotStyle.For(BotLevel.Master), options.Tuning);
        // Only the depth-first search uses this depth; the other takes its depth from the style,
        // so the two share a node budget but not a depth limit.
        var depthFirstDepth = 9;
        output.WriteLine($"mode threats: {options.Openings} positions × 2 colours; depth first {depthFirstDepth} threats, proof numbers {style.VctDepth} threats; {style.VctNodes} positions each; forbidden moves {(options.Forbidden ? "on" : "off")}");
        int dfsWins = 0, pnWins = 0, onlyDfs = 0, onlyPn = 0;
        double dfsMs = 0, pnMs = 0;
        long dfsNodes = 0, pnNodes = 0;
        int defensible = 0, heldFirst = 0, heldSecond = 0;
        for (var i = 0; i < options.Openings; i++)
        {
            var (stones, toMove) = SpeedRun.Position(options.Seed, i, 16, 41);
            // Both colours are tried as the attacker, whoever is really to move, so each position
            // can yield two results.
            foreach (var attacker in new[] { 1, 2 })
            {
                var board = new BotBoard();
                board.Forbidden = options.Forbidden;
                for (var c = 0; c < stones.Length; c++)
                {
                    if (stones[c] != Stone.None)
                    {
                        // The stones lie row by row, so the remainder is x and the quotient is y:
                        // entry Size + 2 is x 2, y 1. BotBoard has its own cell numbers, which is
                        // why Index is needed.
                        board.Place(BotBoard.Index(c % BotBoard.Size, c / BotBoard.Size), (int)stones[c]);
                    }
                }

                var defender = BotBoard.Opponent(attacker);
                // A side that can complete five at once settles the position without any threat
                // search. Such a pair is skipped before timing and enters none of the totals,
                // though the heading still counts its position.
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
                // A second, new search keeps its node count and anything it has remembered apart
                // from the first one's, so neither run helps the other.
                var pn = new ThreatSearch(board) { WindowCandidates = true, ProofNumbers = true };
                pn.Begin(options.Forbidden, default);
                start = Stopwatch.GetTimestamp();
                var b = pn.TryVct(attacker, style.VctDepth, style.VctNodes, long.MaxValue, out var pnMove);
                pnMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                pnNodes += pn.Nodes;
                // Checked outside both timed stretches, so the long defence analysis doesn't add
                // to either search's time.
                if (b && !a && options.RivalTuning.Length > 0)
                {
                    Defend(options, style, stones, board, attacker, output, ref defensible, ref heldFirst, ref heldSecond);
                }

                dfsWins += a ? 1 : 0;
                pnWins += b ? 1 : 0;
                // The results differ, so exactly one is true and just one of the two counters
                // below grows.
                if (a != b)
                {
                    onlyDfs += a ? 1 : 0;
                    onlyPn += b ? 1 : 0;
                    output.WriteLine($"position {i} {(attacker == 1 ? "Black" : "White")}: depth first {(a ? Name(dfsMove) : "-")}, proof numbers {(b ? Name(pnMove) : "-")}");
                    // Rows are printed from y 0 downwards, so the top line is row 1 in the move
                    // names above it.
                    for (var y = 0; y < BotBoard.Size; y++)
                    {
                        output.WriteLine(string.Join(' ', Enumerable.Range(0, BotBoard.Size).Select(x => stones[y * BotBoard.Size + x] switch { Stone.Black => 'X', Stone.White => 'O', _ => '.' })));
                    }
                }
            }
        }

        if (options.RivalTuning.Length > 0)
        {
            output.WriteLine($"defences: {defensible} positions where the defender to move has a move that breaks the win; the master ({(options.Tuning.Length == 0 ? "as built" : options.Tuning)}) played one in {heldFirst}, with {options.RivalTuning} in {heldSecond}");
        }

        output.WriteLine($"depth first: {dfsWins} wins, {dfsNodes} positions, {dfsMs:F0} ms; proof numbers: {pnWins} wins, {pnNodes} positions, {pnMs:F0} ms; found by one only: depth first {onlyDfs}, proof numbers {onlyPn}");
    }

    /// <summary>
    /// With the defender to move: which of its moves near the stones leave the attacker no win by
    /// fours and threes (searched with ten times the master's budget), and whether the master, as
    /// built and with the rival tuning, plays one of them at the arena's budget.
    /// </summary>
    private static void Defend(ArenaOptions options, BotStyle style, Stone[] stones, BotBoard board, int attacker, TextWriter output, ref int defensible, ref int heldFirst, ref int heldSecond)
    {
        var defender = BotBoard.Opponent(attacker);
        // The judge works on the same board object the loop changes, so each trial stone is
        // visible to it without a copy.
        var judge = new ThreatSearch(board) { WindowCandidates = true, ProofNumbers = true };
        var breaks = new HashSet<int>();
        foreach (var cell in BotBoard.Intersections)
        {
            // Candidates must be empty, allowed for the defender and near a stone. Near has to be
            // asked before the trial stone is placed, as it would otherwise find that stone
            // itself.
            if (board[cell] != BotBoard.Empty || board.IsForbidden(cell, defender, options.Forbidden) || !Near(board, cell))
            {
                continue;
            }

            board.Place(cell, defender);
            // Begin is called again for each candidate because the position has changed since the
            // last search.
            judge.Begin(options.Forbidden, default);
            // The tests run from cheapest to dearest and stop at the first win: an immediate five,
            // then fours only, then fours and threes. A reply counts as holding when none of them
            // finds a win within its limits, which is weaker than a proof.
            var lost = board.HasFivePoint(attacker, options.Forbidden)
                || judge.TryVcf(attacker, 24, 200_000, long.MaxValue, out _)
                || judge.TryVct(attacker, style.VctDepth, 10 * style.VctNodes, long.MaxValue, out _);
            // Takes the trial stone back before the next candidate; without this the replies would
            // pile up on the board.
            board.Remove(cell);
            if (!lost)
            {
                breaks.Add(cell);
            }
        }

        // With no holding reply there is nothing for the bots to find, so the position is left out
        // of the count and both held figures stay at or below it.
        if (breaks.Count == 0)
        {
            return;
        }

        defensible++;
        // Run still prints the caller's array afterwards, so the bots are given a copy.
        var position = (Stone[])stones.Clone();
        var first = options.Tuning.Length == 0 ? new GomokuBot(BotLevel.Master) : new GomokuBot(LocalBot.Tuned(BotStyle.For(BotLevel.Master), options.Tuning));
        var second = new GomokuBot(LocalBot.Tuned(BotStyle.For(BotLevel.Master), options.RivalTuning));
        var budget = TimeSpan.FromMilliseconds(options.BudgetMs);
        var a = first.ChooseMove(position, (Stone)defender, options.Forbidden, budget).Point;
        var b = second.ChooseMove(position, (Stone)defender, options.Forbidden, budget).Point;
        // The bots answer in x and y while the set holds board cell numbers, so the move is
        // converted before the lookup.
        var aHolds = breaks.Contains(BotBoard.Index(a.X, a.Y));
        var bHolds = breaks.Contains(BotBoard.Index(b.X, b.Y));
        heldFirst += aHolds ? 1 : 0;
        heldSecond += bHolds ? 1 : 0;
        output.WriteLine($"  defence of {(defender == 1 ? "Black" : "White")}: {breaks.Count} moves break it; first played {(char)('a' + a.X)}{a.Y + 1} {(aHolds ? "holding" : "losing")}, second {(char)('a' + b.X)}{b.Y + 1} {(bHolds ? "holding" : "losing")}");
    }

    /// <summary>
    /// Looks through the 5 by 5 square around the cell, so a stone two columns and two rows away
    /// still counts and one three columns away doesn't.
    /// </summary>
    private static bool Near(BotBoard board, int cell)
    {
        var (x, y) = (BotBoard.XOf(cell), BotBoard.YOf(cell));
        for (var dy = -2; dy <= 2; dy++)
        {
            for (var dx = -2; dx <= 2; dx++)
            {
                var (nx, ny) = (x + dx, y + dy);
                // The range tests come first so that Index and the board are never asked about a
                // point outside the grid.
                if (nx is >= 0 and < BotBoard.Size && ny is >= 0 and < BotBoard.Size && board[BotBoard.Index(nx, ny)] != BotBoard.Empty)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Column letter from x and row number from y, both starting at zero: x 7, y 7 gives h8.
    /// </summary>
    private static string Name(int cell) => $"{(char)('a' + BotBoard.XOf(cell))}{BotBoard.YOf(cell) + 1}";
}
