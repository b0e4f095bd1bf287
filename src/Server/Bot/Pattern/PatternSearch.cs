/*
 * Picks a move by trying the cheapest certain answers first and falling back to a timed deepening
 * search. Choose rebuilds the board through Load, then looks for a five to make or block, a win by
 * fours (Vcf), a win by threats (Vct), and root moves that break the opponent's own such wins;
 * what remains goes to SearchRoot and Negamax. The routines work on one board and undo each Place
 * with a Remove before they return. They also share the deadline, the node budget and the abort
 * flag, so a caller sets these before a search and reads the flag after it. One instance can
 * therefore run one search at a time.
 */
using System.Diagnostics;

namespace Gomoku.Server.Bot.Pattern;

/// <summary>
/// The pattern engine's search on a <see cref="PatternBoard"/>: a win by continuous fours for
/// either side at the root, then iterative deepening principal-variation search with a
/// transposition table kept across moves, killer and history ordering and late-move reductions.
/// Moves are generated from the cells' threats: against a four only its block, against an open
/// three only the cells that break it and the own fours. A score above
/// <see cref="WinThreshold"/> is a proof: a node that loses on every generated move searches every
/// move near the stones before the loss counts.
/// </summary>
internal sealed class PatternSearch
{
    public const int WinScore = 1_000_000;
    /// <summary>
    /// Wins are scored as WinScore less the ply at which they come, so a win at ply 3 is 999,997.
    /// Plies stay far below 1,000, which keeps every win above this line, provided evaluations stay
    /// below it.
    /// </summary>
    public const int WinThreshold = WinScore - 1_000;

    /// <summary>
    /// Sizes the killer table and the per-ply lists. Negamax evaluates and returns at this ply, so
    /// it does not generate moves beyond them.
    /// </summary>
    private const int MaxPly = 120;
    /// <summary>
    /// Lies outside the cells 0 to 224 and still fits the 8-bit move field of a table entry.
    /// </summary>
    private const int NoMove = 255;
    /// <summary>
    /// The three bound kinds start at 1, so the zero flag of an unused table entry matches none of
    /// them and no score is taken from it.
    /// </summary>
    private const int Exact = 1;
    private const int Lower = 2;
    private const int Upper = 3;

    private readonly PatternBoard _board = new();
    private readonly ulong[] _ttKeys;
    private readonly ulong[] _ttData;
    private readonly int _ttMask;
    /// <summary>
    /// Two quiet refutations per ply, the newer at 2 * ply and the older right after it.
    /// </summary>
    private readonly int[] _killers = new int[2 * MaxPly];
    /// <summary>
    /// Indexed by (colour - 1) * CellCount + cell. Cutoffs add depth squared, and the sums carry
    /// over from one Choose to the next until Forget clears them.
    /// </summary>
    private readonly int[] _history = new int[2 * PatternBoard.CellCount];
    /// <summary>
    /// One buffer per ply: a node still walks its own list while its children fill theirs, so a
    /// shared buffer would be overwritten in mid-loop.
    /// </summary>
    private readonly int[][] _moveLists = new int[MaxPly + 1][];
    private readonly int[][] _orderLists = new int[MaxPly + 1][];
    /// <summary>
    /// Keys of positions where Vcf or Vct tried everything and found no win. The 32,768 slots match
    /// the 15 bits left by key &gt;&gt; 49, so changing this size means changing that shift too.
    /// </summary>
    private readonly ulong[] _vcfFailures = new ulong[1 << 15];
    private readonly Random? _random;

    /// <summary>
    /// A Stopwatch timestamp, not a duration. Choose lends it to each sub-search with a shorter
    /// limit and puts the main one back afterwards.
    /// </summary>
    private long _deadline;
    /// <summary>
    /// Node limit and counter used by both Vcf and Vct. The counter must be zeroed before each
    /// independent search, or the previous one's nodes count against it.
    /// </summary>
    private long _vcfBudget;
    private long _vcfNodes;
    /// <summary>
    /// Set when time, nodes or the caller's patience run out. While it is set, a 0 from Negamax or
    /// a -1 from Vcf or Vct means unknown rather than a result, and further searches give up almost
    /// at once, so it must be cleared before the next one.
    /// </summary>
    private bool _abort;
    private CancellationToken _cancel;
    /// <summary>
    /// The forbidden-move rule under which the table was filled. Negamax does not mix the rule into
    /// its key, so Load compares this and drops the table when the rule changes.
    /// </summary>
    private bool _forbiddenLoaded;
    /// <summary>
    /// The depth of the running iteration, against which Negamax limits how far a line of threat
    /// answers may be extended.
    /// </summary>
    private int _rootDepth;

    private readonly PatternSettings _settings;

    public PatternSearch(int tableBits = 17, int? seed = null, PatternSettings? settings = null)
    {
        _settings = settings ?? new PatternSettings();
        _ttKeys = new ulong[1 << tableBits];
        _ttData = new ulong[1 << tableBits];
        // Works as a slot mask because the table size is a power of two: 17 bits give 131,072
        // entries and the mask 131,071.
        _ttMask = (1 << tableBits) - 1;
        for (var i = 0; i <= MaxPly; i++)
        {
            _moveLists[i] = new int[PatternBoard.CellCount];
            _orderLists[i] = new int[PatternBoard.CellCount];
        }

        Array.Fill(_killers, NoMove);
        // Without a seed there is no random source, so the opening move is the exact centre and
        // Varied is not called.
        if (seed is { } value)
        {
            _random = new Random(value);
        }
    }

    /// <summary>
    /// Counts Negamax nodes since the last Choose began; the positions visited by Vcf and Vct are
    /// counted apart.
    /// </summary>
    public long Nodes { get; private set; }

