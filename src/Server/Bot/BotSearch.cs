using System.Diagnostics;

namespace Gomoku.Server.Bot;

/// <summary>
/// How the bot picks a move: an immediate win or the one block, a kept proof, the threat-space
/// search (<see cref="ThreatSearch"/>, on its own node and time budget), and an alpha-beta search
/// with iterative deepening, a transposition table and history ordering, in which a threat of five
/// forces the reply and a double threat ends the line. A time manager stops the deepening early in
/// quiet positions and lets it run on when the best move is unsettled or the position is sharp.
/// </summary>
internal sealed class BotSearch
{
    internal const int WinScore = 1_000_000;
    internal const int WinThreshold = WinScore - 1_000;

    /// <summary>The score of a loss that a pruned defence might still avert: below every evaluation, above every proof.</summary>
    internal const int LikelyLoss = WinThreshold - 1_000;

    private const int MaxPly = 64;
    private const int MaxMoves = 225;

    private readonly BotBoard _board;
    private readonly ThreatSearch _threats;
    private readonly TranspositionTable _table;
    private readonly int[][] _history = [new int[BotBoard.CellCount], new int[BotBoard.CellCount], new int[BotBoard.CellCount]];
    private readonly int[][] _moveBuffers = new int[MaxPly][];
    private readonly int[][] _scoreBuffers = new int[MaxPly][];
    private readonly int[] _killers = new int[2 * MaxPly];
    private readonly int[] _nearBuffer = new int[BotBoard.Size * BotBoard.Size];
    private readonly int[] _ownFours = new int[BotBoard.Size * BotBoard.Size];
    private readonly int[] _theirFours = new int[BotBoard.Size * BotBoard.Size];
    private readonly Stopwatch _clock = new();

    private bool _forbidden;
    private long _deadlineTicks;
    private CancellationToken _cancel;
    private bool _aborted;
    private int _extensions;
    private int _threatExtensions;
    private int _threatExtensionLimit;
    private int _noPassAt = -1;

    public BotSearch(BotBoard board, TranspositionTable table, BotStyle style)
    {
        _board = board;
        _threats = new ThreatSearch(board) { WindowCandidates = !style.ShapeThreats, ProofNumbers = style.ProofNumberVct };
        Style = style;
        _table = table;
        for (var i = 0; i < MaxPly; i++)
        {
            _moveBuffers[i] = new int[MaxMoves];
            _scoreBuffers[i] = new int[MaxMoves];
        }
    }

    public BotStyle Style { get; }

    /// <summary>
    /// When set, early moves are drawn from those nearly as good as the best, and the careless moves
    /// of the weaker styles happen; without it the bot plays the same way every time.
    /// </summary>
    internal Random? Random { get; set; }

    public long Nodes { get; private set; }

    public int CompletedDepth { get; private set; }

    /// <summary>Forgets everything learned in earlier searches (for measuring).</summary>
    internal void Forget()
    {
        _table.Clear();
        _threats.Forget();
    }

