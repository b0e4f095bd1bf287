using BenchmarkDotNet.Attributes;
using Gomoku.Client;
using Gomoku.Engine;
using Gomoku.Rules;

namespace Gomoku.Bench;

/// <summary>
/// The client's verdict, <c>CheckPlayerChessIsWin</c> with forbidden moves on, on a 60-stone
/// mid-game board: each call judges one of the 60 stones, none of which ends the game, so every
/// detector runs and nothing is logged.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RulesCheckerboardBench
{
    private const int Stones = 60;
    private CheckerboardManager _manager = null!;
    private (Vector3 Pos, ChessPiecesType Type)[] _stones = null!;

    [GlobalSetup]
    public void Setup()
    {
        (GameBoard board, GridPoint[] moves) = RulesBoards.MidGame(Stones);
        _manager = CheckerboardManager.Instance;
        _manager.Init();
        _stones = new (Vector3, ChessPiecesType)[moves.Length];
        for (int i = 0; i < moves.Length; i++)
        {
            var pos = new Vector3(moves[i].X, moves[i].Y, 0);
            var type = (ChessPiecesType)board[moves[i]];
            _manager.RecordChessMsg(pos, type);
            _stones[i] = (pos, type);
        }
    }

    [Benchmark(OperationsPerInvoke = Stones)]
    public int CheckPlayerChessIsWin()
    {
        int wins = 0;
        foreach ((Vector3 pos, ChessPiecesType type) in _stones)
        {
            if (_manager.CheckPlayerChessIsWin(pos, type, isCheckJS: true))
            {
                wins++;
            }
        }

        return wins;
    }
}
