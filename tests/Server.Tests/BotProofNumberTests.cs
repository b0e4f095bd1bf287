using Gomoku.Server.Bot;

namespace Gomoku.Server.Tests;

/// <summary>
/// The search for a win by fours and threes by proof numbers: it finds wins that the depth-first
/// search misses on the same node budget, and what it proves holds against every reply.
/// </summary>
public sealed class BotProofNumberTests
{
    // Wins by threes from self-play (seed 5, forbidden moves on) that the depth-first search, nine
    // threats deep on 300 000 positions, does not find.
    public static TheoryData<string, int, int, int> LongWins => new()
    {
        {
            """
            . . . . . . O . . . . . . . .
            . . . . . . X . . . . . . . .
            . . . . O O X O O . . . . . .
            . . . X O X X X O . . . . . .
            . . . . . O X X . . . . . . .
            . . . . X X O X . . . . . . .
            . . . . O X O X O O . . . . .
            . . . . O X O O . X . . . . .
            . . O X X X X O . . . . . . .
            . . . . . O . . . . . . . . .
            . . . . . . . . . . . . . . .
            . . . . . . . . . . . . . . .
            . . . . . . . . . . . . . . .
            . . . . . . . . . . . . . . .
            . . . . . . . . . . . . . . .
            """, BotBoard.White, 10, 5
        },
        {
            """
            . . . . . . . . . . . . . . .
            . . . . . . . . . . . . . . .
            . . . . . . . . . . . . . . .
            . . . . . . . . . . . . . . .
            . . . . . . X X . . . . . . .
            . . . . . . O . . . . . . . .
            . . . O X O O O X O . . . . .
            . . . O O X O O X . . . . . .
            . . . . . . . X . X . . . . .
            . . . . . . X . . . X . . . .
            . . . . . X . X . . . X . . .
            . . . . O . . . . . . . O . .
            . . . . . . . . . . . . . . .
            . . . . . . . . . . . . . . .
            . . . . . . . . . . . . . . .
            """, BotBoard.Black, 3, 5
        },
    };

    [Theory]
    [MemberData(nameof(LongWins))]
    public void FindsWinsByThreesTheDepthFirstSearchMissesAndEveryReplyLoses(string diagram, int attacker, int x, int y)
    {
        var stones = BotFixture.Diagram(diagram);
        var board = BotFixture.Board(stones);
        var depthFirst = new ThreatSearch(board) { WindowCandidates = true };
        depthFirst.Begin(forbidden: true, default);
        Assert.False(depthFirst.TryVct(attacker, 9, 300_000, long.MaxValue, out _));

        var proofNumbers = new ThreatSearch(board) { WindowCandidates = true, ProofNumbers = true };
        proofNumbers.Begin(forbidden: true, default);
        Assert.True(proofNumbers.TryVct(attacker, 16, 300_000, long.MaxValue, out var move));
        Assert.Equal(BotBoard.Index(x, y), move);

        // The search kept its winning move for every position of the proof; from each, every legal
        // reply of the defender on the whole board is tried.
        var checker = new ProofChecker(board, proofNumbers, attacker);
        Assert.True(checker.AttackerWins(), checker.Failure);
        Assert.True(checker.Positions > 10, $"only {checker.Positions} positions checked");
    }

    // White wins by threes (seed 5, forbidden moves on), but the alpha-beta search five plies
    // deep, the root's own threat search off, sees it only when the answers to a three cost no depth.
    private const string ThreeChain = """
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . X . . . . . . . .
        . . . X O X X X O X . . . . .
        . . . . O . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . O . . . . . . . .
        . . . . . . X O O O O X . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        """;

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void TheAlphaBetaSearchFollowsThreesWhenTheirAnswersCostNoDepth(int extensions, bool sees)
    {
        var stones = BotFixture.Diagram(ThreeChain);
        var board = BotFixture.Board(stones);
        var proof = new ThreatSearch(board) { WindowCandidates = true, ProofNumbers = true };
        proof.Begin(forbidden: true, default);
        Assert.True(proof.TryVct(BotBoard.White, 16, 300_000, long.MaxValue, out _));

        var style = BotStyle.For(BotLevel.Master) with { VctDepth = 0, ThreatExtensions = extensions };
        var decision = new GomokuBot(style).ChooseMove(stones, BotBoard.White, forbidden: true, TimeSpan.FromSeconds(30), maxDepth: 5);

        Assert.Equal(sees, decision.Score > BotSearch.WinThreshold);
    }

    /// <summary>
    /// Walks a kept proof: the attacker plays the move the search kept for the position; the
    /// defender tries every empty cell that is legal for it. A reply the proof did not follow must
    /// leave the attacker a five, or a move that leaves two (which no reply can stop).
    /// </summary>
    private sealed class ProofChecker(BotBoard board, ThreatSearch search, int attacker)
    {
        private readonly int _defender = BotBoard.Opponent(attacker);

        public string Failure { get; private set; } = "";

        public int Positions { get; private set; }

        public bool AttackerWins()
        {
            Positions++;
            Span<int> points = stackalloc int[4];
            if (board.FivePoints(attacker, true, points) > 0)
            {
                return true;
            }

            if (!search.TryKeptProof(attacker, out var move))
            {
                return Fail("no kept move");
            }

            board.Place(move, attacker);
            var wins = DefenderLoses();
            board.Remove(move);
            return wins;
        }

        private bool DefenderLoses()
        {
            Span<int> points = stackalloc int[4];
            if (board.FivePoints(_defender, true, points) > 0)
            {
                return Fail("the defender has a five");
            }

            var threats = board.FivePoints(attacker, true, points);
            if (threats >= 2)
            {
                return true;
            }

            if (threats == 1)
            {
                var block = points[0];
                if (board.IsForbidden(block, _defender, true))
                {
                    return true;
                }

                board.Place(block, _defender);
                var wins = AttackerWins();
                board.Remove(block);
                return wins;
            }

            foreach (var reply in BotBoard.Intersections)
            {
                if (board[reply] != BotBoard.Empty || board.IsForbidden(reply, _defender, true))
                {
                    continue;
                }

                board.Place(reply, _defender);
                var wins = search.TryKeptProof(attacker, out _) ? AttackerWins() : Unstoppable();
                board.Remove(reply);
                if (!wins)
                {
                    return Fail($"reply ({BotBoard.XOf(reply)}, {BotBoard.YOf(reply)})");
                }
            }

            return true;
        }

        // A reply the proof did not answer: the attacker must still have its threat.
        private bool Unstoppable()
        {
            Span<int> points = stackalloc int[4];
            return board.FivePoints(_defender, true, points) == 0
                && (board.FivePoints(attacker, true, points) > 0 || search.HasDoubleThreat(attacker));
        }

        private bool Fail(string why)
        {
            Failure = Failure.Length == 0 ? why : Failure;
            return false;
        }
    }
}