    /// <summary>
    /// Chooses a move for <paramref name="side"/> within <paramref name="budget"/>. The move is never a
    /// forbidden one for Black while a legal move exists.
    /// </summary>
    public (int Move, int Score, string Reason) Choose(int side, bool forbidden, TimeSpan budget, CancellationToken cancel, int maxDepth = MaxPly - 8)
    {
        _forbidden = forbidden;
        _board.Forbidden = forbidden;
        _cancel = cancel;
        _aborted = false;
        _extensions = 0;
        _threatExtensions = 0;
        Nodes = 0;
        CompletedDepth = 0;
        _clock.Restart();
        var started = Stopwatch.GetTimestamp();

        // A little is kept back for the caller's own work between our answer and the wire.
        var budgetTicks = Math.Max(1, (long)(budget.TotalSeconds * Style.TimeShare * Stopwatch.Frequency * 0.95));
        _deadlineTicks = budgetTicks;
        Array.Clear(_history[1]);
        Array.Clear(_history[2]);
        Array.Fill(_killers, -1);
        _threats.Begin(forbidden, cancel);

        // While moves are drawn from the nearly best, the scores of a plain search decide which
        // are near enough: threat lines followed further would leave the opening one move.
        _threatExtensionLimit = Random is not null && _board.StoneCount <= Style.VarietyStones ? 0 : Style.ThreatExtensions;

        var opponent = BotBoard.Opponent(side);
        if (_board.StoneCount == 0)
        {
            // The centre, or when games should vary, any point next to it: all equally good starts.
            var (dx, dy) = Random is null ? (0, 0) : (Random.Next(-1, 2), Random.Next(-1, 2));
            return (BotBoard.Index(BotBoard.Size / 2 + dx, BotBoard.Size / 2 + dy), 0, "opening");
        }

        Span<int> points = stackalloc int[16];
        if (_board.FivePoints(side, forbidden, points) > 0)
        {
            return (points[0], WinScore - 1, "five");
        }

        var threats = _board.FivePoints(opponent, forbidden, points);
        if (threats > 0)
        {
            if (Chance(Style.MissFour))
            {
                return (CarelessMove(side), 0, "careless");
            }

            // Only one reply keeps the game alive; with two threats the game is lost anyway.
            for (var i = 0; i < threats; i++)
            {
                if (!_board.IsForbidden(points[i], side, forbidden))
                {
                    return (points[i], threats > 1 ? -WinScore + 2 : 0, "block");
                }
            }

            return (AnyLegalMove(side), -WinScore + 2, "lost");
        }

        if (Chance(Style.Careless))
        {
            return (CarelessMove(side), 0, "careless");
        }

        // Three stones or fewer hold no threat yet, so any of the best few moves is sound.
        if (Random is not null && _board.StoneCount <= 3)
        {
            var early = RootMoves(side);
            if (early.Count > 0)
            {
                return (early[Random.Next(Math.Min(3, early.Count))], 0, "opening");
            }
        }

        if (_threats.TryKeptProof(side, out var proved))
        {
            return (proved, WinScore - 5, "proof");
        }

        // A forced win by fours needs no further thought.
        if (Style.VcfDepth > 0 && _threats.TryVcf(side, Style.VcfDepth, Style.VcfNodes, started + budgetTicks / 4, out var vcfMove))
        {
            return (vcfMove, WinScore - 3, "vcf");
        }

        var rootMoves = RootMoves(side);
        if (rootMoves.Count == 0)
        {
            return (AnyLegalMove(side), 0, "no candidates");
        }

        // When the opponent threatens a win by fours, keep only the replies that break it. This is
        // asked before the bot's own longer threat search, on a clock of its own, so that a slow
        // search of the bot's own threats never leaves the defence no time at all.
        var critical = _threats.HasDoubleThreat(opponent);
        var opponentVcf = Style.VcfDepth > 0
            && _threats.TryVcf(opponent, Math.Min(16, Style.VcfDepth), Style.VcfNodes / 3, ThreatDeadline(started, budgetTicks, 5), out _);
        if (opponentVcf)
        {
            critical = true;
            var deadline = ThreatDeadline(started, budgetTicks, 6);
            rootMoves = Defences(side, rootMoves, deadline, () => _threats.TryVcf(opponent, 16, Style.VcfNodes / 8, deadline, out _));
        }

        // A forced win by fours and open threes, on its own node budget and share of the time.
        if (Style.VctDepth > 0
            && _threats.TryVct(side, Style.VctDepth, Style.VctNodes, ThreatDeadline(started, (long)(budgetTicks * Style.VctShare), 1), out var vctMove))
        {
            return (vctMove, WinScore - 5, "vct");
        }

        // Or by fours and threes: then the replies are sought first among the cells of the
        // opponent's proved sequence and the bot's own fours, then among every move near the stones.
        var sequence = Style.ProofNumberVct && Style.VctDefenceDepth > 0 ? new HashSet<int>() : null;
        if (!opponentVcf && Style.VctDefenceDepth > 0
            && _threats.TryVct(opponent, Style.VctDefenceDepth, Style.VctDefenceNodes, ThreatDeadline(started, budgetTicks, 6), out _, sequence))
        {
            critical = true;
            var wide = new List<int>();
            var count = GenerateMoves(side, _moveBuffers[0], _scoreBuffers[0], -1, MaxMoves, out _);
            for (var i = 0; i < count; i++)
            {
                if (!_board.IsForbidden(_moveBuffers[0][i], side, forbidden))
                {
                    wide.Add(_moveBuffers[0][i]);
                }
            }

            if (sequence is not null)
            {
                var fours = _board.FourMoves(side, _ownFours);
                for (var i = 0; i < fours; i++)
                {
                    sequence.Add(_ownFours[i]);
                }

                // The likeliest refutations first, in the root's order.
                wide = [.. wide.Where(sequence.Contains), .. wide.Where(m => !sequence.Contains(m))];
            }

            var deadline = ThreatDeadline(started, budgetTicks, 4);
            var defended = Defences(side, wide, deadline, () =>
                _threats.TryVcf(opponent, 16, Style.VcfNodes / 8, deadline, out _)
                || _threats.TryVct(opponent, Style.VctDefenceDepth, Style.VctDefenceNodes / 4, deadline, out _));
            rootMoves = defended.Count > Style.MoveLimits[0] * 2 || defended == wide ? RootMoves(side) : defended;
        }

        var depthLimit = Math.Clamp(Math.Min(maxDepth, Style.MaxDepth), 1, MaxPly - 8);
        if (Helpers.Count == 0 || rootMoves.Count == 1)
        {
            return IterativeDeepening(side, rootMoves, budgetTicks, depthLimit, critical, firstDepth: 1);
        }

        // The helpers search the same root on their own threads and boards, filling the shared
        // table; this thread's answer is the one played. They stop when it is done.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var helping = new Task[Helpers.Count];
        for (var i = 0; i < helping.Length; i++)
        {
            var helper = Helpers[i];
            var moves = new List<int>(rootMoves);
            var first = 1 + (i % 2);
            var limit = _threatExtensionLimit;
            helping[i] = Task.Run(() => helper.Help(side, forbidden, moves, depthLimit, first, limit, stop.Token));
        }

        try
        {
            return IterativeDeepening(side, rootMoves, budgetTicks, depthLimit, critical, firstDepth: 1);
        }
        finally
        {
            stop.Cancel();
            Task.WaitAll(helping);
            foreach (var helper in Helpers)
            {
                Nodes += helper.Nodes;
            }
        }
    }