    /// <summary>
    /// The last iteration finished in full. It stays 0 when the move was settled before the
    /// deepening began or the first iteration was cut short.
    /// </summary>
    public int CompletedDepth { get; private set; }

    internal PatternBoard Board => _board;

    /// <summary>Forgets the table, the history and the kept threat failures.</summary>
    public void Forget()
    {
        Array.Clear(_ttKeys);
        Array.Clear(_ttData);
        Array.Clear(_history);
        Array.Clear(_vcfFailures);
        Array.Fill(_killers, NoMove);
    }

    /// <summary>Chooses a move on the 225 cells (0 empty, 1 Black, 2 White) for the colour.</summary>
    public (int Move, int Score, string Reason) Choose(ReadOnlySpan<byte> stones, int colour, bool forbidden, TimeSpan budget, int maxDepth, CancellationToken cancel)
    {
        var started = Stopwatch.GetTimestamp();
        // The main search may use 92 percent of the budget: with 10 seconds it stops at 9.2.
        _deadline = started + (long)(budget.TotalSeconds * 0.92 * Stopwatch.Frequency);
        _cancel = cancel;
        _abort = false;
        Nodes = 0;
        CompletedDepth = 0;
        Load(stones, forbidden);

        var me = colour;
        var opp = PatternBoard.Opponent(me);
        if (_board.StoneCount == 0)
        {
            // Cell 112, row 7 and column 7. The random shift is -1 to 1 in both row and column, so
            // the result stays within the middle nine cells, from 96 to 128.
            var centre = 7 * 15 + 7;
            if (_random is not null)
            {
                centre += (_random.Next(3) - 1) * 15 + _random.Next(3) - 1;
            }

            return (centre, 0, "opening");
        }

        // An own five is looked for before the opponent's, since it ends the game and makes any
        // block pointless.
        var win = Find(me, CellThreat.Win);
        if (win >= 0)
        {
            return (win, WinScore - 1, "five");
        }

        var block = Find(opp, CellThreat.Win);
        if (block >= 0)
        {
            // When the only block found is forbidden to this colour, control falls through to the
            // ordinary search. The variable block stays at 0 or above, which skips the threat
            // searches below.
            if (_board.Threat(me, block) != CellThreat.Forbidden)
            {
                // Two fives to come are one too many: the block is played, and the score says so.
                var lost = _board.Count(opp, CellThreat.Win) > 1;
                return (block, lost ? -(WinScore - 2) : 0, lost ? "lost" : "block");
            }
        }

        var budgetTicks = (long)(budget.TotalSeconds * Stopwatch.Frequency);
        if (block < 0)
        {
            // The win by fours gets at most a fifth of the budget, counted from the start of the
            // call, and 200,000 positions. The main deadline is put back right after, before the
            // result is used.
            _vcfNodes = 0;
            _vcfBudget = 200_000;
            var vcfDeadline = _deadline;
            _deadline = started + budgetTicks / 5;
            var first = Vcf(me, 30);
            _deadline = vcfDeadline;
            if (first >= 0)
            {
                return (first, WinScore - 2, "vcf");
            }

            // A Vcf that ran out leaves the flag set, and the following search would return at
            // once without looking.
            _abort = false;
            // Vct answers only the threats it makes itself, so it is not tried while the opponent
            // has an open four or a four-three ready to play.
            if (_settings.VctDepth > 0 && _board.Count(opp, CellThreat.OpenFour) + _board.Count(opp, CellThreat.FourThree) == 0)
            {
                // This share is counted from now, not from the start of the call, so time Vcf left
                // unused does not shorten it.
                _deadline = Stopwatch.GetTimestamp() + (long)(budgetTicks * _settings.VctShare);
                _vcfNodes = 0;
                _vcfBudget = _settings.VctNodes;
                var threat = Vct(me, _settings.VctDepth);
                _deadline = vcfDeadline;
                if (threat >= 0)
                {
                    return (threat, WinScore - 3, "vct");
                }

                _abort = false;
            }
        }

        // The opponent's win by fours, had it the move: only the moves that break it are searched.
        var rootMoves = RootMoves(me);
        if (block < 0 && rootMoves.Count > 1)
        {
            var defenceDeadline = _deadline;
            // One sixth of the budget covers the question whether the opponent has such a win and,
            // if so, the check of all the moves below.
            _deadline = Stopwatch.GetTimestamp() + budgetTicks / 6;
            _vcfNodes = 0;
            _vcfBudget = 40_000;
            if (Vcf(opp, 30) >= 0)
            {
                var holding = new List<int>();
                foreach (var move in rootMoves)
                {
                    // Out of time: the moves not looked at are kept, not known to fail.
                    if (Stopwatch.GetTimestamp() > _deadline)
                    {
                        holding.Add(move);
                        continue;
                    }

                    // Each candidate is played and the opponent's win is searched again with a
                    // fresh counter, budget and flag; otherwise one costly move would leave
                    // nothing for the next.
                    _board.Place(move, me);
                    _vcfNodes = 0;
                    _vcfBudget = 4_000;
                    _abort = false;

                    // A move whose check ran out of time or positions is kept: it is not known to fail.
                    if (Vcf(opp, 30) < 0 || _abort)
                    {
                        holding.Add(move);
                    }

                    _board.Remove(move);
                }

                // When no move is shown to hold, the full list stays, so the deepening search
                // still has something to choose from.
                if (holding.Count > 0)
                {
                    rootMoves = holding;
                }
            }

            else if (_settings.VctDefenceMoves > 0 && _settings.VctDepth > 0)
            {
                // The opponent's win by threes, had it the move: the best-ordered moves that break it.
                _abort = false;
                _vcfNodes = 0;
                _vcfBudget = _settings.VctNodes / 2;
                // Runs under the deadline set for the Vcf above. A win it reports is complete even
                // if the time is nearly gone, because an aborted Vct returns -1.
                if (Vct(opp, _settings.VctDepth) >= 0)
                {
                    var holding = new List<int>();
                    _deadline = Stopwatch.GetTimestamp() + (long)(budgetTicks * _settings.VctShare);
                    foreach (var move in rootMoves.Take(_settings.VctDefenceMoves))
                    {
                        if (Stopwatch.GetTimestamp() > _deadline)
                        {
                            holding.Add(move);
                            continue;
                        }

                        _board.Place(move, me);
                        _vcfNodes = 0;
                        _vcfBudget = 3_000;
                        _abort = false;
                        // An own four is kept by this test as well: Vct gives up when its defender
                        // has a five to come and the attacker has none.
                        if (Vct(opp, _settings.VctDepth) < 0 || _abort)
                        {
                            holding.Add(move);
                        }

                        _board.Remove(move);
                    }

                    // Once one tested move holds, the moves beyond the tested ones drop out
                    // together with those that failed.
                    if (holding.Count > 0)
                    {
                        rootMoves = holding;
                    }
                }
            }

            // Both branches above moved the deadline and may have left the flag set; the deepening
            // below needs the main deadline and a clear flag.
            _deadline = defenceDeadline;
            _abort = false;
        }

        // The list is also empty when Generate narrowed it against an opponent's threat and
        // nothing held. The search then gets every allowed cell on the board, near or far.
        if (rootMoves.Count == 0)
        {
            // Every cell near the stones is forbidden or none is near: any cell that is allowed.
            for (var cell = 0; cell < PatternBoard.CellCount; cell++)
            {
                if (_board[cell] == 0 && _board.Threat(me, cell) != CellThreat.Forbidden)
                {
                    rootMoves.Add(cell);
                }
            }

            if (rootMoves.Count == 0)
            {
                // No allowed cell is left, so the first empty one is returned although it is
                // forbidden; on a full board Array.IndexOf gives -1.
                return (Array.IndexOf(stones.ToArray(), (byte)0), -WinScore, "lost");
            }
        }

        // With a maxDepth below 2 the loop does not run, and the best-ordered move is returned
        // with score 0.
        var best = rootMoves[0];
        var bestScore = 0;
        var scores = new int[rootMoves.Count];
        for (var depth = 2; depth <= Math.Min(maxDepth, MaxPly - 20); depth++)
        {
            var previousBest = best;
            _rootDepth = depth;
            var (move, score) = SearchRoot(rootMoves, scores, depth, me);
            if (_abort)
            {
                // Moves this iteration searched to the end, the last best among them, still count.
                if (move >= 0)
                {
                    best = move;
                    bestScore = score;
                }

                break;
            }

            best = move;
            bestScore = score;
            CompletedDepth = depth;
            // The best move goes to the front so that the next iteration searches it with the full
            // window and gets a strong alpha for the cheaper tests of the others.
            rootMoves.Remove(best);
            rootMoves.Insert(0, best);
            // A proven result will not change with depth, and a single move leaves nothing to
            // decide.
            if (Math.Abs(bestScore) > WinThreshold || rootMoves.Count == 1)
            {
                break;
            }

            var elapsed = Stopwatch.GetTimestamp() - started;
            // A best move that held through this iteration is measured against QuietShare, one
            // that just changed against CriticalShare. No new iteration starts once the elapsed
            // part of the budget exceeds that share.
            var share = best == previousBest ? _settings.QuietShare : _settings.CriticalShare;
            if (elapsed > budgetTicks * share)
            {
                break;
            }
        }

        // Variety is kept to games with few stones and to scores that prove nothing, so a found
        // win is not traded for a merely similar move. The returned score stays that of the best
        // move, even if another is drawn.
        if (_random is not null && _board.StoneCount <= _settings.VarietyStones && Math.Abs(bestScore) <= WinThreshold && rootMoves.Count > 1)
        {
            best = Varied(rootMoves, me, best, bestScore, started + (long)(budgetTicks * 0.8));
        }

        return (best, bestScore, bestScore > WinThreshold ? "proof" : bestScore < -WinThreshold ? "lost" : $"depth {CompletedDepth}");
    }

