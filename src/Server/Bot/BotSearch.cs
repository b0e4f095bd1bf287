using System.Diagnostics;

namespace Gomoku.Server.Bot;

/// <summary>
/// The search behind the bot: a threat-space search for a win by continuous fours (VCF), and an
/// alpha-beta search with iterative deepening, a transposition table and history ordering, in
/// which a threat of five forces the reply and a double threat ends the line.
/// </summary>
internal sealed class BotSearch
{
    internal const int WinScore = 1_000_000;
    internal const int WinThreshold = WinScore - 1_000;

    private const int MaxPly = 64;
    private const int MaxMoves = 225;
    private const byte ExactBound = 1;
    private const byte LowerBound = 2;
    private const byte UpperBound = 3;

    private readonly BotBoard _board;
    private readonly TranspositionEntry[] _table;
    private readonly int _tableMask;
    private readonly int[][] _history = [new int[BotBoard.CellCount], new int[BotBoard.CellCount], new int[BotBoard.CellCount]];
    private readonly int[][] _moveBuffers = new int[MaxPly][];
    private readonly int[][] _scoreBuffers = new int[MaxPly][];
    private readonly Dictionary<ulong, int> _vcfFailed = [];
    private readonly Stopwatch _clock = new();

    private readonly Dictionary<ulong, int> _vctFailed = [];

    // Winning moves of proved threat sequences, kept from one move to the next so that a win once
    // found is followed through even when a later search runs out of time before finding it again.
    private readonly Dictionary<ulong, int> _proofs = [];
    private int _lastStoneCount;

    private bool _forbidden;
    private long _deadlineTicks;
    private long _vcfNodeLimit;
    private long _vcfNodes;
    private CancellationToken _cancel;
    private bool _aborted;

    public BotSearch(BotBoard board, int tableBits)
    {
        _board = board;
        _table = new TranspositionEntry[1 << tableBits];
        _tableMask = (1 << tableBits) - 1;
        for (var i = 0; i < MaxPly; i++)
        {
            _moveBuffers[i] = new int[MaxMoves];
            _scoreBuffers[i] = new int[MaxMoves];
        }
    }

    /// <summary>
    /// When set, the first moves after the opening stones are drawn from the few best candidates, so
    /// that a line that once beat the bot does not work every game.
    /// </summary>
    internal Random? OpeningRandom { get; set; }

    /// <summary>Search for wins by fours and open threes at the root (off only to measure its worth).</summary>
    internal bool UseVct { get; set; } = true;

    /// <summary>How many of the best-ordered moves are searched: near the root, in the middle, deep down.</summary>
    internal int[] MoveLimits { get; set; } = [24, 14, 9];

    /// <summary>Answer a pending double threat only with fours and blocks (off only to measure its worth).</summary>
    internal bool UseThreatReplies { get; set; } = true;

    public long Nodes { get; private set; }

    /// <summary>Forgets everything learned in earlier searches (for measuring).</summary>
    internal void Forget()
    {
        Array.Clear(_table);
        _proofs.Clear();
    }

    public int CompletedDepth { get; private set; }