    /// <summary>
    /// The deadline of one threat search at the root: a share of the budget from now, but never
    /// past the point where the alpha-beta search would be left less than half of it.
    /// </summary>
    private long ThreatDeadline(long started, long ticks, int divisor) =>
        Math.Min(Stopwatch.GetTimestamp() + ticks / divisor, started + (long)(_deadlineTicks * 0.5));

    /// <summary>Searches of the same position on other threads, sharing this search's table.</summary>
    internal List<BotSearch> Helpers { get; } = [];

    /// <summary>A helper's search: deepening on <paramref name="rootMoves"/> until <paramref name="stop"/>.</summary>
    private void Help(int side, bool forbidden, List<int> rootMoves, int maxDepth, int firstDepth, int extensionLimit, CancellationToken stop)
    {
        _threatExtensionLimit = extensionLimit;
        _forbidden = forbidden;
        _board.Forbidden = forbidden;
        _cancel = stop;
        _aborted = false;
        _extensions = 0;
        _threatExtensions = 0;
        Nodes = 0;
        CompletedDepth = 0;
        _clock.Restart();
        _deadlineTicks = long.MaxValue;
        Array.Clear(_history[1]);
        Array.Clear(_history[2]);
        Array.Fill(_killers, -1);
        _threats.Begin(forbidden, stop);
        IterativeDeepening(side, rootMoves, long.MaxValue / 4, maxDepth, critical: false, firstDepth);
    }