    /// <summary>
    /// One of the five best-ordered root moves that a search as deep as the last one
    /// finds within the variety margin of the best score, drawn at random.
    /// </summary>
    private void Load(ReadOnlySpan<byte> stones, bool forbidden)
    {
        // Scores and failures found under one rule do not hold under the other, so everything
        // learned is dropped before the board is rebuilt.
        if (forbidden != _forbiddenLoaded)
        {
            Forget();
            _forbiddenLoaded = forbidden;
        }

        // The board is built anew from the given cells on each call, so nothing of an earlier
        // position can linger in its counts or hash.
        _board.Clear(forbidden);
        for (var i = 0; i < stones.Length; i++)
        {
            if (stones[i] != 0)
            {
                _board.Place(i, stones[i]);
            }
        }
    }

    private int Varied(List<int> rootMoves, int me, int best, int bestScore, long deadline)
    {
        var opp = PatternBoard.Opponent(me);
        // Starts with the best move, so the draw below has at least one candidate even if each
        // test fails or runs out of time.
        var good = new List<int> { best };
        var depth = Math.Max(2, CompletedDepth);
        var threshold = bestScore - _settings.VarietyMargin;
        _deadline = deadline;
        foreach (var move in rootMoves.Take(5))
        {
            if (move == best)
            {
                continue;
            }

            _abort = false;
            _board.Place(move, me);
            // A window of width one asks only whether the move reaches the threshold. With a best
            // score of 100 and a margin of 30 the threshold is 70 and the opponent gets the window
            // -70 to -69; a reply of -70 or less means this move scores at least 70.
            var score = -Negamax(depth - 1, -threshold, -threshold + 1, 1, opp);
            _board.Remove(move);
            if (!_abort && score >= threshold)
            {
                good.Add(move);
            }
        }

        return good[_random!.Next(good.Count)];
    }

