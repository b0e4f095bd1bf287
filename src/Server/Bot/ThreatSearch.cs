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
    public bool TryVct(int attacker, int depth, long nodeLimit, long deadline, out int firstMove, HashSet<int>? cells = null)
    {
        if (ProofNumbers)
        {
            return TryProofVct(attacker, depth, nodeLimit, deadline, out firstMove, cells);
        }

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

    // The proof-number search's tree: one entry a position, its children side by side. Rented
    // for one call and given back, so that an idle game holds none of it.
    private struct ProofNode
    {
        public int Move;
        public int Proof;
        public int Disproof;
        public int First;
        public short Count;
        public byte Threats;
        public bool Expanded;
    }

    private const int Infinite = 1 << 28;
    private ProofNode[] _tree = [];
    private int _treeCount;
    private int _treeAttacker;
    private int _maxThreats;
    private const int QuickVcf = 6;

    /// <summary>Searches for wins by fours and threes by proof numbers instead of depth first.</summary>
    public bool ProofNumbers { get; set; }

    /// <summary>
    /// Searches for a win by fours and threes for <paramref name="attacker"/>, who is to move, by
    /// proof numbers: the position with the fewest defences left to refute is looked at next,
    /// so that narrow lines are followed deep (at most <paramref name="maxThreats"/> threats) and
    /// wide ones are left. The defender's answers to a three are every cell of the attacker's
    /// three-stone windows and every four of its own, as in the depth-first search, so a proved
    /// win is a proof. <paramref name="cells"/>, when given, receives every cell of a proved tree.
    /// </summary>
    public bool TryProofVct(int attacker, int maxThreats, long nodeLimit, long deadline, out int firstMove, HashSet<int>? cells = null)
    {
        firstMove = -1;
        _nodes = 0;
        _nodeLimit = nodeLimit;
        _deadline = deadline;
        _treeAttacker = attacker;
        _maxThreats = maxThreats;
        var room = (int)Math.Clamp(nodeLimit + 2 * ReplyRoom, 4096, 1 << 18);
        _tree = System.Buffers.ArrayPool<ProofNode>.Shared.Rent(room);
        try
        {
            Span<int> fives = stackalloc int[4];
            if (_board.FivePoints(attacker, _forbidden, fives) > 0)
            {
                firstMove = fives[0];
                return true;
            }

            _treeCount = 1;
            _tree[0] = new ProofNode { Move = -1, Proof = 1, Disproof = 1 };
            var iterations = 0;
            while (_tree[0].Proof != 0 && _tree[0].Disproof != 0)
            {
                if (_nodes >= _nodeLimit || _treeCount + 2 * BotBoard.Size * BotBoard.Size > _tree.Length
                    || ((++iterations & 15) == 0 && (Stopwatch.GetTimestamp() > _deadline || _cancel.IsCancellationRequested)))
                {
                    return false;
                }

                Descend(0, orNode: true);
            }

            if (_tree[0].Proof != 0)
            {
                return false;
            }

            for (var i = 0; i < _tree[0].Count; i++)
            {
                var child = _tree[0].First + i;
                if (_tree[child].Proof == 0)
                {
                    firstMove = _tree[child].Move;
                    break;
                }
            }

            KeepProof(0, orNode: true, cells);
            return firstMove >= 0;
        }
        finally
        {
            System.Buffers.ArrayPool<ProofNode>.Shared.Return(_tree);
            _tree = [];
        }
    }

    private void Descend(int node, bool orNode)
    {
        if (!_tree[node].Expanded)
        {
            if (orNode)
            {
                ExpandAttack(node);
            }
            else
            {
                ExpandDefence(node);
            }

            Update(node, orNode);
            return;
        }

        var best = -1;
        var bestValue = int.MaxValue;
        ref var parent = ref _tree[node];
        for (var i = 0; i < parent.Count; i++)
        {
            ref var child = ref _tree[parent.First + i];
            var value = orNode ? child.Proof : child.Disproof;
            if (value < bestValue)
            {
                bestValue = value;
                best = parent.First + i;
            }
        }

        var move = _tree[best].Move;
        _board.Place(move, orNode ? _treeAttacker : BotBoard.Opponent(_treeAttacker));
        Descend(best, !orNode);
        _board.Remove(move);
        Update(node, orNode);
    }

    private void Update(int node, bool orNode)
    {
        ref var n = ref _tree[node];
        if (n.Count == 0)
        {
            return;
        }

        var min = Infinite;
        var sum = 0;
        for (var i = 0; i < n.Count; i++)
        {
            ref var child = ref _tree[n.First + i];
            var minPart = orNode ? child.Proof : child.Disproof;
            var sumPart = orNode ? child.Disproof : child.Proof;
            min = Math.Min(min, minPart);
            sum = Math.Min(Infinite, sum + sumPart);
        }

        if (orNode)
        {
            n.Proof = min;
            n.Disproof = sum;
        }
        else
        {
            n.Proof = sum;
            n.Disproof = min;
        }
    }

    /// <summary>The attacker to move: its fours and threes, each judged as it is made.</summary>
    private void ExpandAttack(int node)
    {
        var attacker = _treeAttacker;
        var defender = BotBoard.Opponent(attacker);
        _tree[node].Expanded = true;
        Span<int> fives = stackalloc int[4];
        var defenderThreats = _board.FivePoints(defender, _forbidden, fives);
        Span<int> candidates = stackalloc int[32];
        var count = 0;
        if (defenderThreats == 1)
        {
            candidates[count++] = fives[0];
        }
        else if (defenderThreats == 0 && _tree[node].Threats < _maxThreats)
        {
            count = VctCandidates(attacker, candidates);
        }

        var first = _treeCount;
        Span<int> points = stackalloc int[2];
        for (var i = 0; i < count; i++)
        {
            var move = candidates[i];
            if (_board.IsForbidden(move, attacker, _forbidden))
            {
                continue;
            }

            _board.Place(move, attacker);
            _nodes = Math.Min(_nodes + 1, long.MaxValue - 1);
            var threats = _board.FivePoints(attacker, _forbidden, points);
            int proof;
            if (threats >= 2 || (threats == 1 && _board.IsForbidden(points[0], defender, _forbidden)))
            {
                proof = 0;
            }
            else if (threats == 1)
            {
                proof = 1;
            }
            else if (HasDoubleThreat(attacker))
            {
                // As many answers as there are cells to block with and fours to answer with, roughly.
                proof = Math.Max(1, _board.FourMoves(attacker, _fourBuffer) + _board.FourMoves(defender, _fourBuffer) / 2);
            }
            else
            {
                proof = -1;
            }

            _board.Remove(move);
            if (proof < 0)
            {
                continue;
            }

            _tree[_treeCount++] = new ProofNode
            {
                Move = move, Proof = proof, Disproof = proof == 0 ? Infinite : 1,
                Threats = (byte)(_tree[node].Threats + 1), Expanded = proof == 0,
            };
        }

        _tree[node].First = first;
        _tree[node].Count = (short)(_treeCount - first);
        if (_tree[node].Count == 0)
        {
            _tree[node].Proof = Infinite;
            _tree[node].Disproof = 0;
            return;
        }

        // Each threat's answers are looked at at once: a guess at how many there are would leave
        // a three with a quick win behind a chain of fours that leads nowhere.
        for (var child = first; child < first + _tree[node].Count; child++)
        {
            if (_tree[child].Expanded || _treeCount + ReplyRoom > _tree.Length)
            {
                continue;
            }

            var move = _tree[child].Move;
            _board.Place(move, attacker);
            ExpandDefence(child);
            _board.Remove(move);
            Update(child, orNode: false);
        }
    }

    /// <summary>The defender to move after a threat: the block of a four, or every answer to a three.</summary>
    private void ExpandDefence(int node)
    {
        var attacker = _treeAttacker;
        var defender = BotBoard.Opponent(attacker);
        _tree[node].Expanded = true;
        Span<int> points = stackalloc int[2];
        var replies = _replyStack.AsSpan(0, ReplyRoom);
        int replyCount;
        if (_board.FivePoints(attacker, _forbidden, points) == 1)
        {
            replies[0] = points[0];
            replyCount = 1;
        }
        else
        {
            replyCount = _board.FourMoves(attacker, replies);
            replyCount += _board.FourMoves(defender, replies[replyCount..]);
        }

        var first = _treeCount;
        Span<int> fives = stackalloc int[4];
        for (var r = 0; r < replyCount; r++)
        {
            var reply = replies[r];
            if (replies[..r].Contains(reply) || _board.IsForbidden(reply, defender, _forbidden))
            {
                continue;
            }

            _board.Place(reply, defender);
            _nodes = Math.Min(_nodes + 1, long.MaxValue - 1);
            int proof;
            var theirs = _board.FivePoints(defender, _forbidden, fives);
            if (_board.HasFivePoint(attacker, _forbidden))
            {
                proof = 0;
            }
            else if (theirs >= 2)
            {
                proof = Infinite;
            }
            else if (theirs == 0 && Vcf(attacker, QuickVcf, out _))
            {
                proof = 0;
            }
            else if (theirs == 0 && _tree[node].Threats >= _maxThreats)
            {
                proof = Infinite;
            }
            else
            {
                proof = 1;
            }

            _board.Remove(reply);
            _tree[_treeCount++] = new ProofNode
            {
                Move = reply, Proof = proof, Disproof = proof == 0 ? Infinite : proof == Infinite ? 0 : 1,
                Threats = _tree[node].Threats, Expanded = proof is 0 or Infinite,
            };
        }

        _tree[node].First = first;
        _tree[node].Count = (short)(_treeCount - first);
        if (_tree[node].Count == 0)
        {
            // Every answer is forbidden for Black.
            _tree[node].Proof = 0;
            _tree[node].Disproof = Infinite;
        }
    }

    /// <summary>Keeps the attacker's winning move at every position of a proved tree, for the moves to come.</summary>
    private void KeepProof(int node, bool orNode, HashSet<int>? cells)
    {
        ref var n = ref _tree[node];
        if (n.Count == 0)
        {
            return;
        }

        var attacker = _treeAttacker;
        for (var i = 0; i < n.Count; i++)
        {
            var child = n.First + i;
            if (_tree[child].Proof != 0)
            {
                continue;
            }

            var move = _tree[child].Move;
            if (orNode && _remember)
            {
                _proofs[ProofKey(attacker)] = move;
            }

            cells?.Add(move);
            _board.Place(move, orNode ? attacker : BotBoard.Opponent(attacker));
            KeepProof(child, !orNode, cells);
            _board.Remove(move);
            if (orNode)
            {
                return;
            }
        }
    }
}