    /// <summary>
    /// The candidates after which <paramref name="stillLost"/> no longer holds, best-ordered, tried
    /// until the deadline; all of them when none defends (or none was tried in time).
    /// </summary>
    private List<int> Defences(int side, List<int> candidates, long deadline, Func<bool> stillLost)
    {
        var defending = new List<int>();
        foreach (var move in candidates)
        {
            if (Stopwatch.GetTimestamp() > deadline)
            {
                break;
            }

            _board.Place(move, side);
            var lost = stillLost();
            _board.Remove(move);
            if (!lost)
            {
                defending.Add(move);
            }
        }

        return defending.Count > 0 ? defending : candidates;
    }

    private bool Chance(double probability) => probability > 0 && Random is not null && Random.NextDouble() < probability;

    /// <summary>A move from the look of the board alone: one of the few best-looking points, threats unseen.</summary>
    private int CarelessMove(int side)
    {
        var moves = RootMoves(side);
        return moves.Count == 0 ? AnyLegalMove(side) : moves[Random!.Next(Math.Min(Style.CarelessChoices, moves.Count))];
    }

    private (int Move, int Score, string Reason) IterativeDeepening(int side, List<int> rootMoves, long budgetTicks, int maxDepth, bool critical, int firstDepth)
    {
        var opponent = BotBoard.Opponent(side);
        var bestMove = rootMoves[0];
        var bestScore = int.MinValue;
        var scores = new int[rootMoves.Count];
        var widened = false;

        // Early in the game, moves nearly as good as the best get exact scores too, so that one of
        // them can be drawn.
        var margin = Random is not null && _board.StoneCount <= Style.VarietyStones ? Style.VarietyMargin : 0;
        var previousBest = -1;
        var previousScore = 0;
        int[] completed = [];
        for (var depth = Math.Min(firstDepth, maxDepth); depth <= maxDepth; depth++)
        {
            var alpha = -WinScore - 1;
            const int beta = WinScore + 1;
            var iterationBest = -1;
            var iterationScore = int.MinValue;
            for (var i = 0; i < rootMoves.Count; i++)
            {
                var move = rootMoves[i];
                _board.Place(move, side);
                int score;
                if (i == 0)
                {
                    score = -Negamax(depth - 1, 1, -beta, -alpha, opponent);
                }
                else
                {
                    var floor = alpha > -WinThreshold ? alpha - margin : alpha;
                    score = -Negamax(depth - 1, 1, -floor - 1, -floor, opponent);
                    if (!_aborted && score > floor)
                    {
                        score = -Negamax(depth - 1, 1, -beta, -floor, opponent);
                    }
                }

                _board.Remove(move);
                if (_aborted)
                {
                    break;
                }

                scores[i] = score;
                if (score > iterationScore)
                {
                    iterationScore = score;
                    iterationBest = i;
                }

                if (score > alpha)
                {
                    alpha = score;
                }
            }

            if (_aborted)
            {
                // A move that beat the previous best in the unfinished iteration is still worth playing.
                if (iterationBest > 0)
                {
                    bestMove = rootMoves[iterationBest];
                    bestScore = iterationScore;
                    margin = 0;
                }

                break;
            }

            bestMove = rootMoves[iterationBest];
            bestScore = iterationScore;
            if (bestScore < -WinThreshold && !widened)
            {
                // Every candidate loses; before that counts as proved, the moves past the root's
                // limit are searched as well, at the same depth.
                widened = true;
                if (WidenRoot(side, rootMoves))
                {
                    scores = new int[rootMoves.Count];
                    depth--;
                    continue;
                }
            }

            CompletedDepth = depth;
            SortRootMoves(rootMoves, scores);
            completed = (int[])scores.Clone();
            if (Math.Abs(bestScore) > WinThreshold || rootMoves.Count == 1)
            {
                break;
            }

            // The time manager: a settled best move in a quiet position stops early; a best move
            // that changed, a falling score or a sharp position may use more of the budget.
            var settled = depth >= 4 && bestMove == previousBest && bestScore >= previousScore - 30;
            var share = settled && !critical ? Style.QuietShare : Style.CriticalShare;
            if (_clock.ElapsedTicks > budgetTicks * share)
            {
                break;
            }

            previousBest = bestMove;
            previousScore = bestScore;
        }

        if (margin > 0 && Math.Abs(bestScore) <= WinThreshold && completed.Length > 0 && bestMove == rootMoves[0])
        {
            // The root list is sorted best first with the last completed iteration's scores.
            var good = 1;
            while (good < completed.Length && completed[good] >= bestScore - margin)
            {
                good++;
            }

            bestMove = rootMoves[Random!.Next(good)];
        }

        return (bestMove, bestScore == int.MinValue ? 0 : bestScore, $"depth {CompletedDepth}");
    }

