using System.Diagnostics;

namespace Gomoku.Server.Bot;

/// <summary>
/// Threat-space search: wins by continuous fours (VCF) and by fours and threes (VCT), each call
/// bounded by its own node count and deadline, apart from the alpha-beta search's clock. Proved
/// first moves are kept, so that a win once found is followed through on later moves.
/// </summary>
internal sealed class ThreatSearch(BotBoard board)
{
    private readonly BotBoard _board = board;
    private const int FailBits = 15;

    // Positions where a win by fours was searched to some depth and not found, kept across calls
    // and moves: each slot is the position's key (attacker and rules mixed in) with the depth in
    // its low bits. A lost slot only costs a search again.
    private readonly ulong[] _vcfFailed = new ulong[1 << FailBits];
    private readonly Dictionary<ulong, int> _vctFailed = [];

    // Winning moves of proved threat sequences, by position and attacker.
    private readonly Dictionary<ulong, int> _proofs = [];
    private int _lastStoneCount;

    // Kept buffers rather than stack space, which would be cleared on every call; the replies of
    // the nested threat searches take their room from one stack, a ply's worth at a time.
    private readonly int[] _nearBuffer = new int[BotBoard.Size * BotBoard.Size];
    private readonly int[] _fourBuffer = new int[BotBoard.Size * BotBoard.Size];
    private const int ReplyRoom = 2 * BotBoard.Size * BotBoard.Size;
    private int[] _replyStack = new int[16 * ReplyRoom];
    private int _replyTop;

    private bool _forbidden;
    private long _deadline;
    private long _nodeLimit;
    private long _nodes;
    private CancellationToken _cancel;
    private bool _remember = true;

    /// <summary>Threat candidates by the five-cell window counts instead of the line shapes.</summary>
    public bool WindowCandidates { get; set; }

    /// <summary>Positions visited by the last call.</summary>
    public long Nodes => Math.Min(_nodes, _nodeLimit);

    /// <summary>Sets the rules and the stop signal for the calls of one move.</summary>
    public void Begin(bool forbidden, CancellationToken cancel)
    {
        _forbidden = forbidden;
        _cancel = cancel;
        if (_board.StoneCount < _lastStoneCount || _proofs.Count > 200_000)
        {
            // A new game or a take-back: what was proved may no longer apply.
            _proofs.Clear();
        }

        _lastStoneCount = _board.StoneCount;
    }

    public void Forget()
    {
        _proofs.Clear();
        Array.Clear(_vcfFailed);
    }

    /// <summary>A winning move proved on an earlier move for this position, if it is still playable.</summary>
    public bool TryKeptProof(int attacker, out int move) =>
        _proofs.TryGetValue(ProofKey(attacker), out move)
        && _board[move] == BotBoard.Empty
        && !_board.IsForbidden(move, attacker, _forbidden);

    /// <summary>
    /// Searches for a win by continuous fours for <paramref name="attacker"/>, who is to move, at most
    /// <paramref name="depth"/> fours deep, visiting at most <paramref name="nodeLimit"/> positions
    /// and stopping at the <see cref="Stopwatch"/> timestamp <paramref name="deadline"/>.
    /// </summary>
    /// <param name="remember">Whether a proved first move is kept for later moves (off for the searches at the tree's leaves).</param>
    public bool TryVcf(int attacker, int depth, long nodeLimit, long deadline, out int firstMove, bool remember = true)
    {
        _nodes = 0;
        _nodeLimit = nodeLimit;
        _deadline = deadline;
        _remember = remember;
        var found = Vcf(attacker, depth, out firstMove);
        _remember = true;
        return found;
    }

    /// <summary>
    /// Searches for a win by continuous threats for <paramref name="attacker"/>, who is to move: fours,
    /// which force one block, and threes, after which the attacker would have a move leaving two
    /// threats of five. After a three the defender may block in any of the attacker's three-stone
    /// windows or answer with a four; every such reply must still lose. At most
    /// <paramref name="depth"/> threats deep, with its own node limit and deadline.
    /// </summary>
    public bool TryVct(int attacker, int depth, long nodeLimit, long deadline, out int firstMove)
    {
        _vctFailed.Clear();
        _nodes = 0;
        _nodeLimit = nodeLimit;
        _deadline = deadline;
        var found = Vct(attacker, depth, out firstMove);
        return found && _nodes < _nodeLimit;
    }