    private List<int> RootMoves(int me)
    {
        // The table move -1 matches no cell, and depth 0 skips the move limit, so the root keeps
        // every quiet move. The list is copied because Choose reorders and filters it.
        var count = Generate(me, 0, -1, 0, out _);
        var list = new List<int>(count);
        var moves = _moveLists[0];
        for (var i = 0; i < count; i++)
        {
            list.Add(moves[i]);
        }

        return list;
    }

    private (int Move, int Score) SearchRoot(List<int> rootMoves, int[] scores, int depth, int me)
    {
        var opp = PatternBoard.Opponent(me);
        // Every real score is above -WinScore, since losses are lessened by their ply. The first
        // finished move therefore always becomes the best, and -1 comes back only when none was
        // finished.
        var alpha = -WinScore;
        const int beta = WinScore;
        var best = -1;
        var bestScore = -WinScore;
        for (var i = 0; i < rootMoves.Count; i++)
        {
            var move = rootMoves[i];
            _board.Place(move, me);
            int score;
            if (i == 0)
            {
                // The child sees the score from the other side, so the window is negated and its
                // ends swapped, and the result is negated again.
                score = -Negamax(depth - 1, -beta, -alpha, 1, opp);
            }
            else
            {
                // Later moves only have to be shown no better than alpha: with alpha 50 the child
                // gets -51 to -50. A move that beats alpha is searched again with the full window
                // for its true score.
                score = -Negamax(depth - 1, -alpha - 1, -alpha, 1, opp);
                if (score > alpha && !_abort)
                {
                    score = -Negamax(depth - 1, -beta, -alpha, 1, opp);
                }
            }

            _board.Remove(move);
            // Checked after Remove, so the board is restored, and before the score is used, since
            // an aborted search returns a meaningless 0.
            if (_abort)
            {
                break;
            }

            scores[i] = score;
            if (score > bestScore)
            {
                bestScore = score;
                best = move;
                if (score > alpha)
                {
                    alpha = score;
                }
            }
        }

        return (best, bestScore);
    }