    /// <summary>
    /// Chooses a move for <paramref name="side"/> within <paramref name="budget"/>. The move is never a
    /// forbidden one for Black while a legal move exists.
    /// </summary>
    public (int Move, int Score, string Reason) Choose(int side, bool forbidden, TimeSpan budget, CancellationToken cancel, int maxDepth = MaxPly - 8)
    {
        _forbidden = forbidden;
        _cancel = cancel;
        _aborted = false;
        Nodes = 0;
        CompletedDepth = 0;
        _clock.Restart();
        // A little is kept back for the caller's own work between our answer and the wire.
        var budgetTicks = Math.Max(1, (long)(budget.TotalSeconds * Stopwatch.Frequency * 0.95));
        _deadlineTicks = budgetTicks;
        Array.Clear(_history[1]);
        Array.Clear(_history[2]);

        var opponent = BotBoard.Opponent(side);
        if (_board.StoneCount == 0)
        {
            return (BotBoard.Index(BotBoard.Size / 2, BotBoard.Size / 2), 0, "opening");
        }

        Span<int> points = stackalloc int[16];
        if (_board.FivePoints(side, forbidden, points) > 0)
        {
            return (points[0], WinScore - 1, "five");
        }

        var threats = _board.FivePoints(opponent, forbidden, points);
        if (threats > 0)
        {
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

        // Three stones or fewer hold no threat yet, so any of the best few moves is sound.
        if (OpeningRandom is not null && _board.StoneCount <= 3)
        {
            var early = RootMoves(side);
            if (early.Count > 0)
            {
                return (early[OpeningRandom.Next(Math.Min(3, early.Count))], 0, "opening");
            }
        }

        if (_board.StoneCount < _lastStoneCount || _proofs.Count > 200_000)
        {
            // A new game or a take-back: what was proved may no longer apply.
            _proofs.Clear();
        }

        _lastStoneCount = _board.StoneCount;
        if (_proofs.TryGetValue(ProofKey(side), out var proved)
            && _board[proved] == BotBoard.Empty
            && !_board.IsForbidden(proved, side, forbidden))
        {
            return (proved, WinScore - 5, "proof");
        }

        // A forced win by fours needs no further thought.
        _vcfNodeLimit = 60_000;
        if (TryVcf(side, 24, budgetTicks / 4, out var vcfMove))
        {
            return (vcfMove, WinScore - 3, "vcf");
        }

        // A forced win by fours and open threes, searched shallower.
        if (UseVct && TryVct(side, 5, budgetTicks / 4, 40_000, out var vctMove))
        {
            return (vctMove, WinScore - 5, "vct");
        }

        var rootMoves = RootMoves(side);
        if (rootMoves.Count == 0)
        {
            return (AnyLegalMove(side), 0, "no candidates");
        }

        // When the opponent threatens a win by fours, keep only the replies that break it.
        _vcfNodeLimit = 20_000;
        if (TryVcf(opponent, 16, budgetTicks / 5, out _))
        {
            var defending = new List<int>();
            foreach (var move in rootMoves)
            {
                if (_clock.ElapsedTicks > budgetTicks / 3)
                {
                    break;
                }

                _board.Place(move, side);
                _vcfNodeLimit = 8_000;
                var stillLost = TryVcf(opponent, 16, budgetTicks / 3, out _);
                _board.Remove(move);
                if (!stillLost)
                {
                    defending.Add(move);
                }
            }

            if (defending.Count > 0)
            {
                rootMoves = defending;
            }
        }

        return IterativeDeepening(side, rootMoves, budgetTicks, Math.Clamp(maxDepth, 1, MaxPly - 8));
    }

    private (int Move, int Score, string Reason) IterativeDeepening(int side, List<int> rootMoves, long budgetTicks, int maxDepth)
    {
        var opponent = BotBoard.Opponent(side);
        var bestMove = rootMoves[0];
        var bestScore = int.MinValue;
        var scores = new int[rootMoves.Count];
        var widened = false;
        for (var depth = 1; depth <= maxDepth; depth++)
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
                    score = -Negamax(depth - 1, 1, -alpha - 1, -alpha, opponent);
                    if (!_aborted && score > alpha)
                    {
                        score = -Negamax(depth - 1, 1, -beta, -alpha, opponent);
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

            if (Math.Abs(bestScore) > WinThreshold || _clock.ElapsedTicks > budgetTicks * 2 / 5 || rootMoves.Count == 1)
            {
                break;
            }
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
            return _board.Evaluate(side);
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
            return Leaf(side, ply);
        }

        // The side to move is part of the key: after a pass the same stones can come up with the other side to move.
        var key = SideKey(side);
        ref var entry = ref _table[(int)key & _tableMask];
        var ttMove = -1;
        if (entry.Key == key)
        {
            ttMove = entry.Move;
            if (entry.Depth >= depth)
            {
                var stored = FromTable(entry.Score, ply);
                if (entry.Bound == ExactBound
                    || (entry.Bound == LowerBound && stored >= beta)
                    || (entry.Bound == UpperBound && stored <= alpha))
                {
                    return stored;
                }
            }
        }

        var moves = _moveBuffers[ply];

        // Facing a move that would leave two threats of five, only a four of our own or a stone in
        // one of the opponent's three-stone windows can matter; everything else loses.
        var defending = UseThreatReplies && HasDoubleThreat(opponent);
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
                : GenerateMoves(side, moves, _scoreBuffers[ply], ttMove, MoveLimit(ply), out truncated);
            if (count == 0 && defending)
            {
                return -(WinScore - ply - 3);
            }

            for (var i = 0; i < count && !cutoff; i++)
            {
                var move = moves[i];
                if ((ttFirst && move == ttMove) || _board.IsForbidden(move, side, _forbidden))
                {
                    continue;
                }

                cutoff = SearchMove(move, side, depth, ply, ref alpha, beta, ref best, ref bestMove, ref searched);
                if (_aborted)
                {
                    return 0;
                }
            }

            // Every move tried loses, but the move limit left others untried: a loss is only proved
            // once each of them has been refuted too, so the rest are searched now.
            if (!cutoff && truncated && best < -WinThreshold)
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
            return _board.Evaluate(side);
        }

        entry.Key = key;
        entry.Move = bestMove;
        entry.Depth = (short)depth;
        entry.Score = ToTable(best, ply);
        entry.Bound = best <= originalAlpha ? UpperBound : best >= beta ? LowerBound : ExactBound;
        return best;
    }