    /// <summary>
    /// True when some legal move leaves <paramref name="side"/> two cells that win at once. Callers
    /// have checked that the side has no such cell yet.
    /// </summary>
    public bool HasDoubleThreat(int side)
    {
        if (_board.NoDoubleThreatMove(side, _forbidden))
        {
            return false;
        }

        Span<int> candidates = _fourBuffer;
        var count = _board.DoubleThreatMoves(side, candidates);
        for (var i = 0; i < count; i++)
        {
            var move = candidates[i];
            if (!_board.CouldLeaveTwoFives(move, side) || _board.IsForbidden(move, side, _forbidden))
            {
                continue;
            }

            if (_board.LeavesTwoFives(move, side, _forbidden))
            {
                return true;
            }
        }

        return false;
    }

    private bool Vct(int attacker, int depth, out int firstMove)
    {
        firstMove = -1;
        if (_nodes >= _nodeLimit)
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

        if (depth <= 0 || _nodes >= _nodeLimit)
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
        if (_replyTop + ReplyRoom > _replyStack.Length)
        {
            Array.Resize(ref _replyStack, _replyStack.Length * 2);
        }

        var replies = _replyStack.AsSpan(_replyTop, ReplyRoom);
        _replyTop += ReplyRoom;
        try
        {
            return VctMoves(attacker, depth, defender, key, candidates[..count], replies, out firstMove);
        }
        finally
        {
            _replyTop -= ReplyRoom;
        }
    }

    private bool VctMoves(int attacker, int depth, int defender, ulong key, Span<int> candidates, Span<int> replies, out int firstMove)
    {
        firstMove = -1;
        var count = candidates.Length;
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
            if (wins && _nodes < _nodeLimit)
            {
                firstMove = move;
                RememberProof(attacker, move);
                return true;
            }

            if (_nodes >= _nodeLimit)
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
        var near = _nearBuffer;
        var nearCount = _board.NearCells(near);
        foreach (var cell in near.AsSpan(0, nearCount))
        {
            int score;
            if (WindowCandidates)
            {
                score = _board.WindowAttackValue(cell, attacker);
                if (score < _board.ThreeStep)
                {
                    continue;
                }
            }
            else
            {
                // Only a four or an open three is a threat; the line shapes say which cells make one.
                if ((_board.Threats(cell, attacker) & (ShapeScores.MakesFour | ShapeScores.MakesOpenThree)) == 0)
                {
                    continue;
                }

                score = _board.AttackValue(cell, attacker);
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
        if (++_nodes > _nodeLimit
            || ((_nodes & 63) == 0 && (Stopwatch.GetTimestamp() > _deadline || _cancel.IsCancellationRequested)))
        {
            _nodes = long.MaxValue - 1;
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

        var key = FailKey(attacker);
        var slot = (int)(key >> (64 - FailBits));
        var failed = _vcfFailed[slot];
        if ((failed & ~DepthMask) == (key & ~DepthMask) && (int)(failed & DepthMask) >= depth)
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
            order[i] = WindowCandidates ? _board.FreshWindowMoveValue(moves[i], attacker) : _board.MoveValue(moves[i], attacker);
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

            // Below here only fours and fives are read, and the order from the windows as they are:
            // the kept ordering values and near counts can stay as they were.
            _board.Place(move, attacker, cellValues: false);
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
                    _board.Place(reply, defender, cellValues: false);
                    wins = Vcf(attacker, depth - 1, out _);
                    _board.Remove(reply, cellValues: false);
                }
            }

            _board.Remove(move, cellValues: false);
            if (wins)
            {
                firstMove = move;
                RememberProof(attacker, move);
                return true;
            }

            if (_nodes >= _nodeLimit)
            {
                return false;
            }
        }

        _vcfFailed[slot] = (key & ~DepthMask) | (uint)Math.Min(depth, (int)DepthMask);
        return false;
    }

    private const ulong DepthMask = 63;

    private ulong FailKey(int attacker) =>
        ProofKey(attacker) ^ (_forbidden ? 0xD6E8FEB86659FD93UL : 0);

    private ulong ProofKey(int attacker) => attacker == BotBoard.White ? _board.Key ^ 0x9E3779B97F4A7C15UL : _board.Key;

    private void RememberProof(int attacker, int move)
    {
        // Only proofs that completed within their limits are sound.
        if (_remember && _nodes < _nodeLimit)
        {
            _proofs[ProofKey(attacker)] = move;
        }
    }
}