    private static void SortRootMoves(List<int> moves, int[] scores)
    {
        // Stable insertion sort, best first, so ties keep the previous order.
        for (var i = 1; i < moves.Count; i++)
        {
            var move = moves[i];
            var score = scores[i];
            var j = i - 1;
            while (j >= 0 && scores[j] < score)
            {
                moves[j + 1] = moves[j];
                scores[j + 1] = scores[j];
                j--;
            }

            moves[j + 1] = move;
            scores[j + 1] = score;
        }
    }

    private int Negamax(int depth, int ply, int alpha, int beta, int side)
    {
        Nodes++;
        if ((Nodes & 255) == 0 && (_clock.ElapsedTicks > _deadlineTicks || _cancel.IsCancellationRequested))
        {
            _aborted = true;
        }

        if (_aborted)
        {
            return 0;
        }

        var opponent = BotBoard.Opponent(side);
        if (_board.HasFivePoint(side, _forbidden))
        {
            return WinScore - ply;
        }

        Span<int> points = stackalloc int[4];
        var threats = _board.FivePoints(opponent, _forbidden, points);
        if (threats >= 2)
        {
            return -(WinScore - ply - 1);
        }

        if (_board.IsFull)
        {
            return 0;
        }

        if (ply >= MaxPly - 1)
        {
            return Evaluate(side);
        }

        if (threats == 1)
        {
            // The only reply; searched without using up depth, since it costs the attacker a move too.
            var block = points[0];
            if (_board.IsForbidden(block, side, _forbidden))
            {
                return -(WinScore - ply - 1);
            }

            _board.Place(block, side);
            var forced = -Negamax(depth, ply + 1, -beta, -alpha, opponent);
            _board.Remove(block);
            return forced;
        }

        if (depth <= 0)
        {
            // A leaf where the opponent's last move left it a double threat to come (an open three,
            // a four and three) is not quiet: the defences are searched one ply more, a few times
            // along a line at most.
            if (_extensions < Style.QuietExtensions && !_board.NoDoubleThreatMove(opponent, _forbidden)
                && !_threats.HasDoubleThreat(side) && _threats.HasDoubleThreat(opponent))
            {
                _extensions++;
                var extended = Negamax(1, ply, alpha, beta, side);
                _extensions--;
                return extended;
            }

            return Leaf(side, ply);
        }

        // The side to move is part of the key: after a pass the same stones can come up with the other side to move.
        var key = SideKey(side);
        var ttMove = -1;
        if (_table.TryGet(key, out var storedMove, out var storedScore, out var storedDepth, out var storedBound))
        {
            ttMove = storedMove;
            if (storedDepth >= depth)
            {
                var stored = FromTable(storedScore, ply);
                if (storedBound == TranspositionTable.ExactBound
                    || (storedBound == TranspositionTable.LowerBound && stored >= beta)
                    || (storedBound == TranspositionTable.UpperBound && stored <= alpha))
                {
                    return stored;
                }
            }
        }

        var moves = _moveBuffers[ply];

        // Facing a move that would leave two threats of five, only a four of our own or a stone in
        // one of the opponent's three-stone windows can matter; everything else loses.
        var defending = Style.ThreatReplies && _threats.HasDoubleThreat(opponent);

        // A pass: when the opponent, given a free move and a shallower look, still cannot bring
        // the score below beta, a real move will not either. Never right after a pass, never when
        // the opponent threatens a double threat (a pass would lose) and never near a proved score.
        if (Style.NullMoveReduction > 0 && !defending && depth >= Style.NullMoveReduction + 1 && ply > 1 && ply != _noPassAt
            && beta < WinThreshold - 1_000 && beta > -WinThreshold + 1_000)
        {
            var saved = _noPassAt;
            _noPassAt = ply + 1;
            var passed = -Negamax(depth - 1 - Style.NullMoveReduction, ply + 1, -beta, -beta + 1, opponent);
            _noPassAt = saved;
            if (_aborted)
            {
                return 0;
            }

            if (passed >= beta)
            {
                return beta;
            }
        }

        var originalAlpha = alpha;
        var best = int.MinValue;
        var bestMove = -1;
        var searched = 0;

        // The remembered best move often refutes at once: try it before generating the others.
        var ttFirst = !defending && ttMove >= 0 && _board[ttMove] == BotBoard.Empty && !_board.IsForbidden(ttMove, side, _forbidden);
        var cutoff = ttFirst && SearchMove(ttMove, side, depth, ply, ref alpha, beta, ref best, ref bestMove, ref searched);
        if (_aborted)
        {
            return 0;
        }

        if (!cutoff)
        {
            var truncated = false;
            var count = defending
                ? GenerateThreatReplies(side, moves, _scoreBuffers[ply], ttMove)
                : GenerateMoves(side, moves, _scoreBuffers[ply], ttMove, MoveLimit(ply, depth), out truncated, ply);
            if (count == 0 && defending)
            {
                return -(WinScore - ply - 3);
            }

            // The answers to a threat cost no depth, a few times along a line: the threat costs
            // the attacker a move too, so sequences of threes are followed as far as fours are.
            var extended = defending && count <= Style.ThreatExtensionMoves && _threatExtensions < _threatExtensionLimit;
            _threatExtensions += extended ? 1 : 0;
            var replyDepth = extended ? depth + 1 : depth;
            for (var i = 0; i < count && !cutoff; i++)
            {
                var move = moves[i];
                if ((ttFirst && move == ttMove) || _board.IsForbidden(move, side, _forbidden))
                {
                    continue;
                }

                cutoff = SearchMove(move, side, replyDepth, ply, ref alpha, beta, ref best, ref bestMove, ref searched);
                if (_aborted)
                {
                    _threatExtensions -= extended ? 1 : 0;
                    return 0;
                }
            }

            _threatExtensions -= extended ? 1 : 0;

            // Every move tried loses, but the move limit left others untried: a loss is only proved
            // once each of them has been refuted too. Either the rest are searched now, or the
            // score stays just short of a proof: very bad, but not the end of the search.
            if (!cutoff && truncated && best < -WinThreshold && !Style.ProveLosses)
            {
                best = -LikelyLoss;
            }
            else if (!cutoff && truncated && best < -WinThreshold)
            {
                Span<int> tried = stackalloc int[count];
                moves.AsSpan(0, count).CopyTo(tried);
                var all = GenerateMoves(side, moves, _scoreBuffers[ply], -1, MaxMoves, out _);
                for (var i = 0; i < all && !cutoff; i++)
                {
                    var move = moves[i];
                    if ((ttFirst && move == ttMove) || tried.Contains(move) || _board.IsForbidden(move, side, _forbidden))
                    {
                        continue;
                    }

                    cutoff = SearchMove(move, side, depth, ply, ref alpha, beta, ref best, ref bestMove, ref searched);
                    if (_aborted)
                    {
                        return 0;
                    }
                }
            }
        }

        if (searched == 0)
        {
            return Evaluate(side);
        }

        _table.Store(key, bestMove, ToTable(best, ply), depth,
            best <= originalAlpha ? TranspositionTable.UpperBound : best >= beta ? TranspositionTable.LowerBound : TranspositionTable.ExactBound);
        return best;
    }