    private int Negamax(int depth, int alpha, int beta, int ply, int me)
    {
        Nodes++;
        // Reading the clock and the token costs time, so it is done once in 1,024 nodes; a search
        // can overrun the deadline by about that many.
        if ((Nodes & 1023) == 0 && (Stopwatch.GetTimestamp() > _deadline || _cancel.IsCancellationRequested))
        {
            _abort = true;
        }

        if (_abort)
        {
            return 0;
        }

        var opp = PatternBoard.Opponent(me);
        // The side to move completes its five here. Subtracting the ply makes a nearer win score
        // higher, so the search prefers it and delays losses.
        if (_board.Count(me, CellThreat.Win) > 0)
        {
            return WinScore - ply;
        }

        var oppWins = _board.Count(opp, CellThreat.Win);
        // Two winning cells cannot both be blocked and the side to move has no five, so the
        // opponent wins one ply later: at ply 4 the score is -999,995.
        if (oppWins >= 2 || ply >= MaxPly)
        {
            return oppWins >= 2 ? -(WinScore - ply - 1) : Evaluate(me);
        }

        if (oppWins == 1)
        {
            var block = Find(opp, CellThreat.Win);
            // The only block may not be played, which loses just as surely as two winning cells.
            if (_board.Threat(me, block) == CellThreat.Forbidden)
            {
                return -(WinScore - ply - 1);
            }

            // A single forced reply costs no depth and is not stored in the table. The ply still
            // grows, so MaxPly bounds a long chain of fours.
            _board.Place(block, me);
            var forced = -Negamax(depth, -beta, -alpha, ply + 1, opp);
            _board.Remove(block);
            return forced;
        }

        // Relies on the checks above: the opponent has no five to come, so it can only block one
        // end. The four comes at this ply, the block at the next and the five two plies on, hence
        // the 2.
        if (_board.Count(me, CellThreat.OpenFour) > 0 && OpenFourWins(me))
        {
            return WinScore - ply - 2;
        }

        if (depth <= 0)
        {
            if (_settings.LeafVcfNodes > 0 && _board.FourMakers(me) > 0)
            {
                // A short win by fours for the side to move, kept apart from the root's budget.
                var (nodes, budget, abort) = (_vcfNodes, _vcfBudget, _abort);
                _vcfNodes = 0;
                _vcfBudget = _settings.LeafVcfNodes;
                var won = Vcf(me, _settings.LeafVcfDepth) >= 0;
                (_vcfNodes, _vcfBudget, _abort) = (nodes, budget, abort);
                if (won)
                {
                    // A fixed distance, whatever the length of the win found; it ranks just below
                    // the open four above.
                    return WinScore - ply - 3;
                }
            }

            return Evaluate(me);
        }

        // The same stones with the other side to move are a different position, so White's turn
        // flips the key by a constant.
        var key = _board.Hash ^ (me == PatternBoard.White ? 0x9E3779B97F4A7C15UL : 0);
        var slot = (int)key & _ttMask;
        var ttMove = NoMove;
        if (_ttKeys[slot] == key)
        {
            var data = _ttData[slot];
            // An entry packs the score in bits 0 to 31, the move in 32 to 39, the depth in 40 to
            // 47 and the bound kind in 48 and 49. The move helps the ordering even when the score
            // cannot be used.
            ttMove = (int)((data >> 32) & 0xFF);
            var ttDepth = (int)((data >> 40) & 0xFF);
            var flag = (int)((data >> 48) & 3);
            var ttScore = FromTable((int)(uint)data, ply);
            // A shallower entry is accepted only if its score is a proof, which more depth would
            // not overturn. The bound kind must still settle this window.
            if (ttDepth >= depth || Math.Abs(ttScore) > WinThreshold)
            {
                if (flag == Exact || (flag == Lower && ttScore >= beta) || (flag == Upper && ttScore <= alpha))
                {
                    return ttScore;
                }
            }
        }

        var count = Generate(me, ply, ttMove, depth, out var narrowed);

        // The answers to a threat are few: they cost no depth while the line is not too long.
        var threatened = narrowed && count <= _settings.ExtensionMoves && ply < _rootDepth + _settings.ExtensionPlies;
        var childDepth = threatened ? depth : depth - 1;
        var moves = _moveLists[ply];
        var originalAlpha = alpha;
        var best = -WinScore;
        var bestMove = NoMove;
        var widened = false;
        // The second pass runs only after a narrowed list has lost; best and alpha carry over from
        // the first.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < count; i++)
            {
                var move = moves[i];
                // Read before Place, while the cell is still empty for both colours. Moves that
                // make or stop a three or better are searched without reduction.
                var tactical = _board.Threat(me, move) >= CellThreat.Three || _board.Threat(opp, move) >= CellThreat.Three;
                _board.Place(move, me);
                int score;
                if (i == 0)
                {
                    score = -Negamax(childDepth, -beta, -alpha, ply + 1, opp);
                }
                else
                {
                    // Quiet moves ordered late are searched shallower first. At depth 6, the move
                    // at index 12 starts with a child depth of 3 instead of 5; if it beats alpha
                    // it is repeated at 5, and then with the full window if it also stays below
                    // beta.
                    var reduction = !tactical && depth >= 3 && i >= 3 ? (i >= 10 && depth >= 5 ? 2 : 1) : 0;
                    score = -Negamax(childDepth - reduction, -alpha - 1, -alpha, ply + 1, opp);
                    if (score > alpha && reduction > 0 && !_abort)
                    {
                        score = -Negamax(childDepth, -alpha - 1, -alpha, ply + 1, opp);
                    }

                    if (score > alpha && score < beta && !_abort)
                    {
                        score = -Negamax(childDepth, -beta, -alpha, ply + 1, opp);
                    }
                }

                _board.Remove(move);
                if (_abort)
                {
                    return 0;
                }

                if (score > best)
                {
                    best = score;
                    bestMove = move;
                    if (score > alpha)
                    {
                        alpha = score;
                        if (score >= beta)
                        {
                            // Deeper cutoffs save more work and weigh more: depth 6 adds 36, depth
                            // 2 adds 4.
                            _history[(me - 1) * PatternBoard.CellCount + move] += depth * depth;
                            // Without this test the same move could fill both killer slots and
                            // push out the other one.
                            if (_killers[2 * ply] != move)
                            {
                                _killers[2 * ply + 1] = _killers[2 * ply];
                                _killers[2 * ply] = move;
                            }

                            break;
                        }
                    }
                }
            }

            // A loss on every generated move counts only when no move near the stones was left out.
            if (best < -WinThreshold && narrowed && !widened)
            {
                // This also covers a narrowed list that was empty, since best is then still
                // -WinScore. The wider list is searched at the normal child depth, without the
                // extension for threat answers.
                widened = true;
                childDepth = depth - 1;
                count = Wide(me, ply);
                continue;
            }

            break;
        }

        if (bestMove == NoMove)
        {
            // No move at all: the board is full near the stones.
            return 0;
        }