    /// <summary>Searches one legal move of a node; true on a beta cut-off (or when the search was stopped).</summary>
    private bool SearchMove(int move, int side, int depth, int ply, ref int alpha, int beta, ref int best, ref int bestMove, ref int searched)
    {
        var opponent = BotBoard.Opponent(side);
        _board.Place(move, side);
        int score;
        if (searched == 0)
        {
            score = -Negamax(depth - 1, ply + 1, -beta, -alpha, opponent);
        }
        else
        {
            // Late moves get a shallower look first; a surprise is searched again in full.
            var reduction = searched >= 4 && depth >= 3 ? 1 : 0;
            score = -Negamax(depth - 1 - reduction, ply + 1, -alpha - 1, -alpha, opponent);
            if (!_aborted && score > alpha && (reduction > 0 || score < beta))
            {
                score = -Negamax(depth - 1, ply + 1, -beta, -alpha, opponent);
            }
        }

        _board.Remove(move);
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
            return true;
        }

        return false;
    }

    private int Leaf(int side, int ply)
    {
        // A move that leaves two threats of five wins: the opponent has no threat of its own to answer with.
        if (HasDoubleThreat(side))
        {
            return WinScore - ply - 2;
        }

        return _board.Evaluate(side) + 40;
    }

    /// <summary>
    /// True when some legal move leaves <paramref name="side"/> two cells that win at once. Callers
    /// have checked that the side has no such cell yet.
    /// </summary>
    private bool HasDoubleThreat(int side)
    {
        Span<int> candidates = stackalloc int[64];
        Span<int> points = stackalloc int[2];
        var count = _board.FourMoves(side, candidates);
        for (var i = 0; i < count; i++)
        {
            var move = candidates[i];
            if (!_board.CouldLeaveTwoFives(move, side) || _board.IsForbidden(move, side, _forbidden))
            {
                continue;
            }

            _board.Place(move, side);
            var threats = _board.FivePoints(side, _forbidden, points);
            _board.Remove(move);
            if (threats >= 2)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Far down the tree only the most promising moves are worth the time; only those are kept.</summary>
    private int MoveLimit(int ply) => ply <= 2 ? MoveLimits[0] : ply <= 6 ? MoveLimits[1] : MoveLimits[2];

    /// <summary>The <paramref name="limit"/> best-ordered moves near stones; <paramref name="truncated"/> when others were left out.</summary>
    private int GenerateMoves(int side, int[] moves, int[] scores, int ttMove, int limit, out bool truncated)
    {
        truncated = false;
        var count = 0;
        var history = _history[side];
        foreach (var cell in BotBoard.Intersections)
        {
            if (_board[cell] != BotBoard.Empty || _board.Near(cell) == 0)
            {
                continue;
            }

            var score = cell == ttMove ? int.MaxValue : _board.MoveValue(cell, side) * 16 + Math.Min(history[cell], 15);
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
        Span<int> own = stackalloc int[BotBoard.Size * BotBoard.Size];
        Span<int> theirs = stackalloc int[BotBoard.Size * BotBoard.Size];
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

            var score = cell == ttMove ? int.MaxValue : _board.MoveValue(cell, side) * 16 + Math.Min(_history[side][cell], 15);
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

    /// <summary>Searches for a win by continuous fours for <paramref name="attacker"/>, who is to move.</summary>
    internal bool TryVcf(int attacker, int depth, long tickLimit, out int firstMove)
    {
        _vcfFailed.Clear();
        _vcfNodes = 0;
        var saved = _deadlineTicks;
        _deadlineTicks = Math.Min(_deadlineTicks, _clock.ElapsedTicks + tickLimit);
        var found = Vcf(attacker, depth, out firstMove);
        _deadlineTicks = saved;
        return found;
    }

    /// <summary>
    /// Searches for a win by continuous threats for <paramref name="attacker"/>, who is to move: fours,
    /// which force one block, and threes, after which the attacker would have a move leaving two
    /// threats of five. After a three the defender may block in any of the attacker's three-stone
    /// windows or answer with a four; every such reply must still lose.
    /// </summary>
    internal bool TryVct(int attacker, int depth, long tickLimit, long nodeLimit, out int firstMove)
    {
        _vcfFailed.Clear();
        _vctFailed.Clear();
        _vcfNodes = 0;
        _vcfNodeLimit = nodeLimit;
        var saved = _deadlineTicks;
        _deadlineTicks = Math.Min(_deadlineTicks, _clock.ElapsedTicks + tickLimit);
        var found = Vct(attacker, depth, out firstMove);
        _deadlineTicks = saved;
        return found && _vcfNodes < _vcfNodeLimit;
    }

    private bool Vct(int attacker, int depth, out int firstMove)
    {
        firstMove = -1;
        if (_vcfNodes >= _vcfNodeLimit)
        {
            return false;
        }

        var defender = BotBoard.Opponent(attacker);
        Span<int> fives = stackalloc int[4];
        if (_board.FivePoints(attacker, _forbidden, fives) > 0)
        {
            firstMove = fives[0];
            return true;
        }

        var defenderThreats = _board.FivePoints(defender, _forbidden, fives);
        if (defenderThreats >= 2)
        {
            return false;
        }

        if (defenderThreats == 0 && Vcf(attacker, 6, out firstMove))
        {
            return true;
        }

        if (depth <= 0 || _vcfNodes >= _vcfNodeLimit)
        {
            return false;
        }

        var key = _board.Key;
        if (_vctFailed.TryGetValue(key, out var failedDepth) && failedDepth >= depth)
        {
            return false;
        }

        Span<int> candidates = stackalloc int[32];
        var count = 0;
        if (defenderThreats == 1)
        {
            candidates[count++] = fives[0];
        }
        else
        {
            count = VctCandidates(attacker, candidates);
        }

        // Room for every cell twice over: a reply list cut short would prove a win that is not there.
        Span<int> replies = stackalloc int[2 * BotBoard.Size * BotBoard.Size];
        Span<int> points = stackalloc int[2];
        for (var i = 0; i < count; i++)
        {
            var move = candidates[i];
            if (_board.IsForbidden(move, attacker, _forbidden))
            {
                continue;
            }

            _board.Place(move, attacker);
            var wins = false;
            var threats = _board.FivePoints(attacker, _forbidden, points);
            if (threats >= 2)
            {
                wins = true;
            }
            else if (threats == 1)
            {
                var block = points[0];
                if (_board.IsForbidden(block, defender, _forbidden))
                {
                    wins = true;
                }
                else
                {
                    _board.Place(block, defender);
                    wins = Vct(attacker, depth - 1, out _);
                    _board.Remove(block);
                }
            }
            else if (HasDoubleThreat(attacker))
            {
                var replyCount = _board.FourMoves(attacker, replies);
                replyCount += _board.FourMoves(defender, replies[replyCount..]);
                wins = true;
                for (var r = 0; r < replyCount && wins; r++)
                {
                    var reply = replies[r];
                    if (replies[..r].Contains(reply) || _board.IsForbidden(reply, defender, _forbidden))
                    {
                        continue;
                    }

                    _board.Place(reply, defender);
                    wins = Vct(attacker, depth - 1, out _);
                    _board.Remove(reply);
                }
            }

            _board.Remove(move);
            if (wins && _vcfNodes < _vcfNodeLimit)
            {
                firstMove = move;
                RememberProof(attacker, move);
                return true;
            }

            if (_vcfNodes >= _vcfNodeLimit)
            {
                return false;
            }
        }

        _vctFailed[key] = depth;
        return false;
    }

    /// <summary>The attacker's fours and its most promising other moves, best first.</summary>
    private int VctCandidates(int attacker, Span<int> result)
    {
        Span<int> scores = stackalloc int[result.Length];
        var count = 0;
        foreach (var cell in BotBoard.Intersections)
        {
            if (_board[cell] != BotBoard.Empty || _board.Near(cell) == 0)
            {
                continue;
            }

            var score = _board.AttackValue(cell, attacker);
            if (score < _board.ThreeStep)
            {
                // Not even one window reaches three stones: no threat can come of it.
                continue;
            }

            if (count == result.Length && score <= scores[count - 1])
            {
                continue;
            }

            var j = count < result.Length ? count++ : count - 1;
            while (j > 0 && scores[j - 1] < score)
            {
                result[j] = result[j - 1];
                scores[j] = scores[j - 1];
                j--;
            }

            result[j] = cell;
            scores[j] = score;
        }

        return Math.Min(count, 16);
    }

    private bool Vcf(int attacker, int depth, out int firstMove)
    {
        firstMove = -1;
        if (++_vcfNodes > _vcfNodeLimit
            || ((_vcfNodes & 63) == 0 && (_clock.ElapsedTicks > _deadlineTicks || _cancel.IsCancellationRequested)))
        {
            _vcfNodes = long.MaxValue - 1;
            return false;
        }

        var defender = BotBoard.Opponent(attacker);
        Span<int> fives = stackalloc int[4];
        if (_board.FivePoints(attacker, _forbidden, fives) > 0)
        {
            firstMove = fives[0];
            return true;
        }

        var defenderThreats = _board.FivePoints(defender, _forbidden, fives);
        if (defenderThreats >= 2 || depth <= 0)
        {
            return false;
        }

        var key = _board.Key;
        if (_vcfFailed.TryGetValue(key, out var failedDepth) && failedDepth >= depth)
        {
            return false;
        }

        var mustBlock = defenderThreats == 1 ? fives[0] : -1;
        Span<int> moves = stackalloc int[64];
        Span<int> order = stackalloc int[64];
        Span<int> replies = stackalloc int[2];
        var count = _board.FourMoves(attacker, moves);
        for (var i = 0; i < count; i++)
        {
            order[i] = _board.MoveValue(moves[i], attacker);
        }

        for (var i = 0; i < count; i++)
        {
            var bestIndex = i;
            for (var j = i + 1; j < count; j++)
            {
                if (order[j] > order[bestIndex])
                {
                    bestIndex = j;
                }
            }

            (moves[i], moves[bestIndex]) = (moves[bestIndex], moves[i]);
            (order[i], order[bestIndex]) = (order[bestIndex], order[i]);
            var move = moves[i];
            if ((mustBlock >= 0 && move != mustBlock) || _board.IsForbidden(move, attacker, _forbidden))
            {
                continue;
            }

            _board.Place(move, attacker);
            var threats = _board.FivePoints(attacker, _forbidden, replies);
            var wins = false;
            if (threats >= 2)
            {
                wins = true;
            }
            else if (threats == 1)
            {
                var reply = replies[0];
                if (_board.IsForbidden(reply, defender, _forbidden))
                {
                    // Black cannot block without a forbidden move.
                    wins = true;
                }
                else
                {
                    _board.Place(reply, defender);
                    wins = Vcf(attacker, depth - 1, out _);
                    _board.Remove(reply);
                }
            }

            _board.Remove(move);
            if (wins)
            {
                firstMove = move;
                RememberProof(attacker, move);
                return true;
            }

            if (_vcfNodes >= _vcfNodeLimit)
            {
                return false;
            }
        }

        _vcfFailed[key] = depth;
        return false;
    }

    private ulong SideKey(int side) => side == BotBoard.White ? _board.Key ^ 0x9E3779B97F4A7C15UL : _board.Key;

    private ulong ProofKey(int attacker) => SideKey(attacker);

    private void RememberProof(int attacker, int move)
    {
        // Only proofs that completed within their limits are sound.
        if (_vcfNodes < _vcfNodeLimit)
        {
            _proofs[ProofKey(attacker)] = move;
        }
    }

    private static int ToTable(int score, int ply) =>
        score > WinThreshold ? score + ply : score < -WinThreshold ? score - ply : score;

    private static int FromTable(int score, int ply) =>
        score > WinThreshold ? score - ply : score < -WinThreshold ? score + ply : score;

    private struct TranspositionEntry
    {
        public ulong Key;
        public int Move;
        public int Score;
        public short Depth;
        public byte Bound;
    }
}