    /// <summary>Searches one legal move of a node; true on a beta cut-off (or when the search was stopped).</summary>
    private bool SearchMove(int move, int side, int depth, int ply, ref int alpha, int beta, ref int best, ref int bestMove, ref int searched)
    {
        var opponent = BotBoard.Opponent(side);

        // Behind a move with one ply left only leaves follow, which read no ordering values.
        var cellValues = depth > 1 || !QuietLeaves;
        _board.Place(move, side, cellValues);
        int score;
        if (searched == 0)
        {
            score = -Negamax(depth - 1, ply + 1, -beta, -alpha, opponent);
        }
        else
        {
            // Late moves get a shallower look first; a surprise is searched again in full.
            var reduction = searched >= 4 && depth >= 3 ? 1 : 0;
            if (Style.DeepReductionAfter > 0 && searched >= Style.DeepReductionAfter && depth >= 5)
            {
                reduction = 2;
            }

            score = -Negamax(depth - 1 - reduction, ply + 1, -alpha - 1, -alpha, opponent);
            if (!_aborted && score > alpha && (reduction > 0 || score < beta))
            {
                score = -Negamax(depth - 1, ply + 1, -beta, -alpha, opponent);
            }
        }

        _board.Remove(move, cellValues);
        searched++;
        if (_aborted)
        {
            return true;
        }

        if (score > best)
        {
            best = score;
            bestMove = move;
        }

        if (score > alpha)
        {
            alpha = score;
        }

        if (alpha >= beta)
        {
            _history[side][move] += depth * depth;
            if (Style.Killers && _killers[2 * ply] != move)
            {
                _killers[2 * ply + 1] = _killers[2 * ply];
                _killers[2 * ply] = move;
            }

            return true;
        }

        return false;
    }