        // Compared with the alpha on entry, as alpha itself has risen meanwhile. A score at or
        // below it is only an upper bound, and one that reached beta only a lower bound.
        var storeFlag = best >= beta ? Lower : best <= originalAlpha ? Upper : Exact;
        _ttKeys[slot] = key;
        // Replaces whatever the slot held. The cast to uint keeps a negative score's sign bits
        // from spilling into the move, depth and flag fields.
        _ttData[slot] = (uint)ToTable(best, ply) | ((ulong)bestMove << 32) | ((ulong)Math.Min(depth, 255) << 40) | ((ulong)storeFlag << 48);
        return best;
    }

    /// <summary>
    /// Win scores are stored by their distance from this node, not from the root. A win at ply 6
    /// seen from ply 4 is 999,994 and is stored as 999,998; read back at ply 2, FromTable makes it
    /// 999,996, a win at ply 4.
    /// </summary>
    private static int ToTable(int score, int ply) => score > WinThreshold ? score + ply : score < -WinThreshold ? score - ply : score;

    private static int FromTable(int score, int ply) => score > WinThreshold ? score - ply : score < -WinThreshold ? score + ply : score;

    /// <summary>Whether one of the colour's open-four cells leaves two cells that win (the opponent has no five to come).</summary>
    private bool OpenFourWins(int me)
    {
        for (var cell = 0; cell < PatternBoard.CellCount; cell++)
        {
            if (_board[cell] != 0 || _board.Threat(me, cell) != CellThreat.OpenFour)
            {
                continue;
            }

            // The label is not taken as proof: the stone is played, and two winning cells must
            // really appear.
            _board.Place(cell, me);
            var wins = _board.Count(me, CellThreat.Win);
            _board.Remove(cell);
            if (wins >= 2)
            {
                return true;
            }
        }

        return false;
    }

    private int Evaluate(int me)
    {
        var opp = PatternBoard.Opponent(me);
        // Attack is a percentage on the mover's own patterns. With sums of 200 and 180 and an
        // Attack of 110, the score is 220 - 180 = 40.
        var score = _board.ValueSum(me) * _settings.Attack / 100 - _board.ValueSum(opp);
        if (_board.FourMakers(opp) == 0)
        {
            // A four-three to play against no fours wins nearly always; two open threes often do.
            if (_board.Count(me, CellThreat.FourThree) > 0)
            {
                return score + _settings.FourThreeBonus;
            }

            if (_board.Count(me, CellThreat.DoubleThree) > 0 && _board.Count(opp, CellThreat.OpenFour) + _board.Count(opp, CellThreat.FourThree) == 0)
            {
                return score + _settings.DoubleThreeBonus;
            }
        }

        return score;
    }



    /// <summary>The first empty cell holding the colour's threat, or -1.</summary>
    private int Find(int colour, CellThreat threat)
    {
        // The board keeps a count per threat, so the common case of none avoids the scan over all
        // cells.
        if (_board.Count(colour, threat) == 0)
        {
            return -1;
        }

        for (var cell = 0; cell < PatternBoard.CellCount; cell++)
        {
            if (_board[cell] == 0 && _board.Threat(colour, cell) == threat)
            {
                return cell;
            }
        }

        return -1;
    }

    /// <summary>
    /// The moves of a node, best first. Against an open three (a cell where the opponent makes an
    /// open four) only the own fours and the cells after which the opponent has no such cell.
    /// </summary>
    private int Generate(int me, int ply, int ttMove, int depth, out bool narrowed)
    {
        var opp = PatternBoard.Opponent(me);
        var moves = _moveLists[ply];
        var order = _orderLists[ply];
        var count = 0;
        narrowed = false;
        // A four-three of the opponent narrows the list just as an open four does.
        if (_board.Count(opp, CellThreat.OpenFour) + _board.Count(opp, CellThreat.FourThree) > 0)
        {
            narrowed = true;
            // Marks cells already handled, so that the line scan below does not play and test them
            // again when several threats share them.
            Span<bool> seen = stackalloc bool[PatternBoard.CellCount];
            for (var cell = 0; cell < PatternBoard.CellCount; cell++)
            {
                if (_board[cell] != 0 || !_board.IsNear(cell))
                {
                    continue;
                }

                var mine = _board.Threat(me, cell);
                // Own fours are taken without the holding test because they force a reply first.
                // The range test relies on the order of the CellThreat values.
                if (mine is >= CellThreat.Four and <= CellThreat.OpenFour)
                {
                    seen[cell] = true;
                    moves[count++] = cell;
                    continue;
                }

                if (_board.Threat(opp, cell) is not (CellThreat.OpenFour or CellThreat.FourThree))
                {
                    continue;
                }

                // The cells along the lines of the opponent's threat here.
                for (var d = 0; d < 4; d++)
                {
                    // Directions that add nothing to the threat are skipped, as a stone there
                    // would not break it.
                    if (LinePatterns.ShapeOf(_board.Entry(opp, cell, d)) is not (LinePattern.OpenFour or LinePattern.Four or LinePattern.OpenThree))
                    {
                        continue;
                    }

                    var step = PatternBoard.Step(d);
                    var (before, after) = PatternBoard.Reach(d, cell);
                    // Four cells to either side, cut off at the board's edge: with two cells
                    // before it, the scan runs from -2 to 4. Zero is included, as taking the
                    // threat's own cell is a defence too.
                    for (var i = -Math.Min(4, before); i <= Math.Min(4, after); i++)
                    {
                        var t = cell + i * step;
                        if (_board[t] != 0 || seen[t] || _board.Threat(me, t) == CellThreat.Forbidden)
                        {
                            continue;
                        }

                        seen[t] = true;
                        // Whether a cell breaks the threat is found by playing it: no open four or
                        // four-three may remain anywhere, so a move that stops one of two threats
                        // is left out.
                        _board.Place(t, me);
                        var holds = _board.Count(opp, CellThreat.OpenFour) + _board.Count(opp, CellThreat.FourThree) == 0;
                        _board.Remove(t);
                        if (holds)
                        {
                            moves[count++] = t;
                        }
                    }
                }
            }
        }
        else
        {
            for (var cell = 0; cell < PatternBoard.CellCount; cell++)
            {
                if (_board[cell] == 0 && _board.IsNear(cell) && _board.Threat(me, cell) != CellThreat.Forbidden)
                {
                    moves[count++] = cell;
                }
            }
        }

        // Ordering has to come before the limit, which cuts the tail of the list.
        Order(moves, order, count, me, ply, ttMove);
        if (!narrowed && depth >= 1)
        {
            var limit = MoveLimit(depth);
            if (count > limit)
            {
                count = limit;
                // Tells Negamax that moves were left out, so a loss on the rest must be checked
                // against the wide list.
                narrowed = true;
            }
        }

        return count;
    }

    /// <summary>How many of the best-ordered quiet moves a node searches with that many plies left.</summary>
    private int MoveLimit(int depth) => depth >= 7 ? _settings.Limits[0] : depth >= 4 ? _settings.Limits[1] : depth >= 2 ? _settings.Limits[2] : _settings.Limits[3];

    /// <summary>Every allowed move near the stones, best first.</summary>
    private int Wide(int me, int ply)
    {
        // Overwrites the node's narrowed list in the same buffer, so the caller must restart its
        // loop from index 0. No limit is applied here, since the loss is to be proved against
        // every near move.
        var moves = _moveLists[ply];
        var count = 0;
        for (var cell = 0; cell < PatternBoard.CellCount; cell++)
        {
            if (_board[cell] == 0 && _board.IsNear(cell) && _board.Threat(me, cell) != CellThreat.Forbidden)
            {
                moves[count++] = cell;
            }
        }

        Order(moves, _orderLists[ply], count, me, ply, NoMove);
        return count;
    }

    private void Order(int[] moves, int[] order, int count, int me, int ply, int ttMove)
    {
        var opp = PatternBoard.Opponent(me);
        var k1 = ply < MaxPly ? _killers[2 * ply] : NoMove;
        var k2 = ply < MaxPly ? _killers[2 * ply + 1] : NoMove;
        for (var i = 0; i < count; i++)
        {
            var move = moves[i];
            // The table move outranks everything. Otherwise own patterns count double, and history
            // is capped so that it adds at most 156. Values of 100 and 80 with a history of 6,400
            // give 200 + 80 + 100 = 380, or 440 for a killer.
            var value = move == ttMove ? 1 << 30
                : 2 * _board.Value(me, move) + _board.Value(opp, move) + Math.Min(_history[(me - 1) * PatternBoard.CellCount + move], 10_000) / 64;
            if (move == k1 || move == k2)
            {
                value += 60;
            }

            order[i] = value;
        }

        // Insertion sort: lists are short.
        for (var i = 1; i < count; i++)
        {
            var move = moves[i];
            var value = order[i];
            var j = i - 1;
            // The strict comparison leaves equal moves in the order they were generated, which
            // keeps results repeatable.
            while (j >= 0 && order[j] < value)
            {
                moves[j + 1] = moves[j];
                order[j + 1] = order[j];
                j--;
            }

            moves[j + 1] = move;
            order[j + 1] = value;
        }
    }

    /// <summary>Loads the stones and looks for the attacker's win by fours and open threes within a node budget and no clock.</summary>
    internal int ThreatWin(ReadOnlySpan<byte> stones, int attacker, bool forbidden, int depth, long nodes)
    {
        Load(stones, forbidden);
        // The clock can no longer trip, so the outcome depends on the node budget alone. A -1 can
        // also mean that this budget ran out.
        _deadline = long.MaxValue;
        _abort = false;
        _vcfNodes = 0;
        _vcfBudget = nodes;
        return Vct(attacker, depth);
    }

    /// <summary>
    /// A win for the attacker by fours and open threes, the attacker to move: the first threat, or -1.
    /// An open three's answers are every four of the defender and every cell after which the
    /// attacker has no open four to make, so a win found is a proof.
    /// </summary>
    internal int Vct(int attacker, int depth)
    {
        var defender = PatternBoard.Opponent(attacker);
        // Looked for before the depth is tested, so a five made possible by the last threat is
        // still found at depth 0.
        var win = Find(attacker, CellThreat.Win);
        if (win >= 0)
        {
            return win;
        }

        // A defender about to make five has to be answered first, which this search does not
        // attempt; it reports no win.
        if (depth <= 0 || _abort || _board.Count(defender, CellThreat.Win) > 0)
        {
            return -1;
        }

        // A node here tries many answers: the clock is read often.
        if (++_vcfNodes > _vcfBudget || ((_vcfNodes & 15) == 0 && Stopwatch.GetTimestamp() > _deadline))
        {
            _abort = true;
            return -1;
        }

        // Attacker, rule and depth are part of the key, so a failure at a small depth does not
        // block a deeper try. The multiplier differs from Vcf's because both searches share the
        // failure table.
        var key = _board.Hash ^ ((ulong)attacker * 0xC2B2AE3D27D4EB4FUL) ^ (_board.Forbidden ? 0xAAAAUL : 0) ^ ((ulong)depth << 56);
        var slot = (int)(key >> 49);
        if (_vcfFailures[slot] == key)
        {
            return -1;
        }

        // At most 48 threats are kept, in cell order. The cap can make a win go unseen but cannot
        // produce a false one.
        Span<int> threats = stackalloc int[48];
        var count = 0;
        for (var cell = 0; cell < PatternBoard.CellCount && count < threats.Length; cell++)
        {
            if (_board[cell] == 0 && _board.Threat(attacker, cell) is >= CellThreat.Three and <= CellThreat.OpenFour)
            {
                threats[count++] = cell;
            }
        }

        // Stronger threats come first and the cell value breaks ties: one rank outweighs any value
        // difference below 4,096.
        threats[..count].Sort((a, b) => (_board.Threat(attacker, b) - _board.Threat(attacker, a)) * 4096 + _board.Value(attacker, b) - _board.Value(attacker, a));
        Span<int> answers = stackalloc int[PatternBoard.CellCount];
        for (var i = 0; i < count; i++)
        {
            var cell = threats[i];
            _board.Place(cell, attacker);
            var won = false;
            var wins = _board.Count(attacker, CellThreat.Win);
            if (wins >= 2)
            {
                won = true;
            }
            else if (wins == 1)
            {
                var block = Find(attacker, CellThreat.Win);
                // The defender may not play the only cell that stops the five, so the four already
                // wins.
                if (_board.Threat(defender, block) == CellThreat.Forbidden)
                {
                    won = true;
                }
                else
                {
                    _board.Place(block, defender);
                    won = Vct(attacker, depth - 1) >= 0;
                    _board.Remove(block);
                }
            }
            else if (_board.Count(attacker, CellThreat.OpenFour) > 0 && _board.MayFourCount(defender) == 0 && OpenFourWins(attacker))
            {
                // An open three against no fours: every answer that stops the open four must lose.
                var n = Answers(defender, answers);
                // The defender's fours are not tried as separate answers, because this branch runs
                // only while MayFourCount is zero. With no answers at all the loop is skipped and
                // the threat wins. An aborted inner search returns -1, so won turns false and
                // running out of budget cannot pass for a proof.
                won = true;
                for (var j = 0; j < n && won; j++)
                {
                    _board.Place(answers[j], defender);
                    won = Vct(attacker, depth - 1) >= 0;
                    _board.Remove(answers[j]);
                }
            }

            // Comes before every exit, so the caller gets its board back whatever the outcome.
            _board.Remove(cell);
            if (won)
            {
                return cell;
            }

            if (_abort)
            {
                return -1;
            }
        }

        // Reached only when each threat was tried without an abort; an unfinished search must not
        // be remembered as a failure.
        _vcfFailures[slot] = key;
        return -1;
    }

    /// <summary>The defender's cells after which the attacker has no open four to make.</summary>
    private int Answers(int defender, Span<int> answers)
    {
        var attacker = PatternBoard.Opponent(defender);
        var count = 0;
        for (var cell = 0; cell < PatternBoard.CellCount; cell++)
        {
            // A stone more than four cells away along every line cannot touch a five through the
            // open-four cell, so NearOpenFour spares the costly trial of those cells.
            if (_board[cell] != 0 || _board.Threat(defender, cell) == CellThreat.Forbidden || !NearOpenFour(attacker, cell))
            {
                continue;
            }

            _board.Place(cell, defender);
            // An open-four label may remain as long as no such cell really leaves two winning
            // cells.
            var holds = _board.Count(attacker, CellThreat.OpenFour) == 0 || !OpenFourWins(attacker);
            _board.Remove(cell);
            if (holds)
            {
                answers[count++] = cell;
            }
        }

        return count;
    }

    /// <summary>Whether the cell lies within four of one of the colour's open-four cells along a line.</summary>
    private bool NearOpenFour(int colour, int cell)
    {
        for (var d = 0; d < 4; d++)
        {
            var step = PatternBoard.Step(d);
            var (before, after) = PatternBoard.Reach(d, cell);
            // The offset 0 is included, so an open-four cell counts as near itself.
            for (var i = -Math.Min(4, before); i <= Math.Min(4, after); i++)
            {
                var t = cell + i * step;
                if (_board[t] == 0 && _board.Threat(colour, t) == CellThreat.OpenFour)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// A win for the attacker by continuous fours, the attacker to move: the first four, or -1.
    /// Every four's only answer is its block, so a win found is a proof.
    /// </summary>
    internal int Vcf(int attacker, int depth)
    {
        var defender = PatternBoard.Opponent(attacker);
        var win = Find(attacker, CellThreat.Win);
        if (win >= 0)
        {
            return win;
        }

        if (depth <= 0 || _abort)
        {
            return -1;
        }

        // Nodes here are cheaper than in Vct, so the clock is read once in 64 instead of once in
        // 16.
        if (++_vcfNodes > _vcfBudget || ((_vcfNodes & 63) == 0 && Stopwatch.GetTimestamp() > _deadline))
        {
            _abort = true;
            return -1;
        }

        var key = _board.Hash ^ ((ulong)attacker * 0x9E3779B97F4A7C15UL) ^ (_board.Forbidden ? 0x5555UL : 0) ^ ((ulong)depth << 56);
        var slot = (int)(key >> 49);
        if (_vcfFailures[slot] == key)
        {
            return -1;
        }

        var defenderWins = _board.Count(defender, CellThreat.Win);
        // The attacker has no five of its own here and can block only one of the two.
        if (defenderWins >= 2)
        {
            return -1;
        }

        // With one five threatened, the attacker may continue only if its four also lands on that
        // very cell; every other cell is skipped below.
        var forcedBlock = defenderWins == 1 ? Find(defender, CellThreat.Win) : -1;
        if (_board.FourMakers(attacker) == 0)
        {
            return -1;
        }

        Span<int> fours = stackalloc int[64];
        var count = 0;
        for (var cell = 0; cell < PatternBoard.CellCount && count < fours.Length; cell++)
        {
            if (_board[cell] != 0 || (forcedBlock >= 0 && cell != forcedBlock))
            {
                continue;
            }

            var threat = _board.Threat(attacker, cell);
            if (threat is >= CellThreat.Four and <= CellThreat.OpenFour)
            {
                fours[count++] = cell;
            }
        }

        // Open fours and four-threes first.
        fours[..count].Sort((a, b) => _board.Threat(attacker, b).CompareTo(_board.Threat(attacker, a)));
        for (var i = 0; i < count; i++)
        {
            var cell = fours[i];
            _board.Place(cell, attacker);
            var wins = _board.Count(attacker, CellThreat.Win);
            var won = false;
            // Any five the defender had to come was blocked by this very stone, so two winning
            // cells cannot be met.
            if (wins >= 2)
            {
                won = true;
            }
            else if (wins == 1)
            {
                var block = Find(attacker, CellThreat.Win);
                if (_board.Threat(defender, block) == CellThreat.Forbidden)
                {
                    won = true;
                }
                else
                {
                    _board.Place(block, defender);
                    // The block may itself give the defender a five to come. The next call sees
                    // that and limits the attacker to the blocking cell.
                    won = Vcf(attacker, depth - 1) >= 0;
                    _board.Remove(block);
                }
            }

            _board.Remove(cell);
            if (won)
            {
                return cell;
            }

            // Leaves without recording a failure, since the remaining fours were not tried.
            if (_abort)
            {
                return -1;
            }
        }

        _vcfFailures[slot] = key;
        return -1;
    }
}
