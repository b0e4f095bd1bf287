using BenchmarkDotNet.Attributes;
using Gomoku.Rules;
using Gomoku.Server.Bot;

namespace Gomoku.Bench;

/// <summary>
/// The computer opponent's search on a 20-stone mid-game board that no threat search decides,
/// Black to move, forbidden moves on, stopped at a fixed depth and started cold each time so that
/// every run does the same work; and the bot's own verdict over every empty cell.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BotSearchBench
{
    private Stone[] _stones = null!;
    private GomokuBot _bot = null!;
    private BotBoard _board = null!;

    [Params(4, 6, 8)]
    public int Depth { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var (board, _) = RulesBoards.MidGame(20, seed: 3);
        _stones = new Stone[BotBoard.Size * BotBoard.Size];
        _board = new BotBoard();
        for (var y = 0; y < BotBoard.Size; y++)
        {
            for (var x = 0; x < BotBoard.Size; x++)
            {
                _stones[y * BotBoard.Size + x] = board[x, y];
                if (board[x, y] != Stone.None)
                {
                    _board.Place(BotBoard.Index(x, y), (int)board[x, y]);
                }
            }
        }

        _bot = new GomokuBot();
    }

    [IterationSetup(Target = nameof(SearchToDepth))]
    public void StartCold() => _bot.Forget();

    [Benchmark]
    public BotDecision SearchToDepth() =>
        _bot.ChooseMove(_stones, Stone.Black, true, TimeSpan.FromMinutes(1), Depth);

    [Benchmark]
    public int JudgeEveryEmptyCell()
    {
        var wins = 0;
        for (var y = 0; y < BotBoard.Size; y++)
        {
            for (var x = 0; x < BotBoard.Size; x++)
            {
                var cell = BotBoard.Index(x, y);
                if (_board[cell] == BotBoard.Empty && _board.Judge(cell, BotBoard.Black, true) != BotVerdict.None)
                {
                    wins++;
                }
            }
        }

        return wins;
    }
}