    /// <summary>Whether a leaf reads only the counts, fives and evaluation, never the ordering values.</summary>
    private bool QuietLeaves => Style.LeafVcfDepth == 0 && Style.QuietExtensions == 0;

    private int Leaf(int side, int ply)
    {
        // A move that leaves two threats of five wins: the opponent has no threat of its own to answer with.
        if (_threats.HasDoubleThreat(side))
        {
            return WinScore - ply - 2;
        }

        // A short win by fours from here is a win too; the search for it is small and bounded.
        if (Style.LeafVcfDepth > 0 && _board.HasFourMove(side)
            && _threats.TryVcf(side, Style.LeafVcfDepth, Style.LeafVcfNodes, long.MaxValue, out _, remember: false))
        {
            return WinScore - ply - 2 * Style.LeafVcfDepth - 2;
        }

        var value = Evaluate(side) + 40;
        if (Style.OwnThree != 0 || Style.TheirThree != 0)
        {
            value += Style.OwnThree * _board.ThreeWindows(side) - Style.TheirThree * _board.ThreeWindows(BotBoard.Opponent(side));
        }

        return value;
    }

    private int MoveValue(int cell, int side) => Style.Ordering switch
    {
        BotMeasure.Windows => _board.WindowMoveValue(cell, side),
        BotMeasure.Shapes => _board.MoveValue(cell, side),
        _ => _board.MoveValue(cell, side) + _board.WindowMoveValue(cell, side),
    };

    private int Evaluate(int side) =>
        Style.Evaluation switch
        {
            BotMeasure.Windows => _board.WindowBalance(side),
            BotMeasure.Shapes => _board.Evaluate(side),
            _ => _board.WindowBalance(side) + _board.Evaluate(side),
        };

    /// <summary>Far down the tree only the most promising moves are worth the time; only those are kept.</summary>
    private int MoveLimit(int ply) => ply <= 2 ? Style.MoveLimits[0] : ply <= 6 ? Style.MoveLimits[1] : Style.MoveLimits[2];

    private int MoveLimit(int ply, int depth)
    {
        var limit = MoveLimit(ply);
        var frontier = depth is 1 or 2 ? Style.FrontierLimits[depth - 1] : 0;
        return frontier > 0 ? Math.Min(limit, frontier) : limit;
    }

