using BenchmarkDotNet.Attributes;
using Gomoku.Rules;

namespace Gomoku.Bench;

/// <summary>
/// The shared verdict on a 60-stone mid-game board, forbidden moves on: each call judges one of
/// the 60 stones, none of which ends the game, so every detector runs in full.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RulesVerdictBench
{
    private const int Stones = 60;
    private GameBoard _board = null!;
    private GridPoint[] _moves = null!;

    [GlobalSetup]
    public void Setup() => (_board, _moves) = RulesBoards.MidGame(Stones);

    [Benchmark(OperationsPerInvoke = Stones)]
    public int JudgeEveryStone()
    {
        int fours = 0;
        foreach (GridPoint move in _moves)
        {
            fours += Referee.Judge(_board, move.X, move.Y, _board[move.X, move.Y], forbiddenMoves: true).FourCount;
        }

        return fours;
    }
}