    /// <summary>The <paramref name="limit"/> best-ordered moves near stones; <paramref name="truncated"/> when others were left out.</summary>
    private int GenerateMoves(int side, int[] moves, int[] scores, int ttMove, int limit, out bool truncated, int ply = -1)
    {
        truncated = false;
        var count = 0;
        var history = _history[side];
        var killer1 = ply >= 0 && Style.Killers ? _killers[2 * ply] : -2;
        var killer2 = ply >= 0 && Style.Killers ? _killers[2 * ply + 1] : -2;
        // Kept buffers rather than stack space, which would be cleared on every call.
        var near = _nearBuffer;
        var nearCount = _board.NearCells(near);
        foreach (var cell in near.AsSpan(0, nearCount))
        {
            var score = cell == ttMove ? int.MaxValue : MoveValue(cell, side) * 16 + Math.Min(history[cell], 15);
            if (cell == killer1 || cell == killer2)
            {
                // Ahead of its own look, behind a threat: a killer that makes no four still yields to one.
                score = Math.Max(score, _board.ThreeStep * 16) + (cell == killer1 ? 16 : 8);
            }

            if (count == limit)
            {
                truncated = true;
                if (score <= scores[limit - 1])
                {
                    continue;
                }
            }

            var j = count < limit ? count++ : limit - 1;
            while (j > 0 && scores[j - 1] < score)
            {
                moves[j] = moves[j - 1];
                scores[j] = scores[j - 1];
                j--;
            }

            moves[j] = cell;
            scores[j] = score;
        }

        return count;
    }

    private int GenerateThreatReplies(int side, int[] moves, int[] scores, int ttMove)
    {
        // Room for every cell: a reply list cut short would prove a loss that is not there.
        Span<int> own = _ownFours;
        Span<int> theirs = _theirFours;
        var ownCount = _board.FourMoves(side, own);
        var theirCount = _board.FourMoves(BotBoard.Opponent(side), theirs);
        var count = 0;
        for (var i = 0; i < ownCount + theirCount; i++)
        {
            var cell = i < ownCount ? own[i] : theirs[i - ownCount];
            if (Array.IndexOf(moves, cell, 0, count) >= 0)
            {
                continue;
            }

            var score = cell == ttMove ? int.MaxValue : MoveValue(cell, side) * 16 + Math.Min(_history[side][cell], 15);
            var j = count++;
            while (j > 0 && scores[j - 1] < score)
            {
                moves[j] = moves[j - 1];
                scores[j] = scores[j - 1];
                j--;
            }

            moves[j] = cell;
            scores[j] = score;
        }

        return count;
    }

    private List<int> RootMoves(int side)
    {
        var moves = _moveBuffers[0];
        var count = GenerateMoves(side, moves, _scoreBuffers[0], -1, MoveLimit(0), out _);
        var result = new List<int>(count);
        for (var i = 0; i < count; i++)
        {
            if (!_board.IsForbidden(moves[i], side, _forbidden))
            {
                result.Add(moves[i]);
            }
        }

        return result;
    }

    /// <summary>Adds every legal move near the stones that the root list lacks; false when there is none.</summary>
    private bool WidenRoot(int side, List<int> rootMoves)
    {
        var moves = _moveBuffers[0];
        var count = GenerateMoves(side, moves, _scoreBuffers[0], -1, MaxMoves, out _);
        var before = rootMoves.Count;
        for (var i = 0; i < count; i++)
        {
            if (!rootMoves.Contains(moves[i]) && !_board.IsForbidden(moves[i], side, _forbidden))
            {
                rootMoves.Add(moves[i]);
            }
        }

        return rootMoves.Count > before;
    }

    private int AnyLegalMove(int side)
    {
        var fallback = -1;
        foreach (var cell in BotBoard.Intersections)
        {
            if (_board[cell] != BotBoard.Empty)
            {
                continue;
            }

            if (!_board.IsForbidden(cell, side, _forbidden))
            {
                return cell;
            }

            fallback = fallback < 0 ? cell : fallback;
        }

        return fallback;
    }

    private ulong SideKey(int side) => side == BotBoard.White ? _board.Key ^ 0x9E3779B97F4A7C15UL : _board.Key;

    private static int ToTable(int score, int ply) =>
        score > WinThreshold ? score + ply : score < -WinThreshold ? score - ply : score;

    private static int FromTable(int score, int ply) =>
        score > WinThreshold ? score - ply : score < -WinThreshold ? score + ply : score;
}
